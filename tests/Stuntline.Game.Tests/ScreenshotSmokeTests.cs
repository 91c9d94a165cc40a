using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using Xunit;

namespace Stuntline.Game.Tests;

/// <summary>An 8-bit RGB or RGBA PNG decoded to RGBA pixels: enough to judge a screenshot of our own window.</summary>
internal sealed class PngPixels
{
    public int width, height;
    /// <summary>
    /// Four bytes a pixel, row by row from the top, so pixel (x, y) starts at (y * width + x) * 4.
    /// </summary>
    public byte[] rgba = Array.Empty<byte>();

    /// <summary>
    /// Collects the data of the IDAT chunks into one stream, inflates it, then undoes the filter of
    /// each row. Input it does not support and image data that ends early raise
    /// InvalidDataException.
    /// </summary>
    public static PngPixels Read(byte[] file)
    {
        ReadOnlySpan<byte> sig = new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 };
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(sig)) throw new InvalidDataException("not a PNG file");
        var png = new PngPixels();
        int colorType = 0, channels = 0;
        using var idat = new MemoryStream();
        // A chunk is a big-endian length, a four-letter type, the data and a CRC. The length
        // counts the data alone, which is why the step to the next chunk adds 12.
        for (int at = 8; at + 8 <= file.Length;)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, len);
            if (type == "IHDR")
            {
                png.width = BinaryPrimitives.ReadInt32BigEndian(data);
                png.height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // In IHDR, byte 8 is the bit depth, byte 9 the colour type and byte 12 the
                // interlace method. Colour type 2 is RGB and 6 is RGBA; the others are refused.
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs are read");
                colorType = data[9];
                channels = colorType switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {colorType} is not read") };
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            at += 12 + len;
        }
        // Writing left the position at the end, so without this rewind there would be nothing to
        // inflate.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = png.width * channels;
        // Each row has one filter byte ahead of its pixels: an RGB row 1280 pixels wide takes 3841
        // bytes.
        var raw = new byte[(stride + 1) * png.height];
        int read = 0;
        // A decompression stream may return fewer bytes than asked for, so it is read until the
        // buffer is full or the data ends.
        while (read < raw.Length) { int n = z.Read(raw, read, raw.Length - read); if (n == 0) break; read += n; }
        if (read != raw.Length) throw new InvalidDataException("image data is short");

        // PNG filters treat the row above the first as zeros, which the new prev array provides.
        // The two buffers swap after each row, so prev holds the finished row above.
        var cur = new byte[stride]; var prev = new byte[stride];
        png.rgba = new byte[png.width * png.height * 4];
        for (int y = 0; y < png.height; y++)
        {
            int filter = raw[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                int x = raw[y * (stride + 1) + 1 + i];
                // The neighbours are the same channel of the pixel to the left (a), above (b) and
                // above left (c), hence the distance of a whole pixel. They must be restored
                // bytes, not filtered ones, so rows and bytes are worked through in order.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The cast keeps the sum modulo 256, as the format requires: 200 + 100 gives 44.
                cur[i] = (byte)(filter switch
                {
                    0 => x,
                    1 => x + a,
                    2 => x + b,
                    3 => x + ((a + b) >> 1),
                    4 => x + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"bad filter {filter}"),
                });
            }
            for (int px = 0; px < png.width; px++)
            {
                int o = (y * png.width + px) * 4;
                png.rgba[o] = cur[px * channels]; png.rgba[o + 1] = cur[px * channels + 1]; png.rgba[o + 2] = cur[px * channels + 2];
                png.rgba[o + 3] = channels == 4 ? cur[px * channels + 3] : (byte)255;
            }
            (cur, prev) = (prev, cur);
        }
        return png;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, and on a tie prefers a, then b. For a = 50, b =
    /// 60, c = 50 the estimate is 60, so b is returned.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Distinct colours within a band of rows (fractions of the height), and the share of its commonest colour.</summary>
    public (int distinct, float commonest) Colours(float fromRow, float toRow)
    {
        // Counts each colour by its red, green and blue packed into one key; alpha is left out.
        // The largest count is kept along the way, which saves a second pass.
        var counts = new Dictionary<int, int>();
        int total = 0, best = 0;
        for (int y = (int)(fromRow * height); y < (int)(toRow * height); y++)
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                int key = rgba[o] << 16 | rgba[o + 1] << 8 | rgba[o + 2];
                counts.TryGetValue(key, out int n);
                counts[key] = ++n;
                if (n > best) best = n;
                total++;
            }
        // A band without rows reports a share of 1, the same as a flat one, instead of dividing by
        // zero.
        return (counts.Count, total == 0 ? 1f : best / (float)total);
    }

    /// <summary>Why this does not look like a drawn frame of the game, or null when it does.</summary>
    public string? WhyBlank()
    {
        // The checks go from coarse to fine, and the first that fails gives the reason. The colour
        // count alone would let through a picture with a rich sky and nothing under it, so the
        // lower half is judged separately.
        if (width < 320 || height < 200) return $"the image is only {width}x{height}";
        var (all, _) = Colours(0f, 1f);
        if (all < 64) return $"only {all} distinct colours in the whole image";
        // The sky gradient ends a little below the middle; a frame whose 3D pass drew nothing is one flat colour under it.
        var (lower, share) = Colours(0.5f, 1f);
        if (share > 0.6f) return $"one colour fills {share:P0} of the lower half ({lower} colours there): no 3D world was drawn";
        return null;
    }

    /// <summary>
    /// Why this is not a drawn screen of any kind (a menu may be mostly one panel colour, so only a window that
    /// drew nothing, or a frame of one or two flat colours, is refused), or null when it is one.
    /// </summary>
    public string? WhyNotAScreen()
    {
        if (width < 320 || height < 200) return $"the image is only {width}x{height}";
        var (all, share) = Colours(0f, 1f);
        if (all < 64) return $"only {all} distinct colours in the whole image";
        if (share > 0.9f) return $"one colour fills {share:P0} of the image";
        return null;
    }
}

/// <summary>
/// The real window's screenshot, taken by CI under a virtual display. Runs only when STUNTLINE_SMOKE_PNG names the
/// picture that <c>--screenshot</c> wrote; the checker itself is tested on pictures made here.
/// </summary>
public class ScreenshotSmokeTests
{
    const string Variable = "STUNTLINE_SMOKE_PNG";

    /// <summary>
    /// xUnit reports a test as skipped when Skip has a text, so a machine without a screenshot
    /// shows the reason instead of a failure.
    /// </summary>
    public sealed class SmokeFactAttribute : FactAttribute
    {
        public SmokeFactAttribute()
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable))) Skip = $"{Variable} is not set (the window smoke run sets it)";
        }
    }

    [SmokeFact]
    public void WindowScreenshot_ShowsADrawnFrame_NotABlankWindow()
    {
        var path = Environment.GetEnvironmentVariable(Variable)!;
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var png = PngPixels.Read(File.ReadAllBytes(path));
        Assert.Equal((1280, 720), (png.width, png.height));
        Assert.Null(png.WhyBlank());
    }

    /// <summary>
    /// Has a variable of its own, so either picture can be checked without the other.
    /// </summary>
    public sealed class RenderTestFactAttribute : FactAttribute
    {
        public RenderTestFactAttribute()
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(RenderTestVariable))) Skip = $"{RenderTestVariable} is not set (the window smoke run sets it)";
        }
    }

    const string RenderTestVariable = "STUNTLINE_RENDERTEST_PNG";

    /// <summary>The "RenderTest" scene stands a red box at +X in front of the camera: it must show right of centre, or the view is mirrored.</summary>
    [RenderTestFact]
    public void RenderTestScreenshot_ShowsTheBoxAtPlusX_OnTheRight()
    {
        var png = PngPixels.Read(File.ReadAllBytes(Environment.GetEnvironmentVariable(RenderTestVariable)!));
        long sumX = 0, count = 0;
        for (int y = 0; y < png.height; y++)
            for (int x = 0; x < png.width; x++)
            {
                int o = (y * png.width + x) * 4;
                int r = png.rgba[o], g = png.rgba[o + 1], bl = png.rgba[o + 2];
                // Red must exceed four times the stronger of the other two: (100, 20, 20) counts,
                // (100, 25, 25) does not. The floor of 60 keeps out near-black pixels, where a
                // ratio means little.
                if (r > 60 && r > 4 * Math.Max(g, bl)) { sumX += x; count++; }
            }
        // Must come before the next check, which divides by count. That one then wants the mean x
        // right of 55 % of the width, so at 1280 wide a mean of 705 passes and 704 does not.
        Assert.True(count > 2000, $"only {count} red pixels: the red box was not drawn");
        Assert.True(sumX / count > png.width * 0.55, $"the red box's centre is at x = {sumX / count} of {png.width}: +X is not on the right");
    }

    const string ShotsVariable = "STUNTLINE_SHOTS_DIR";

    public sealed class ShotsFactAttribute : FactAttribute
    {
        public ShotsFactAttribute()
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ShotsVariable))) Skip = $"{ShotsVariable} is not set (CI sets it to the folder of the pictures its scripts took)";
        }
    }

    /// <summary>Every picture the play scripts and the published program took in CI is a drawn screen, not a blank window.</summary>
    [ShotsFact]
    public void EveryPictureCiTook_IsADrawnScreen()
    {
        var dir = Environment.GetEnvironmentVariable(ShotsVariable)!;
        var files = Directory.GetFiles(dir, "*.png", SearchOption.AllDirectories);
        Assert.True(files.Length > 0, $"no pictures under {dir}");
        var problems = new List<string>();
        foreach (var f in files)
        {
            string? why;
            try { why = PngPixels.Read(File.ReadAllBytes(f)).WhyNotAScreen(); }
            catch (InvalidDataException e) { why = e.Message; }
            if (why is not null) problems.Add($"{Path.GetRelativePath(dir, f)}: {why}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Writes an RGB picture with the given filter byte on each row. Only filters 0 and 1 are
    /// encoded; another number would label the rows with a filter that was not applied.
    /// </summary>
    static byte[] EncodePng(int w, int h, Func<int, int, (byte r, byte g, byte b)> pixel, int filter)
    {
        var raw = new byte[(w * 3 + 1) * h];
        for (int y = 0; y < h; y++)
        {
            int row = y * (w * 3 + 1);
            raw[row] = (byte)filter;
            for (int x = 0; x < w; x++)
            {
                var (r, g, b) = pixel(x, y);
                byte[] px = { r, g, b };
                for (int k = 0; k < 3; k++)
                {
                    int i = x * 3 + k;
                    int left = x > 0 ? pixel(x - 1, y).ToArray()[k] : 0;
                    // The difference wraps like the decoder's sum: 10 after 250 is stored as 16,
                    // and 16 + 250 wraps back to 10.
                    raw[row + 1 + i] = (byte)(filter == 1 ? px[k] - left : px[k]);
                }
            }
        }
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w); BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8; ihdr[9] = 2;
        Chunk(ms, "IHDR", ihdr);
        using (var comp = new MemoryStream())
        {
            // The compressor has to be disposed before ToArray, since that writes out its last
            // bytes; leaveOpen keeps the memory stream usable afterwards.
            using (var z = new ZLibStream(comp, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
            Chunk(ms, "IDAT", comp.ToArray());
        }
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();

        static void Chunk(Stream s, string type, byte[] data)
        {
            var len = new byte[4]; BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
            s.Write(len); s.Write(System.Text.Encoding.ASCII.GetBytes(type)); s.Write(data); s.Write(new byte[4]); // CRC unchecked by the reader
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Checker_RejectsABlankWindow_AndAcceptsAVariedFrame(int filter)
    {
        var blank = PngPixels.Read(EncodePng(400, 240, (_, _) => (40, 90, 160), filter));
        Assert.Equal((400, 240), (blank.width, blank.height));
        Assert.NotNull(blank.WhyBlank());

        // Sky gradient only: the lower half stays flat, as when the 3D pass draws nothing.
        var skyOnly = PngPixels.Read(EncodePng(400, 240, (x, y) => y < 120 ? ((byte)(x % 256), (byte)(y * 2), (byte)200) : ((byte)120, (byte)200, (byte)200), filter));
        Assert.Contains("lower half", skyOnly.WhyBlank());
        // A menu: a panel over a varied backdrop is a screen, though its lower half may be one colour.
        Assert.Null(skyOnly.WhyNotAScreen());
        Assert.NotNull(blank.WhyNotAScreen());

        var varied = PngPixels.Read(EncodePng(400, 240, (x, y) => ((byte)(x * 7 % 256), (byte)(y * 3 % 256), (byte)((x + y) % 256)), filter));
        Assert.Null(varied.WhyBlank());
        Assert.Equal(((byte)(13 * 7 % 256), (byte)(5 * 3), (byte)18), (varied.rgba[(5 * 400 + 13) * 4], varied.rgba[(5 * 400 + 13) * 4 + 1], varied.rgba[(5 * 400 + 13) * 4 + 2]));
    }
}

internal static class TupleBytes
{
    /// <summary>
    /// Lets EncodePng pick a channel by index, which a tuple does not allow.
    /// </summary>
    public static byte[] ToArray(this (byte r, byte g, byte b) t) => new[] { t.r, t.g, t.b };
}
