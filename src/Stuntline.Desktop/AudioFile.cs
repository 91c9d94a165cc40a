using System;
using System.IO;
using Stuntline.Engine;
using Stuntline.Engine.Audio;
using Stuntline.Engine.Hosting;

namespace Stuntline.Desktop;

/// <summary>
/// <c>--audio-out</c>: the WAV file that receives exactly what the mixer sends, from the device's callback in a
/// window or, without a device, from a mix made after each frame in game time. Says where it wrote when closed.
/// </summary>
public sealed class AudioFile : IDisposable
{
    /// <summary>The file being written.</summary>
    public WavWriter writer { get; }
    GameTimeMixer? _mixer;

    AudioFile(WavWriter w) { writer = w; }

    /// <summary>The file for <paramref name="path"/>; null (and no error) when none was asked for, null and an error when it cannot be made.</summary>
    public static AudioFile? Open(string? path, out string? error)
    {
        error = null;
        if (path is null) return null;
        try
        {
            return new AudioFile(new WavWriter(path, AudioSystem.NominalSampleRate, 2));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot write the sound to {path}: {e.Message}";
            return null;
        }
    }

    /// <summary>Mixes after each of <paramref name="host"/>'s frames, in game time, into the file.</summary>
    public void MixInGameTime(HeadlessHost host)
    {
        _mixer = new GameTimeMixer(host.host.audio) { sink = m => writer.Write(m.Span) };
        var before = host.afterFrame;
        host.afterFrame = () => { _mixer.Advance(host.frameDuration); before?.Invoke(); };
    }

    /// <summary>Mixes <paramref name="seconds"/> more in game time (a window without a sound device).</summary>
    public void Advance(AudioSystem audio, double seconds)
    {
        _mixer ??= new GameTimeMixer(audio) { sink = m => writer.Write(m.Span) };
        _mixer.Advance(seconds);
    }

    public void Dispose()
    {
        long frames = writer.frames;
        writer.Dispose();
        Console.Out.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"audio: wrote {frames / (double)writer.sampleRate:F2} s of {writer.sampleRate / 1000} kHz stereo to {writer.path}"));
    }
}
