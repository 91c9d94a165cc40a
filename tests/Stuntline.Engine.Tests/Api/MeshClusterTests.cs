using System;
using System.Collections.Generic;
using System.Numerics;
using Stuntline.Engine.Rendering;
using Xunit;

namespace Stuntline.Engine.Tests.Api;

public class MeshClusterTests
{
    // Triangles as sorted position triples, so a regrouped mesh can be compared with its source.
    static List<string> Triangles(Mesh m, int count = -1)
    {
        var list = new List<string>();
        int n = count < 0 ? m.indices.Length : count;
        for (int i = 0; i + 2 < n; i += 3)
        {
            var corners = new[] { m.vertices[m.indices[i]], m.vertices[m.indices[i + 1]], m.vertices[m.indices[i + 2]] };
            // The winding must survive, so rotate (not sort) to a canonical first corner.
            int first = 0;
            for (int k = 1; k < 3; k++) if (string.CompareOrdinal(corners[k].ToString(), corners[first].ToString()) < 0) first = k;
            list.Add($"{corners[first]}|{corners[(first + 1) % 3]}|{corners[(first + 2) % 3]}|{m.colors[m.indices[i + first]]}");
        }
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>Boxes of two sizes scattered over a square of <paramref name="side"/> metres, big and small alternating.</summary>
    static Mesh Scatter(float side, int count)
    {
        var b = new MeshBuilder();
        var rnd = new System.Random(7);
        for (int i = 0; i < count; i++)
        {
            var p = new Vector3((float)rnd.NextDouble() * side, 0f, (float)rnd.NextDouble() * side);
            float s = i % 2 == 0 ? 4f : 0.3f;
            b.AddBox(p, new Vector3(s), new Color(i % 7 / 7f, 0.5f, 0.5f));
        }
        return b.ToMesh("Scatter");
    }

    [Theory]
    [InlineData(400f, 600, 65535)]   // a level's scenery: cut into cells
    [InlineData(400f, 600, 500)]     // and again by the vertex limit inside a cell
    [InlineData(20f, 50, 65535)]     // a prop: stays one cluster
    public void Build_KeepsEveryTriangleOnce_WithinTheVertexLimit_AndCellsApart(float side, int count, int maxVertices)
    {
        var mesh = Scatter(side, count);
        var clusters = MeshClusters.Build(mesh, MeshClusters.CellSize, maxVertices);
        var regrouped = new List<string>();
        foreach (var c in clusters)
        {
            Assert.True(c.mesh.vertices.Length <= maxVertices);
            Assert.Equal(c.indexCount, c.mesh.indices.Length);
            Assert.Equal(c.indexCount, c.indexEnd[^1]);
            foreach (var v in c.mesh.vertices) Assert.True(Vector3.Distance(v, c.center) <= c.radius + 1e-3f);
            for (int k = 1; k < c.pieceRadius.Length; k++) Assert.True(c.pieceRadius[k] <= c.pieceRadius[k - 1]);
            // A cluster spans at most one cell plus the reach of the pieces that stick out of it.
            if (side > MeshClusters.CellSize * 2) Assert.True(c.radius <= MeshClusters.CellSize * 0.7072f + 3.5f, $"cluster radius {c.radius}");
            regrouped.AddRange(Triangles(c.mesh));
        }
        regrouped.Sort(StringComparer.Ordinal);
        Assert.Equal(Triangles(mesh), regrouped);
        if (side <= MeshClusters.CellSize) Assert.Single(clusters);
    }

    [Fact]
    public void IndexCountFor_DrawsThePiecesAtLeastThatBig_AsAPrefix()
    {
        var mesh = Scatter(20f, 10);   // five 4 m boxes, five 0.3 m boxes
        var c = Assert.Single(MeshClusters.Build(mesh));
        int all = c.indexCount, box = 36;
        Assert.Equal(all, c.IndexCountFor(0f));
        Assert.Equal(5 * box, c.IndexCountFor(1f));
        Assert.Equal(0, c.IndexCountFor(10f));
        // The prefix is exactly the big boxes.
        var big = Triangles(c.mesh, c.IndexCountFor(1f));
        Assert.All(big, t => Assert.DoesNotContain("0.15", t.Split('|')[0]));
        Assert.Equal(5 * 12, big.Count);
    }

    [Fact]
    public void Build_TreatsAMeshWithoutPieces_AsRunsOfTriangles()
    {
        var mesh = Scatter(400f, 300);
        mesh.pieceStarts = Array.Empty<int>();
        var clusters = MeshClusters.Build(mesh);
        var regrouped = new List<string>();
        foreach (var c in clusters) regrouped.AddRange(Triangles(c.mesh));
        regrouped.Sort(StringComparer.Ordinal);
        Assert.Equal(Triangles(mesh), regrouped);
        Assert.True(clusters.Count > 1, "a large mesh of one piece is still cut by ground cells");
    }

    [Theory]
    // eye distance along +Z, expected: drawn at all, and whether the 0.3 m boxes are among what is drawn
    [InlineData(-10f, false, false)]   // behind the camera
    [InlineData(30f, true, true)]      // near: everything
    [InlineData(400f, true, false)]    // far: 0.3 m boxes span less than a pixel, 4 m ones several
    public void Select_CullsOutOfView_AndLeavesOutSubPixelPieces(float distance, bool drawn, bool smallDrawn)
    {
        var mesh = Scatter(6f, 10);
        var c = Assert.Single(MeshClusters.Build(mesh));
        var view = new ViewVolume(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f * MathF.PI / 180f, 16f / 9f, 0.1f, 900f, 720f);
        var world = Matrix4x4.CreateTranslation(-3f, 0f, distance);
        int count = view.Select(c, world, 1f, out _);
        Assert.Equal(drawn, count > 0);
        if (drawn) Assert.Equal(smallDrawn, count == c.indexCount);
        // Scaling the object up by ten makes the small boxes 3 m: drawn again.
        if (drawn && !smallDrawn)
            Assert.Equal(c.indexCount, view.Select(c, Matrix4x4.CreateScale(10f) * world, 10f, out _));
    }

    [Fact]
    public void ToMeshes_RecordsWherePiecesStart_InEverySlice()
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 40; i++) b.AddBox(new Vector3(i, 0, 0), Vector3.One, Color.white);
        foreach (var m in b.ToMeshes("S", 100))
        {
            Assert.Equal(0, m.pieceStarts[0]);
            for (int k = 0; k < m.pieceStarts.Length; k++) Assert.Equal(k * 36, m.pieceStarts[k]);
            Assert.Equal(m.indices.Length / 36, m.pieceStarts.Length);
        }
    }

    // Per ground cell: how many pieces, keyed by the cell's centre.
    static Dictionary<Vector3, int> PiecesByCell(Mesh mesh)
    {
        var cells = new Dictionary<Vector3, int>();
        foreach (var c in MeshClusters.Build(mesh))
            cells[c.lodCentre] = cells.GetValueOrDefault(c.lodCentre) + c.pieceRadius.Length;
        return cells;
    }

    [Theory]
    [InlineData(0.3f, 7, 0.45f)]    // a trunk: down to the fewest a far copy keeps
    [InlineData(1.8f, 16, 0.45f)]   // a leaf ball at 280 m: a few sides fewer than half
    [InlineData(1.8f, 9, 0.225f)]   // the same at 140 m: one or two fewer
    [InlineData(2.7f, 9, 0.225f)]
    [InlineData(120f, 10, 0.45f)]   // a mountain: all its sides
    public void FarCopy_OfACircle_HasTheFewestSides_WhoseOutlineStaysWithinTheTolerance(float radius, int segments, float tolerance)
    {
        var near = new MeshBuilder { far = new MeshBuilder(), farTolerance = tolerance };
        near.AddCylinder(Vector3.Zero, radius, 2f, Color.white, null, segments);
        var far = near.far!.ToMesh("far");
        // A cylinder of n sides: 2n triangles round it and n in each cap.
        int n = far.indices.Length / 3 / 4;
        // Where its sides come nearest the axis, the outline has moved in the most.
        float inner = float.MaxValue;
        for (int i = 0; i + 2 < far.indices.Length; i += 3)
        {
            var a = far.vertices[far.indices[i]]; var b = far.vertices[far.indices[i + 1]]; var c = far.vertices[far.indices[i + 2]];
            if (MathF.Abs(a.Y - b.Y) < 1e-4f && MathF.Abs(b.Y - c.Y) < 1e-4f) continue;   // a cap
            var mid = (a + b + c) / 3f;
            foreach (var e in new[] { (a + b) * 0.5f, (b + c) * 0.5f, (c + a) * 0.5f, mid })
                if (MathF.Abs(e.Y) < 0.9f) inner = MathF.Min(inner, new Vector2(e.X, e.Z).Length());
        }
        float stray = radius - inner;
        if (n < segments) Assert.True(stray <= tolerance + 1e-4f, $"{n} sides stray {stray:F3} m, over {tolerance}");
        // One side fewer would stray past the tolerance, unless it is already as few as a copy keeps.
        bool fewest = n <= 3 || radius * (1f - MathF.Cos(MathF.PI / (n - 1))) > tolerance;
        Assert.True(fewest, $"{n} sides, where {n - 1} would stray {radius * (1f - MathF.Cos(MathF.PI / (n - 1))):F3} m");
        Assert.True(n <= segments);
        if (radius * (1f - MathF.Cos(MathF.PI / (segments - 1))) > tolerance) Assert.Equal(segments, n);
    }

    [Fact]
    public void FarCopy_CoarsensSmallRoundThings_KeepsBigOnes_AndCutsIntoTheSameCells()
    {
        // Outlines may stray 0.45 m: a pixel at 280 m.
        var near = new MeshBuilder { far = new MeshBuilder(), farTolerance = 0.45f };
        // Trees astride a cell boundary (x = 96): a coarse sphere's bounds may move its centre across it.
        for (int k = 0; k < 12; k++)
        {
            var at = new Vector3(96f - 0.15f + k * 0.025f, 3f, k * 40f);
            near.AddSphere(at, 1.8f, Color.white, null, 9, 6);
            near.AddCylinder(at - new Vector3(0f, 2f, 0f), 0.3f, 2.4f, Color.white, null, 7);
        }
        near.AddCone(new Vector3(300f, 50f, 300f), 120f, 100f, Color.white, null, 10);
        var nearMesh = near.ToMesh("near"); nearMesh.byCells = true;
        var farMesh = near.far!.ToMesh("far"); farMesh.byCells = true;

        Assert.Equal(PiecesByCell(nearMesh), PiecesByCell(farMesh));
        Assert.True(farMesh.indices.Length < nearMesh.indices.Length * 0.7f, $"far {farMesh.indices.Length / 3} triangles, near {nearMesh.indices.Length / 3}");
        // The mountain's outline would move by metres: it keeps its ten sides.
        var cone = new MeshBuilder().AddCone(new Vector3(300f, 50f, 300f), 120f, 100f, Color.white, null, 10).ToMesh();
        int lastPiece = farMesh.pieceStarts[^1];
        Assert.Equal(cone.indices.Length, farMesh.indices.Length - lastPiece);
    }

    [Theory]
    [InlineData(99.9f, true)]
    [InlineData(100f, false)]
    [InlineData(150f, false)]
    public void NearAndFarRenderers_SplitTheDistance_SoEachCellIsDrawnByExactlyOne(float distance, bool nearDraws)
    {
        var mesh = new MeshBuilder().AddBox(new Vector3(distance, 0f, 0f), Vector3.One, Color.white).ToMesh();
        var cluster = MeshClusters.Build(mesh)[0];
        var go = new GameObject("r", null);
        var nearR = new MeshRenderer { nearUntil = 100f };
        var farR = new MeshRenderer { farFrom = 100f };
        var view = new ViewVolume(new Vector3(0f, 5f, 0f), Vector3.UnitX, Vector3.UnitY, 1f, 16f / 9f, 0.1f, 900f, 720f);
        Assert.Equal(nearDraws, view.InDetailRange(nearR, cluster, Matrix4x4.Identity));
        Assert.Equal(!nearDraws, view.InDetailRange(farR, cluster, Matrix4x4.Identity));
        GC.KeepAlive(go);
    }
}
