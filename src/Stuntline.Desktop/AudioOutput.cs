using System;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Threading;
using Raylib_cs;
using Stuntline.Engine.Audio;

namespace Stuntline.Desktop;

/// <summary>
/// Feeds the engine's mixer to raylib's audio device through one stream whose callback runs on the device's own
/// thread: a long frame of the game never leaves the device without samples. Without a sound device everything
/// here does nothing and the game runs silent.
/// </summary>
/// <remarks>
/// raylib multiplies a centre-panned stream by 0.6875 (its pan law); the stream's volume takes that back, so what
/// the mixer makes is what leaves the device. A device that takes samples as fast as they come (ALSA's null
/// device) would have the callback mix flat out: the callback sleeps once it runs far ahead of the wall clock.
/// </remarks>
public sealed class AudioOutput : IDisposable
{
    public const int SampleRate = AudioSystem.NominalSampleRate;
    const int Channels = 2;
    /// <summary>Frames the device asks for at a time; the callback fills whatever it asks.</summary>
    const int FramesPerBuffer = 1024;
    /// <summary>raylib's gain for a stream panned to the centre.</summary>
    public const float PanLaw = 0.6875f;
    /// <summary>How far ahead of the wall clock the callback may run before it waits, seconds.</summary>
    const double MaxLead = 0.25;

    static AudioOutput? _live;

    AudioSystem? _audio;
    AudioStream _stream;
    bool _running;
    WavWriter? _tee;
    readonly long _startTicks = Stopwatch.GetTimestamp();
    long _framesSent;

    /// <summary>True while the stream is playing.</summary>
    public bool isRunning => _running;

    /// <summary>Frames the device has been sent.</summary>
    public long framesSent => Interlocked.Read(ref _framesSent);

    /// <summary>Starts the stream on the opened audio device; false (and silence) when there is none.</summary>
    /// <param name="tee">Also receives exactly the samples sent to the device (<c>--audio-out</c>).</param>
    public unsafe bool Start(AudioSystem audio, WavWriter? tee = null)
    {
        if (_running) return true;
        // The window host opens the device (once: a second failed attempt only repeats its warnings).
        if (!Raylib.IsAudioDeviceReady()) return false;
        _audio = audio;
        _tee = tee;
        Raylib.SetAudioStreamBufferSizeDefault(FramesPerBuffer);
        _stream = Raylib.LoadAudioStream(SampleRate, 32, Channels);
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            _audio = null;
            return false;
        }
        _live = this;
        audio.outputAttached = true;
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.SetAudioStreamVolume(_stream, 1f / PanLaw);
        Raylib.PlayAudioStream(_stream);
        _running = true;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static unsafe void Fill(void* buffer, uint frames)
    {
        var self = _live;
        var span = new Span<float>(buffer, (int)frames * Channels);
        if (self?._audio is not { } audio) { span.Clear(); return; }
        try
        {
            audio.Mix(span, SampleRate, Channels);
            self._tee?.Write(span);
            long sent = Interlocked.Add(ref self._framesSent, frames);
            // A device that never blocks: wait until the wall clock catches up.
            double ahead = sent / (double)SampleRate - Stopwatch.GetElapsedTime(self._startTicks).TotalSeconds;
            if (ahead > MaxLead) Thread.Sleep((int)((ahead - MaxLead * 0.5) * 1000));
        }
        catch (Exception)
        {
            // Nothing may escape into the device's thread.
            span.Clear();
        }
    }

    /// <summary>Nothing to do each frame: the device pulls the mix itself. Kept so the window loop reads the same.</summary>
    public void Update() { }

    /// <summary>Stops and releases the stream; the mixer goes back to advancing on frame time.</summary>
    public void Stop()
    {
        if (_running)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _running = false;
            _live = null;
            if (_audio is not null) _audio.outputAttached = false;
        }
        _audio = null;
        _tee = null;
    }

    public void Dispose() => Stop();
}
