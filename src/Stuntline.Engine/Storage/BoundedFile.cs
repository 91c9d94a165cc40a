using System;
using System.IO;
using System.Text;

namespace Stuntline.Engine.Storage;

/// <summary>
/// Reads a file only when it is an ordinary file of bounded size: a named pipe would block the start for ever, a
/// device or a link to one would never end, and a huge file would be held in memory whole. Refusals are one line.
/// </summary>
public static class BoundedFile
{
    /// <summary>Why <paramref name="path"/> is not read: not there, not an ordinary file, or over <paramref name="maxBytes"/>; null when it can be.</summary>
    public static string? Refusal(string path, long maxBytes)
    {
        var kind = FileIdentity.Of(path, followLinks: true).kind;
        if (kind == FileKind.Missing) return "no such file";
        if (kind != FileKind.Regular) return $"it is {FileIdentity.Describe(kind)}, not a file";
        long length;
        try { length = new FileInfo(path).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "cannot be read: " + e.Message; }
        return length > maxBytes ? $"it is {length} bytes, over the {maxBytes} such a file may have" : null;
    }

    /// <summary>The whole file; <see cref="IOException"/> (<see cref="FileNotFoundException"/> when missing) with the refusal as its message.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        if (Refusal(path, maxBytes) is { } why)
            throw why == "no such file" ? new FileNotFoundException(why, path) : new IOException(why);
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        // The length is read again from the open file, and no more than the bound is taken should it be growing.
        long length = f.Length;
        if (length > maxBytes) throw new IOException($"it is {length} bytes, over the {maxBytes} such a file may have");
        var data = new byte[length];
        int got = 0;
        while (got < data.Length)
        {
            int n = f.Read(data, got, data.Length - got);
            if (n == 0) break;
            got += n;
        }
        return got == data.Length ? data : data.AsSpan(0, got).ToArray();
    }

    /// <summary>The whole file as UTF-8 text (a byte-order mark is dropped); refusals as <see cref="ReadAllBytes"/>.</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        var data = ReadAllBytes(path, maxBytes);
        var span = data.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>
    /// Removes the "*.tmp" files an interrupted save left in <paramref name="folder"/> (a save writes one and
    /// renames it over the real file, so a leftover one is never the only copy); returns how many went.
    /// </summary>
    public static int RemoveLeftovers(string folder)
    {
        int removed = 0;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            foreach (var tmp in Directory.EnumerateFiles(folder, "*.tmp"))
            {
                if (FileIdentity.Of(tmp).kind != FileKind.Regular) continue;
                try { File.Delete(tmp); removed++; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return removed;
    }
}
