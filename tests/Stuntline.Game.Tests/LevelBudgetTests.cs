/*
 * Checks, level by level, that what a level asks of the renderer stays within budget and that its
 * scenery's coarser copies match the full one. The class holds a headless host with the level
 * templates registered; xUnit makes a new instance for each case, so no case shares a host with
 * another.
 */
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
    public void Scenery_AndItsMiddleAndFarCopies_CutIntoTheSameCells_PieceForPiece_EachCoarserThanTheLast(int n)
    {
        var template = Resources.Load("Level" + n)!;
        // Index 0 is the full scenery, 1 the middle copy and 2 the far one; ranges, pieces and
        // triangles use the same index.
        string[] prefixes = { "Scenery ", "Scenery Mid ", "Scenery Far " };
        (float from, float until)[] ranges = { (0f, LevelTemplates.MidScenery), (LevelTemplates.MidScenery, LevelTemplates.FarScenery), (LevelTemplates.FarScenery, float.PositiveInfinity) };
        var pieces = new Dictionary<Vector3, int>[3];
        var triangles = new int[3];
        for (int t = 0; t < 3; t++) pieces[t] = new();
        foreach (var r in template.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.transform.parent?.gameObject.name != "Scenery") continue;
            var name = r.mesh!.name;
            // The longer prefixes are tested first because names with "Scenery Mid " or "Scenery
            // Far " also start with "Scenery ".
            int tier = name.StartsWith(prefixes[2], StringComparison.Ordinal) ? 2 : name.StartsWith(prefixes[1], StringComparison.Ordinal) ? 1 : 0;
            // Each range begins where the one before ends, so the copies hand over without gap or
            // overlap.
            Assert.Equal(ranges[tier], (r.farFrom, r.nearUntil));
            foreach (var c in MeshClusters.Build(r.mesh!))
            {
                // Clusters that share a centre add up their radius lengths, so the dictionaries
                // compare both the set of cells and the summed size in each.
                pieces[tier][c.lodCentre] = pieces[tier].GetValueOrDefault(c.lodCentre) + c.pieceRadius.Length;
                triangles[tier] += c.indexCount / 3;
            }
        }
        Assert.NotEmpty(pieces[0]);
        Assert.Equal(pieces[0], pieces[1]);
        Assert.Equal(pieces[0], pieces[2]);
        Assert.True(triangles[1] < triangles[0] && triangles[2] < triangles[1], $"level {n}: {triangles[0]} triangles in full, {triangles[1]} in the middle copy, {triangles[2]} in the far one");
    }
}
