using System;
using System.Collections.Generic;

namespace Stuntline.Engine.Tests;

/// <summary>Measures what a warmed-up loop allocates on the calling thread.</summary>
static class SteadyAllocation
{
    /// <summary>
    /// Runs <paramref name="step"/> in one long window and returns the bytes it allocated; when that window is not
    /// clean, measures a further one, up to <paramref name="attempts"/> windows. The call index goes on from
    /// <paramref name="callsSoFar"/> (the caller's warm-up).
    /// </summary>
    /// <remarks>
    /// Each window is as long as every call before it and at least <paramref name="minWindow"/> calls, so a steady
    /// cost shows in every window: a per-call allocation, a collection that grows by one a call (it reallocates
    /// whenever its count doubles, and every window doubles the count), an allocation every
    /// <paramref name="minWindow"/> calls or more often. A further window is there only for what the runtime
    /// itself now and then books to the thread while several test runs share the processor: a one-off that
    /// cannot recur in every window of a growing length.
    /// </remarks>
    public static long[] Measure(Action<int> step, int callsSoFar, int minWindow = 600, int attempts = 3)
    {
        var bytes = new List<long>(attempts);
        int done = callsSoFar;
        for (int a = 0; a < attempts; a++)
        {
            int n = Math.Max(done, minWindow);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < n; i++) step(done + i);
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            done += n;
            bytes.Add(used);
            if (used == 0) break;
        }
        return bytes.ToArray();
    }

    /// <summary>True when the last window measured allocated nothing.</summary>
    public static bool Clean(long[] windows) => windows.Length > 0 && windows[^1] == 0;

    public static string Describe(long[] windows) => "bytes a window: " + string.Join(", ", windows);
}
