using System;
using System.Collections.Generic;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Rendering;

namespace Stuntline.Game;

/// <summary>
/// Accumulates flat-shaded, vertex-coloured triangles for content models and merged level geometry.
/// Faces are wound counter-clockwise seen from the side they face.
/// </summary>
internal sealed class Geo
{
    /// <summary>Raylib meshes index with 16 bits; chunks stay below this.</summary>
    public const int MaxVertices = 60000;

    readonly List<Vector3> _v = new();
    readonly List<Vector3> _n = new();
    readonly List<Color> _c = new();
    readonly List<int> _i = new();

    public int vertexCount => _v.Count;
    public int triangleCount => _i.Count / 3;

    /// <summary>Applied to every point added; lets a caller build a part in its own frame.</summary>
    public Matrix4x4 frame = Matrix4x4.Identity;

    public void Clear() { _v.Clear(); _n.Clear(); _c.Clear(); _i.Clear(); }

    public void Tri(Vector3 a, Vector3 b, Vector3 c, Color col)
    {
        a = Vector3.Transform(a, frame); b = Vector3.Transform(b, frame); c = Vector3.Transform(c, frame);
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (len < 1e-9f) return;
        n /= len;
        int baseIndex = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c);
        _n.Add(n); _n.Add(n); _n.Add(n);
        _c.Add(col); _c.Add(col); _c.Add(col);
        _i.Add(baseIndex); _i.Add(baseIndex + 1); _i.Add(baseIndex + 2);
    }

    /// <summary>A quad a-b-c-d, counter-clockwise seen from its front.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color col)
    {
        Tri(a, b, c, col);
        Tri(a, c, d, col);
    }

    /// <summary>A box of full extents <paramref name="size"/> centred at <paramref name="c"/>, turned by <paramref name="rot"/>.</summary>
    public void Box(Vector3 c, Vector3 size, Color col, Quaternion? rot = null, Color? top = null)
    {
        var q = rot ?? Quaternion.Identity;
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => c + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        var t = top ?? col;
        var side = col * 0.92f;
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), t);       // top (+Y)
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), col * 0.7f); // bottom
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), col);      // front (+Z)
        Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), col);  // back
        Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), side);     // right (+X)
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), side); // left
    }

    /// <summary>A closed cylinder along the local Y axis (turned by <paramref name="rot"/>), centred at <paramref name="c"/>.</summary>
    public void Cylinder(Vector3 c, float radius, float height, Color col, int segments = 12, Quaternion? rot = null, Color? cap = null, float topRadius = -1f)
    {
        var q = rot ?? Quaternion.Identity;
        float rTop = topRadius < 0f ? radius : topRadius;
        float hh = height * 0.5f;
        var capCol = cap ?? col;
        Vector3 P(float r, float ang, float y) => c + Vector3.Transform(new Vector3(r * MathF.Cos(ang), y, r * MathF.Sin(ang)), q);
        for (int k = 0; k < segments; k++)
        {
            float a0 = MathF.Tau * k / segments, a1 = MathF.Tau * (k + 1) / segments;
            var b0 = P(radius, a0, -hh); var b1 = P(radius, a1, -hh);
            var t0 = P(rTop, a0, hh); var t1 = P(rTop, a1, hh);
            // Angles run from +X toward +Z, so outward faces go b0, t0, t1, b1.
            var shade = 0.85f + 0.15f * MathF.Cos(a0 - 0.8f);
            Quad(b0, t0, t1, b1, col * shade);
            if (rTop > 1e-4f) Tri(c + Vector3.Transform(new Vector3(0, hh, 0), q), t1, t0, capCol);
            Tri(c + Vector3.Transform(new Vector3(0, -hh, 0), q), b0, b1, capCol * 0.8f);
        }
    }

    /// <summary>A cone standing on local Y (a tree crown, a traffic cone).</summary>
    public void Cone(Vector3 baseCentre, float radius, float height, Color col, int segments = 10)
        => Cylinder(baseCentre + new Vector3(0, height * 0.5f, 0), radius, height, col, segments, null, col, 0f);

    /// <summary>Copies this geometry into one mesh (the caller keeps below <see cref="MaxVertices"/>).</summary>
    public Mesh ToMesh(string name)
    {
        return new Mesh
        {
            name = name,
            vertices = _v.ToArray(),
            normals = _n.ToArray(),
            colors = _c.ToArray(),
            indices = _i.ToArray(),
        };
    }

    /// <summary>Splits into meshes of at most <see cref="MaxVertices"/> vertices (whole triangles).</summary>
    public List<Mesh> ToMeshes(string name)
    {
        var result = new List<Mesh>();
        int tris = _i.Count / 3;
        int perChunk = MaxVertices / 3;
        for (int start = 0, part = 0; start < tris; start += perChunk, part++)
        {
            int count = Math.Min(perChunk, tris - start);
            var m = new Mesh
            {
                name = part == 0 ? name : name + " " + part,
                vertices = new Vector3[count * 3],
                normals = new Vector3[count * 3],
                colors = new Color[count * 3],
                indices = new int[count * 3],
            };
            for (int k = 0; k < count * 3; k++)
            {
                int src = _i[start * 3 + k];
                m.vertices[k] = _v[src]; m.normals[k] = _n[src]; m.colors[k] = _c[src]; m.indices[k] = k;
            }
            result.Add(m);
        }
        return result;
    }
}
