using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Stuntline.Engine.Rendering;

/// <summary>
/// One drawable part of a mesh: the pieces that lie in one ground cell, at most 65,535 vertices, ordered largest
/// first so that any prefix of its indices is the same part with its smallest pieces left out.
/// </summary>
public sealed class MeshCluster
{
    /// <summary>The cluster's own vertices and indices, pieces largest first.</summary>
    public Mesh mesh = new();
    /// <summary>Bounding sphere's centre, in the mesh's own space.</summary>
    public Vector3 center;
    /// <summary>Bounding sphere's radius, in the mesh's own space.</summary>
    public float radius;
    /// <summary>
    /// Where the cluster's distance is taken for choosing near or far detail, in the mesh's own space: the centre of its
    /// ground cell when the mesh is cut by cells, so a mesh and its far copy choose alike for every cell; else its centre.
    /// </summary>
    public Vector3 lodCentre;
    /// <summary>Bounding radius of each piece, in drawing order (never increasing).</summary>
    public float[] pieceRadius = Array.Empty<float>();
    /// <summary>Indices drawn when pieces 0 to k are drawn.</summary>
    public int[] indexEnd = Array.Empty<int>();
    /// <summary>All its indices (the mesh data may be let go once it is on the GPU).</summary>
    public int indexCount;

    /// <summary>Indices to draw when pieces smaller than <paramref name="minRadius"/> are left out.</summary>
    public int IndexCountFor(float minRadius)
    {
        // The first piece below the limit: every one after it is smaller still.
        int lo = 0, hi = pieceRadius.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (pieceRadius[mid] >= minRadius) lo = mid + 1; else hi = mid;
        }
        return lo == 0 ? 0 : indexEnd[lo - 1];
    }
}

/// <summary>
/// Cuts a mesh into <see cref="MeshCluster"/>s: a large one (a level's merged scenery, its road) by ground cells, so
/// the view volume skips the cells out of sight, and every one with its pieces by size, so far cells leave out what
/// would be smaller than a pixel.
/// </summary>
public static class MeshClusters
{
    /// <summary>Side of a ground cell; meshes whose bounds are smaller than about one stay whole.</summary>
    public const float CellSize = 96f;
    /// <summary>Pieces with more triangles than this (a terrain or a road laid as one) are cut into runs of it.</summary>
    public const int MaxPieceTriangles = 1024;

    readonly struct Piece
    {
        public readonly int start, end;
        public readonly Vector3 center, anchor;
        public readonly float radius;
        public Piece(int start, int end, Vector3 center, float radius, Vector3 anchor) { this.start = start; this.end = end; this.center = center; this.radius = radius; this.anchor = anchor; }
    }

    /// <summary>The clusters of <paramref name="mesh"/>; every triangle is in exactly one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static List<MeshCluster> Build(Mesh mesh, float cellSize = CellSize, int maxVertices = MeshBuilder.MaxVerticesPerMesh)
    {
        var result = new List<MeshCluster>();
        int triEnd = mesh.indices.Length / 3 * 3;
        if (mesh.vertices.Length == 0 || triEnd == 0) return result;
        var pieces = Pieces(mesh, triEnd);

        var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
        foreach (var v in mesh.vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        bool byCell = mesh.byCells || MathF.Max(hi.X - lo.X, hi.Z - lo.Z) > cellSize * 1.5f;

        // Cells in a fixed order (by first appearance), so the result does not depend on hashing.
        var cellOf = new Dictionary<(int, int), List<Piece>>();
        var cells = new List<((int x, int z) key, List<Piece> pieces)>();
        foreach (var p in pieces)
        {
            var key = byCell ? ((int)MathF.Floor(p.anchor.X / cellSize), (int)MathF.Floor(p.anchor.Z / cellSize)) : (0, 0);
            if (!cellOf.TryGetValue(key, out var list)) { list = new List<Piece>(); cellOf[key] = list; cells.Add((key, list)); }
            list.Add(p);
        }
        var remap = new int[mesh.vertices.Length];
        var stamp = new int[mesh.vertices.Length];
        foreach (var (key, cell) in cells)
        {
            // Largest first; equal sizes keep the order they were built in.
            var ordered = new List<(Piece p, int order)>(cell.Count);
            for (int i = 0; i < cell.Count; i++) ordered.Add((cell[i], i));
            ordered.Sort((a, b) => a.p.radius != b.p.radius ? b.p.radius.CompareTo(a.p.radius) : a.order.CompareTo(b.order));
            Vector3? cellCentre = byCell ? new Vector3((key.x + 0.5f) * cellSize, 0f, (key.z + 0.5f) * cellSize) : null;
            Emit(mesh, ordered, maxVertices, result, remap, stamp, cellCentre);
        }
        return result;
    }

    /// <summary>
    /// The mesh's pieces (runs of at most <see cref="MaxPieceTriangles"/> for a big one) as index ranges, each with the
    /// ground cell <see cref="Build"/> files it in when cutting by cells.
    /// </summary>
    internal static List<(int start, int end, int x, int z)> CellRuns(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, int[] pieceStarts, Vector3[] pieceAnchors, float cellSize = CellSize)
    {
        var runs = new List<(int, int, int, int)>();
        int triEnd = indices.Length / 3 * 3;
        if (vertices.Length == 0 || triEnd == 0) return runs;
        foreach (var p in Pieces(vertices, indices, pieceStarts, pieceAnchors, triEnd))
            runs.Add((p.start, p.end, (int)MathF.Floor(p.anchor.X / cellSize), (int)MathF.Floor(p.anchor.Z / cellSize)));
        return runs;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static List<Piece> Pieces(Mesh mesh, int triEnd) => Pieces(mesh.vertices, mesh.indices, mesh.pieceStarts, mesh.pieceAnchors, triEnd);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static List<Piece> Pieces(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, int[] pieceStarts, Vector3[] pieceAnchors, int triEnd)
    {
        var starts = new List<int>();
        var anchors = new List<Vector3?>();
        bool valid = pieceStarts.Length > 0;
        for (int i = 0; i < pieceStarts.Length && valid; i++)
        {
            int s = pieceStarts[i];
            valid = s >= 0 && s % 3 == 0 && s <= triEnd && (i == 0 || s > pieceStarts[i - 1]);
        }
        bool anchored = valid && pieceAnchors.Length == pieceStarts.Length;
        if (valid)
        {
            if (pieceStarts[0] != 0) { starts.Add(0); anchors.Add(null); }
            for (int i = 0; i < pieceStarts.Length; i++)
            {
                if (pieceStarts[i] >= triEnd) continue;
                starts.Add(pieceStarts[i]);
                anchors.Add(anchored ? pieceAnchors[i] : null);
            }
        }
        else { starts.Add(0); anchors.Add(null); }

        var pieces = new List<Piece>(starts.Count);
        for (int k = 0; k < starts.Count; k++)
        {
            int end = k + 1 < starts.Count ? starts[k + 1] : triEnd;
            for (int s = starts[k]; s < end; s += MaxPieceTriangles * 3)
            {
                int e = Math.Min(end, s + MaxPieceTriangles * 3);
                var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
                for (int i = s; i < e; i++)
                {
                    var v = vertices[indices[i]];
                    lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v);
                }
                var centre = (lo + hi) * 0.5f;
                // A piece cut into runs is placed run by run; a far copy cuts the same piece into the same runs.
                bool whole = end - starts[k] <= MaxPieceTriangles * 3;
                pieces.Add(new Piece(s, e, centre, ((hi - lo) * 0.5f).Length(), whole ? anchors[k] ?? centre : centre));
            }
        }
        return pieces;
    }

    // remap[v] holds v's index in the cluster being filled while stamp[v] equals that cluster's number (result count + 1).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Emit(Mesh src, List<(Piece p, int order)> ordered, int maxVertices, List<MeshCluster> result, int[] remap, int[] stamp, Vector3? cellCentre)
    {
        bool hasNormals = src.normals.Length == src.vertices.Length, hasColors = src.colors.Length == src.vertices.Length;
        var verts = new List<int>();
        var idx = new List<int>();
        var radii = new List<float>();
        var ends = new List<int>();
        foreach (var (p, _) in ordered)
        {
            // A piece's vertices counted once each may overshoot the fresh ones; that only closes a cluster early.
            if (verts.Count + (p.end - p.start) > maxVertices && idx.Count > 0) Flush();
            int id = result.Count + 1;
            for (int i = p.start; i < p.end; i++)
            {
                int v = src.indices[i];
                if (stamp[v] != id) { stamp[v] = id; remap[v] = verts.Count; verts.Add(v); }
                idx.Add(remap[v]);
            }
            radii.Add(p.radius);
            ends.Add(idx.Count);
        }
        Flush();

        void Flush()
        {
            if (idx.Count == 0) return;
            var m = new Mesh
            {
                name = src.name + "@" + result.Count,
                vertices = new Vector3[verts.Count],
                normals = new Vector3[hasNormals ? verts.Count : 0],
                colors = new Color[hasColors ? verts.Count : 0],
                indices = idx.ToArray(),
            };
            var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
            for (int i = 0; i < verts.Count; i++)
            {
                var v = src.vertices[verts[i]];
                m.vertices[i] = v;
                lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v);
                if (hasNormals) m.normals[i] = src.normals[verts[i]];
                if (hasColors) m.colors[i] = src.colors[verts[i]];
            }
            result.Add(new MeshCluster
            {
                mesh = m, center = (lo + hi) * 0.5f, radius = ((hi - lo) * 0.5f).Length(), lodCentre = cellCentre ?? (lo + hi) * 0.5f,
                pieceRadius = radii.ToArray(), indexEnd = ends.ToArray(), indexCount = idx.Count,
            });
            verts.Clear(); idx.Clear(); radii.Clear(); ends.Clear();
        }
    }
}

/// <summary>
/// What a camera sees of a cluster: the view volume, and the size below which a piece would cover less than
/// <see cref="DetailPixels"/> pixels of radius at its distance and is left out. Shared by the renderer and the
/// level budget, so both count the same triangles.
/// </summary>
public readonly struct ViewVolume
{
    /// <summary>Pieces whose bounding radius would project to less than this many pixels are not drawn.</summary>
    public const float DetailPixels = 0.75f;

    readonly Vector3 _eye, _fwd, _right, _up;
    readonly float _near, _far, _tanY, _tanX, _secY, _secX, _radiusPerDistance;

    /// <summary>The volume of a perspective camera, for a window <paramref name="pixelHeight"/> pixels high.</summary>
    public ViewVolume(Vector3 eye, Vector3 forward, Vector3 up, float fovYRadians, float aspect, float near, float far, float pixelHeight, float detailPixels = DetailPixels)
    {
        _eye = eye; _fwd = Vector3.Normalize(forward);
        _right = Vector3.Normalize(Vector3.Cross(up, _fwd));
        _up = Vector3.Cross(_fwd, _right);
        _near = near; _far = far;
        _tanY = MathF.Tan(fovYRadians * 0.5f); _tanX = _tanY * aspect;
        _secY = MathF.Sqrt(1f + _tanY * _tanY); _secX = MathF.Sqrt(1f + _tanX * _tanX);
        // A radius r at distance d spans r / (d · tan) half-heights, that is r · (h/2) / (d · tan) pixels.
        _radiusPerDistance = detailPixels <= 0f ? 0f : detailPixels * 2f * _tanY / MathF.Max(pixelHeight, 1f);
    }

    /// <summary>The camera's position.</summary>
    public Vector3 eye => _eye;

    /// <summary>How far from the eye the volume reaches: the distance to its far plane's corners.</summary>
    public float reach => _far * MathF.Sqrt(1f + _tanX * _tanX + _tanY * _tanY);

    /// <summary>True when a sphere (world space) touches the view volume.</summary>
    public bool Intersects(Vector3 c, float r)
    {
        var d = c - _eye;
        float z = Vector3.Dot(d, _fwd);
        if (z < _near - r || z > _far + r) return false;
        float x = MathF.Abs(Vector3.Dot(d, _right)), y = MathF.Abs(Vector3.Dot(d, _up));
        return x - z * _tanX <= r * _secX && y - z * _tanY <= r * _secY;
    }

    /// <summary>
    /// Indices of <paramref name="cluster"/> to draw at <paramref name="world"/> (0: none): none out of view, else those
    /// of the pieces big enough to see from the cluster's nearest point, so nothing left out could show.
    /// </summary>
    public int Select(MeshCluster cluster, in Matrix4x4 world, float scale, out float distanceSquared)
    {
        var c = Vector3.Transform(cluster.center, world);
        distanceSquared = Vector3.DistanceSquared(c, _eye);
        float r = cluster.radius * scale;
        if (!Intersects(c, r)) return 0;
        if (_radiusPerDistance <= 0f || scale <= 0f) return cluster.indexCount;
        float nearest = MathF.Max(MathF.Sqrt(distanceSquared) - r, _near);
        return cluster.IndexCountFor(nearest * _radiusPerDistance / scale);
    }

    /// <summary>
    /// True when <paramref name="cluster"/> is <paramref name="renderer"/>'s to draw at this distance: a mesh with a far
    /// copy hands each cell over to the copy at one ground distance from the camera (<see cref="MeshRenderer.DrawsAt"/>).
    /// </summary>
    public bool InDetailRange(MeshRenderer renderer, MeshCluster cluster, in Matrix4x4 world)
    {
        if (renderer.farFrom <= 0f && float.IsPositiveInfinity(renderer.nearUntil)) return true;
        var c = Vector3.Transform(cluster.lodCentre, world);
        float dx = c.X - _eye.X, dz = c.Z - _eye.Z;
        return renderer.DrawsAt(MathF.Sqrt(dx * dx + dz * dz));
    }

    /// <summary>The largest axis scale of a world matrix, for scaling bounding spheres.</summary>
    public static float MaxScale(in Matrix4x4 m)
    {
        float sx = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float sy = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float sz = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }
}
