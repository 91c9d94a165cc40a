using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;

namespace Stuntline.Engine.Hosting;

/// <summary>
/// Where a frame's time goes outside the drawing passes, for <c>STUNTLINE_FRAME_SECTIONS=1</c>: each update phase and
/// each behaviour type's updates summed over the run, so two runs (a level and a longer one) can be set side by side.
/// Off, it costs a flag test per section. The host gives the clock (the engine keeps no wall clock of its own).
/// </summary>
public static class FrameSections
{
    /// <summary>Real time in milliseconds, set by a host that times its frames; null leaves every section untimed.</summary>
    public static Func<double>? clock;
    /// <summary>Asked for by the environment (<c>STUNTLINE_FRAME_SECTIONS=1</c>).</summary>
    public static readonly bool wanted = Environment.GetEnvironmentVariable("STUNTLINE_FRAME_SECTIONS") == "1";
    /// <summary>Wanted and timed.</summary>
    public static bool enabled => wanted && clock is not null;
    static readonly Dictionary<string, (double ms, long calls)> _sums = new(StringComparer.Ordinal);
    static int _frames;

    /// <summary>A section's start, to hand to <see cref="Stop"/>.</summary>
    public static double Start() => enabled ? clock!() : 0;

    /// <summary>Adds the time since <paramref name="start"/> to the section <paramref name="name"/>.</summary>
    public static void Stop(string name, double start)
    {
        if (!enabled || start == 0) return;
        double ms = clock!() - start;
        var s = _sums.GetValueOrDefault(name);
        _sums[name] = (s.ms + ms, s.calls + 1);
    }

    /// <summary>Adds <paramref name="n"/> to the count of <paramref name="name"/> (shown per frame).</summary>
    public static void Count(string name, long n)
    {
        if (!enabled) return;
        var s = _sums.GetValueOrDefault(name);
        _sums[name] = (s.ms, s.calls + n);
    }

    /// <summary>Counts a frame.</summary>
    public static void Frame() { if (enabled) _frames++; }

    /// <summary>Each section's time per frame, longest first.</summary>
    public static void Print(TextWriter to)
    {
        if (!enabled || _frames == 0) return;
        to.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame-sections frames={_frames}"));
        foreach (var (name, s) in _sums.OrderByDescending(x => x.Value.ms))
            to.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame-section {name} us/frame={s.ms * 1000 / _frames:F1} calls/frame={(double)s.calls / _frames:F1}"));
    }
}
