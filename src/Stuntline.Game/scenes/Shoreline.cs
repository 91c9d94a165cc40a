using System;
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

    /// <summary>
    /// Flat water, facing up at height <paramref name="y"/>, over <paramref name="min"/>..<paramref name="max"/> (x, z),
    /// with a shore band along <paramref name="shores"/>.
    /// </summary>
    public static void Water(MeshBuilder b, Vector2 min, Vector2 max, float y, Color water, Sides shores)
    {
        float band = MathF.Min(Band, 0.2f * MathF.Min(max.X - min.X, max.Y - min.Y));
        var open = SurfaceMarks.Water(water);
        var shore = SurfaceMarks.Shore(water);
        bool nx = (shores & Sides.NegX) != 0, px = (shores & Sides.PosX) != 0, nz = (shores & Sides.NegZ) != 0, pz = (shores & Sides.PosZ) != 0;
        var iMin = new Vector2(min.X + (nx ? band : 0f), min.Y + (nz ? band : 0f));
        var iMax = new Vector2(max.X - (px ? band : 0f), max.Y - (pz ? band : 0f));
        Vector3 P(float x, float z) => new(x, y, z);
        Up(b, P(iMin.X, iMin.Y), P(iMin.X, iMax.Y), P(iMax.X, iMax.Y), P(iMax.X, iMin.Y), open, open, open, open);
        // Each band runs from the outer edge in to the open water's edge; the corners meet mitred.
        if (nx) Up(b, P(min.X, min.Y), P(min.X, max.Y), P(iMin.X, iMax.Y), P(iMin.X, iMin.Y), shore, shore, open, open);
        if (px) Up(b, P(iMax.X, iMin.Y), P(iMax.X, iMax.Y), P(max.X, max.Y), P(max.X, min.Y), open, open, shore, shore);
        if (nz) Up(b, P(min.X, min.Y), P(iMin.X, iMin.Y), P(iMax.X, iMin.Y), P(max.X, min.Y), shore, open, open, shore);
        if (pz) Up(b, P(iMin.X, iMax.Y), P(min.X, max.Y), P(max.X, max.Y), P(iMax.X, iMax.Y), open, shore, shore, open);
    }

    // A quad turned to face up, whichever way round its corners were given.
    static void Up(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color c0, Color c1, Color c2, Color c3)
    {
        if (Vector3.Cross(p1 - p0, p2 - p0).Y >= 0f) b.AddQuad(p0, p1, p2, p3, c0, c1, c2, c3);
        else b.AddQuad(p0, p3, p2, p1, c0, c3, c2, c1);
    }
}
