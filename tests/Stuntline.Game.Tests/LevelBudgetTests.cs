using System;
using System.Collections.Generic;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Rendering;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class LevelBudgetTests : IDisposable
{
    readonly HeadlessHost _h = new(new Engine.Storage.MemoryKeyValueStore());

    public LevelBudgetTests() => LevelTemplates.Register(_h.host);
    public void Dispose() => _h.Dispose();

    [Theory]
    [MemberData(nameof(ContentLevelTests.AllLevels), MemberType = typeof(ContentLevelTests))]
    public void EveryLevel_KeepsItsHeaviestChaseView_WithinTheRendererBudget(int n)
    {
        Assert.Null(LevelBudget.Check(n));
        var load = LevelBudget.Measure(n, out _);
        // A view that counts nothing would pass any budget: the road and scenery must be in it.
        Assert.True(load.triangles > 2_000 && load.drawCalls > 10, $"level {n}: {load.triangles} triangles, {load.drawCalls} draw calls");
    }

    [Theory]
    [MemberData(nameof(ContentLevelTests.AllLevels), MemberType = typeof(ContentLevelTests))]
    public void Scenery_AndItsFarCopy_CutIntoTheSameCells_PieceForPiece(int n)
    {
        var template = Resources.Load("Level" + n)!;
        var near = new Dictionary<Vector3, int>();
        var far = new Dictionary<Vector3, int>();
        int farTriangles = 0, nearTriangles = 0;
        foreach (var r in template.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            bool isFar = r.farFrom > 0f, isNear = !float.IsPositiveInfinity(r.nearUntil);
            // The road's far copy has fewer pieces by design (its own tests hold it to the same cells).
            if ((!isFar && !isNear) || r.transform.parent?.gameObject.name != "Scenery") continue;
            Assert.Equal(LevelTemplates.FarScenery, isFar ? r.farFrom : r.nearUntil);
            foreach (var c in MeshClusters.Build(r.mesh!))
            {
                var into = isFar ? far : near;
                into[c.lodCentre] = into.GetValueOrDefault(c.lodCentre) + c.pieceRadius.Length;
                if (isFar) farTriangles += c.indexCount / 3; else nearTriangles += c.indexCount / 3;
            }
        }
        Assert.NotEmpty(near);
        Assert.Equal(near, far);
        Assert.True(farTriangles < nearTriangles, $"level {n}: far copy {farTriangles} triangles, near {nearTriangles}");
    }
}
