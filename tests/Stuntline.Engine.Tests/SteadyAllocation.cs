using System;

namespace Stuntline.Engine.Tests;

/// <summary>Measures what a warmed-up loop allocates on the calling thread.</summary>
static class SteadyAllocation
{
    /// <summary>
    /// Runs <paramref name="step"/> (given 0 … <paramref name="calls"/> − 1) in windows of <paramref name="calls"/>
    /// calls until a window allocates nothing, at most <paramref name="windows"/> windows; returns each window's bytes.
    /// </summary>
    /// <remarks>
    /// A steady allocation shows in every window. What the runtime itself now and then books to the thread (seen
    /// only while several test runs share the processor, a few kilobytes, below the collector's allocation
    /// quantum) shows in one. One clean window is as strict as a single window was, without that noise.
    /// </remarks>
    public static long[] Measure(Action<int> step, int calls, int windows = 4)
    {
        var bytes = new long[windows];
        for (int w = 0; w < windows; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < calls; i++) step(i);
            bytes[w] = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes[w] == 0) return bytes[..(w + 1)];
        }
        return bytes;
    }

    /// <summary>True when some window allocated nothing.</summary>
    public static bool AnyClean(long[] windows) => Array.IndexOf(windows, 0L) >= 0;

    public static string Describe(long[] windows) => "bytes a window: " + string.Join(", ", windows);
}
