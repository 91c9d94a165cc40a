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

/// <summary>
/// Road (and scenery) cells past the detail ranges are drawn from the middle and then the far copy, each cell by exactly
/// one of the three, with no hole where they meet.
/// </summary>
public sealed class FarRoadTests
{
    const int Full = 0, Mid = 1, Far = 2;

    // "Ground 3,-1", "Ground Mid 3,-1" or "Ground Far 3,-1#1" → (tier, "3,-1"); the same for "Scenery".
    static (int tier, string cell)? CellOf(MeshRenderer r, string family = "Ground")
    {
        var name = r.mesh?.name ?? "";
        string[] prefixes = { family + " ", family + " Mid ", family + " Far " };
        for (int tier = Far; tier >= Full; tier--)
        {
            if (!name.StartsWith(prefixes[tier], StringComparison.Ordinal)) continue;
            var key = name[prefixes[tier].Length..];
            int hash = key.IndexOf('#');
            return (tier, hash < 0 ? key : key[..hash]);
        }
        return null;
    }

    // Where each tier is drawn, by ground distance.
    static (float from, float until) Range(int tier, string family = "Ground")
    {
        float mid = family == "Ground" ? LevelTemplates.MidRoad : LevelTemplates.MidScenery;
        float far = family == "Ground" ? LevelTemplates.FarRoad : LevelTemplates.FarScenery;
        return tier switch { Full => (0f, mid), Mid => (mid, far), _ => (far, float.PositiveInfinity) };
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

    static HashSet<(int tier, string cell)> Drawn(DrawPlanner planner, string family)
    {
        var drawn = new HashSet<(int, string)>();
        foreach (var item in planner.opaque) if (CellOf(item.renderer, family) is { } c) drawn.Add(c);
        foreach (var item in planner.transparent) if (CellOf(item.renderer, family) is { } c) drawn.Add(c);
        return drawn;
    }

    [Theory]
    [InlineData(3, "Ground")]
    [InlineData(13, "Ground")]
    [InlineData(15, "Ground")]
    [InlineData(1, "Scenery")]
    [InlineData(3, "Scenery")]
    [InlineData(15, "Scenery")]
    public void PastTheDetailRanges_TheMiddleThenTheFarCopyIsDrawn_WithinThemTheFullOne_EachCellOnce(int n, string family)
    {
        using var h = new HeadlessHost(new Engine.Storage.MemoryKeyValueStore());
        var level = LevelLibrary.Load(n);
        var root = LevelTemplates.Build(level);
        var view = LongView(new TrackPath(level));
        var planner = new DrawPlanner();
        planner.list.Collect(root);
        planner.Plan(view);
        var mixed = Drawn(planner, family);

        float Distance(string cell)
        {
            var c = CellCentre(cell);
            return MathF.Sqrt((c.X - view.eye.X) * (c.X - view.eye.X) + (c.Z - view.eye.Z) * (c.Z - view.eye.Z));
        }
        for (int tier = Full; tier <= Far; tier++) Assert.Contains(mixed, c => c.tier == tier);
        foreach (var (tier, cell) in mixed)
        {
            for (int other = Full; other <= Far; other++)
                Assert.False(other != tier && mixed.Contains((other, cell)), $"cell {cell} drawn both as tier {tier} and as tier {other}");
            var (from, until) = Range(tier, family);
            Assert.True(Distance(cell) >= from && Distance(cell) < until, $"cell {cell} drawn as tier {tier} at {Distance(cell):F0} m");
        }

        // The same view with every cell in full: the copies stand in for exactly the cells it draws, no more, no fewer.
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
            if (CellOf(r, family) is { } c) { if (c.tier != Full) r.farFrom = float.PositiveInfinity; else r.nearUntil = float.PositiveInfinity; }
        planner.list.Collect(root);
        planner.Plan(view);
        var full = Drawn(planner, family).Select(c => c.cell).OrderBy(c => c).ToList();
        Assert.Equal(full, mixed.Select(c => c.cell).OrderBy(c => c).ToList());
        Assert.True(planner.triangles > 0);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(13)]
    [InlineData(15)]
    public void EveryStretchOfRoad_LiesInTheSameCell_InFullAndInEachCopy(int n)
    {
        using var h = new HeadlessHost(new Engine.Storage.MemoryKeyValueStore());
        var level = LevelLibrary.Load(n);
        var path = new TrackPath(level);
        var root = LevelTemplates.Build(level);
        var meshes = new Dictionary<(int, string), List<Mesh>>();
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
            // way one cell holds the stretch in full and in each copy.
            float[] reach = { 0.1f, TrackBuilder.MidStray + 0.02f, TrackBuilder.FarSideTolerance };
            bool InAll(string cell)
            {
                for (int tier = Full; tier <= Far; tier++)
                    if (!meshes.TryGetValue((tier, cell), out var list) || !list.Any(m => Covers(m, at, up, reach[tier]))) return false;
                return true;
            }
            bool found = false;
            for (int dx = -1; dx <= 1 && !found; dx++)
                for (int dz = -1; dz <= 1 && !found; dz++)
                    found = InAll($"{cx + dx},{cz + dz}");
            Assert.True(found, $"no cell holds the road at {at} in full and in each copy (step {k} of piece {samples[k + 1].piece}, {level.pieces[samples[k + 1].piece].kind})");
            checkedSteps++;
        }
        Assert.True(checkedSteps > 100, $"{checkedSteps} stretches checked");
    }

    [Theory]
    [InlineData(3)]
    [InlineData(13)]
    [InlineData(15)]
    public void InFullAndInTheMiddleCopy_NoLineSinksIntoTheRoad(int n)
    {
        using var h = new HeadlessHost(new Engine.Storage.MemoryKeyValueStore());
        var root = LevelTemplates.Build(LevelLibrary.Load(n));
        // Seen from just above a line (a dash or an edge line), how far under the road top it lies at worst: a banked
        // curve's way in twists the deck, and a run of the top and one of a line fold apart there.
        foreach (int tier in new[] { Full, Mid })
        {
            var (depth, where) = DeepestLine(root, tier);
            Assert.True(depth <= 0.001f, $"level {n}, tier {tier}: a line lies {depth:F3} m under the road top at {where}");
        }
    }

    static (float depth, Vector3 where) DeepestLine(GameObject root, int tier)
    {
        float deepest = 0f; var where = Vector3.Zero; int lines = 0;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (CellOf(r) is not { } c || c.tier != tier) continue;
            var m = r.mesh!;
            var v = m.vertices; var idx = m.indices;
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                if (m.colors[idx[i]] != TrackBuilder.LineWhite) continue;
                var a = v[idx[i]]; var b = v[idx[i + 1]]; var d = v[idx[i + 2]];
                var normal = Vector3.Cross(b - a, d - a);
                if (normal.LengthSquared() < 1e-8f) continue;
                normal = Vector3.Normalize(normal);
                var centre = (a + b + d) / 3f;
                var from = centre + normal * 0.3f;
                float nearest = float.PositiveInfinity;
                for (int k = 0; k + 2 < idx.Length; k += 3)
                    if (m.colors[idx[k]] != TrackBuilder.LineWhite && Hit(from, -normal, v[idx[k]], v[idx[k + 1]], v[idx[k + 2]], out float t) && t < nearest) nearest = t;
                if (0.3f - nearest > deepest) { deepest = 0.3f - nearest; where = centre; }
                lines++;
            }
        }
        Assert.True(lines > 100, $"tier {tier}: {lines} line triangles");
        return (deepest, where);
    }

    // Ray and triangle, either face: the distance along the ray when it passes through.
    static bool Hit(Vector3 o, Vector3 dir, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        var e1 = b - a; var e2 = c - a;
        var p = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-9f) return false;
        var s = o - a;
        float u = Vector3.Dot(s, p) / det;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float w = Vector3.Dot(dir, q) / det;
        if (w < 0f || u + w > 1f) return false;
        t = Vector3.Dot(e2, q) / det;
        return t > 0f && t < 0.6f;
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
