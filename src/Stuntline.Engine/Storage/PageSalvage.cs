/*
 * Recovers key/value entries from a SQLite file by parsing its bytes by hand, with no SQLite call.
 * Read loads the file, checks the header, gathers the free pages and the pages that interior pages
 * name as children, then walks each remaining index page as a tree root. Pages turns page numbers
 * into bytes and cells into payloads, and Decode turns a payload into an Entry or rejects it.
 * Damage is met locally: a bad cell, page link or record is skipped and the walk goes on, so the
 * result may be partial.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace Stuntline.Engine.Storage;

/// <summary>
/// Reads the store's entries straight from the file's pages, without its schema: when the schema page is damaged
/// SQLite refuses the whole file, though the tables' own pages are intact. The store's tables are known (each a
/// key-ordered tree of (key, value) or (section, key, value) records), so each tree's records tell which table they
/// belong to. Only pages reachable from a tree's root count, and the free list is left out, so values a later write
/// replaced do not come back.
/// </summary>
static class PageSalvage
{
    /// <summary>
    /// The section is empty for a two-column record. The text flag tells which field counts: value
    /// when true, number when false.
    /// </summary>
    public readonly record struct Entry(string section, string key, bool text, long number, string? value);

    /// <summary>The largest file read this way; the store holds a few hundred entries.</summary>
    const long MaxFileBytes = 64L << 20;

    /// <summary>Every entry the pages of <paramref name="path"/> hold; empty when the file is not a database at all.</summary>
    public static List<Entry> Read(string path)
    {
        var entries = new List<Entry>();
        byte[] file;
        try { file = BoundedFile.ReadAllBytes(path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return entries; }
        // The 512-byte minimum also guarantees that the header fields read below, at offsets 16,
        // 20 and 32, exist.
        if (file.Length < 512 || !file.AsSpan(0, 16).SequenceEqual("SQLite format 3\0"u8)) return entries;
        int pageSize = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(16));
        // The field has 16 bits and cannot hold 65536, so the format writes that size as 1.
        if (pageSize == 1) pageSize = 65536;
        if (pageSize < 512 || (pageSize & (pageSize - 1)) != 0) return entries;
        // Byte 20 counts the bytes reserved at the end of each page; cells and page lists stop
        // before them.
        int usable = pageSize - file[20];
        if (usable < 480) return entries;
        var reader = new Pages(file, pageSize, usable);
        int count = file.Length / pageSize;

        var free = reader.FreeList(BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(32)), count);
        // A root is found by elimination: it is an index page that no interior page names. If page
        // 5 names 6 and 7, only 5 starts a walk. Should page 5 lose its type byte, 6 and 7 are no
        // longer named by it and start walks of their own.
        var child = new HashSet<uint>();
        for (uint p = 2; p <= count; p++)
            if (!free.Contains(p) && reader.Type(p) == InteriorIndex)
                foreach (var c in reader.Children(p)) child.Add(c);
        // Shared by all walks, so a page named by two parents gives its entries once.
        var seen = new HashSet<uint>();
        for (uint p = 2; p <= count; p++)
        {
            byte type = reader.Type(p);
            if ((type != LeafIndex && type != InteriorIndex) || free.Contains(p) || child.Contains(p)) continue;
            reader.Walk(p, seen, free, entries);
        }
        return entries;
    }

    const byte InteriorIndex = 0x02, LeafIndex = 0x0A;

    sealed class Pages(byte[] file, int pageSize, int usable)
    {
        /// <summary>
        /// Page numbers start at 1. Zero or a number past the end gives an empty span, which Type
        /// reports as 0, a type no walk accepts; the long arithmetic keeps a wild number from
        /// overflowing.
        /// </summary>
        Span<byte> Page(uint n) => n >= 1 && (long)n * pageSize <= file.Length ? file.AsSpan((int)((n - 1) * (long)pageSize), pageSize) : Span<byte>.Empty;
        /// <summary>
        /// Page 1 starts with the 100-byte file header, so its page header comes after that.
        /// </summary>
        static int HeaderAt(uint n) => n == 1 ? 100 : 0;

        public byte Type(uint n) { var p = Page(n); return p.Length == 0 ? (byte)0 : p[HeaderAt(n)]; }

        public HashSet<uint> FreeList(uint trunk, int count)
        {
            var free = new HashSet<uint>();
            // Each trunk page lists leaves; a damaged chain simply stops.
            while (trunk >= 2 && trunk <= count && free.Add(trunk))
            {
                var p = Page(trunk);
                uint leaves = BinaryPrimitives.ReadUInt32BigEndian(p[4..]);
                // A trunk holds the next trunk's number at 0, the leaf count at 4 and the leaf
                // numbers from 8; a damaged count cannot lead past the usable part.
                for (int i = 0; i < leaves && 8 + 4 * i + 4 <= usable; i++) free.Add(BinaryPrimitives.ReadUInt32BigEndian(p[(8 + 4 * i)..]));
                trunk = BinaryPrimitives.ReadUInt32BigEndian(p);
            }
            return free;
        }

        /// <summary>The cell offsets of page <paramref name="n"/>, each inside the page.</summary>
        List<int> Cells(uint n, out bool interior, out uint right)
        {
            // The page must exist, so callers check Type first.
            var cells = new List<int>();
            var p = Page(n);
            int h = HeaderAt(n);
            interior = p[h] == InteriorIndex;
            right = interior ? BinaryPrimitives.ReadUInt32BigEndian(p[(h + 8)..]) : 0;
            int cellCount = BinaryPrimitives.ReadUInt16BigEndian(p[(h + 3)..]);
            int pointers = h + (interior ? 12 : 8);
            for (int i = 0; i < cellCount && pointers + 2 * i + 2 <= usable; i++)
            {
                int at = BinaryPrimitives.ReadUInt16BigEndian(p[(pointers + 2 * i)..]);
                // An offset into the header or the reserved tail costs only its own cell.
                if (at >= pointers && at < usable) cells.Add(at);
            }
            return cells;
        }

        /// <summary>
        /// Only meaningful for interior pages, whose cells each begin with a four-byte child
        /// number; the rightmost child is in the page header instead.
        /// </summary>
        public List<uint> Children(uint n)
        {
            var cells = Cells(n, out _, out uint right);
            var p = Page(n);
            var children = new List<uint>(cells.Count + 1);
            foreach (int at in cells)
                if (at + 4 <= usable) children.Add(BinaryPrimitives.ReadUInt32BigEndian(p[at..]));
            children.Add(right);
            return children;
        }

        /// <summary>
        /// Goes left child, cell, then right child, which is key order. Interior cells of an index
        /// tree carry records of their own, so they are decoded too. Adding to seen before
        /// descending ends any loop of page links.
        /// </summary>
        public void Walk(uint n, HashSet<uint> seen, HashSet<uint> free, List<Entry> entries)
        {
            byte type = Type(n);
            if ((type != LeafIndex && type != InteriorIndex) || free.Contains(n) || !seen.Add(n)) return;
            var cells = Cells(n, out bool interior, out uint right);
            foreach (int at in cells)
            {
                int pos = at;
                uint left = 0;
                if (interior)
                {
                    if (pos + 4 > usable) continue;
                    left = BinaryPrimitives.ReadUInt32BigEndian(Page(n)[pos..]);
                    pos += 4;
                    Walk(left, seen, free, entries);
                }
                if (Payload(n, pos) is { } payload && Decode(payload) is { } entry) entries.Add(entry);
            }
            if (interior) Walk(right, seen, free, entries);
        }

        /// <summary>A cell's whole payload, overflow pages followed; null when it cannot be read.</summary>
        byte[]? Payload(uint n, int pos)
        {
            var p = Page(n);
            // A size over 1 MiB is taken as damage, before any buffer is allocated for it.
            if (!Varint(p[..usable], ref pos, out long size) || size < 0 || size > 1 << 20) return null;
            int x = (usable - 12) * 64 / 255 - 23;
            int local = (int)size;
            // A payload over x keeps only its first part in the cell. With 4096 usable bytes x is
            // 1002 and m is 489: a size of 5000 gives k = 908, kept locally, and the other 4092
            // fill one overflow page; a size of 2000 gives k = 2000, too many, so 489 stay.
            if (size > x)
            {
                int m = (usable - 12) * 32 / 255 - 23;
                int k = m + (int)((size - m) % (usable - 4));
                local = k <= x ? k : m;
            }
            if (pos + local > usable) return null;
            var payload = new byte[size];
            p.Slice(pos, local).CopyTo(payload);
            if (local == size) return payload;
            if (pos + local + 4 > usable) return null;
            uint next = BinaryPrimitives.ReadUInt32BigEndian(p[(pos + local)..]);
            int got = local;
            var visited = new HashSet<uint>();
            while (got < size)
            {
                var o = Page(next);
                // A chain that leaves the file or returns to a visited page drops the whole
                // payload, never a shortened value.
                if (o.Length == 0 || !visited.Add(next)) return null;
                int take = (int)Math.Min(usable - 4, size - got);
                o.Slice(4, take).CopyTo(payload.AsSpan(got));
                got += take;
                next = BinaryPrimitives.ReadUInt32BigEndian(o);
            }
            return payload;
        }
    }

    /// <summary>A record of the store's shape: two or three columns, text keys, an integer or a text value.</summary>
    static Entry? Decode(byte[] record)
    {
        // A record is a header (its own size, then one type per column) followed by the column
        // values in the same order.
        int pos = 0;
        if (!Varint(record, ref pos, out long headerSize) || headerSize < 2 || headerSize > record.Length) return null;
        var types = new List<long>();
        while (pos < headerSize)
        {
            if (!Varint(record.AsSpan(0, (int)headerSize), ref pos, out long t)) return null;
            types.Add(t);
        }
        if (types.Count is not (2 or 3)) return null;
        int body = (int)headerSize;
        var values = new object?[types.Count];
        for (int i = 0; i < types.Count; i++)
        {
            long t = types[i];
            if (t >= 13 && t % 2 == 1)
            {
                // Odd types from 13 are text: type 23 means 5 bytes. The strict decoder throws on
                // invalid UTF-8, which rejects the record.
                int len = (int)((t - 13) / 2);
                if (body + len > record.Length) return null;
                try { values[i] = new UTF8Encoding(false, true).GetString(record, body, len); }
                catch (ArgumentException) { return null; }
                body += len;
                continue;
            }
            // Types 8 and 9 are the constants 0 and 1 and take no bytes; null, floating-point and
            // blob columns get -1 and reject the record.
            int width = t switch { 1 => 1, 2 => 2, 3 => 3, 4 => 4, 5 => 6, 6 => 8, 8 or 9 => 0, _ => -1 };
            if (width < 0 || body + width > record.Length) return null;
            long v = t == 9 ? 1 : 0;
            if (width > 0)
            {
                // The first byte is read as signed to carry the sign: FF 38 becomes -1, then -256
                // + 56 = -200.
                v = (sbyte)record[body];
                for (int k = 1; k < width; k++) v = (v << 8) | record[body + k];
            }
            values[i] = v;
            body += width;
        }
        int keys = types.Count - 1;
        for (int i = 0; i < keys; i++) if (values[i] is not string) return null;
        string section = keys == 2 ? (string)values[0]! : "";
        // An empty section would be indistinguishable from a two-column record's entry.
        if (keys == 2 && section.Length == 0) return null;
        string key = (string)values[keys - 1]!;
        return values[keys] switch
        {
            long number => new Entry(section, key, false, number, null),
            string text => new Entry(section, key, true, 0, text),
            _ => null,
        };
    }

    /// <summary>
    /// Reads seven bits a byte, high bits first, while the top bit is set; a ninth byte gives all
    /// eight. 81 48 is 128 + 72 = 200. False means the data ended first.
    /// </summary>
    static bool Varint(ReadOnlySpan<byte> data, ref int pos, out long value)
    {
        value = 0;
        for (int i = 0; i < 9; i++)
        {
            if (pos >= data.Length) return false;
            byte b = data[pos++];
            if (i == 8) { value = (value << 8) | b; return true; }
            value = (value << 7) | (long)(b & 0x7F);
            if ((b & 0x80) == 0) return true;
        }
        return true;
    }
}
