using System;
using System.Numerics;

namespace Stuntline.Desktop;

/// <summary>
/// The game's icon, drawn from shapes: a loop of track on a dusk-blue tile with a red car entering it. The same
/// drawing gives the window icon at start and the committed PNG/ICO files (assets/icon), so they never drift apart.
/// </summary>
public static class GameIcon
{
    /// <summary>The icon as <paramref name="size"/>² RGBA pixels, rows from the top, straight (not premultiplied) alpha.</summary>
    public static byte[] Rgba(int size)
    {
        if (size < 8) throw new ArgumentOutOfRangeException(nameof(size));
        var px = new byte[size * size * 4];
        const int ss = 4; // samples per axis, for smooth edges at every size
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            Vector4 acc = Vector4.Zero;
            for (int sy = 0; sy < ss; sy++)
            for (int sx = 0; sx < ss; sx++)
            {
                var p = new Vector2((x + (sx + 0.5f) / ss) / size, (y + (sy + 0.5f) / ss) / size);
                var c = Sample(p);
                acc += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
            }
            acc /= ss * ss;
            int i = (y * size + x) * 4;
            float a = acc.W;
            px[i] = ToByte(a > 0 ? acc.X / a : 0);
            px[i + 1] = ToByte(a > 0 ? acc.Y / a : 0);
            px[i + 2] = ToByte(a > 0 ? acc.Z / a : 0);
            px[i + 3] = ToByte(a);
        }
        return px;
    }

    static byte ToByte(float v) => (byte)Math.Clamp(v * 255f + 0.5f, 0f, 255f);

    // Colour of one point of the unit square (y down), painter's order: tile, loop, road, car.
    static Vector4 Sample(Vector2 p)
    {
        var c = Vector4.Zero;
        // Rounded tile with a vertical dusk gradient.
        if (RoundedBox(p - new Vector2(0.5f), new Vector2(0.46f), 0.12f) <= 0)
        {
            var top = new Vector3(0.13f, 0.24f, 0.48f);
            var bottom = new Vector3(0.95f, 0.52f, 0.22f);
            c = new Vector4(Vector3.Lerp(top, bottom, MathF.Pow(p.Y, 1.6f)), 1f);
        }
        else return c;

        // The loop: a ring standing on the road.
        var centre = new Vector2(0.56f, 0.46f);
        float r = (p - centre).Length();
        if (r is > 0.22f and < 0.29f) c = Over(c, new Vector3(0.96f, 0.96f, 0.98f));
        if (r is > 0.245f and < 0.265f) c = Over(c, new Vector3(0.98f, 0.78f, 0.16f));

        // The road under it.
        if (p.Y is > 0.72f and < 0.79f && p.X > 0.06f && p.X < 0.94f) c = Over(c, new Vector3(0.18f, 0.18f, 0.22f));
        if (p.Y is > 0.745f and < 0.765f && ((int)(p.X * 20) & 1) == 0 && p.X > 0.08f && p.X < 0.92f) c = Over(c, new Vector3(0.96f, 0.96f, 0.98f));

        // The car: body, cabin, wheels.
        if (RoundedBox(p - new Vector2(0.28f, 0.655f), new Vector2(0.17f, 0.045f), 0.03f) <= 0) c = Over(c, new Vector3(0.86f, 0.12f, 0.12f));
        if (RoundedBox(p - new Vector2(0.25f, 0.6f), new Vector2(0.085f, 0.04f), 0.03f) <= 0) c = Over(c, new Vector3(0.86f, 0.12f, 0.12f));
        if (RoundedBox(p - new Vector2(0.255f, 0.605f), new Vector2(0.06f, 0.022f), 0.015f) <= 0) c = Over(c, new Vector3(0.62f, 0.84f, 0.96f));
        foreach (float wx in new[] { 0.175f, 0.385f })
        {
            float d = (p - new Vector2(wx, 0.7f)).Length();
            if (d < 0.045f) c = Over(c, new Vector3(0.08f, 0.08f, 0.1f));
            if (d < 0.018f) c = Over(c, new Vector3(0.75f, 0.75f, 0.8f));
        }
        return c;
    }

    static Vector4 Over(Vector4 under, Vector3 colour) => under.W > 0 ? new Vector4(colour, 1f) : under;

    // Signed distance to a box of half-size b with corners rounded by r.
    static float RoundedBox(Vector2 p, Vector2 b, float r)
    {
        var q = Vector2.Abs(p) - b + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    /// <summary>A PNG file of the icon (RGBA, no compression filter tricks: small sizes stay small anyway).</summary>
    public static byte[] Png(int size) => PngWriter.Encode(Rgba(size), size, size);

    /// <summary>A Windows icon file holding PNG images of the given sizes (the format Windows reads since Vista).</summary>
    public static byte[] Ico(params int[] sizes)
    {
        var images = new byte[sizes.Length][];
        for (int i = 0; i < sizes.Length; i++) images[i] = Png(sizes[i]);
        using var ms = new System.IO.MemoryStream();
        using var w = new System.IO.BinaryWriter(ms);
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)sizes.Length);
        int offset = 6 + 16 * sizes.Length;
        for (int i = 0; i < sizes.Length; i++)
        {
            w.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i])); w.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i]));
            w.Write((byte)0); w.Write((byte)0); w.Write((ushort)1); w.Write((ushort)32);
            w.Write(images[i].Length); w.Write(offset);
            offset += images[i].Length;
        }
        foreach (var img in images) w.Write(img);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Sizes of the icon a Linux desktop looks for (share/icons/hicolor/NxN/apps).</summary>
    public static readonly int[] desktopSizes = { 16, 22, 24, 32, 48, 64, 128, 256, 512 };

    // The macOS icon's PNG entries: type and pixel size (the @2x ones are the next size up drawn at double density).
    static readonly (string type, int size)[] _icnsEntries =
    {
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512), ("ic10", 1024),
    };

    /// <summary>A macOS icon file (.icns) of PNG images from 16 to 1024 pixels, each size drawn once.</summary>
    public static byte[] Icns()
    {
        var drawn = new System.Collections.Generic.Dictionary<int, byte[]>();
        using var ms = new System.IO.MemoryStream();
        void Be(uint v) { ms.WriteByte((byte)(v >> 24)); ms.WriteByte((byte)(v >> 16)); ms.WriteByte((byte)(v >> 8)); ms.WriteByte((byte)v); }
        ms.Write("icns"u8);
        Be(0);
        foreach (var (type, size) in _icnsEntries)
        {
            if (!drawn.TryGetValue(size, out var png)) drawn[size] = png = Png(size);
            ms.Write(System.Text.Encoding.ASCII.GetBytes(type));
            Be((uint)(8 + png.Length));
            ms.Write(png);
        }
        var bytes = ms.ToArray();
        uint total = (uint)bytes.Length;
        bytes[4] = (byte)(total >> 24); bytes[5] = (byte)(total >> 16); bytes[6] = (byte)(total >> 8); bytes[7] = (byte)total;
        return bytes;
    }

    /// <summary>
    /// Writes what a package needs into <paramref name="folder"/>: hicolor/NxN/apps/<paramref name="name"/>.png at
    /// every desktop size, <paramref name="name"/>.icns and <paramref name="name"/>.ico.
    /// </summary>
    public static void WritePackageIcons(string folder, string name)
    {
        foreach (int n in desktopSizes)
        {
            var dir = System.IO.Path.Combine(folder, "hicolor", $"{n}x{n}", "apps");
            System.IO.Directory.CreateDirectory(dir);
            System.IO.File.WriteAllBytes(System.IO.Path.Combine(dir, name + ".png"), Png(n));
        }
        System.IO.File.WriteAllBytes(System.IO.Path.Combine(folder, name + ".icns"), Icns());
        System.IO.File.WriteAllBytes(System.IO.Path.Combine(folder, name + ".ico"), Ico(16, 32, 48, 256));
    }
}

/// <summary>Writes 8-bit RGBA PNG files (zlib through the runtime's deflate, CRC and Adler computed here).</summary>
public static class PngWriter
{
    public static byte[] Encode(byte[] rgba, int width, int height)
    {
        using var raw = new System.IO.MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0); // no filter
            raw.Write(rgba, y * width * 4, width * 4);
        }
        byte[] idat;
        using (var z = new System.IO.MemoryStream())
        {
            using (var zl = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
                zl.Write(raw.GetBuffer(), 0, (int)raw.Length);
            idat = z.ToArray();
        }
        using var png = new System.IO.MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, (uint)width); BigEndian(ihdr, 4, (uint)height);
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits, RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", idat);
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    static void Chunk(System.IO.Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BigEndian(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = Crc(head.AsSpan(4), 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        var tail = new byte[4];
        BigEndian(tail, 0, crc);
        s.Write(tail);
    }

    static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }

    static void BigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }
}
