using System;
using System.Numerics;

namespace Stuntline.Desktop;

/// <summary>
/// Which of the per-pixel world's programs a drawn piece takes: each leaves out what the piece cannot show (the shadow
/// lookup beyond the map's fade, the lamps out of their reach, the water or lava shading where it has none), so the
/// picture is the same while a software renderer, which runs every line for every pixel, shades less.
/// </summary>
internal static class WorldVariants
{
    public const int Lamps = 1, Water = 2, Shadows = 4, Detail = 8, Lava = 16, Count = 32;

    /// <summary>What a mesh part holds that needs its own shading: water (a shore's too), lava.</summary>
    [System.Flags]
    public enum Marks : byte { None = 0, Water = 1, Lava = 2 }

    /// <summary>
    /// The program for a piece bounded by the sphere (<paramref name="centre"/>, <paramref name="radius"/>, engine space)
    /// under the frame's <paramref name="shading"/>; <paramref name="lampMask"/> gets a bit for each of
    /// <paramref name="lamps"/> (xyz position, w reach) whose light reaches it.
    /// </summary>
    /// <param name="shadowCentre">The map's fade centre; at <paramref name="shadowRadius"/> and beyond on the ground every lookup is lit.</param>
    /// <param name="shadowRadius">0 when no map was drawn this frame.</param>
    public static int For(WorldShading shading, Marks marks, Vector3 centre, float radius,
        Vector3 shadowCentre, float shadowRadius, ReadOnlySpan<Vector4> lamps, out int lampMask)
    {
        int k = 0;
        if ((shading & WorldShading.Surfaces) != 0) k |= Detail;
        if ((shading & WorldShading.SunShadows) != 0 && shadowRadius > 0f)
        {
            float dx = centre.X - shadowCentre.X, dz = centre.Z - shadowCentre.Z;
            if (MathF.Sqrt(dx * dx + dz * dz) - radius < shadowRadius) k |= Shadows;
        }
        if ((marks & Marks.Water) != 0) k |= Water;
        if ((marks & Marks.Lava) != 0) k |= Lava;
        lampMask = 0;
        for (int i = 0; i < lamps.Length; i++)
            if (Vector3.Distance(centre, new Vector3(lamps[i].X, lamps[i].Y, lamps[i].Z)) - radius < lamps[i].W) lampMask |= 1 << i;
        if (lampMask != 0) k |= Lamps;
        return k;
    }
}
