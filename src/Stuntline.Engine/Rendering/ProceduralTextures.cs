using System;

namespace Stuntline.Engine.Rendering;

/// <summary>
/// The surface detail the renderer lays over vertex colours, made by our own code: a tiling RGBA image whose channels
/// are fine grain (asphalt, sand, rock), blades (grass), broad blotches (variation across a field) and a smooth
/// height (bumps and water waves). Every channel averages mid-grey, so modulating a colour by it keeps the colour.
/// </summary>
/// <remarks>The same size and seed give the same bytes on every machine: the noise is an integer hash, not a library generator.</remarks>
public static class ProceduralTextures
{
    /// <summary>The largest side the detail image is made at; a bigger request is refused rather than allocating without bound.</summary>
    public const int MaxSize = 1024;

    /// <summary>The detail image, <paramref name="size"/>² RGBA bytes (a power of two from 16 to <see cref="MaxSize"/>), tiling seamlessly.</summary>
    public static byte[] Detail(int size, uint seed)
    {
        if (size < 16 || size > MaxSize || (size & (size - 1)) != 0)
            throw new ArgumentOutOfRangeException(nameof(size), size, $"a power of two from 16 to {MaxSize}");
        var px = new byte[size * size * 4];
        var r = new float[size * size]; var g = new float[size * size]; var b = new float[size * size]; var a = new float[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size;
                int i = y * size + x;
                r[i] = Fbm(u, v, 32, 3, seed);
                // Blades: noise stretched along one axis, broken up by clumps.
                g[i] = 0.65f * Noise(u * 128f, v * 16f, 128, 16, seed + 11u) + 0.35f * Fbm(u, v, 16, 2, seed + 17u);
                b[i] = Fbm(u, v, 4, 3, seed + 23u);
                a[i] = Fbm(u, v, 8, 3, seed + 31u);
            }
        Normalise(r); Normalise(g); Normalise(b); Normalise(a);
        for (int i = 0; i < size * size; i++)
        {
            px[i * 4] = Byte(r[i]); px[i * 4 + 1] = Byte(g[i]); px[i * 4 + 2] = Byte(b[i]); px[i * 4 + 3] = Byte(a[i]);
        }
        return px;
    }

    static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    // Spreads a channel to mean 0.5 and a fixed spread, so every channel modulates alike whatever the octaves gave.
    static void Normalise(float[] c)
    {
        double sum = 0, sq = 0;
        foreach (var v in c) { sum += v; sq += v * v; }
        double mean = sum / c.Length, sd = Math.Sqrt(Math.Max(sq / c.Length - mean * mean, 1e-12));
        float k = (float)(0.18 / sd), m = (float)mean;
        for (int i = 0; i < c.Length; i++) c[i] = Math.Clamp(0.5f + (c[i] - m) * k, 0f, 1f);
    }

    // Octaves of value noise whose periods divide the image, so it tiles.
    static float Fbm(float u, float v, int baseFreq, int octaves, uint seed)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        int f = baseFreq;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Noise(u * f, v * f, f, f, seed + (uint)o * 101u);
            norm += amp; amp *= 0.5f; f *= 2;
        }
        return sum / norm;
    }

    static float Noise(float x, float y, int periodX, int periodY, uint seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx); fy = fy * fy * (3f - 2f * fy);
        float h00 = Hash(x0, y0, periodX, periodY, seed), h10 = Hash(x0 + 1, y0, periodX, periodY, seed);
        float h01 = Hash(x0, y0 + 1, periodX, periodY, seed), h11 = Hash(x0 + 1, y0 + 1, periodX, periodY, seed);
        return (h00 + (h10 - h00) * fx) + ((h01 + (h11 - h01) * fx) - (h00 + (h10 - h00) * fx)) * fy;
    }

    static float Hash(int x, int y, int px, int py, uint seed)
    {
        uint ux = (uint)(((x % px) + px) % px), uy = (uint)(((y % py) + py) % py);
        uint h = ux * 0x8da6b343u ^ uy * 0xd8163841u ^ seed * 0xcb1ab31fu;
        h ^= h >> 16; h *= 0x7feb352du; h ^= h >> 15; h *= 0x846ca68bu; h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }
}
