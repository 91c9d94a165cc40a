/*
 * Reads just enough of a TrueType file to tell which characters have a glyph and how wide a line
 * of text is. The constructor does the parsing: it finds the tables by tag, then fills the advance
 * widths and the character map, which do not change afterwards. HasGlyph and Width only look
 * things up in them. Shipped gives the game's regular or bold face, each parsed once on first use
 * and then shared by the tests.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;

namespace Stuntline.Game.Tests;

/// <summary>
/// A TrueType face's character map and advance widths, read from the file the game ships: enough to say whether a
/// character has a glyph and how wide a line of text is, without a window.
/// </summary>
sealed class TrueTypeFont
{
    /// <summary>
    /// Holds mapped characters only: a code whose glyph comes out as 0, the missing glyph, is left
    /// out, so HasGlyph can simply test for the key.
    /// </summary>
    readonly Dictionary<int, int> _glyphOf = new();
    readonly ushort[] _advance;
    readonly int _unitsPerEm;

    public TrueTypeFont(string path)
    {
        var f = File.ReadAllBytes(path);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
        var at = new Dictionary<string, int>();
        for (int i = 0; i < tables; i++)
        {
            // The table records follow a 12-byte header and take 16 bytes each: the tag comes
            // first and the table's file offset 8 bytes in.
            int rec = 12 + 16 * i;
            at[System.Text.Encoding.ASCII.GetString(f, rec, 4)] = (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 8));
        }
        _unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at["head"] + 18));
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at["hhea"] + 34));
        // This can be shorter than the number of glyphs; later glyphs share the last advance,
        // which Width allows for.
        _advance = new ushort[metrics];
        for (int i = 0; i < metrics; i++) _advance[i] = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at["hmtx"] + 4 * i));

        // The Unicode BMP map (platform 3, encoding 1), format 4.
        int cmap = at["cmap"], sub = -1;
        int count = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(cmap + 2));
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + 8 * i;
            if (BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(rec)) == 3 && BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(rec + 2)) == 1)
                sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 4));
        }
        if (sub < 0 || BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(sub)) != 4) throw new InvalidDataException($"{path}: no Unicode character map");
        int segs = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(sub + 6)) / 2;
        // Four parallel arrays of 16-bit values, with 2 bytes of padding after the first. With sub
        // = 1000 and 3 segments they start at 1014, 1022, 1028 and 1034.
        int ends = sub + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, offsets = deltas + 2 * segs;
        for (int s = 0; s < segs; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(ends + 2 * s)), start = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(starts + 2 * s));
            short delta = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(deltas + 2 * s));
            int offset = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(offsets + 2 * s));
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int g;
                // The sum wraps at 16 bits. Code 65 with delta -36 gives glyph 29.
                if (offset == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    // The offset counts from its own entry in the array, not from the table's
                    // start. With offsets = 1034, s = 1, offset = 4 and the segment's third
                    // character, it reads at 1034 + 2 + 4 + 4 = 1044.
                    int where = offsets + 2 * s + offset + 2 * (c - start);
                    g = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(where));
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                if (g != 0) _glyphOf[c] = g;
            }
        }
    }

    /// <summary>The face's regular or bold file as the game ships it.</summary>
    public static TrueTypeFont Shipped(bool bold) => bold ? _bold.Value : _regular.Value;
    static readonly Lazy<TrueTypeFont> _regular = new(() => new TrueTypeFont(Path.Combine(Desktop.Fonts.folder, Desktop.Fonts.RegularName)));
    static readonly Lazy<TrueTypeFont> _bold = new(() => new TrueTypeFont(Path.Combine(Desktop.Fonts.folder, Desktop.Fonts.BoldName)));

    public bool HasGlyph(int codepoint) => _glyphOf.ContainsKey(codepoint);

    /// <summary>How wide <paramref name="text"/> is at <paramref name="size"/>, with the spacing the UI draws it with.</summary>
    public float Width(ReadOnlySpan<char> text, float size, float spacing)
    {
        float w = 0f;
        int glyphs = 0;
        foreach (char c in text)
        {
            int g = _glyphOf.TryGetValue(c, out var found) ? found : 0;
            // Scales font units to the drawn size: an advance of 1024 in a 2048-unit em at size 16
            // is 8 wide. An unmapped character takes the width of glyph 0.
            w += _advance[Math.Min(g, _advance.Length - 1)] * size / _unitsPerEm;
            glyphs++;
        }
        // Spacing goes between characters only, so three characters add it twice, and empty text
        // is 0 wide.
        return w + Math.Max(0, glyphs - 1) * spacing;
    }
}
