using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;

namespace Stuntline.Desktop;

/// <summary>
/// Where the time before the first frame goes, for <c>--stats</c>: each step of the windowed start marked as it ends
/// (on the game thread, or beside it for what is made while the window opens), printed at the end as <c>bench-start step=NAME ms=SINCE_START took=SINCE_LAST</c> lines.
/// </summary>
public static class StartTrace
{
    static readonly List<(string step, long at)> _marks = new(24);
    static bool _closed;

    /// <summary>Marks the end of a start-up step; once the first frame is marked, later marks are ignored.</summary>
    public static void Mark(string step)
    {
        long at = Stopwatch.GetTimestamp();
        // Steps made beside the window mark from their own thread.
        lock (_marks)
        {
            if (_closed) return;
            _marks.Add((step, at));
            if (step == FirstFrame) _closed = true;
        }
    }

    /// <summary>The last step: the first frame presented.</summary>
    public const string FirstFrame = "first-frame";

    /// <summary>The prefix of the steps made beside the window, on their own thread: they take their time from the step before of their own.</summary>
    public const string Beside = "beside-";

    /// <summary>Prints one line per step, its time from process start and from the step before.</summary>
    public static void Print(TextWriter w)
    {
        lock (_marks) _closed = true;
        if (_marks.Count == 0) return;
        // The process start is known to the system clock only; tie it to the timestamps once, here.
        long now = Stopwatch.GetTimestamp();
        double startAgoMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        double prevMain = 0, prevBeside = -1;
        foreach (var (step, at) in _marks)
        {
            double ms = startAgoMs - Stopwatch.GetElapsedTime(at, now).TotalMilliseconds;
            bool beside = step.StartsWith(Beside, StringComparison.Ordinal);
            // The thread beside starts where the game thread was when it was started.
            if (beside && prevBeside < 0) prevBeside = prevMain;
            double took = ms - (beside ? prevBeside : prevMain);
            if (beside) prevBeside = ms; else prevMain = ms;
            w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench-start step={step} ms={ms:F1} took={took:F1}"));
        }
    }
}
