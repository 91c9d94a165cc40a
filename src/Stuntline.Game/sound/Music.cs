using System;
using Stuntline.Engine;
using Stuntline.Engine.Audio;
using static Stuntline.Engine.Audio.Synth;

namespace Stuntline.Game.Sound;

/// <summary>The character of a piece: tempo, key, mode, progression and how busy each part is.</summary>
public sealed record Mood(string name, float bpm, int root, int[] scale, int[] progression, float drive, float brightness, float leadDensity, float swing);

/// <summary>
/// The game's music, composed as it plays from a mood: a step sequencer of bass, pad, lead and drums whose
/// patterns are drawn once from a seed, so a level's music is the same every run. Menus have their own mood and
/// each level theme its own.
/// </summary>
public static class Music
{
    static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 }, Minor = { 0, 2, 3, 5, 7, 8, 10 }, Dorian = { 0, 2, 3, 5, 7, 9, 10 },
        Mixolydian = { 0, 2, 4, 5, 7, 9, 10 }, Lydian = { 0, 2, 4, 6, 7, 9, 11 }, Phrygian = { 0, 1, 3, 5, 7, 8, 10 }, HarmonicMinor = { 0, 2, 3, 5, 7, 8, 11 };

    /// <summary>The menus' mood.</summary>
    public static readonly Mood Menu = new("menu", 112f, 48, Major, new[] { 0, 5, 3, 4 }, 0.6f, 0.6f, 0.5f, 0.08f);

    /// <summary>Every level theme's mood, by theme word.</summary>
    public static Mood ForTheme(string theme) => theme switch
    {
        "park" => new("park", 120f, 50, Major, new[] { 0, 3, 4, 3 }, 0.7f, 0.7f, 0.6f, 0.05f),
        "desert" => new("desert", 100f, 45, Phrygian, new[] { 0, 1, 0, 6 }, 0.6f, 0.5f, 0.45f, 0.12f),
        "snow" => new("snow", 86f, 52, Lydian, new[] { 0, 1, 4, 0 }, 0.3f, 0.9f, 0.4f, 0f),
        "night" => new("night", 96f, 45, Minor, new[] { 0, 5, 2, 6 }, 0.6f, 0.4f, 0.45f, 0.06f),
        "forest" => new("forest", 104f, 50, Dorian, new[] { 0, 3, 0, 6 }, 0.5f, 0.55f, 0.5f, 0.1f),
        "city" => new("city", 118f, 47, Dorian, new[] { 0, 3, 6, 4 }, 0.85f, 0.6f, 0.55f, 0.15f),
        "harbour" => new("harbour", 108f, 48, Mixolydian, new[] { 0, 6, 3, 0 }, 0.55f, 0.6f, 0.5f, 0.1f),
        "volcano" => new("volcano", 132f, 40, HarmonicMinor, new[] { 0, 5, 4, 4 }, 1f, 0.45f, 0.6f, 0f),
        "lake" => new("lake", 90f, 53, Major, new[] { 0, 4, 5, 3 }, 0.35f, 0.75f, 0.4f, 0.04f),
        "canyon" => new("canyon", 110f, 43, Dorian, new[] { 0, 6, 3, 4 }, 0.7f, 0.5f, 0.5f, 0.14f),
        "autumn" => new("autumn", 94f, 46, Minor, new[] { 0, 3, 6, 4 }, 0.45f, 0.55f, 0.45f, 0.08f),
        _ => Menu,
    };

    /// <summary>Adds a source to <paramref name="on"/> that plays <paramref name="mood"/> from when it is shown.</summary>
    public static AudioSource AddTo(GameObject on, Mood mood)
    {
        var src = on.AddComponent<AudioSource>();
        src.generator = new MusicGenerator(mood);
        src.group = AudioGroup.Music;
        src.loop = true;
        src.playOnAwake = true;
        return src;
    }

    static AudioClip? _sample;

    /// <summary>Two seconds of the menu music, for the music volume's sample on the settings screen.</summary>
    public static AudioClip Sample => _sample ?? Keep(ref _sample, MakeSample());

    static AudioClip MakeSample()
    {
        var g = new MusicGenerator(Menu);
        int n = Len(2f);
        var st = new float[2 * n];
        g.Render(st, n, SampleRate);
        var mono = new float[n];
        for (int i = 0; i < n; i++) mono[i] = 0.5f * (st[2 * i] + st[2 * i + 1]);
        return Finish("MusicSample", mono, GameSounds.LoopDb, loop: false);
    }
}

/// <summary>Plays a <see cref="Mood"/>: sixteen steps a bar, four bars a phrase, two phrases (the second with the lead) a round.</summary>
public sealed class MusicGenerator : IAudioGenerator
{
    /// <summary>How loud the music is made; the player's music volume multiplies it.</summary>
    public const float Level = 0.16f;

    readonly Mood _mood;
    // Per step of the 8-bar round: bass note, lead note (MIDI, 0 = rest), drum hits as bits (kick 1, snare 2, hat 4).
    readonly int[] _bass = new int[128], _lead = new int[128], _drums = new int[128];
    readonly int[][] _chords = new int[8][];
    int _step = -1;
    double _inStep;
    // Voices.
    float _bassF, _bassEnv, _bassPhase, _leadF, _leadEnv, _leadPhase, _kickEnv, _kickPhase, _snareEnv, _hatEnv, _padPhase0, _padPhase1, _padPhase2;
    float _padEnv;
    readonly float[] _padF = new float[3];
    Synth.Svf _bassLp, _leadLp, _snareBp, _hatHp, _padLp;
    Synth.Noise _noise = new(0x5EED);

    /// <summary>A generator for <paramref name="mood"/>; its patterns are drawn from the mood's name.</summary>
    public MusicGenerator(Mood mood)
    {
        _mood = mood;
        uint seed = 2166136261u;
        foreach (char c in mood.name) seed = (seed ^ c) * 16777619u;
        var rng = new Synth.Noise(seed);
        float R() => rng.Next() * 0.5f + 0.5f;
        for (int bar = 0; bar < 8; bar++)
        {
            int degree = mood.progression[bar % mood.progression.Length];
            _chords[bar] = new[] { Note(degree, 0), Note(degree + 2, 0), Note(degree + 4, 0) };
        }
        // One bar's bass and drum figure, repeated with small changes: music needs repetition to be heard as such.
        var bassFigure = new int[16];
        for (int s = 0; s < 16; s++) bassFigure[s] = s % 4 == 0 || (s % 4 == 3 && R() < 0.4f) || (s % 2 == 0 && R() < mood.drive * 0.5f) ? 1 + (R() < 0.25f ? 1 : 0) : 0;
        var leadFigure = new int[32];
        int lastDeg = 4;
        for (int s = 0; s < 32; s++)
        {
            if (s % 2 == 1 && R() > mood.leadDensity * 0.6f) continue;
            if (R() > mood.leadDensity + 0.25f) continue;
            lastDeg = Math.Clamp(lastDeg + (int)MathF.Round((R() - 0.5f) * 4f), 0, 9);
            leadFigure[s] = lastDeg + 1;
        }
        for (int i = 0; i < 128; i++)
        {
            int bar = i / 16, s = i % 16;
            int degree = mood.progression[bar % mood.progression.Length];
            _bass[i] = bassFigure[s] switch { 1 => Note(degree, -2), 2 => Note(degree + 4, -2), _ => 0 };
            if (bar >= 4 && leadFigure[(i - 64) % 32] is int ld and > 0) _lead[i] = Note(degree + ld - 1, 1);
            int d = 0;
            if (s % 4 == 0 && (s != 8 || mood.drive > 0.5f)) d |= 1;
            if (s == 4 || s == 12) d |= 2;
            if (mood.drive > 0.3f && (s % 2 == 0 || mood.drive > 0.8f)) d |= 4;
            // A fill at the end of each phrase.
            if (bar % 4 == 3 && s >= 12 && mood.drive > 0.4f) d |= 2;
            _drums[i] = d;
        }
    }

    int Note(int degree, int octave)
    {
        var sc = _mood.scale;
        int oct = (int)MathF.Floor(degree / (float)sc.Length);
        int idx = degree - oct * sc.Length;
        return _mood.root + 12 * (octave + oct + 1) + sc[idx];
    }

    static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <inheritdoc/>
    public void Render(Span<float> stereo, int frames, int sampleRate)
    {
        float dt = 1f / sampleRate;
        double stepLen = 60.0 / _mood.bpm / 4.0;
        float bright = _mood.brightness;
        for (int f = 0; f < frames; f++)
        {
            // Swing lengthens the on-beats and shortens the off-beats.
            double len = stepLen * (_step % 2 == 0 ? 1 + _mood.swing : 1 - _mood.swing);
            _inStep += dt;
            if (_step < 0 || _inStep >= len)
            {
                if (_step >= 0) _inStep -= len;
                _step = (_step + 1) % 128;
                Trigger(_step);
            }

            _bassEnv *= 1f - dt * 6f;
            _leadEnv *= 1f - dt * 5f;
            _kickEnv *= 1f - dt * 18f;
            _snareEnv *= 1f - dt * 16f;
            _hatEnv *= 1f - dt * 45f;
            _padEnv += (0.5f - _padEnv) * dt * 1.5f;

            _bassPhase += _bassF * dt; _bassPhase -= MathF.Floor(_bassPhase);
            float bassRaw = 2f * _bassPhase - 1f;
            _bassLp.Run(bassRaw, 300f + 900f * _bassEnv * bright, 1.2f, sampleRate);
            float bass = _bassLp.low * _bassEnv;

            _leadPhase += _leadF * dt; _leadPhase -= MathF.Floor(_leadPhase);
            float leadRaw = (_leadPhase < 0.5f ? 1f : -1f) * 0.6f + MathF.Sin(Synth.TwoPi * _leadPhase) * 0.6f;
            _leadLp.Run(leadRaw, 1200f + 3000f * bright * _leadEnv, 1f, sampleRate);
            float lead = _leadLp.low * _leadEnv;

            _padPhase0 += _padF[0] * dt; _padPhase0 -= MathF.Floor(_padPhase0);
            _padPhase1 += _padF[1] * 1.003f * dt; _padPhase1 -= MathF.Floor(_padPhase1);
            _padPhase2 += _padF[2] * 0.997f * dt; _padPhase2 -= MathF.Floor(_padPhase2);
            float p0 = Tri(_padPhase0), p1 = Tri(_padPhase1), p2 = Tri(_padPhase2);
            _padLp.Run(p0 + p1 + p2, 700f + 1500f * bright, 0.7f, sampleRate);
            float pad = _padLp.low * _padEnv * 0.35f;

            _kickPhase += (45f + 110f * _kickEnv * _kickEnv) * dt; _kickPhase -= MathF.Floor(_kickPhase);
            float kick = MathF.Sin(Synth.TwoPi * _kickPhase) * _kickEnv * 1.1f;
            float w = _noise.Next();
            _snareBp.Run(w, 1800f, 0.9f, sampleRate);
            float snare = (_snareBp.band * 1.4f + MathF.Sin(Synth.TwoPi * 190f * (float)_inStep) * 0.3f) * _snareEnv;
            _hatHp.Run(w, 7000f, 0.8f, sampleRate);
            float hat = _hatHp.high * _hatEnv * 0.35f;

            float centre = bass * 0.9f + kick + snare * 0.7f;
            float l = centre + pad * (p0 > p2 ? 1.1f : 0.9f) + lead * 0.8f + hat * 0.6f;
            float r = centre + pad * (p0 > p2 ? 0.9f : 1.1f) + lead * 0.6f + hat * 1f;
            stereo[2 * f] = l * MusicGenerator.Level;
            stereo[2 * f + 1] = r * MusicGenerator.Level;
        }
    }

    static float Tri(float ph) => 4f * MathF.Abs(ph - 0.5f) - 1f;

    void Trigger(int step)
    {
        int bar = step / 16;
        if (step % 16 == 0)
        {
            var c = _chords[bar];
            for (int i = 0; i < 3; i++) _padF[i] = Hz(c[i]);
            _padEnv *= 0.6f;
        }
        if (_bass[step] > 0) { _bassF = Hz(_bass[step]); _bassEnv = 1f; }
        if (_lead[step] > 0) { _leadF = Hz(_lead[step]); _leadEnv = 1f; }
        int d = _drums[step];
        float drive = _mood.drive;
        if ((d & 1) != 0) { _kickEnv = 1f; _kickPhase = 0f; }
        if ((d & 2) != 0) _snareEnv = 0.5f + 0.5f * drive;
        if ((d & 4) != 0) _hatEnv = step % 4 == 2 ? 1f : 0.6f;
    }
}
