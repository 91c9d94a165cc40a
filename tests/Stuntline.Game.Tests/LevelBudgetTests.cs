using System;
using System.Collections.Generic;
using Stuntline.Engine;
using Stuntline.Engine.Rendering;
using Xunit;

namespace Stuntline.Game.Tests;

[Collection("Game")]
public sealed class LevelBudgetTests : IDisposable
{
    readonly HeadlessHost _h = new(new Engine.Storage.MemoryKeyValueStore());

    public LevelBudgetTests() => LevelTemplates.Register(_h.host);
    public void Dispose() => _h.Dispose();

    public static IEnumerable<object[]> AllLevels()
    {
        for (int n = 1; n <= LevelLibrary.Count; n++) yield return new object[] { n };
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void EveryLevel_KeepsItsHeaviestChaseView_WithinTheRendererBudget(int n)
    {
        Assert.Null(LevelBudget.Check(n));
        var load = LevelBudget.Measure(n, out _);
        // A view that counts nothing would pass any budget: the road and scenery must be in it.
        Assert.True(load.triangles > 2_000 && load.drawCalls > 10, $"level {n}: {load.triangles} triangles, {load.drawCalls} draw calls");
    }
}
