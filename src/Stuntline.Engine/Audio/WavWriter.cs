using System;
using System.IO;

namespace Stuntline.Engine.Audio;

/// <summary>Writes interleaved float samples to a 16-bit PCM WAV file; the header's sizes are filled in on dispose.</summary>
public sealed class WavWriter : IDisposable
{
    readonly FileStream _file;
    readonly byte[] _bytes = new byte[16384];
    long _dataBytes;
    bool _closed;

    /// <summary>Where the file is.</summary>
    public string path { get; }
    /// <summary>Frames a second.</summary>
    public int sampleRate { get; }
    /// <summary>Channels, interleaved.</summary>
    public int channels { get; }
    /// <summary>Frames written so far.</summary>
    public long frames => _dataBytes / (2 * channels);

    /// <summary>Creates (or replaces) <paramref name="path"/>; throws as <see cref="FileStream"/> does when it cannot.</summary>
    public WavWriter(string path, int sampleRate, int channels)
    {
        this.path = Path.GetFullPath(path);
        this.sampleRate = sampleRate;
        this.channels = channels;
        _file = new FileStream(this.path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        WriteHeader();
    }

    void WriteHeader()
    {
        Span<byte> h = stackalloc byte[44];
        "RIFF"u8.CopyTo(h);
        BitConverter.TryWriteBytes(h[4..], (uint)Math.Min(uint.MaxValue, 36 + _dataBytes));
        "WAVEfmt "u8.CopyTo(h[8..]);
        BitConverter.TryWriteBytes(h[16..], 16u);
        BitConverter.TryWriteBytes(h[20..], (ushort)1);
        BitConverter.TryWriteBytes(h[22..], (ushort)channels);
        BitConverter.TryWriteBytes(h[24..], (uint)sampleRate);
        BitConverter.TryWriteBytes(h[28..], (uint)(sampleRate * channels * 2));
        BitConverter.TryWriteBytes(h[32..], (ushort)(channels * 2));
        BitConverter.TryWriteBytes(h[34..], (ushort)16);
        "data"u8.CopyTo(h[36..]);
        BitConverter.TryWriteBytes(h[40..], (uint)Math.Min(uint.MaxValue, _dataBytes));
        _file.Write(h);
    }

    /// <summary>Appends interleaved samples, −1..1 (rounded to 16 bits, held within range).</summary>
    /// <remarks>Allocates nothing; safe from one thread at a time.</remarks>
    public void Write(ReadOnlySpan<float> samples)
    {
        if (_closed) return;
        int i = 0;
        while (i < samples.Length)
        {
            int n = Math.Min(samples.Length - i, _bytes.Length / 2);
            for (int k = 0; k < n; k++)
            {
                float x = samples[i + k];
                int v = float.IsFinite(x) ? (int)MathF.Round(Math.Clamp(x, -1f, 1f) * 32767f) : 0;
                _bytes[2 * k] = (byte)v;
                _bytes[2 * k + 1] = (byte)(v >> 8);
            }
            _file.Write(_bytes, 0, 2 * n);
            _dataBytes += 2 * n;
            i += n;
        }
    }

    /// <summary>Fills in the header and closes the file.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        _file.Position = 0;
        WriteHeader();
        _file.Dispose();
    }
}

/// <summary>
/// Pulls the mix in game time: each call mixes exactly the frames its seconds cover (carrying the remainder), so
/// a run without a sound device renders faster than real time and the same samples every run.
/// </summary>
public sealed class GameTimeMixer
{
    readonly AudioSystem _audio;
    float[] _buffer = new float[2 * 1024];
    double _owed;

    /// <summary>Frames a second the mix is made at.</summary>
    public int sampleRate { get; }
    /// <summary>Frames mixed so far.</summary>
    public long frames { get; private set; }
    /// <summary>Receives each stretch of the mix (stereo, interleaved) as it is made.</summary>
    public Action<ReadOnlyMemory<float>>? sink;

    /// <summary>Attaches to <paramref name="audio"/>: from now on only this advances its voices.</summary>
    public GameTimeMixer(AudioSystem audio, int sampleRate = AudioSystem.NominalSampleRate)
    {
        _audio = audio;
        this.sampleRate = sampleRate;
        audio.outputAttached = true;
    }

    /// <summary>Mixes <paramref name="seconds"/> of sound and hands them to <see cref="sink"/>.</summary>
    /// <remarks>Call after each frame with its real (unscaled) duration.</remarks>
    public void Advance(double seconds)
    {
        if (!(seconds > 0)) return;
        _owed += seconds * sampleRate;
        int n = (int)_owed;
        _owed -= n;
        if (n == 0) return;
        if (_buffer.Length < 2 * n) _buffer = new float[2 * n];
        _audio.Mix(_buffer.AsSpan(0, 2 * n), sampleRate, 2);
        frames += n;
        sink?.Invoke(_buffer.AsMemory(0, 2 * n));
    }
}
