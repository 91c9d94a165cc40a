using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Stuntline.Engine.Rendering;

/// <summary>
/// Builds a mesh by appending primitives, each with its own vertex colour. Every primitive is placed at a
/// centre with an optional rotation, then through <see cref="transform"/>, so a model or a whole track section
/// is one builder: <c>var b = new MeshBuilder(); b.AddBox(c, s, col); ... b.ToMesh()</c>.
/// </summary>
/// <remarks>
/// Triangles face where cross(b − a, c − a) points (counter-clockwise seen from the front); normals point
/// out of solids. Sizes are full extents. Runs at load time; nothing here is meant for the frame loop.
/// </remarks>
public sealed class MeshBuilder
{
    /// <summary>Most vertices one drawn mesh may have (16-bit indices).</summary>
    public const int MaxVerticesPerMesh = 65535;

    readonly List<Vector3> _positions = new();
    readonly List<Vector3> _normals = new();
    readonly List<Color> _colors = new();
    readonly List<int> _indices = new();
    // Where each appended primitive starts, so splitting never cuts through one.
    readonly List<(int vertex, int index)> _pieces = new();
    // A far copy's piece takes its anchor from the near piece it copies, so both fall in the same ground cell.
    readonly List<(MeshBuilder? from, int piece)> _anchorFrom = new();
    readonly List<Vector3?> _pinned = new();

    /// <summary>
    /// Where primitives appended from now on are placed in the ground cells (null: their own bounds' centre). Two builds
    /// of the same stretch at different detail pinned alike fall in the same cells, so one hands over to the other
    /// without a gap or an overlap.
    /// </summary>
    public Vector3? anchor;

    /// <summary>Applied to every primitive after its own centre and rotation (place a model or a track section).</summary>
    public Matrix4x4 transform = Matrix4x4.Identity;

    /// <summary>
    /// A coarser copy built alongside, for drawing at a distance (see <see cref="MeshRenderer.nearUntil"/>): every
    /// primitive added here is added to it too, round ones with as few segments as keep their outline within
    /// <see cref="farTolerance"/>. Null: none. A copy may have a copy of its own, coarser still.
    /// </summary>
    public MeshBuilder? far;

    /// <summary>The far copy placed as this builder is, or null.</summary>
    MeshBuilder? Far()
    {
        if (far is null) return null;
        far.transform = transform;
        return far;
    }

    void Follow(int mark, MeshBuilder from, int piece)
    {
        for (int k = mark; k < _pieces.Count; k++) _anchorFrom[k] = (from, piece);
    }

    /// <summary>The centre of piece <paramref name="k"/>'s bounds, or of the near piece it copies.</summary>
    Vector3 Anchor(int k)
    {
        if (_anchorFrom[k].from is { } near && _anchorFrom[k].piece < near._pieces.Count) return near.Anchor(_anchorFrom[k].piece);
        if (_pinned[k] is { } pinned) return pinned;
        int v0 = _pieces[k].vertex, v1 = k + 1 < _pieces.Count ? _pieces[k + 1].vertex : _positions.Count;
        if (v1 <= v0) return Vector3.Zero;
        var lo = _positions[v0]; var hi = lo;
        for (int v = v0 + 1; v < v1; v++) { lo = Vector3.Min(lo, _positions[v]); hi = Vector3.Max(hi, _positions[v]); }
        return (lo + hi) * 0.5f;
    }

    /// <summary>
    /// How far, metres, a far copy's outline may stray from the full one: a round primitive is copied with fewer
    /// segments only where that moves its outline by no more than this; a mountain keeps all of its own.
    /// </summary>
    public float farTolerance = 0.3f;

    /// <summary>
    /// The far copy's segments for a circle of <paramref name="radius"/>: the fewest, down to <paramref name="least"/>, whose
    /// outline strays within <see cref="farTolerance"/>; all of them where even one fewer would stray further.
    /// </summary>
    int FarSegments(int segments, float radius, int least = 4)
    {
        float r = MathF.Abs(radius) * ViewVolume.MaxScale(transform);
        // A regular n-gon's sides come within r·cos(π/n) of the centre: that is how far in the outline moves.
        for (int n = Math.Min(segments, least); n < segments; n++)
            if (r * (1f - MathF.Cos(MathF.PI / n)) <= farTolerance) return n;
        return segments;
    }

    // Placement of the primitive being appended.
    Matrix4x4 _place;
    Matrix4x4 _placeNormal;
    bool _placeFlips;

    /// <summary>Vertices so far.</summary>
    public int vertexCount => _positions.Count;
    /// <summary>Indices so far.</summary>
    public int indexCount => _indices.Count;
    /// <summary>Triangles so far.</summary>
    public int triangleCount => _indices.Count / 3;

    /// <summary>
    /// Makes room for about <paramref name="vertices"/> more vertices and <paramref name="indices"/> more indices, here and
    /// in the copies (each given half the room of the last): a big build then grows its lists once, not by doubling.
    /// </summary>
    public void Reserve(int vertices, int indices)
    {
        int v = _positions.Count + Math.Max(vertices, 0), i = _indices.Count + Math.Max(indices, 0);
        _positions.EnsureCapacity(v); _normals.EnsureCapacity(v); _colors.EnsureCapacity(v); _indices.EnsureCapacity(i);
        far?.Reserve(vertices / 2, indices / 2);
    }

    /// <summary>Empties the builder to start another mesh.</summary>
    public void Clear()
    {
        _positions.Clear(); _normals.Clear(); _colors.Clear(); _indices.Clear(); _pieces.Clear(); _anchorFrom.Clear(); _pinned.Clear();
        far?.Clear();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Begin(Vector3 center, Quaternion? rotation)
    {
        _pieces.Add((_positions.Count, _indices.Count)); _anchorFrom.Add((null, -1)); _pinned.Add(anchor);
        var local = Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(center);
        SetPlacement(local * transform);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void SetPlacement(Matrix4x4 m)
    {
        _place = m;
        _placeNormal = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
        _placeFlips = m.GetDeterminant() < 0f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int Vertex(Vector3 localPos, Vector3 localNormal, Color color)
    {
        _positions.Add(Vector3.Transform(localPos, _place));
        var n = Vector3.TransformNormal(localNormal, _placeNormal);
        float len = n.Length();
        _normals.Add(len > 1e-12f ? n / len : Vector3.UnitY);
        _colors.Add(color);
        return _positions.Count - 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Tri(int a, int b, int c)
    {
        _indices.Add(a);
        if (_placeFlips) { _indices.Add(c); _indices.Add(b); }
        else { _indices.Add(b); _indices.Add(c); }
    }

    /// <summary>A flat polygon (3 or 4 local points) facing <paramref name="outward"/>; the order is fixed up if it faces the other way.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Face(Vector3 outward, Color color, Vector3 p0, Vector3 p1, Vector3 p2, Vector3? p3 = null)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (Vector3.Dot(n, outward) < 0f)
        {
            if (p3 is { } q) { (p1, p3) = (q, p1); }
            else (p1, p2) = (p2, p1);
        }
        var nn = Vector3.Normalize(outward);
        int a = Vertex(p0, nn, color), b = Vertex(p1, nn, color), c = Vertex(p2, nn, color);
        Tri(a, b, c);
        if (p3 is { } d)
        {
            int e = Vertex(d, nn, color);
            Tri(a, c, e);
        }
    }

    static readonly (Vector3 n, Vector3 u, Vector3 v)[] _boxFaces =
    {
        (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
    };

    /// <summary>A box of full extents <paramref name="size"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public MeshBuilder AddBox(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null)
    {
        if (far is not null) { int mark = far._pieces.Count; Far()!.AddBox(center, size, color, rotation); far.Follow(mark, this, _pieces.Count); }
        Begin(center, rotation);
        var h = size * 0.5f;
        foreach (var (n, u, v) in _boxFaces)
        {
            var c = n * h;
            var hu = u * h; var hv = v * h;
            Face(n, color, c - hu - hv, c + hu - hv, c + hu + hv, c - hu + hv);
        }
        return this;
    }

    /// <summary>
    /// A ramp over a footprint of size.X × size.Z, rising from nothing at its −Z edge to size.Y at its +Z edge
    /// (drive up it along +Z). The box of <paramref name="size"/> around <paramref name="center"/> bounds it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public MeshBuilder AddWedge(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null)
    {
        if (far is not null) { int mark = far._pieces.Count; Far()!.AddWedge(center, size, color, rotation); far.Follow(mark, this, _pieces.Count); }
        Begin(center, rotation);
        var h = size * 0.5f;
        var a = new Vector3(-h.X, -h.Y, -h.Z); var b = new Vector3(h.X, -h.Y, -h.Z);
        var c = new Vector3(h.X, -h.Y, h.Z); var d = new Vector3(-h.X, -h.Y, h.Z);
        var e = new Vector3(-h.X, h.Y, h.Z); var f = new Vector3(h.X, h.Y, h.Z);
        Face(-Vector3.UnitY, color, a, b, c, d);
        Face(Vector3.UnitZ, color, d, c, f, e);
        Face(Vector3.Cross(f - a, b - a), color, a, b, f, e);
        Face(Vector3.UnitX, color, b, c, f);
        Face(-Vector3.UnitX, color, a, d, e);
        return this;
    }

    /// <summary>Same as <see cref="AddWedge"/>: a ramp rising along +Z.</summary>
    public MeshBuilder AddRamp(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null)
        => AddWedge(center, size, color, rotation);

    /// <summary>A cylinder along the local Y axis, <paramref name="height"/> tall, centred on <paramref name="center"/>.</summary>
    public MeshBuilder AddCylinder(Vector3 center, float radius, float height, Color color, Quaternion? rotation = null, int segments = 16)
        => AddTaperedCylinder(center, radius, radius, height, color, rotation, segments);

    /// <summary>A cone along the local Y axis with its tip at the top.</summary>
    public MeshBuilder AddCone(Vector3 center, float radius, float height, Color color, Quaternion? rotation = null, int segments = 16)
        => AddTaperedCylinder(center, radius, 0f, height, color, rotation, segments);

    /// <summary>A cylinder along the local Y axis whose radius goes from <paramref name="bottomRadius"/> to <paramref name="topRadius"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public MeshBuilder AddTaperedCylinder(Vector3 center, float bottomRadius, float topRadius, float height, Color color, Quaternion? rotation = null, int segments = 16)
    {
        if (far is not null) { int mark = far._pieces.Count; Far()!.AddTaperedCylinder(center, bottomRadius, topRadius, height, color, rotation, FarSegments(segments, MathF.Max(bottomRadius, topRadius), 3)); far.Follow(mark, this, _pieces.Count); }
        Begin(center, rotation);
        segments = Math.Max(segments, 3);
        float hy = height * 0.5f;
        float slope = height > 1e-6f ? (bottomRadius - topRadius) / height : 0f;
        int side = _positions.Count;
        for (int i = 0; i <= segments; i++)
        {
            float t = i * (MathF.Tau / segments);
            float cs = MathF.Cos(t), sn = MathF.Sin(t);
            var n = Vector3.Normalize(new Vector3(cs, slope, sn));
            Vertex(new Vector3(bottomRadius * cs, -hy, bottomRadius * sn), n, color);
            Vertex(new Vector3(topRadius * cs, hy, topRadius * sn), n, color);
        }
        for (int i = 0; i < segments; i++)
        {
            int b0 = side + 2 * i, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            if (topRadius > 1e-6f) Tri(b0, t0, t1);
            if (bottomRadius > 1e-6f) Tri(b0, t1, b1);
        }
        if (topRadius > 1e-6f) Cap(hy, topRadius, Vector3.UnitY, segments, color);
        if (bottomRadius > 1e-6f) Cap(-hy, bottomRadius, -Vector3.UnitY, segments, color);
        return this;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Cap(float y, float radius, Vector3 n, int segments, Color color)
    {
        int c = Vertex(new Vector3(0, y, 0), n, color);
        int ring = _positions.Count;
        for (int i = 0; i <= segments; i++)
        {
            float t = i * (MathF.Tau / segments);
            Vertex(new Vector3(radius * MathF.Cos(t), y, radius * MathF.Sin(t)), n, color);
        }
        for (int i = 0; i < segments; i++)
        {
            if (n.Y > 0) Tri(c, ring + i + 1, ring + i);
            else Tri(c, ring + i, ring + i + 1);
        }
    }

    /// <summary>A smooth sphere.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public MeshBuilder AddSphere(Vector3 center, float radius, Color color, Quaternion? rotation = null, int segments = 16, int rings = 10)
    {
        if (far is not null) { int mark = far._pieces.Count; Far()!.AddSphere(center, radius, color, rotation, FarSegments(segments, radius), FarSegments(rings, radius, 3)); far.Follow(mark, this, _pieces.Count); }
        Begin(center, rotation);
        segments = Math.Max(segments, 3); rings = Math.Max(rings, 2);
        int start = _positions.Count;
        for (int j = 0; j <= rings; j++)
        {
            float phi = j * MathF.PI / rings;
            float sp = MathF.Sin(phi), cp = MathF.Cos(phi);
            for (int i = 0; i <= segments; i++)
            {
                float t = i * (MathF.Tau / segments);
                var n = new Vector3(sp * MathF.Cos(t), cp, sp * MathF.Sin(t));
                Vertex(n * radius, n, color);
            }
        }
        int row = segments + 1;
        for (int j = 0; j < rings; j++)
            for (int i = 0; i < segments; i++)
            {
                int a = start + j * row + i, b = a + 1, c = a + row + 1, d = a + row;
                if (j > 0) Tri(a, b, c);
                if (j < rings - 1) Tri(a, c, d);
            }
        return this;
    }

    /// <summary>A flat rectangle of size.X × size.Y lying in the local XZ plane, facing up (+Y); size.Y runs along Z.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public MeshBuilder AddPlane(Vector3 center, Vector2 size, Color color, Quaternion? rotation = null)
    {
        if (far is not null) { int mark = far._pieces.Count; Far()!.AddPlane(center, size, color, rotation); far.Follow(mark, this, _pieces.Count); }
        Begin(center, rotation);
        float hx = size.X * 0.5f, hz = size.Y * 0.5f;
        Face(Vector3.UnitY, color, new(-hx, 0, -hz), new(-hx, 0, hz), new(hx, 0, hz), new(hx, 0, -hz));
        return this;
    }

    /// <summary>A flat quad through four points given in order round its edge; it faces where cross(b − a, c − a) points.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        if (far is not null) { int mark = far._pieces.Count; Far()!.AddQuad(a, b, c, d, color); far.Follow(mark, this, _pieces.Count); }
        Begin(Vector3.Zero, null);
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-20f) n = Vector3.UnitY;
        Face(n, color, a, b, c, d);
        return this;
    }

    /// <summary>A flat quad as <see cref="AddQuad(Vector3, Vector3, Vector3, Vector3, Color)"/>, each corner with its own colour (blended across).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color ca, Color cb, Color cc, Color cd)
    {
        if (far is not null) { int mark = far._pieces.Count; Far()!.AddQuad(a, b, c, d, ca, cb, cc, cd); far.Follow(mark, this, _pieces.Count); }
        Begin(Vector3.Zero, null);
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        n = len > 1e-10f ? n / len : Vector3.UnitY;
        int i0 = Vertex(a, n, ca), i1 = Vertex(b, n, cb), i2 = Vertex(c, n, cc), i3 = Vertex(d, n, cd);
        Tri(i0, i1, i2);
        Tri(i0, i2, i3);
        return this;
    }

    /// <summary>One triangle; it faces where cross(b − a, c − a) points.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public MeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        if (far is not null) { int mark = far._pieces.Count; Far()!.AddTriangle(a, b, c, color); far.Follow(mark, this, _pieces.Count); }
        Begin(Vector3.Zero, null);
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-20f) n = Vector3.UnitY;
        Face(n, color, a, b, c);
        return this;
    }

    /// <summary>A box with rounded edges and corners of <paramref name="radius"/> (held within half the smallest extent).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public MeshBuilder AddRoundedBox(Vector3 center, Vector3 size, float radius, Color color, Quaternion? rotation = null, int segments = 3)
    {
        if (far is not null) { int mark = far._pieces.Count; Far()!.AddRoundedBox(center, size, radius, color, rotation, FarSegments(segments, radius, 1)); far.Follow(mark, this, _pieces.Count); }
        Begin(center, rotation);
        var h = size * 0.5f;
        radius = Mathf.Clamp(radius, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        if (radius <= 1e-6f)
        {
            foreach (var (n, u, v) in _boxFaces)
            {
                var c = n * h; var hu = u * h; var hv = v * h;
                Face(n, color, c - hu - hv, c + hu - hv, c + hu + hv, c - hu + hv);
            }
            return this;
        }
        segments = Math.Max(segments, 1);
        var inner = h - new Vector3(radius);
        int steps = 2 * (segments + 1);
        foreach (var (n, u, v) in _boxFaces)
        {
            // Grid along u and v, in units of the half extent on that axis: dense near the edges, one span across the flat middle.
            int start = _positions.Count;
            for (int j = 0; j < steps; j++)
                for (int i = 0; i < steps; i++)
                {
                    var p = n * h + u * Coord(Vector3.Dot(u, h), Vector3.Dot(u, inner), i) + v * Coord(Vector3.Dot(v, h), Vector3.Dot(v, inner), j);
                    var q = Vector3.Clamp(p, -inner, inner);
                    var dir = Vector3.Normalize(p - q);
                    Vertex(q + dir * radius, dir, color);
                }
            for (int j = 0; j < steps - 1; j++)
                for (int i = 0; i < steps - 1; i++)
                {
                    int a = start + j * steps + i, b = a + 1, c = a + steps + 1, d = a + steps;
                    Tri(a, b, c); Tri(a, c, d);
                }
        }
        return this;

        float Coord(float half, float innerHalf, int k)
        {
            half = MathF.Abs(half); innerHalf = MathF.Abs(innerHalf);
            float r = half - innerHalf;
            if (k <= segments) return -half + r * k / segments;
            return innerHalf + r * (k - segments - 1) / segments;
        }
    }

    /// <summary>
    /// A torus (ring) lying in the local XY plane, so its hole faces ±Z: a checkpoint ring that a car drives through
    /// along +Z. <paramref name="radius"/> is to the middle of the tube, <paramref name="thickness"/> the tube's radius.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public MeshBuilder AddTorus(Vector3 center, float radius, float thickness, Color color, Quaternion? rotation = null, int segments = 32, int sides = 10)
    {
        if (far is not null) { int mark = far._pieces.Count; Far()!.AddTorus(center, radius, thickness, color, rotation, FarSegments(segments, radius + thickness), FarSegments(sides, thickness, 3)); far.Follow(mark, this, _pieces.Count); }
        Begin(center, rotation);
        segments = Math.Max(segments, 3); sides = Math.Max(sides, 3);
        int start = _positions.Count;
        for (int i = 0; i <= segments; i++)
        {
            float t = i * (MathF.Tau / segments);
            var radial = new Vector3(MathF.Cos(t), MathF.Sin(t), 0f);
            for (int j = 0; j <= sides; j++)
            {
                float p = j * (MathF.Tau / sides);
                var n = radial * MathF.Cos(p) + Vector3.UnitZ * MathF.Sin(p);
                Vertex(radial * radius + n * thickness, n, color);
            }
        }
        int row = sides + 1;
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = start + i * row + j, b = a + row, c = b + 1, d = a + 1;
                Tri(a, b, c); Tri(a, c, d);
            }
        return this;
    }

    /// <summary>Appends a mesh placed by <paramref name="placement"/> (then <see cref="transform"/>), its colours multiplied by <paramref name="tint"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public MeshBuilder AddMesh(Mesh mesh, Matrix4x4 placement, Color? tint = null)
    {
        if (far is not null) { int mark = far._pieces.Count; Far()!.AddMesh(mesh, placement, tint); far.Follow(mark, this, _pieces.Count); }
        return AddMeshHere(mesh, placement, tint);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    MeshBuilder AddMeshHere(Mesh mesh, Matrix4x4 placement, Color? tint)
    {
        _pieces.Add((_positions.Count, _indices.Count)); _anchorFrom.Add((null, -1)); _pinned.Add(anchor);
        SetPlacement(placement * transform);
        int baseVertex = _positions.Count;
        bool hasNormals = mesh.normals.Length == mesh.vertices.Length;
        bool hasColors = mesh.colors.Length == mesh.vertices.Length;
        for (int i = 0; i < mesh.vertices.Length; i++)
        {
            var col = hasColors ? mesh.colors[i] : Color.white;
            if (tint is { } t) col *= t;
            Vertex(mesh.vertices[i], hasNormals ? mesh.normals[i] : Vector3.UnitY, col);
        }
        var idx = mesh.indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
            Tri(baseVertex + idx[i], baseVertex + idx[i + 1], baseVertex + idx[i + 2]);
        return this;
    }

    /// <summary>Appends everything another builder holds, placed by <paramref name="placement"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public MeshBuilder Append(MeshBuilder other, Matrix4x4 placement)
    {
        if (far is not null) { int mark = far._pieces.Count; Far()!.Append(other.far ?? other, placement); far.Follow(mark, this, _pieces.Count); }
        if (other._positions.Count == 0) return this;
        return AddMeshHere(other.ToMesh(), placement, null);
    }

    /// <summary>One mesh of everything appended (it may exceed <see cref="MaxVerticesPerMesh"/>; the renderer splits it).</summary>
    public Mesh ToMesh(string name = "Mesh") => new()
    {
        name = name,
        vertices = _positions.ToArray(),
        normals = _normals.ToArray(),
        colors = _colors.ToArray(),
        indices = _indices.ToArray(),
        pieceStarts = Pieces(0, _indices.Count, out var anchors),
        pieceAnchors = anchors,
    };

    /// <summary>The builder's own lists, read without a copy (by <see cref="MeshCells"/>).</summary>
    internal (List<Vector3> positions, List<Vector3> normals, List<Color> colors, List<int> indices) data => (_positions, _normals, _colors, _indices);

    /// <summary>Where each piece starts in the indices, and its anchor, over the whole builder.</summary>
    internal int[] PieceStarts(out Vector3[] anchors) => Pieces(0, _indices.Count, out anchors);

    /// <summary>Where each piece with triangles in [<paramref name="i0"/>, <paramref name="i1"/>) starts, and its anchor.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int[] Pieces(int i0, int i1, out Vector3[] anchors)
    {
        var starts = new List<int>();
        var at = new List<Vector3>();
        for (int k = 0; k < _pieces.Count; k++)
        {
            int index = _pieces[k].index;
            if (index < i0 || index >= i1) continue;
            // An empty piece shares its start with the next; the one with triangles gives the anchor.
            if (starts.Count > 0 && starts[^1] == index - i0) { at[^1] = Anchor(k); continue; }
            starts.Add(index - i0);
            at.Add(Anchor(k));
        }
        anchors = at.ToArray();
        return starts.ToArray();
    }

    /// <summary>Meshes of at most <paramref name="maxVertices"/> vertices each, cut between primitives where possible.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public List<Mesh> ToMeshes(string name = "Mesh", int maxVertices = MaxVerticesPerMesh)
    {
        var result = new List<Mesh>();
        if (_positions.Count <= maxVertices) { result.Add(ToMesh(name)); return result; }
        int pieceStart = 0;
        while (pieceStart < _pieces.Count)
        {
            int v0 = _pieces[pieceStart].vertex;
            int end = pieceStart + 1;
            while (end < _pieces.Count && PieceEnd(end) - v0 <= maxVertices) end++;
            int vEnd = end < _pieces.Count ? _pieces[end].vertex : _positions.Count;
            int i0 = _pieces[pieceStart].index;
            int iEnd = end < _pieces.Count ? _pieces[end].index : _indices.Count;
            var chunk = Slice(name + "#" + result.Count, v0, vEnd, i0, iEnd);
            if (vEnd - v0 > maxVertices) result.AddRange(MeshSplitter.Split(chunk, maxVertices));
            else result.Add(chunk);
            pieceStart = end;
        }
        return result;

        int PieceEnd(int k) => k + 1 < _pieces.Count ? _pieces[k + 1].vertex : _positions.Count;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    Mesh Slice(string name, int v0, int v1, int i0, int i1)
    {
        var m = new Mesh { name = name, vertices = new Vector3[v1 - v0], normals = new Vector3[v1 - v0], colors = new Color[v1 - v0], indices = new int[i1 - i0] };
        _positions.CopyTo(v0, m.vertices, 0, v1 - v0);
        _normals.CopyTo(v0, m.normals, 0, v1 - v0);
        _colors.CopyTo(v0, m.colors, 0, v1 - v0);
        for (int i = i0; i < i1; i++) m.indices[i - i0] = _indices[i] - v0;
        m.pieceStarts = Pieces(i0, i1, out var anchors);
        m.pieceAnchors = anchors;
        return m;
    }
}

/// <summary>Cuts a mesh into meshes small enough for 16-bit indices.</summary>
public static class MeshSplitter
{
    /// <summary>
    /// The mesh itself when it has at most <paramref name="maxVertices"/> vertices, else pieces that each do,
    /// with every triangle whole in exactly one piece.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static List<Mesh> Split(Mesh mesh, int maxVertices = MeshBuilder.MaxVerticesPerMesh)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices), "a piece must hold at least one triangle");
        var result = new List<Mesh>();
        if (mesh.vertices.Length <= maxVertices) { result.Add(mesh); return result; }
        bool hasNormals = mesh.normals.Length == mesh.vertices.Length;
        bool hasColors = mesh.colors.Length == mesh.vertices.Length;
        var remap = new int[mesh.vertices.Length];
        var stamp = new int[mesh.vertices.Length];
        int piece = 1;
        var verts = new List<int>();
        var idx = new List<int>();
        var src = mesh.indices;
        for (int t = 0; t + 2 < src.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (stamp[src[t + k]] != piece) fresh++;
            // A vertex repeated inside one triangle is counted twice here; that only ends a piece a little early.
            if (verts.Count + fresh > maxVertices)
            {
                Flush();
                piece++;
            }
            for (int k = 0; k < 3; k++)
            {
                int v = src[t + k];
                if (stamp[v] != piece) { stamp[v] = piece; remap[v] = verts.Count; verts.Add(v); }
                idx.Add(remap[v]);
            }
        }
        Flush();
        return result;

        void Flush()
        {
            if (idx.Count == 0) return;
            var m = new Mesh
            {
                name = mesh.name + "#" + result.Count,
                vertices = new Vector3[verts.Count],
                normals = new Vector3[hasNormals ? verts.Count : 0],
                colors = new Color[hasColors ? verts.Count : 0],
                indices = idx.ToArray(),
            };
            for (int i = 0; i < verts.Count; i++)
            {
                m.vertices[i] = mesh.vertices[verts[i]];
                if (hasNormals) m.normals[i] = mesh.normals[verts[i]];
                if (hasColors) m.colors[i] = mesh.colors[verts[i]];
            }
            result.Add(m);
            verts.Clear(); idx.Clear();
        }
    }
}
