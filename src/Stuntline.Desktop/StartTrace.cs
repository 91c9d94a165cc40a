using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;

namespace Stuntline.Desktop;

/// <summary>
/// Where the time before the first frame goes, for <c>--stats</c>: each step of the windowed start marked on the game
/// thread, printed at the end as <c>bench-start step=NAME ms=SINCE_START took=SINCE_LAST</c> lines.
/// </summary>
public static class StartTrace
{
    static readonly List<(string step, long at)> _marks = new(24);
    static bool _closed;

    /// <summary>Marks the end of a start-up step; once the first frame is marked, later marks are ignored.</summary>
    public static void Mark(string step)
    {
        if (_closed) return;
        _marks.Add((step, Stopwatch.GetTimestamp()));
        if (step == FirstFrame) _closed = true;
    }

    /// <summary>The last step: the first frame presented.</summary>
    public const string FirstFrame = "first-frame";

    /// <summary>The steps marked so far, in order.</summary>
    public static IReadOnlyList<(string step, long at)> marks => _marks;

    /// <summary>Prints one line per step, its time from process start and from the step before.</summary>
    public static void Print(TextWriter w)
    {
        if (_marks.Count == 0) return;
        // The process start is known to the system clock only; tie it to the timestamps once, here.
        long now = Stopwatch.GetTimestamp();
        double startAgoMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        double prev = 0;
        foreach (var (step, at) in _marks)
        {
            double ms = startAgoMs - Stopwatch.GetElapsedTime(at, now).TotalMilliseconds;
            w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench-start step={step} ms={ms:F1} took={ms - prev:F1}"));
            prev = ms;
        }
    }
}
