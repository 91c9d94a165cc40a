using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Stuntline.Engine.Hosting;

namespace Stuntline.Game.State;

/// <summary>One fixed step of driving as a replay keeps it: the command, quantised, and the one-off presses.</summary>
public struct ReplayStep : IEquatable<ReplayStep>
{
    /// <summary>Throttle and brake, 0..65535 for 0..1.</summary>
    public ushort throttle, brake;
    /// <summary>Steer, pitch and roll, -32767..32767 for -1..1.</summary>
    public short steer, pitch, roll;
    /// <summary><see cref="Handbrake"/>, <see cref="RespawnPress"/>, <see cref="ResetPress"/>.</summary>
    public byte flags;

    public const byte Handbrake = 1, RespawnPress = 2, ResetPress = 4;

    public bool Equals(ReplayStep o) => throttle == o.throttle && brake == o.brake && steer == o.steer && pitch == o.pitch && roll == o.roll && flags == o.flags;
    public override bool Equals(object? obj) => obj is ReplayStep o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(throttle, brake, steer, pitch, roll, flags);

    // Fine enough that a driver's own values barely move: the car is driven with these, not with what was asked.
    public static ushort Unit(float v) => (ushort)MathF.Round(Math.Clamp(v, 0f, 1f) * 65535f);
    public static short Signed(float v) => (short)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);
    public static float FromUnit(ushort b) => b / 65535f;
    public static float FromSigned(short s) => s / 32767f;
}

/// <summary>Where the car stood at one sample of a run, for drawing a ghost.</summary>
public readonly record struct ReplayPose(Vector3 position, Quaternion rotation);

/// <summary>Why a replay file was refused.</summary>
public sealed class ReplayRefusedException(string message) : Exception(message);

/// <summary>
/// A recorded run: what drove it step by step (enough to drive it again exactly on the same level and game version),
/// how it ended (to check a replay against), and poses every few steps (to draw it as a ghost). The file format is
/// described in docs/REPLAY-FORMAT.md.
/// </summary>
public sealed class Replay
{
    public const string Extension = ".replay";
    static readonly byte[] Magic = "STLREPLAY"u8.ToArray();
    public const byte FormatVersion = 1;
    /// <summary>Steps between two ghost poses.</summary>
    public const int PoseEvery = 6;
    /// <summary>The longest run a replay holds: an hour at 60 steps a second.</summary>
    public const int MaxSteps = 216000;
    /// <summary>The largest replay file read; a run of <see cref="MaxSteps"/> packs into far less.</summary>
    public const long MaxFileBytes = 8L << 20;
    // An unpacked block of the longest run: at most 22 bytes a step, 35 a pose.
    const int MaxBlockBytes = MaxSteps * 22 + 64;

    public string gameVersion = "";
    public int level;
    public string levelHash = "";
    public int vehicle = 1;
    public float fixedDeltaTime = 1f / 60f;
    /// <summary>"player" or "autopilot".</summary>
    public string driver = "player";
    /// <summary>The step OK was pressed in.</summary>
    public int startStep;
    /// <summary>Steps driven when the run ended.</summary>
    public int endStep;
    public string outcome = "";
    public int score;
    public ulong poseHash;
    public int timeMs;
    public int[] splitsMs = Array.Empty<int>();
    public readonly List<ReplayStep> steps = new();
    /// <summary>Pose before step 0, PoseEvery, 2 × PoseEvery, …</summary>
    public readonly List<ReplayPose> poses = new();

    /// <summary>The ghost's pose <paramref name="step"/> steps into the run, between the samples either side.</summary>
    public ReplayPose PoseAt(float step)
    {
        if (poses.Count == 0) return new ReplayPose(Vector3.Zero, Quaternion.Identity);
        float k = Math.Max(step, 0f) / PoseEvery;
        int i = (int)k;
        if (i >= poses.Count - 1) return poses[^1];
        float t = k - i;
        var a = poses[i]; var b = poses[i + 1];
        return new ReplayPose(Vector3.Lerp(a.position, b.position, t), Quaternion.Slerp(a.rotation, b.rotation, t));
    }

    // ---------------------------------------------------------------- writing

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write(gameVersion);
            w.Write(level);
            w.Write(levelHash);
            w.Write(vehicle);
            w.Write(fixedDeltaTime);
            w.Write(driver);
            w.Write(startStep);
            w.Write(endStep);
            w.Write(outcome);
            w.Write(score);
            w.Write(poseHash);
            w.Write(timeMs);
            w.Write(splitsMs.Length);
            foreach (var s in splitsMs) w.Write(s);
            WriteBlock(w, EncodeSteps());
            WriteBlock(w, EncodePoses());
        }
        ms.Write(BitConverter.GetBytes(Checksum(ms.GetBuffer().AsSpan(0, (int)ms.Length))));
        return ms.ToArray();
    }

    static void WriteBlock(BinaryWriter w, byte[] raw)
    {
        using var packed = new MemoryStream();
        using (var z = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
        w.Write(raw.Length);
        w.Write((int)packed.Length);
        w.Write(packed.GetBuffer(), 0, (int)packed.Length);
    }

    // Each run of equal steps as its length and one step; only the fields that changed from the step before are
    // written, behind a mask, as the change (a zigzag varint), so a held key costs a few bytes however long it is
    // held and a smooth steer a byte or two a step.
    byte[] EncodeSteps()
    {
        using var ms = new MemoryStream();
        var prev = default(ReplayStep);
        int i = 0;
        while (i < steps.Count)
        {
            var s = steps[i];
            int run = 1;
            while (i + run < steps.Count && steps[i + run].Equals(s)) run++;
            byte mask = 0;
            if (s.throttle != prev.throttle) mask |= 1;
            if (s.brake != prev.brake) mask |= 2;
            if (s.steer != prev.steer) mask |= 4;
            if (s.pitch != prev.pitch) mask |= 8;
            if (s.roll != prev.roll) mask |= 16;
            if (s.flags != prev.flags) mask |= 32;
            WriteVarint(ms, (uint)run);
            ms.WriteByte(mask);
            if ((mask & 1) != 0) WriteVarint(ms, ZigZag(s.throttle - prev.throttle));
            if ((mask & 2) != 0) WriteVarint(ms, ZigZag(s.brake - prev.brake));
            if ((mask & 4) != 0) WriteVarint(ms, ZigZag(s.steer - prev.steer));
            if ((mask & 8) != 0) WriteVarint(ms, ZigZag(s.pitch - prev.pitch));
            if ((mask & 16) != 0) WriteVarint(ms, ZigZag(s.roll - prev.roll));
            if ((mask & 32) != 0) ms.WriteByte(s.flags);
            prev = s;
            i += run;
        }
        return ms.ToArray();
    }

    // Positions in centimetres and rotations in 1/32767 as deltas from the pose before, zigzag varints.
    byte[] EncodePoses()
    {
        using var ms = new MemoryStream();
        WriteVarint(ms, (uint)poses.Count);
        Span<int> prev = stackalloc int[7];
        Span<int> now = stackalloc int[7];
        foreach (var p in poses)
        {
            Quantise(p, now);
            for (int k = 0; k < 7; k++) { WriteVarint(ms, ZigZag(now[k] - prev[k])); prev[k] = now[k]; }
        }
        return ms.ToArray();
    }

    static void Quantise(ReplayPose p, Span<int> q)
    {
        q[0] = (int)MathF.Round(p.position.X * 100f); q[1] = (int)MathF.Round(p.position.Y * 100f); q[2] = (int)MathF.Round(p.position.Z * 100f);
        var r = Quaternion.Normalize(p.rotation);
        // q and -q are one rotation: keep W non-negative so neighbours stay close.
        if (r.W < 0f) r = -r;
        q[3] = (int)MathF.Round(r.X * 32767f); q[4] = (int)MathF.Round(r.Y * 32767f); q[5] = (int)MathF.Round(r.Z * 32767f); q[6] = (int)MathF.Round(r.W * 32767f);
    }

    static uint ZigZag(int v) => (uint)((v << 1) ^ (v >> 31));
    static int UnZigZag(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    static void WriteVarint(Stream s, uint v)
    {
        while (v >= 0x80) { s.WriteByte((byte)(v | 0x80)); v >>= 7; }
        s.WriteByte((byte)v);
    }

    /// <summary>FNV-1a over the bytes: catches a damaged or truncated file.</summary>
    public static ulong Checksum(ReadOnlySpan<byte> bytes)
    {
        ulong h = 14695981039346656037UL;
        foreach (var b in bytes) { h ^= b; h *= 1099511628211UL; }
        return h;
    }

    // ---------------------------------------------------------------- reading

    /// <summary>Reads a replay; a damaged file throws <see cref="ReplayRefusedException"/> saying so.</summary>
    public static Replay FromBytes(byte[] data)
    {
        if (data.Length < Magic.Length + 9 || !data.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new ReplayRefusedException("not a replay file");
        if (BitConverter.ToUInt64(data, data.Length - 8) != Checksum(data.AsSpan(0, data.Length - 8)))
            throw new ReplayRefusedException("the file is damaged (its checksum does not match)");
        try
        {
            using var r = new BinaryReader(new MemoryStream(data, Magic.Length, data.Length - Magic.Length - 8), Encoding.UTF8);
            byte format = r.ReadByte();
            if (format != FormatVersion) throw new ReplayRefusedException($"replay format {format}, this game reads format {FormatVersion}");
            var rp = new Replay
            {
                gameVersion = r.ReadString(),
                level = r.ReadInt32(),
                levelHash = r.ReadString(),
                vehicle = r.ReadInt32(),
                fixedDeltaTime = r.ReadSingle(),
                driver = r.ReadString(),
                startStep = r.ReadInt32(),
                endStep = r.ReadInt32(),
                outcome = r.ReadString(),
                score = r.ReadInt32(),
                poseHash = r.ReadUInt64(),
                timeMs = r.ReadInt32(),
            };
            // Refused before anything is unpacked: a few bytes may claim a run of any length.
            if (rp.endStep > MaxSteps) throw new ReplayRefusedException($"the run is {rp.endStep} steps long, over the {MaxSteps} a replay may have");
            if (rp.endStep < 0 || rp.startStep < 0) throw new ReplayRefusedException("the file is damaged (step count)");
            int splits = r.ReadInt32();
            if (splits < 0 || splits > 10000) throw new ReplayRefusedException("the file is damaged (split count)");
            rp.splitsMs = new int[splits];
            for (int i = 0; i < splits; i++) rp.splitsMs[i] = r.ReadInt32();
            rp.DecodeSteps(ReadBlock(r), rp.endStep);
            rp.DecodePoses(ReadBlock(r));
            if (rp.steps.Count != rp.endStep) throw new ReplayRefusedException($"the file is damaged ({rp.steps.Count} steps for a run of {rp.endStep})");
            return rp;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException or FormatException or OverflowException or ArgumentException)
        {
            throw new ReplayRefusedException("the file is damaged (" + e.Message + ")");
        }
    }

    static byte[] ReadBlock(BinaryReader r)
    {
        int raw = r.ReadInt32(), packed = r.ReadInt32();
        long left = r.BaseStream.Length - r.BaseStream.Position;
        if (raw < 0 || packed < 0 || raw > MaxBlockBytes || packed > left) throw new InvalidDataException("block size");
        var bytes = r.ReadBytes(packed);
        if (bytes.Length != packed) throw new EndOfStreamException();
        using var z = new DeflateStream(new MemoryStream(bytes), CompressionMode.Decompress);
        var output = new byte[raw];
        int got = 0;
        while (got < raw)
        {
            int n = z.Read(output, got, raw - got);
            if (n == 0) throw new InvalidDataException("block shorter than it says");
            got += n;
        }
        return output;
    }

    void DecodeSteps(byte[] raw, int count)
    {
        int at = 0;
        var s = default(ReplayStep);
        while (at < raw.Length)
        {
            uint run = ReadVarint(raw, ref at);
            byte mask = Byte(raw, ref at);
            if ((mask & 1) != 0) s.throttle = checked((ushort)(s.throttle + UnZigZag(ReadVarint(raw, ref at))));
            if ((mask & 2) != 0) s.brake = checked((ushort)(s.brake + UnZigZag(ReadVarint(raw, ref at))));
            if ((mask & 4) != 0) s.steer = checked((short)(s.steer + UnZigZag(ReadVarint(raw, ref at))));
            if ((mask & 8) != 0) s.pitch = checked((short)(s.pitch + UnZigZag(ReadVarint(raw, ref at))));
            if ((mask & 16) != 0) s.roll = checked((short)(s.roll + UnZigZag(ReadVarint(raw, ref at))));
            if ((mask & 32) != 0) s.flags = Byte(raw, ref at);
            if (run == 0 || steps.Count + (long)run > count) throw new InvalidDataException("step run");
            for (uint k = 0; k < run; k++) steps.Add(s);
        }
    }

    void DecodePoses(byte[] raw)
    {
        int at = 0;
        uint count = ReadVarint(raw, ref at);
        // Each pose takes at least seven bytes; a ghost has one every few steps of the run.
        if (count > MaxSteps / PoseEvery + 2 || count * 7L > raw.Length - at) throw new InvalidDataException("pose count");
        Span<int> q = stackalloc int[7];
        for (uint i = 0; i < count; i++)
        {
            for (int k = 0; k < 7; k++) q[k] += UnZigZag(ReadVarint(raw, ref at));
            var rot = new Quaternion(q[3] / 32767f, q[4] / 32767f, q[5] / 32767f, q[6] / 32767f);
            rot = rot.LengthSquared() > 1e-6f ? Quaternion.Normalize(rot) : Quaternion.Identity;
            poses.Add(new ReplayPose(new Vector3(q[0] / 100f, q[1] / 100f, q[2] / 100f), rot));
        }
    }

    static byte Byte(byte[] raw, ref int at) => at < raw.Length ? raw[at++] : throw new InvalidDataException("block ends early");

    static uint ReadVarint(byte[] raw, ref int at)
    {
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = Byte(raw, ref at);
            v |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
        throw new InvalidDataException("varint too long");
    }

    // ---------------------------------------------------------------- files

    /// <summary>Reads a replay file; unreadable or damaged throws <see cref="ReplayRefusedException"/>.</summary>
    public static Replay Load(string path)
    {
        byte[] data;
        try { data = Engine.Storage.BoundedFile.ReadAllBytes(path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ReplayRefusedException("cannot be read: " + e.Message); }
        return FromBytes(data);
    }

    /// <summary>Writes the file whole or not at all: a crash mid-write leaves the old file.</summary>
    public void Save(string path)
    {
        // A file no reader would take is not written.
        if (steps.Count > MaxSteps || endStep > MaxSteps)
            throw new IOException($"the run is {Math.Max(steps.Count, endStep)} steps long, over the {MaxSteps} a replay may have");
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = path + ".tmp";
        File.WriteAllBytes(tmp, ToBytes());
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>
    /// Why this replay cannot be driven on this game: another game version or another version of its level's file;
    /// null when it can.
    /// </summary>
    public string? Mismatch(string currentVersion, Func<int, string?> levelHashOf)
    {
        if (gameVersion != currentVersion) return $"recorded by game version {gameVersion}, this is {currentVersion}";
        var hash = levelHashOf(level);
        if (hash is null) return $"level {level} does not exist in this game";
        if (hash != levelHash) return $"recorded on another version of level {level} (track {levelHash}, this game has {hash})";
        if (vehicle < 1 || vehicle > Content.VehicleCatalog.Count) return $"vehicle {vehicle} does not exist";
        float dt = Engine.Hosting.GameHost.currentOrNull?.clock.fixedDeltaTime ?? new Engine.GameClock().fixedDeltaTime;
        if (fixedDeltaTime != dt) return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"recorded at {1f / fixedDeltaTime:0} steps a second, this game runs {1f / dt:0}");
        return null;
    }
}
