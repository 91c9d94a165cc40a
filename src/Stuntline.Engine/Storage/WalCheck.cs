using System;
using System.Buffers.Binary;
using System.IO;

namespace Stuntline.Engine.Storage;

/// <summary>
/// Looks at the write-ahead log a kill left beside the store before SQLite recovers it. SQLite replays the frames
/// up to the first one whose checksum fails and silently drops the rest: when a saved change (a commit frame) lies
/// beyond that point, the store comes back older than it was, and the player is told.
/// </summary>
static class WalCheck
{
    const int HeaderBytes = 32, FrameHeaderBytes = 24;
    /// <summary>A log longer than this is not read whole for the check; the store's stays far smaller.</summary>
    const long MaxLogBytes = 64L << 20;

    /// <summary>How many saved changes the log holds that its recovery will drop; 0 when none (or no log).</summary>
    public static int DroppedCommits(string walPath)
    {
        byte[] log;
        try
        {
            if (FileIdentity.Of(walPath).kind != FileKind.Regular) return 0;
            log = BoundedFile.ReadAllBytes(walPath, MaxLogBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        if (log.Length < HeaderBytes + FrameHeaderBytes) return 0;
        uint magic = BinaryPrimitives.ReadUInt32BigEndian(log);
        if (magic is not (0x377f0682 or 0x377f0683)) return 0;
        bool bigEndian = magic == 0x377f0683;
        int pageSize = (int)BinaryPrimitives.ReadUInt32BigEndian(log.AsSpan(8));
        if (pageSize < 512 || pageSize > 65536 || (pageSize & (pageSize - 1)) != 0) return 0;
        uint salt1 = BinaryPrimitives.ReadUInt32BigEndian(log.AsSpan(16)), salt2 = BinaryPrimitives.ReadUInt32BigEndian(log.AsSpan(20));

        uint s0 = 0, s1 = 0;
        Sum(log.AsSpan(0, 24), bigEndian, ref s0, ref s1);
        bool valid = s0 == BinaryPrimitives.ReadUInt32BigEndian(log.AsSpan(24)) && s1 == BinaryPrimitives.ReadUInt32BigEndian(log.AsSpan(28));
        int frameBytes = FrameHeaderBytes + pageSize, dropped = 0;
        for (long at = HeaderBytes; at + frameBytes <= log.Length; at += frameBytes)
        {
            var frame = log.AsSpan((int)at, frameBytes);
            // Frames of an earlier round of the log carry other salts: they were never meant to be replayed.
            bool ours = BinaryPrimitives.ReadUInt32BigEndian(frame[8..]) == salt1 && BinaryPrimitives.ReadUInt32BigEndian(frame[12..]) == salt2;
            if (!ours) { valid = false; continue; }
            if (valid)
            {
                Sum(frame[..8], bigEndian, ref s0, ref s1);
                Sum(frame[FrameHeaderBytes..], bigEndian, ref s0, ref s1);
                valid = s0 == BinaryPrimitives.ReadUInt32BigEndian(frame[16..]) && s1 == BinaryPrimitives.ReadUInt32BigEndian(frame[20..]);
            }
            if (!valid && BinaryPrimitives.ReadUInt32BigEndian(frame[4..]) != 0) dropped++;
        }
        return dropped;
    }

    // SQLite's log checksum: two running sums over pairs of 32-bit words in the log's byte order.
    static void Sum(ReadOnlySpan<byte> data, bool bigEndian, ref uint s0, ref uint s1)
    {
        for (int i = 0; i + 8 <= data.Length; i += 8)
        {
            uint x0 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[i..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[i..]);
            uint x1 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[(i + 4)..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[(i + 4)..]);
            unchecked { s0 += x0 + s1; s1 += x1 + s0; }
        }
    }
}
