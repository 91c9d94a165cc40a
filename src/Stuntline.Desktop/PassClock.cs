using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using Raylib_cs;

namespace Stuntline.Desktop;

/// <summary>
/// Times each of a frame's drawing passes for <c>--pass-times</c>: the GL queue is run dry at every boundary, so a
/// pass's time is its own work, not the work it left queued for the next (which makes the whole frame slower). Beside
/// the time on the clock it takes the processor time of the whole process (every thread a software renderer draws
/// with), which other programs on a shared machine barely change, and that of the drawing thread alone (on Linux),
/// where a software renderer shades the vertices and sets up the triangles before its other threads fill them in.
/// </summary>
public sealed unsafe class PassClock
{
    readonly delegate* unmanaged<void> _glFinish;
    readonly Dictionary<string, List<float>> _times = new(StringComparer.Ordinal), _cpu = new(StringComparer.Ordinal), _main = new(StringComparer.Ordinal);
    readonly List<string> _order = new();
    readonly Dictionary<string, float> _frame = new(StringComparer.Ordinal), _frameCpu = new(StringComparer.Ordinal), _frameMain = new(StringComparer.Ordinal);
    long _mark;
    TimeSpan _cpuMark;
    double _mainMark;

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct TimeSpec { public long seconds, nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec t);

    /// <summary>The calling thread's processor time, milliseconds (0 where it cannot be read).</summary>
    static double ThreadMs()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        // CLOCK_THREAD_CPUTIME_ID
        return ClockGetTime(3, out var t) == 0 ? t.seconds * 1e3 + t.nanoseconds / 1e6 : 0;
    }
    int _frames;

    /// <summary>Frames left out while meshes upload and code warms up.</summary>
    public const int WarmUp = 10;

    PassClock(delegate* unmanaged<void> glFinish) => _glFinish = glFinish;

    /// <summary>The clock, or null when GL's finish cannot be reached.</summary>
    public static PassClock? Open()
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad(lib, out var handle)) return null;
        if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(handle, "glFinish", out var fn)) return null;
        return new PassClock((delegate* unmanaged<void>)fn);
    }

    /// <summary>Starts a frame's timing (after the previous frame was presented).</summary>
    public void BeginFrame()
    {
        _frame.Clear(); _frameCpu.Clear(); _frameMain.Clear();
        _glFinish();
        _mark = Stopwatch.GetTimestamp();
        _cpuMark = Environment.CpuUsage.TotalTime;
        _mainMark = ThreadMs();
    }

    /// <summary>Ends the span since the last mark as <paramref name="pass"/>; <paramref name="flush"/> sends rlgl's batch first.</summary>
    public void Split(string pass, bool flush = true)
    {
        if (flush) Rlgl.DrawRenderBatchActive();
        _glFinish();
        long now = Stopwatch.GetTimestamp();
        float ms = (float)Stopwatch.GetElapsedTime(_mark, now).TotalMilliseconds;
        _frame[pass] = _frame.GetValueOrDefault(pass) + ms;
        _mark = now;
        var cpu = Environment.CpuUsage.TotalTime;
        _frameCpu[pass] = _frameCpu.GetValueOrDefault(pass) + (float)(cpu - _cpuMark).TotalMilliseconds;
        _cpuMark = cpu;
        double main = ThreadMs();
        _frameMain[pass] = _frameMain.GetValueOrDefault(pass) + (float)(main - _mainMark);
        _mainMark = main;
    }

    /// <summary>Counts the frame's passes (a pass a frame did not issue counts as 0 ms).</summary>
    public void EndFrame()
    {
        if (++_frames <= WarmUp) return;
        foreach (var name in _frame.Keys)
            if (!_times.ContainsKey(name)) { _times[name] = new List<float>(); _cpu[name] = new List<float>(); _main[name] = new List<float>(); _order.Add(name); }
        foreach (var name in _order)
        {
            Add(_times[name], _frame.GetValueOrDefault(name));
            Add(_cpu[name], _frameCpu.GetValueOrDefault(name));
            Add(_main[name], _frameMain.GetValueOrDefault(name));
        }
    }

    void Add(List<float> list, float ms)
    {
        // A pass first seen late still lines up with the frames before it.
        while (list.Count < _frames - WarmUp - 1) list.Add(0f);
        list.Add(ms);
    }

    /// <summary>One line: the median and 99th percentile of every pass, the medians of its processor time and its drawing thread's, in the order they first ran, and how often the kept shadow map was drawn.</summary>
    public void Print(TextWriter o, int keptShadowRedraws)
    {
        var parts = new List<string>();
        float total = 0f, totalCpu = 0f, totalMain = 0f;
        foreach (var name in _order)
        {
            var l = new List<float>(_times[name]);
            l.Sort();
            var c = new List<float>(_cpu[name]);
            c.Sort();
            var t = new List<float>(_main[name]);
            t.Sort();
            float med = l[l.Count / 2], p99 = l[Math.Min(l.Count - 1, (int)(l.Count * 0.99))], cpu = c[c.Count / 2], main = t[t.Count / 2];
            total += med; totalCpu += cpu; totalMain += main;
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{name}={med:F2}/{p99:F2}/{cpu:F2}/{main:F2}"));
        }
        o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench-passes frames={Math.Max(0, _frames - WarmUp)} sum-of-medians={total:F2} cpu-sum-of-medians={totalCpu:F2} main-sum-of-medians={totalMain:F2} ") + string.Join(" ", parts)
            + $" kept-shadow-redraws={keptShadowRedraws}");
    }
}

/// <summary>A frame's passes carried out by <paramref name="inner"/>, each timed on <paramref name="clock"/>.</summary>
sealed class TimedPasses(IFramePasses inner, PassClock clock) : IFramePasses
{
    public void BeginFinish() { inner.BeginFinish(); clock.Split("begin-finish"); }
    public void Sky(bool finer) { inner.Sky(finer); clock.Split(finer ? "sky-clear" : "sky-gradient"); }
    public void BeginView() { inner.BeginView(); clock.Split("plan"); }
    public bool ShadowMap() { bool made = inner.ShadowMap(); clock.Split("shadow-map"); return made; }
    public void World(WorldShading shading) { inner.World(shading); clock.Split("world-clear"); }
    public void BlobShadows() { inner.BlobShadows(); clock.Split("blobs"); }
    public void Particles() { inner.Particles(); clock.Split("particles"); }
    public void EndView() { inner.EndView(); clock.Split("view-end"); }
    public void Finish() { inner.Finish(); clock.Split("finish"); }
}
