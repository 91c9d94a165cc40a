using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Rendering;
using Stuntline.Game.Content;
using Stuntline.Game.Scenes;
using Xunit;

namespace Stuntline.Game.Tests;

/// <summary>Road cells past the detail range are drawn from the far copy, each cell by exactly one of the two, with no hole where they meet.</summary>
public sealed class FarRoadTests
{
    // "Ground 3,-1" or "Ground Far 3,-1#1" → (far, "3,-1").
    static (bool far, string cell)? CellOf(MeshRenderer r)
    {
        var name = r.mesh?.name ?? "";
        bool far = name.StartsWith("Ground Far ", StringComparison.Ordinal);
        if (!far && !name.StartsWith("Ground ", StringComparison.Ordinal)) return null;
        var key = name[(far ? "Ground Far ".Length : "Ground ".Length)..];
        int hash = key.IndexOf('#');
        return (far, hash < 0 ? key : key[..hash]);
    }

    static Vector3 CellCentre(string cell)
    {
        var p = cell.Split(',');
        return new Vector3((int.Parse(p[0]) + 0.5f) * MeshClusters.CellSize, 0f, (int.Parse(p[1]) + 0.5f) * MeshClusters.CellSize);
    }

    // A long view from above the start along the first straight, as from a sky bridge.
    static ViewVolume LongView(TrackPath path)
    {
        var start = path.samples[0].position;
        var ahead = path.samples[Math.Min(60, path.samples.Count - 1)].position - start;
        ahead.Y = 0f;
        var forward = Vector3.Normalize(Vector3.Normalize(ahead) - new Vector3(0f, 0.15f, 0f));
        var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        var up = Vector3.Cross(right, forward);
        return new ViewVolume(start + new Vector3(0f, 40f, 0f), forward, up, 60f * MathF.PI / 180f, 16f / 9f, 0.1f, 800f, 720f);
    }

    static HashSet<(bool far, string cell)> Drawn(DrawPlanner planner)
    {
        var drawn = new HashSet<(bool, string)>();
        foreach (var item in planner.opaque) if (CellOf(item.renderer) is { } c) drawn.Add(c);
        foreach (var item in planner.transparent) if (CellOf(item.renderer) is { } c) drawn.Add(c);
        return drawn;
    }

    [Theory]
    [InlineData(3)]
    [InlineData(13)]
    [InlineData(15)]
    public void PastTheDetailRange_TheFarCopyIsDrawn_WithinItTheFullOne_EachCellOnce(int n)
    {
        using var h = new HeadlessHost(new Engine.Storage.MemoryKeyValueStore());
        var level = LevelLibrary.Load(n);
        var root = LevelTemplates.Build(level);
        var view = LongView(new TrackPath(level));
        var planner = new DrawPlanner();
        planner.list.Collect(root);
        planner.Plan(view);
        var mixed = Drawn(planner);

        float Distance(string cell)
        {
            var c = CellCentre(cell);
            return MathF.Sqrt((c.X - view.eye.X) * (c.X - view.eye.X) + (c.Z - view.eye.Z) * (c.Z - view.eye.Z));
        }
        Assert.Contains(mixed, c => !c.far);
        Assert.Contains(mixed, c => c.far);
        foreach (var (far, cell) in mixed)
        {
            Assert.False(!far && mixed.Contains((true, cell)), $"cell {cell} drawn both in full and from its far copy");
            if (far) Assert.True(Distance(cell) >= LevelTemplates.FarRoad, $"cell {cell} drawn far at {Distance(cell):F0} m");
            else Assert.True(Distance(cell) < LevelTemplates.FarRoad, $"cell {cell} drawn in full at {Distance(cell):F0} m");
        }

        // The same view with every cell in full: the far copies stand in for exactly the cells it draws, no more, no fewer.
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
            if (CellOf(r) is { } c) { if (c.far) r.farFrom = float.PositiveInfinity; else r.nearUntil = float.PositiveInfinity; }
        planner.list.Collect(root);
        planner.Plan(view);
        var full = Drawn(planner).Select(c => c.cell).OrderBy(c => c).ToList();
        Assert.Equal(full, mixed.Select(c => c.cell).OrderBy(c => c).ToList());
        Assert.True(planner.triangles > 0);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(13)]
    [InlineData(15)]
    public void EveryStretchOfRoad_LiesInTheSameCell_InFullAndInTheFarCopy(int n)
    {
        using var h = new HeadlessHost(new Engine.Storage.MemoryKeyValueStore());
        var level = LevelLibrary.Load(n);
        var path = new TrackPath(level);
        var root = LevelTemplates.Build(level);
        var meshes = new Dictionary<(bool, string), List<Mesh>>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
            if (CellOf(r) is { } c)
            {
                if (!meshes.TryGetValue(c, out var list)) meshes[c] = list = new();
                list.Add(r.mesh!);
            }

        int checkedSteps = 0;
        var samples = path.samples;
        for (int k = 0; k + 1 < samples.Count; k += 3)
        {
            if (!samples[k + 1].surface) continue;
            var a = samples[k].position; var b = samples[k + 1].position;
            if (Vector3.Distance(a, b) < 0.2f) continue;
            var mid = (a + b) * 0.5f;
            int cx = (int)MathF.Floor(mid.X / MeshClusters.CellSize), cz = (int)MathF.Floor(mid.Z / MeshClusters.CellSize);
            // A quarter of the way across the road, clear of the centre dashes and edge lines.
            var at = mid + (samples[k].right + samples[k + 1].right) * 0.5f * samples[k].halfWidth * 0.5f;
            var up = samples[k].up;
            // The road's own steps lie in the cell of their midpoint; a stunt part's in the cell of its bounds: either
            // way one cell holds the stretch in full and in its far copy.
            bool InBoth(string cell) =>
                meshes.TryGetValue((false, cell), out var full) && full.Any(m => Covers(m, at, up, 0.1f)) &&
                meshes.TryGetValue((true, cell), out var far) && far.Any(m => Covers(m, at, up, TrackBuilder.FarSideTolerance));
            bool found = false;
            for (int dx = -1; dx <= 1 && !found; dx++)
                for (int dz = -1; dz <= 1 && !found; dz++)
                    found = InBoth($"{cx + dx},{cz + dz}");
            Assert.True(found, $"no cell holds the road at {at} both in full and in its far copy (step {k} of piece {samples[k + 1].piece}, {level.pieces[samples[k + 1].piece].kind})");
            checkedSteps++;
        }
        Assert.True(checkedSteps > 100, $"{checkedSteps} stretches checked");
    }

    // True when a triangle facing the way the road does lies within reach of the point along that way (a twisting
    // stretch's far quads stray from the sampled surface inside them; a wall ride's full road by some centimetres).
    static bool Covers(Mesh m, Vector3 p, Vector3 up, float reach)
    {
        var v = m.vertices; var idx = m.indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            var a = v[idx[i]]; var b = v[idx[i + 1]]; var c = v[idx[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            float len = n.Length();
            if (len < 1e-6f) continue;
            n /= len;
            if (MathF.Abs(Vector3.Dot(n, up)) < 0.5f) continue;
            float d = Vector3.Dot(p - a, n);
            if (MathF.Abs(d) > reach) continue;
            var q = p - n * d;
            if (Vector3.Dot(Vector3.Cross(b - a, q - a), n) >= -1e-4f && Vector3.Dot(Vector3.Cross(c - b, q - b), n) >= -1e-4f && Vector3.Dot(Vector3.Cross(a - c, q - c), n) >= -1e-4f)
                return true;
        }
        return false;
    }
}
