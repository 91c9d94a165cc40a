using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Data = (System.Collections.Generic.List<System.Numerics.Vector3> positions, System.Collections.Generic.List<System.Numerics.Vector3> normals, System.Collections.Generic.List<Stuntline.Engine.Color> colors, System.Collections.Generic.List<int> indices);

namespace Stuntline.Engine.Rendering;

/// <summary>
/// Cuts static geometry into one mesh a ground cell: every piece of the given meshes goes to the cell of its anchor
/// (as <see cref="MeshClusters"/> files it), and the pieces of all of them that share a cell become one mesh. A level's
/// road, stunt parts and terrain so make a draw or two a cell, and each cell is a renderer of its own, which the
/// scene's <see cref="RenderIndex"/> finds only when the view reaches it.
/// </summary>
public static class MeshCells
{

    /// <summary>One cell's merged mesh.</summary>
    public readonly record struct CellMesh(int x, int z, Mesh mesh);

    /// <summary>
    /// What <paramref name="builders"/> hold, cut by cells of <see cref="MeshClusters.CellSize"/> and merged cell by
    /// cell, in the order the cells first appear; a cell past <paramref name="maxVertices"/> gets more than one. The
    /// pieces keep their triangles; each is anchored at its cell's centre and every mesh is cut by cells
    /// (<see cref="Mesh.byCells"/>), so a near mesh and its far copy cut alike hand over the same cells.
    /// </summary>
    public static List<CellMesh> Split(IReadOnlyList<MeshBuilder> builders, string name, int maxVertices = MeshBuilder.MaxVerticesPerMesh)
        => new(Cells(builders, name, maxVertices));

    /// <summary>
    /// As <see cref="Split"/>, made a mesh at a time as they are asked for, so a level's build can hand its frame back
    /// between cells: the meshes and their order are the same.
    /// </summary>
    public static IEnumerable<CellMesh> Cells(IReadOnlyList<MeshBuilder> builders, string name, int maxVertices = MeshBuilder.MaxVerticesPerMesh)
    {
        const float cell = MeshClusters.CellSize;
        var (meshes, order, runsOf) = Runs(builders, cell);

        // remap[m][v]: v's index in the mesh being filled while stamp[m][v] equals its number.
        var remap = new int[meshes.Length][];
        var stamp = new int[meshes.Length][];
        for (int m = 0; m < meshes.Length; m++) { remap[m] = new int[meshes[m].positions.Count]; stamp[m] = new int[meshes[m].positions.Count]; }
        int made = 0;
        foreach (var key in order)
        {
            var runs = runsOf[key];
            var anchor = new Vector3((key.x + 0.5f) * cell, 0f, (key.z + 0.5f) * cell);
            int first = 0, part = 0;
            while (first < runs.Count)
            {
                int id = ++made;
                int last = Measure(meshes, runs, first, maxVertices, stamp, id, out int vertices, out int indices);
                var mesh = new Mesh
                {
                    name = part == 0 ? $"{name} {key.x},{key.z}" : $"{name} {key.x},{key.z}#{part}", byCells = true,
                    vertices = new Vector3[vertices], normals = new Vector3[vertices], colors = new Color[vertices], indices = new int[indices],
                    pieceStarts = new int[last - first], pieceAnchors = new Vector3[last - first],
                };
                id = ++made;
                Fill(meshes, runs, first, last, stamp, remap, id, anchor, mesh);
                yield return new CellMesh(key.x, key.z, mesh);
                first = last;
                part++;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static (Data[] meshes, List<(int x, int z)> order, Dictionary<(int, int), List<(int mesh, int start, int end)>> runsOf) Runs(IReadOnlyList<MeshBuilder> builders, float cell)
    {
        var order = new List<(int x, int z)>();
        var runsOf = new Dictionary<(int, int), List<(int mesh, int start, int end)>>();
        // Read straight from the builders' lists: a level's geometry is copied once, into its cells.
        var meshes = new Data[builders.Count];
        for (int m = 0; m < builders.Count; m++)
        {
            meshes[m] = builders[m].data;
            var starts = builders[m].PieceStarts(out var anchors);
            var d = meshes[m];
            foreach (var (start, end, x, z) in MeshClusters.CellRuns(CollectionsMarshal.AsSpan(d.positions), CollectionsMarshal.AsSpan(d.indices), starts, anchors, cell))
            {
                if (!runsOf.TryGetValue((x, z), out var list)) { runsOf[(x, z)] = list = new(); order.Add((x, z)); }
                list.Add((m, start, end));
            }
        }
        return (meshes, order, runsOf);
    }

    /// <summary>As many runs from <paramref name="first"/> as fit in one mesh's vertices (a run's vertices counted once each may overshoot); the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int Measure(Data[] meshes, List<(int mesh, int start, int end)> runs, int first, int maxVertices, int[][] stamp, int id, out int vertices, out int indices)
    {
        vertices = 0; indices = 0;
        int last = first;
        while (last < runs.Count)
        {
            var (m, s, e) = runs[last];
            if (last > first && vertices + (e - s) > maxVertices) break;
            var idx = CollectionsMarshal.AsSpan(meshes[m].indices);
            for (int i = s; i < e; i++)
                if (stamp[m][idx[i]] != id) { stamp[m][idx[i]] = id; vertices++; }
            indices += e - s;
            last++;
        }
        return last;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Fill(Data[] meshes, List<(int mesh, int start, int end)> runs, int first, int last, int[][] stamp, int[][] remap, int id, Vector3 anchor, Mesh mesh)
    {
        int v = 0, n = 0;
        for (int r = first; r < last; r++)
        {
            var (m, s, e) = runs[r];
            var src = meshes[m];
            var sp = CollectionsMarshal.AsSpan(src.positions);
            var sn = CollectionsMarshal.AsSpan(src.normals);
            var sc = CollectionsMarshal.AsSpan(src.colors);
            var si = CollectionsMarshal.AsSpan(src.indices);
            bool normals = sn.Length == sp.Length, colors = sc.Length == sp.Length;
            mesh.pieceStarts[r - first] = n;
            mesh.pieceAnchors[r - first] = anchor;
            for (int i = s; i < e; i++)
            {
                int sv = si[i];
                if (stamp[m][sv] != id)
                {
                    stamp[m][sv] = id;
                    remap[m][sv] = v;
                    mesh.vertices[v] = sp[sv];
                    mesh.normals[v] = normals ? sn[sv] : Vector3.UnitY;
                    mesh.colors[v] = colors ? sc[sv] : Color.white;
                    v++;
                }
                mesh.indices[n++] = remap[m][sv];
            }
        }
    }
}
