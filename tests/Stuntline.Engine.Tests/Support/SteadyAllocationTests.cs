/*
 * Feeds SteadyAllocation.Measure steps whose allocations are known in advance and checks which
 * ones Clean accepts. One test runs a real warm-up and then a chosen cost pattern; the other
 * records the call indices to pin down where windows start and how long they are.
 */
using System.Collections.Generic;
using Xunit;

namespace Stuntline.Engine.Tests;

/// <summary>The allocation helper itself: the leaks it must catch and the noise it may forgive.</summary>
public class SteadyAllocationTests
{
    public enum Cost { None, EveryCall, GrowingList, EveryThreeHundred, OnceAfterWarmUp }

    [Theory]
    [InlineData(Cost.None, true)]
    [InlineData(Cost.OnceAfterWarmUp, true)]
    [InlineData(Cost.EveryCall, false)]
    [InlineData(Cost.GrowingList, false)]
    [InlineData(Cost.EveryThreeHundred, false)]
    public void Measure_FailsOnSteadyCosts_AndForgivesAOneOff(Cost cost, bool clean)
    {
        const int warmUp = 200;
        var list = new List<int>();
        object? sink = null;
        int counter = 0;
        void Step(int i)
        {
            switch (cost)
            {
                case Cost.EveryCall: sink = new object(); break;
                case Cost.GrowingList: list.Add(i); break;
                // Hits calls 299 and 599 in the first window (200 to 799) and 899, 1199 and 1499
                // in the second (800 to 1599), so no window is clean.
                case Cost.EveryThreeHundred: if (i % 300 == 299) sink = new byte[76]; break;
                // Call 207 falls in the first window, so the second one measures zero and ends the
                // run.
                case Cost.OnceAfterWarmUp: if (i == warmUp + 7) sink = new byte[4000]; break;
            }
            counter++;
        }
        for (int i = 0; i < warmUp; i++) Step(i);

        var windows = SteadyAllocation.Measure(Step, warmUp);

        Assert.True(clean == SteadyAllocation.Clean(windows), cost + ": " + SteadyAllocation.Describe(windows));
        Assert.True(counter > warmUp);
        System.GC.KeepAlive(sink);
    }

    [Fact]
    public void Measure_GoesOnCountingFromTheWarmUp_InWindowsAsLongAsEverythingBefore()
    {
        // The capacity exceeds the 3000 entries added, so the list never grows inside a window and
        // spoils its count.
        var seen = new List<int>(8000);
        var windows = SteadyAllocation.Measure(i => { if (i == 1700) _ = new byte[1]; seen.Add(i); }, 1000, minWindow: 10);
        // 1000 calls of warm-up, then 1000 (one allocates), then 2000, clean.
        Assert.Equal(2, windows.Length);
        Assert.Equal(0, windows[1]);
        // The warm-up is only declared through callsSoFar, not run, so the step sees just the
        // measured calls, 1000 to 3999.
        Assert.Equal(3000, seen.Count);
        Assert.Equal(1000, seen[0]);
        Assert.Equal(3999, seen[^1]);
    }
}
