using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;

namespace Stuntline.Desktop;

/// <summary>
/// Frame times and draw calls of a windowed run, for <c>--stats</c>: over the whole run, per scene (frames outside
/// switches), the longest frame of each scene switch, and the time from process start to the first frame.
/// </summary>
public sealed class FrameStats
{
    /// <summary>Frames of the new scene that still count to its switch: uploads and first-frame work land there.</summary>
    public const int SwitchTail = 5;

    readonly List<float> _frameMs = new(1 << 16);
    long _drawCalls, _meshes, _triangles;
    long _allocStart = -1, _allocEnd;
    int _quietFrames;   // frames that allocated nothing: the steady state, apart from events
    int _maxDrawCalls;

    sealed class SceneFigures
    {
        public readonly List<float> ms = new(4096);
        public long drawCalls, triangles;
    }

    /// <summary>A finished scene switch: the scene left, the one shown, its frames and the longest of them.</summary>
    public readonly record struct Switch(string from, string to, int frames, double longestMs);

    readonly Dictionary<string, SceneFigures> _scenes = new(StringComparer.Ordinal);
    readonly List<string> _sceneOrder = new();
    readonly List<Switch> _switches = new();
    string? _lastScene;
    string? _switchFrom;
    int _switchFrames, _tail;
    double _switchLongest;

    /// <summary>Seconds from process start to the first presented frame; negative until it is known.</summary>
    public double firstFrameSeconds { get; set; } = -1;

    public int frames => _frameMs.Count;
    public IReadOnlyList<Switch> switches => _switches;
    double _baselineMedian;

    /// <summary>Times <paramref name="count"/> frames that only clear the window, as the yardstick for the game's frames.</summary>
    public void MeasureBaseline(int count)
    {
        var times = new List<float>(count);
        long last = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < count + 10; i++)
        {
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib_cs.Raylib.EndDrawing();
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            if (i >= 10) times.Add((float)System.Diagnostics.Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
        }
        times.Sort();
        _baselineMedian = Quantile(times, 0.5);
    }

    /// <summary>Counts a steady-state frame to the whole run's figures.</summary>
    public void Add(double frameMs, int drawCalls, int meshes, int triangles)
    {
        _frameMs.Add((float)frameMs);
        // Managed allocation of the steady-state frames (the game thread's own).
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        if (_allocStart < 0) _allocStart = allocated;
        else if (allocated == _allocEnd) _quietFrames++;
        _allocEnd = allocated;
        _drawCalls += drawCalls;
        _meshes += meshes;
        _triangles += triangles;
        if (drawCalls > _maxDrawCalls) _maxDrawCalls = drawCalls;
    }

    /// <summary>
    /// Sorts every presented frame into its scene or its scene switch. A switch runs from the first frame that ends
    /// with a load pending (or with another scene shown) to <see cref="SwitchTail"/> frames after the new scene is
    /// shown with nothing pending. The process's own warm-up frames (<paramref name="warmUp"/>) count to a switch
    /// but not to a scene's figures: the bare program leaves out the same first frames, so both time the same steady state.
    /// </summary>
    public void Classify(double frameMs, int drawCalls, int triangles, string? scene, bool loading, bool warmUp = false)
    {
        scene ??= "(none)";
        bool changed = _lastScene is not null && scene != _lastScene;
        if (_switchFrom is null && (loading || changed))
        {
            _switchFrom = _lastScene ?? scene;
            _switchFrames = 0; _switchLongest = 0; _tail = SwitchTail;
        }
        _lastScene = scene;
        if (_switchFrom is not null)
        {
            _switchFrames++;
            _switchLongest = Math.Max(_switchLongest, frameMs);
            if (loading || scene == _switchFrom) { _tail = SwitchTail; return; }
            if (--_tail > 0) return;
            _switches.Add(new Switch(_switchFrom, scene, _switchFrames, _switchLongest));
            _switchFrom = null;
            return;
        }
        if (warmUp) return;
        if (!_scenes.TryGetValue(scene, out var f))
        {
            f = new SceneFigures();
            _scenes[scene] = f;
            _sceneOrder.Add(scene);
        }
        f.ms.Add((float)frameMs);
        f.drawCalls += drawCalls;
        f.triangles += triangles;
    }

    /// <summary>The <paramref name="q"/> quantile (0..1) of the frame times in milliseconds, nearest rank.</summary>
    public static double Quantile(List<float> sorted, double q)
    {
        if (sorted.Count == 0) return 0;
        int rank = (int)Math.Ceiling(q * sorted.Count) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Count - 1)];
    }

    public void Print(TextWriter w, int width, int height)
    {
        var sorted = new List<float>(_frameMs);
        sorted.Sort();
        double median = Quantile(sorted, 0.5), p99 = Quantile(sorted, 0.99);
        int n = Math.Max(frames, 1);
        w.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"stats: {frames} frames at {width}x{height}, frame time median {median:F2} ms ({(median > 0 ? 1000 / median : 0):F0} fps), 99th percentile {p99:F2} ms, draw calls a frame {(double)_drawCalls / n:F1} (max {_maxDrawCalls}), meshes a frame {(double)_meshes / n:F1}, triangles a frame {_triangles / n}, managed allocation {(frames > 1 ? (double)(_allocEnd - _allocStart) / (frames - 1) : 0):F0} B a frame ({_quietFrames} of {Math.Max(frames - 1, 0)} frames none)"));
        if (_baselineMedian > 0)
            w.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"stats: bare window loop median {_baselineMedian:F2} ms ({1000 / _baselineMedian:F0} fps); the game's frames take {median / _baselineMedian:F1}× that"));
        // One line per figure, key=value, for the frame benchmark to read.
        if (firstFrameSeconds >= 0)
            w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench-first-frame seconds={firstFrameSeconds:F3}"));
        foreach (var name in _sceneOrder)
        {
            var f = _scenes[name];
            var s = new List<float>(f.ms);
            s.Sort();
            int c = Math.Max(s.Count, 1);
            w.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bench-scene name=\"{name}\" frames={s.Count} median={Quantile(s, 0.5):F3} p99={Quantile(s, 0.99):F3} max={(s.Count > 0 ? s[^1] : 0):F3} triangles={f.triangles / c} drawcalls={f.drawCalls / c}"));
        }
        foreach (var sw in _switches)
            w.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bench-switch from=\"{sw.from}\" to=\"{sw.to}\" frames={sw.frames} longest={sw.longestMs:F3}"));
    }
}
