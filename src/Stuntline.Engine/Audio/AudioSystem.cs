using System;
using System.Numerics;
using Stuntline.Engine.Hosting;

namespace Stuntline.Engine.Audio;

/// <summary>
/// The host's sound: the listener volume and a software mixer of the playing voices. The game thread starts
/// and stops voices and, once a frame, copies each source's volume, pitch, place and state into them; an output
/// pulls mixed samples with <see cref="Mix"/>, from any thread. One short lock guards the voice table.
/// </summary>
/// <remarks>
/// Voices placed in the world are panned and attenuated by their distance from the listener, the main camera
/// unless <see cref="listener"/> names another. Music dips while a clip that <see cref="AudioClip.ducksMusic"/>
/// plays. The mix is bent softly below full scale, so a pile of voices never reaches it.
/// </remarks>
public sealed class AudioSystem
{
    /// <summary>Voices that can sound at once; starting one more replaces a one-shot of no higher priority.</summary>
    public const int MaxVoices = 48;
    /// <summary>The rate voices advance at while no output pulls samples (tests, headless runs).</summary>
    public const int NominalSampleRate = 48000;
    /// <summary>The highest level the mix reaches: a pile of loud voices bends towards it and never passes it.</summary>
    public const float Ceiling = 0.98f;
    /// <summary>What music is multiplied by while a ducking clip plays (about −9 dB).</summary>
    public const float DuckGain = 0.35f;
    /// <summary>How far a placed voice moves towards one side at most: a source beside the camera still reaches both ears a little.</summary>
    public const float PanWidth = 0.85f;

    struct Voice
    {
        public bool active;
        public int id;
        public AudioSource? source;
        public AudioClip? clip;
        public IAudioGenerator? generator;
        public float[] samples;
        public int clipRate;
        public double position;
        public bool loop;
        public bool bypassListener;
        public float volumeScale;
        public AudioGroup group;
        public int priority;
        public bool ducks;
        // A voice without a source sits where it was started (or nowhere: centred).
        public bool placed;
        public Vector3 at;
        // Written by the game thread, read by the mixer.
        public float gain;
        public float pitch;
        public float left, right;
        // The mixer's own: the gains it reached at the end of the last buffer, to ramp from.
        public float mixedGain, mixedLeft, mixedRight;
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
    float _mixedDuck = 1f;
    float[] _bypass = Array.Empty<float>();
    float[] _gen = Array.Empty<float>();
    Vector3 _listenerPos, _listenerRight = Vector3.UnitX;

    internal AudioSystem(GameHost host) { _host = host; }
    internal GameHost host => _host;

    /// <summary>Global listener volume, 0 mutes everything.</summary>
    public float listenerVolume
    {
        get => _listenerVolume;
        set => _listenerVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Where the ears are; null: the main camera of the running scene.</summary>
    public Transform? listener;

    /// <summary>The listener's place as of the last frame.</summary>
    public Vector3 listenerPosition => _listenerPos;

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

    /// <summary>Copies of <paramref name="clip"/> sounding now.</summary>
    public int Playing(AudioClip clip)
    {
        lock (_lock)
        {
            int n = 0;
            for (int i = 0; i < MaxVoices; i++) if (_voices[i].active && ReferenceEquals(_voices[i].clip, clip)) n++;
            return n;
        }
    }

    /// <summary>The player's volume for each <see cref="AudioGroup"/>, 0..1 (the settings set them).</summary>
    public readonly float[] groupVolumes = { 1f, 1f, 1f, 1f };

    /// <summary>
    /// Plays <paramref name="clip"/> once without a source: at <paramref name="at"/> in the world (panned and attenuated
    /// from the listener, full within <paramref name="minDistance"/>), or centred when null.
    /// </summary>
    /// <remarks>Game thread. Follows the listener volume and its group's volume; ends on a scene switch like every voice.</remarks>
    public void Play(AudioClip? clip, float volume = 1f, AudioGroup group = AudioGroup.Effects, Vector3? at = null, float pitch = 1f, float minDistance = 8f)
    {
        if (clip is null || clip.samples.Length == 0 || clip.sampleRate <= 0) return;
        float v = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 4f) : 0f;
        lock (_lock)
        {
            int slot = FindSlot(clip, clip.priority);
            if (slot < 0) return;
            float g = v * GroupVolume(group);
            float l = 1f, r = 1f;
            if (at is Vector3 p) Place(p, minDistance, 1000f, ref g, out l, out r);
            _voices[slot] = new Voice
            {
                active = true, id = _nextId++, clip = clip, samples = clip.samples, clipRate = clip.sampleRate,
                volumeScale = v, group = group, priority = clip.priority, ducks = clip.ducksMusic,
                placed = at is not null, at = at ?? default, gain = g, pitch = ClampPitch(pitch), mixedGain = g,
                left = l, right = r, mixedLeft = l, mixedRight = r, started = _startCounter++,
            };
        }
    }

    internal int StartVoice(AudioSource source, AudioClip clip, float volumeScale, bool loop, out int id)
    {
        id = 0;
        if (clip.samples.Length == 0 || clip.sampleRate <= 0) return -1;
        lock (_lock)
        {
            int slot = FindSlot(clip, loop ? int.MaxValue : clip.priority);
            if (slot < 0) return -1;
            id = _nextId++;
            var v = new Voice
            {
                active = true, id = id, source = source, clip = clip, samples = clip.samples, clipRate = clip.sampleRate,
                position = 0, loop = loop, bypassListener = source.bypassListenerVolume, group = source.group,
                volumeScale = volumeScale, priority = loop ? int.MaxValue : clip.priority, ducks = clip.ducksMusic,
                pitch = ClampPitch(source.pitch), started = _startCounter++,
            };
            Follow(ref v, source);
            v.mixedGain = v.gain; v.mixedLeft = v.left; v.mixedRight = v.right;
            _voices[slot] = v;
            return slot;
        }
    }

    internal int StartGenerator(AudioSource source, IAudioGenerator generator, out int id)
    {
        lock (_lock)
        {
            id = 0;
            int slot = FindSlot(null, int.MaxValue);
            if (slot < 0) return -1;
            id = _nextId++;
            var v = new Voice
            {
                active = true, id = id, source = source, generator = generator, samples = Array.Empty<float>(), clipRate = 1,
                loop = true, bypassListener = source.bypassListenerVolume, group = source.group, volumeScale = 1f,
                priority = int.MaxValue, pitch = 1f, started = _startCounter++,
            };
            Follow(ref v, source);
            v.mixedGain = v.gain; v.mixedLeft = v.left; v.mixedRight = v.right;
            _voices[slot] = v;
            return slot;
        }
    }

    // Under the lock. A free slot; else, for a clip at its limit, its oldest copy; else the oldest one-shot of the
    // lowest priority not above the new one's. Loops and generators (engine, rotor, music) are never taken.
    int FindSlot(AudioClip? clip, int priority)
    {
        if (clip is { maxInstances: > 0 })
        {
            int count = 0, oldestCopy = -1;
            long oldest = long.MaxValue;
            for (int i = 0; i < MaxVoices; i++)
            {
                if (!_voices[i].active || !ReferenceEquals(_voices[i].clip, clip) || _voices[i].loop) continue;
                count++;
                if (_voices[i].started < oldest) { oldest = _voices[i].started; oldestCopy = i; }
            }
            if (count >= clip.maxInstances && oldestCopy >= 0) return oldestCopy;
        }
        for (int i = 0; i < MaxVoices; i++) if (!_voices[i].active) return i;
        int slot = -1, lowest = int.MaxValue;
        long first = long.MaxValue;
        for (int i = 0; i < MaxVoices; i++)
        {
            ref var v = ref _voices[i];
            if (v.loop || v.generator is not null || v.priority > priority) continue;
            if (v.priority < lowest || (v.priority == lowest && v.started < first)) { lowest = v.priority; first = v.started; slot = i; }
        }
        return slot;
    }

    static float ClampPitch(float p) => float.IsFinite(p) ? Math.Clamp(p, 0f, 8f) : 1f;

    float GroupVolume(AudioGroup group)
    {
        int g = (int)group;
        return g >= 0 && g < groupVolumes.Length ? Math.Clamp(groupVolumes[g], 0f, 1f) : 1f;
    }

    // Gain and pan of a source's voice from the source as it stands.
    void Follow(ref Voice v, AudioSource s)
    {
        v.group = s.group;
        v.bypassListener = s.bypassListenerVolume;
        v.pitch = v.generator is null ? ClampPitch(s.pitch) : 1f;
        if (s.mute || !s.isActiveAndEnabled) { v.gain = 0f; v.left = v.right = 1f; return; }
        float vol = float.IsFinite(s.volume) ? Math.Clamp(s.volume, 0f, 1f) : 0f;
        float g = vol * v.volumeScale * GroupVolume(s.group);
        float l = 1f, r = 1f;
        if (s.spatial) Place(s.transform.position, s.minDistance, s.maxDistance, ref g, out l, out r);
        v.gain = g; v.left = l; v.right = r;
    }

    // Distance attenuation (1/distance beyond the near radius, fading out over the last fifth of the range) and a
    // pan that keeps the centre at unity in both channels and only takes level from the far ear.
    void Place(Vector3 at, float near, float far, ref float gain, out float left, out float right)
    {
        var d = at - _listenerPos;
        float dist = d.Length();
        near = MathF.Max(near, 0.1f);
        far = MathF.Max(far, near * 1.25f);
        gain *= near / MathF.Max(dist, near);
        if (dist > far * 0.8f) gain *= Math.Clamp((far - dist) / (far * 0.2f), 0f, 1f);
        float pan = dist > 1e-3f ? Math.Clamp(Vector3.Dot(d / dist, _listenerRight), -1f, 1f) * PanWidth : 0f;
        // Close in, a source is around the listener rather than to one side.
        pan *= Math.Clamp(dist / near, 0f, 1f);
        left = MathF.Cos(MathF.Max(0f, pan) * MathF.PI * 0.5f);
        right = MathF.Cos(MathF.Max(0f, -pan) * MathF.PI * 0.5f);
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
        v.clip = null;
        v.generator = null;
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

    /// <summary>Copies each source's volume, pitch, place and state into its voices; advances them when no output runs.</summary>
    /// <remarks>Called by the host once a frame, after LateUpdate, with the real (unscaled) frame time.</remarks>
    internal void Update(float realDt)
    {
        var ears = listener is { isDestroyed: false } l ? l : Rendering.Camera.main?.transform;
        if (ears is not null)
        {
            _listenerPos = ears.position;
            var right = Vector3.Transform(Vector3.UnitX, ears.rotation);
            _listenerRight = right.LengthSquared() > 1e-6f ? Vector3.Normalize(right) : Vector3.UnitX;
        }
        bool advance = !_outputAttached && realDt > 0f;
        lock (_lock)
        {
            for (int i = 0; i < MaxVoices; i++)
            {
                ref var v = ref _voices[i];
                if (!v.active) continue;
                var s = v.source;
                if (s is not null)
                {
                    if (s.isDestroyed) { Release(ref v); continue; }
                    Follow(ref v, s);
                }
                else
                {
                    float g = v.volumeScale * GroupVolume(v.group);
                    float left = 1f, right = 1f;
                    if (v.placed) Place(v.at, 8f, 1000f, ref g, out left, out right);
                    v.gain = g; v.left = left; v.right = right;
                }
                if (!advance || v.generator is not null) continue;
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
    /// <paramref name="channels"/> channels (one: left and right averaged), at <paramref name="sampleRate"/> frames a second.
    /// </summary>
    /// <remarks>Safe to call from an audio thread; allocates nothing once its buffers have grown. Samples stay within ±<see cref="Ceiling"/>.</remarks>
    public void Mix(Span<float> buffer, int sampleRate, int channels = 1)
    {
        buffer.Clear();
        if (sampleRate <= 0 || channels <= 0) return;
        int frames = buffer.Length / channels;
        if (frames == 0) return;
        float listenerTarget = _listenerVolume;
        // Voices that ignore the listener volume mix apart and join after it (grown once, then reused).
        if (_bypass.Length < buffer.Length) _bypass = new float[buffer.Length];
        if (_gen.Length < frames * 2) _gen = new float[frames * 2];
        var bypass = _bypass.AsSpan(0, buffer.Length);
        bool anyBypass = false;
        lock (_lock)
        {
            bool ducking = false;
            for (int vi = 0; vi < MaxVoices; vi++) if (_voices[vi].active && _voices[vi].ducks) { ducking = true; break; }
            // Down in about 40 ms, back up over about half a second.
            float duckTarget = ducking ? DuckGain : 1f;
            float seconds = frames / (float)sampleRate;
            float rate = ducking ? 25f : 2.5f;
            float d0 = _mixedDuck;
            float d1 = d0 + (duckTarget - d0) * (1f - MathF.Exp(-rate * seconds));
            for (int vi = 0; vi < MaxVoices; vi++)
            {
                ref var v = ref _voices[vi];
                if (!v.active) continue;
                bool music = v.group == AudioGroup.Music;
                var into = buffer;
                if (v.bypassListener)
                {
                    if (!anyBypass) bypass.Clear();
                    anyBypass = true;
                    into = bypass;
                }
                if (v.generator is not null) MixGenerator(ref v, into, frames, channels, sampleRate, music ? d0 : 1f, music ? d1 : 1f);
                else MixVoice(ref v, into, frames, channels, sampleRate, music ? d0 : 1f, music ? d1 : 1f);
            }
            _mixedDuck = d1;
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

    static void Add(Span<float> buffer, int k, int channels, float l, float r)
    {
        if (channels == 1) { buffer[k] += 0.5f * (l + r); return; }
        buffer[k] += l;
        buffer[k + 1] += r;
    }

    static void MixVoice(ref Voice v, Span<float> buffer, int frames, int channels, int outRate, float duck0, float duck1)
    {
        var data = v.samples;
        int len = data.Length;
        double step = v.pitch * v.clipRate / (double)outRate;
        double pos = v.position;
        float g0 = v.mixedGain * duck0, dg = (v.gain * duck1 - g0) / frames;
        float l0 = v.mixedLeft, dl = (v.left - l0) / frames, r0 = v.mixedRight, dr = (v.right - r0) / frames;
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
                Add(buffer, f * channels, channels, s * (l0 + dl * (f + 1)), s * (r0 + dr * (f + 1)));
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
        v.mixedLeft = v.left;
        v.mixedRight = v.right;
    }

    void MixGenerator(ref Voice v, Span<float> buffer, int frames, int channels, int outRate, float duck0, float duck1)
    {
        var gen = _gen.AsSpan(0, frames * 2);
        v.generator!.Render(gen, frames, outRate);
        float g0 = v.mixedGain * duck0, dg = (v.gain * duck1 - g0) / frames;
        float l0 = v.mixedLeft, dl = (v.left - l0) / frames, r0 = v.mixedRight, dr = (v.right - r0) / frames;
        if (g0 != 0f || v.gain != 0f)
        {
            for (int f = 0; f < frames; f++)
            {
                float g = g0 + dg * (f + 1);
                Add(buffer, f * channels, channels, gen[2 * f] * g * (l0 + dl * (f + 1)), gen[2 * f + 1] * g * (r0 + dr * (f + 1)));
            }
        }
        v.position += frames;
        v.mixedGain = v.gain;
        v.mixedLeft = v.left;
        v.mixedRight = v.right;
    }

    // Linear up to 0.8, then bends smoothly towards the ceiling so a pile of voices never wraps, crackles or reaches full scale.
    static float SoftClip(float x)
    {
        float a = MathF.Abs(x);
        if (a <= 0.8f) return x;
        const float room = Ceiling - 0.8f;
        float y = 0.8f + room * MathF.Tanh((a - 0.8f) / room);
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
