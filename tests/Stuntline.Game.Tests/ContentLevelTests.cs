/*
 * Runs LevelValidator over each level in the library, one test case per number, and prints the
 * faults one per line, so a failing level shows what to mend in its layout.
 */
using System;
using System.Collections.Generic;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class ContentLevelTests
{
    public static IEnumerable<object[]> AllLevels()
    {
        for (int n = 1; n <= LevelLibrary.Count; n++) yield return new object[] { n };
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void LevelFile_IsCompletableOnTheDrivingLine_ForEveryLevel(int n)
    {
        var level = LevelLibrary.Load(n);
        Assert.Equal(n, level.number);
        Assert.False(string.IsNullOrWhiteSpace(level.objective));
        var faults = LevelValidator.Check(level);
        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
    }
}
