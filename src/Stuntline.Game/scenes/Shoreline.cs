using System;
using System.Collections.Generic;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Rendering;

namespace Stuntline.Game.Scenes;

/// <summary>
/// Water surfaces with a shore: a band along the sides that meet land, its outer edge marked as shore, so the finer
/// look laps foam there and fades it out toward open water. The plain look draws the band as the water it is, so a
/// pit or the sea looks as before at the lowest quality, at the cost of a few more triangles.
/// </summary>
internal static class Shoreline
{
    /// <summary>Which sides of a water rectangle meet land.</summary>
    [Flags]
    public enum Sides { None = 0, NegX = 1, PosX = 2, NegZ = 4, PosZ = 8, All = 15 }

    /// <summary>The widest shore band (metres); narrow water gets a fifth of its width.</summary>
    public const float Band = 4f;

    /// <summary>The largest piece water is cut into, metres: the haze and highlights, worked out at the corners, then
    /// match between the open water and the small shapes lying on it (the foam round a pillar).</summary>
    public const float Piece = 12f;

    /// <summary>
    /// Flat water, facing up at height <paramref name="y"/>, over <paramref name="min"/>..<paramref name="max"/> (x, z),
    /// with a shore band along <paramref name="shores"/>, in pieces no longer than <paramref name="piece"/>.
    /// </summary>
    public static void Water(MeshBuilder b, Vector2 min, Vector2 max, float y, Color water, Sides shores, float piece = Piece)
    {
        float band = MathF.Min(Band, 0.2f * MathF.Min(max.X - min.X, max.Y - min.Y));
        var open = SurfaceMarks.Water(water);
        var shore = SurfaceMarks.Shore(water);
        bool nx = (shores & Sides.NegX) != 0, px = (shores & Sides.PosX) != 0, nz = (shores & Sides.NegZ) != 0, pz = (shores & Sides.PosZ) != 0;
        var iMin = new Vector2(min.X + (nx ? band : 0f), min.Y + (nz ? band : 0f));
        var iMax = new Vector2(max.X - (px ? band : 0f), max.Y - (pz ? band : 0f));
        Vector3 P(float x, float z) => new(x, y, z);
        int cx = Pieces(iMax.X - iMin.X, piece), cz = Pieces(iMax.Y - iMin.Y, piece);
        for (int i = 0; i < cx; i++)
            for (int j = 0; j < cz; j++)
            {
                float x0 = Lerp(iMin.X, iMax.X, i / (float)cx), x1 = Lerp(iMin.X, iMax.X, (i + 1) / (float)cx);
                float z0 = Lerp(iMin.Y, iMax.Y, j / (float)cz), z1 = Lerp(iMin.Y, iMax.Y, (j + 1) / (float)cz);
                Up(b, P(x0, z0), P(x0, z1), P(x1, z1), P(x1, z0), open, open, open, open);
            }
        // Each band runs from the outer edge in to the open water's edge; the corners meet mitred.
        if (nx) Strip(b, P(min.X, min.Y), P(min.X, max.Y), P(iMin.X, iMin.Y), P(iMin.X, iMax.Y), shore, open, piece);
        if (px) Strip(b, P(max.X, min.Y), P(max.X, max.Y), P(iMax.X, iMin.Y), P(iMax.X, iMax.Y), shore, open, piece);
        if (nz) Strip(b, P(min.X, min.Y), P(max.X, min.Y), P(iMin.X, iMin.Y), P(iMax.X, iMin.Y), shore, open, piece);
        if (pz) Strip(b, P(min.X, max.Y), P(max.X, max.Y), P(iMin.X, iMax.Y), P(iMax.X, iMax.Y), shore, open, piece);
    }

    static int Pieces(float length, float piece) => Math.Max(1, (int)MathF.Ceiling(length / piece - 1e-4f));
    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    // A band from the outer edge o0..o1 (shore) in to the inner edge i0..i1 (open water), cut along its length.
    static void Strip(MeshBuilder b, Vector3 o0, Vector3 o1, Vector3 i0, Vector3 i1, Color shore, Color open, float piece)
    {
        int n = Pieces(Vector3.Distance(o0, o1), piece);
        for (int k = 0; k < n; k++)
        {
            float t0 = k / (float)n, t1 = (k + 1) / (float)n;
            Up(b, Vector3.Lerp(o0, o1, t0), Vector3.Lerp(o0, o1, t1), Vector3.Lerp(i0, i1, t1), Vector3.Lerp(i0, i1, t0), shore, shore, open, open);
        }
    }

    /// <summary>How far foam reaches out from a pillar standing in water, metres.</summary>
    public const float PillarRing = 1.4f;
    const int RingSides = 10;

    /// <summary>
    /// Foam round each of <paramref name="pillars"/> (world centre and size) that stands in the water pit
    /// <paramref name="pit"/> (<paramref name="width"/> × <paramref name="length"/>, already placed), as a ring lying just
    /// on its water: the shore marked at the pillar, open water at the ring's rim.
    /// </summary>
    public static void AroundPillars(Transform pit, float width, float length, List<(Vector3 centre, Vector3 size, float at)> pillars, Color water)
    {
        var toLocal = pit.worldToLocalMatrix;
        var open = SurfaceMarks.Water(water);
        var shore = SurfaceMarks.Shore(water);
        MeshBuilder? b = null;
        foreach (var (c, size, _) in pillars)
        {
            // A round ring from the pillar's corners out.
            float r0 = size.X * 0.5f * 1.42f, r1 = r0 + PillarRing;
            var at = Vector3.Transform(new Vector3(c.X, 0f, c.Z), toLocal);
            if (MathF.Abs(at.X) + r1 > width * 0.5f || MathF.Abs(at.Z) + r1 > length * 0.5f) continue;
            b ??= new MeshBuilder();
            // Just above the pit's water, far enough not to fight it for depth.
            Vector3 P(float r, float a) { var q = Vector3.Transform(new Vector3(c.X + r * MathF.Cos(a), 0f, c.Z + r * MathF.Sin(a)), toLocal); q.Y = 0.06f; return q; }
            for (int k = 0; k < RingSides; k++)
            {
                float a0 = k * MathF.Tau / RingSides, a1 = (k + 1) * MathF.Tau / RingSides;
                Up(b, P(r0, a0), P(r1, a0), P(r1, a1), P(r0, a1), shore, open, open, shore);
            }
        }
        if (b is not null) PropLibrary.Visual(pit, "Pillar Foam", b.ToMesh(), PropLibrary.PropMaterial);
    }

    // A quad turned to face up, whichever way round its corners were given.
    static void Up(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color c0, Color c1, Color c2, Color c3)
    {
        if (Vector3.Cross(p1 - p0, p2 - p0).Y >= 0f) b.AddQuad(p0, p1, p2, p3, c0, c1, c2, c3);
        else b.AddQuad(p0, p3, p2, p1, c0, c3, c2, c1);
    }
}
