using System;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Rendering;

namespace Stuntline.Game.Scenes;

/// <summary>
/// Buildings with a window on every floor and bay of each façade: glass by day; at night only some windows lit, warm
/// or cool, the rest left dark as the wall. Which window is lit comes from a hash of the building's seed, its face,
/// floor and bay, so a level looks the same every time it is built.
/// </summary>
internal static class Facades
{
    /// <summary>Storey height and the widest bay, metres.</summary>
    public const float Floor = 3f, Bay = 3.4f;
    /// <summary>About how many windows in 256 are lit at night.</summary>
    const uint LitOf256 = 92;

    static readonly Color Glass = new(0.22f, 0.31f, 0.44f);
    static readonly Color[] Lit = { new(1.0f, 0.80f, 0.42f), new(1.0f, 0.90f, 0.62f), new(0.80f, 0.90f, 1.0f) };

    /// <summary>
    /// A block of <paramref name="size"/> (width along its X, height, depth along its Z) standing on
    /// <paramref name="foot"/>, turned by <paramref name="rotation"/>, with windows on its four faces.
    /// </summary>
    public static void Block(MeshBuilder b, Vector3 foot, Vector3 size, Quaternion rotation, Color wall, bool night, int seed)
    {
        b.AddBox(foot + Vector3.UnitY * (size.Y * 0.5f), size, wall, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var fwd = Vector3.Transform(Vector3.UnitZ, rotation);
        int floors = (int)((size.Y - 1f) / Floor);
        for (int face = 0; face < 4; face++)
        {
            // Faces: +X, -X, +Z, -Z; each with the axis its windows run along and its own width.
            var n = face switch { 0 => right, 1 => -right, 2 => fwd, _ => -fwd };
            var along = face < 2 ? fwd : right;
            float width = face < 2 ? size.Z : size.X, depth = (face < 2 ? size.X : size.Z) * 0.5f + 0.04f;
            int bays = Math.Max(1, (int)(width / Bay));
            float bw = width / bays;
            for (int f = 0; f < floors; f++)
            {
                float y0 = 1.1f + f * Floor, y1 = y0 + 1.6f;
                for (int k = 0; k < bays; k++)
                {
                    uint h = Hash((uint)seed, (uint)face, (uint)f, (uint)k);
                    Color c;
                    if (night)
                    {
                        if ((h & 255u) >= LitOf256) continue;
                        c = SurfaceMarks.Glow((Lit[(h >> 8) % (uint)Lit.Length] * (0.7f + 0.3f * ((h >> 12) & 15u) / 15f)) with { a = 1f });
                    }
                    else c = (Glass * (0.85f + 0.3f * ((h >> 12) & 15u) / 15f)) with { a = 1f };
                    float a0 = -width * 0.5f + (k + 0.18f) * bw, a1 = a0 + bw * 0.64f;
                    var o = foot + n * depth;
                    Facing(b, n, o + along * a0 + Vector3.UnitY * y0, o + along * a0 + Vector3.UnitY * y1,
                        o + along * a1 + Vector3.UnitY * y1, o + along * a1 + Vector3.UnitY * y0, c);
                }
            }
        }
    }

    /// <summary>A well-mixed hash of four numbers (the same on every machine).</summary>
    public static uint Hash(uint a, uint b, uint c, uint d)
    {
        uint h = a * 0x9E3779B1u ^ b * 0x85EBCA77u ^ c * 0xC2B2AE3Du ^ d * 0x27D4EB2Fu;
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
        return h;
    }

    // A quad turned to face n, whichever way round its corners were given.
    static void Facing(MeshBuilder b, Vector3 n, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color c)
    {
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), n) >= 0f) b.AddQuad(p0, p1, p2, p3, c);
        else b.AddQuad(p0, p3, p2, p1, c);
    }
}
