using System;

namespace Stuntline.Engine.Audio;

/// <summary>
/// The host's sound: the listener volume and a software mixer of the playing voices. The game thread starts
/// and stops voices and, once a frame, copies each source's volume, pitch and state into them; an output
/// pulls mixed samples with <see cref="Mix"/>, from any thread. One short lock guards the voice table.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>Voices that can sound at once; starting one more replaces the oldest one-shot.</summary>
    public const int MaxVoices = 48;
    /// <summary>The rate voices advance at while no output pulls samples (tests, headless runs).</summary>
    public const int NominalSampleRate = 44100;

    struct Voice
    {
        public bool active;
        public int id;
        public AudioSource? source;
        public float[] samples;
        public int clipRate;
        public double position;
        public bool loop;
        public bool bypassListener;
        public float volumeScale;
        // Written by the game thread, read by the mixer.
        public float gain;
        public float pitch;
        // The mixer's own: the gain it reached at the end of the last buffer, to ramp from.
        public float mixedGain;
        public long started;
    }

    readonly GameHost _host;
    readonly object _lock = new();
    readonly Voice[] _voices = new Voice[MaxVoices];
    int _nextId = 1;
    long _startCounter;
    volatile bool _outputAttached;
    float _listenerVolume = 1f;
    float _mixedListener = 1f;
    float[] _bypass = Array.Empty<float>();

    internal AudioSystem(GameHost host) { _host = host; }
    internal GameHost host => _host;

    /// <summary>Global listener volume, 0 mutes everything.</summary>
    public float listenerVolume
    {
        get => _listenerVolume;
        set => _listenerVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>
    /// Set by an output while it pulls samples. Without one, <see cref="Update"/> advances voices on real
    /// time instead, so one-shots still end and <see cref="AudioSource.isPlaying"/> stays truthful.
    /// </summary>
    public bool outputAttached { get => _outputAttached; set => _outputAttached = value; }

    /// <summary>Voices sounding now (one-shots and clips).</summary>
    public int activeVoices
    {
        get
        {
            lock (_lock)
            {
                int n = 0;
                for (int i = 0; i < MaxVoices; i++) if (_voices[i].active) n++;
                return n;
            }
        }
    }

    internal int StartVoice(AudioSource source, AudioClip clip, float volumeScale, bool loop, out int id)
    {
        id = 0;
        if (clip.samples.Length == 0 || clip.sampleRate <= 0) return -1;
        lock (_lock)
        {
            int slot = -1;
            for (int i = 0; i < MaxVoices; i++) if (!_voices[i].active) { slot = i; break; }
            if (slot < 0)
            {
                // Steal the oldest non-looping voice; loops (engine, rotor) are what the ear misses most.
                long oldest = long.MaxValue;
                for (int i = 0; i < MaxVoices; i++)
                    if (!_voices[i].loop && _voices[i].started < oldest) { oldest = _voices[i].started; slot = i; }
                if (slot < 0) return -1;
            }
            id = _nextId++;
            float g = TargetGain(source, volumeScale);
            _voices[slot] = new Voice
            {
                active = true, id = id, source = source, samples = clip.samples, clipRate = clip.sampleRate,
                position = 0, loop = loop, bypassListener = source.bypassListenerVolume,
                volumeScale = volumeScale, gain = g, pitch = ClampPitch(source.pitch), mixedGain = g,
                started = _startCounter++,
            };
            return slot;
        }
    }

    static float ClampPitch(float p) => float.IsFinite(p) ? Math.Clamp(p, 0f, 8f) : 1f;

    /// <summary>The player's volume for each <see cref="AudioGroup"/>, 0..1 (the settings set them).</summary>
    public readonly float[] groupVolumes = { 1f, 1f, 1f };

    float TargetGain(AudioSource s, float scale)
    {
        if (s.mute || !s.isActiveAndEnabled) return 0f;
        float v = float.IsFinite(s.volume) ? Math.Clamp(s.volume, 0f, 1f) : 0f;
        int g = (int)s.group;
        float group = g >= 0 && g < groupVolumes.Length ? Math.Clamp(groupVolumes[g], 0f, 1f) : 1f;
        return v * scale * group;
    }

    internal void StopVoice(int slot, int id)
    {
        if (slot < 0 || slot >= MaxVoices) return;
        lock (_lock)
        {
            if (_voices[slot].active && _voices[slot].id == id) Release(ref _voices[slot]);
        }
    }

    internal void StopSource(AudioSource source)
    {
        lock (_lock)
        {
            for (int i = 0; i < MaxVoices; i++)
                if (_voices[i].active && _voices[i].source == source) Release(ref _voices[i]);
        }
    }

    static void Release(ref Voice v)
    {
        v.active = false;
        v.source = null;
        v.samples = Array.Empty<float>();
    }

    internal bool IsVoicePlaying(int slot, int id)
    {
        if (slot < 0 || slot >= MaxVoices) return false;
        lock (_lock) return _voices[slot].active && _voices[slot].id == id;
    }

    internal float VoiceTime(int slot, int id)
    {
        if (slot < 0 || slot >= MaxVoices) return 0f;
        lock (_lock)
        {
            ref var v = ref _voices[slot];
            return v.active && v.id == id ? (float)(v.position / v.clipRate) : 0f;
        }
    }

    /// <summary>Copies each source's volume, pitch and state into its voices; advances them when no output runs.</summary>
    /// <remarks>Called by the host once a frame, after LateUpdate, with the real (unscaled) frame time.</remarks>
    internal void Update(float realDt)
    {
        bool advance = !_outputAttached && realDt > 0f;
        lock (_lock)
        {
            for (int i = 0; i < MaxVoices; i++)
            {
                ref var v = ref _voices[i];
                if (!v.active) continue;
                var s = v.source;
                if (s is null || s.isDestroyed) { Release(ref v); continue; }
                v.gain = TargetGain(s, v.volumeScale);
                v.pitch = ClampPitch(s.pitch);
                v.bypassListener = s.bypassListenerVolume;
                if (!advance) continue;
                v.position += realDt * v.clipRate * v.pitch;
                if (v.position >= v.samples.Length)
                {
                    if (v.loop) v.position %= v.samples.Length;
                    else Release(ref v);
                }
            }
        }
    }

    /// <summary>
    /// Mixes the playing voices into <paramref name="buffer"/> (overwritten), interleaved with
    /// <paramref name="channels"/> channels, at <paramref name="sampleRate"/> frames a second.
    /// </summary>
    /// <remarks>Safe to call from an audio thread; allocates nothing. Samples stay within -1..1.</remarks>
    public void Mix(Span<float> buffer, int sampleRate, int channels = 1)
    {
        buffer.Clear();
        if (sampleRate <= 0 || channels <= 0) return;
        int frames = buffer.Length / channels;
        if (frames == 0) return;
        float listenerTarget = _listenerVolume;
        // Voices that ignore the listener volume mix apart and join after it (grown once, then reused).
        if (_bypass.Length < buffer.Length) _bypass = new float[buffer.Length];
        var bypass = _bypass.AsSpan(0, buffer.Length);
        bool anyBypass = false;
        lock (_lock)
        {
            for (int vi = 0; vi < MaxVoices; vi++)
            {
                ref var v = ref _voices[vi];
                if (!v.active) continue;
                if (v.bypassListener)
                {
                    if (!anyBypass) bypass.Clear();
                    anyBypass = true;
                    MixVoice(ref v, bypass, frames, channels, sampleRate);
                }
                else MixVoice(ref v, buffer, frames, channels, sampleRate);
            }
        }
        // Ramp the listener too, so pausing does not click.
        float l0 = _mixedListener, dl = (listenerTarget - l0) / frames;
        for (int f = 0; f < frames; f++)
        {
            float g = l0 + dl * (f + 1);
            for (int c = 0; c < channels; c++)
            {
                int k = f * channels + c;
                buffer[k] = SoftClip(buffer[k] * g + (anyBypass ? bypass[k] : 0f));
            }
        }
        _mixedListener = listenerTarget;
    }

    static void MixVoice(ref Voice v, Span<float> buffer, int frames, int channels, int outRate)
    {
        var data = v.samples;
        int len = data.Length;
        double step = v.pitch * v.clipRate / (double)outRate;
        double pos = v.position;
        float g0 = v.mixedGain, dg = (v.gain - g0) / frames;
        bool silent = g0 == 0f && v.gain == 0f;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= len)
            {
                if (!v.loop) { Release(ref v); return; }
                pos %= len;
            }
            if (!silent)
            {
                int i0 = (int)pos;
                float frac = (float)(pos - i0);
                int i1 = i0 + 1;
                if (i1 >= len) i1 = v.loop ? 0 : i0;
                float s = data[i0] + (data[i1] - data[i0]) * frac;
                s *= g0 + dg * (f + 1);
                int k = f * channels;
                for (int c = 0; c < channels; c++) buffer[k + c] += s;
            }
            pos += step;
        }
        if (pos >= len)
        {
            if (!v.loop) { Release(ref v); return; }
            pos %= len;
        }
        v.position = pos;
        v.mixedGain = v.gain;
    }

    // Linear up to 0.8, then bends smoothly towards 1 so a pile of voices never wraps or crackles.
    static float SoftClip(float x)
    {
        float a = MathF.Abs(x);
        if (a <= 0.8f) return x;
        float y = 0.8f + 0.2f * MathF.Tanh((a - 0.8f) / 0.2f);
        return x < 0f ? -y : y;
    }

    /// <summary>Stops every voice: the sources of the old scene are gone.</summary>
    internal void OnSceneUnloaded()
    {
        lock (_lock)
        {
            for (int i = 0; i < MaxVoices; i++) if (_voices[i].active) Release(ref _voices[i]);
        }
    }
}

/// <summary>The global listener.</summary>
public static class AudioListener
{
    /// <summary>The game's listener volume, 0..1, over every source; the player's own volumes multiply into it.</summary>
    public static float volume { get => GameHost.current.audio.listenerVolume; set => GameHost.current.audio.listenerVolume = value; }
}
