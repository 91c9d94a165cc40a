using System;
using Raylib_cs;
using Stuntline.Engine.Audio;

namespace Stuntline.Desktop;

/// <summary>
/// Feeds the engine's mixer to raylib's audio device through one stream. Without a sound device everything
/// here does nothing and the game runs silent.
/// </summary>
/// <remarks>
/// <see cref="Update"/> runs on the window thread once a frame and refills whichever half of the stream
/// has been played. Half a buffer lasts ~46 ms, so a frame of a software-rendered 20 fps still keeps up.
/// </remarks>
public sealed class AudioOutput : IDisposable
{
    public const int SampleRate = 44100;
    const int Channels = 2;
    const int FramesPerBuffer = 2048;

    AudioSystem? _audio;
    AudioStream _stream;
    bool _running;
    readonly float[] _buffer = new float[FramesPerBuffer * Channels];

    /// <summary>True while the stream is playing.</summary>
    public bool isRunning => _running;

    /// <summary>Starts the stream on the opened audio device; false (and silence) when there is none.</summary>
    public bool Start(AudioSystem audio)
    {
        if (_running) return true;
        // The window host opens the device (once: a second failed attempt only repeats its warnings).
        if (!Raylib.IsAudioDeviceReady()) return false;
        _audio = audio;
        Raylib.SetAudioStreamBufferSizeDefault(FramesPerBuffer);
        _stream = Raylib.LoadAudioStream(SampleRate, 32, Channels);
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            _audio = null;
            return false;
        }
        _running = true;
        audio.outputAttached = true;
        Fill();
        Raylib.PlayAudioStream(_stream);
        return true;
    }

    /// <summary>Refills the played parts of the stream from the mixer.</summary>
    public void Update()
    {
        if (!_running) return;
        Fill();
    }

    unsafe void Fill()
    {
        // At most both halves per call: never loop on a device that stopped consuming.
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            _audio!.Mix(_buffer, SampleRate, Channels);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, FramesPerBuffer);
        }
    }

    /// <summary>Stops and releases the stream; the mixer goes back to advancing on frame time.</summary>
    public void Stop()
    {
        if (_running)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _running = false;
            if (_audio is not null) _audio.outputAttached = false;
        }
        _audio = null;
    }

    public void Dispose() => Stop();
}
