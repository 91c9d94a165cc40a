using System;
using System.Threading;

namespace Stuntline.Engine.Audio;

/// <summary>
/// Procedurally synthesised sounds, so the game needs no audio files. Each clip is made once, on first use,
/// from a fixed seed (the same samples on every run), and normalised to its own peak level. The loops
/// (<see cref="EngineLoop"/>, <see cref="TyreSqueal"/>, <see cref="Rotor"/>) join seamlessly end to start.
/// </summary>
public static partial class Synth
{
    /// <summary>Samples per second of every synthesised clip.</summary>
    public const int SampleRate = 44100;
    const float TwoPi = MathF.PI * 2f;

    static AudioClip? _click, _blast, _crash, _levelComplete, _engine, _squeal, _rotor, _pickup, _refuel, _coin, _whoosh;

    /// <summary>A short soft "tock" for buttons.</summary>
    public static AudioClip Click() => _click ?? Keep(ref _click, Make("Click", MakeClick(), 0.7f, loop: false));
    /// <summary>An explosion: crack, boom and a rumbling tail.</summary>
    public static AudioClip Blast() => _blast ?? Keep(ref _blast, Make("Blast", MakeBlast(), 0.95f, loop: false));
    /// <summary>A car hitting something: thump, crunch, metal ring and rattling debris.</summary>
    public static AudioClip Crash() => _crash ?? Keep(ref _crash, Make("Crash", MakeCrash(), 0.9f, loop: false));
    /// <summary>A bright rising jingle ending on a major chord.</summary>
    public static AudioClip LevelComplete() => _levelComplete ?? Keep(ref _levelComplete, Make("LevelComplete", MakeJingle(), 0.85f, loop: false));
    /// <summary>An idling four-cylinder engine, one second long; raise the source's pitch with speed.</summary>
    public static AudioClip EngineLoop() => _engine ?? Keep(ref _engine, Make("EngineLoop", MakeEngine(), 0.6f, loop: true));
    /// <summary>Tyres losing grip, looping.</summary>
    public static AudioClip TyreSqueal() => _squeal ?? Keep(ref _squeal, Make("TyreSqueal", MakeSqueal(), 0.45f, loop: true));
    /// <summary>Helicopter blades and turbine, looping.</summary>
    public static AudioClip Rotor() => _rotor ?? Keep(ref _rotor, Make("Rotor", MakeRotor(), 0.7f, loop: true));
    /// <summary>A quick sparkling arpeggio for collecting something.</summary>
    public static AudioClip Pickup() => _pickup ?? Keep(ref _pickup, Make("Pickup", MakePickup(), 0.7f, loop: false));
    /// <summary>A rising gurgle with a bell at the end, for refuelling.</summary>
    public static AudioClip Refuel() => _refuel ?? Keep(ref _refuel, Make("Refuel", MakeRefuel(), 0.7f, loop: false));
    /// <summary>The classic two-note coin.</summary>
    public static AudioClip Coin() => _coin ?? Keep(ref _coin, Make("Coin", MakeCoin(), 0.6f, loop: false));
    /// <summary>Air rushing past, for boosts and transitions.</summary>
    public static AudioClip Whoosh() => _whoosh ?? Keep(ref _whoosh, Make("Whoosh", MakeWhoosh(), 0.75f, loop: false));

    /// <summary>
    /// Makes every clip now. Clips are otherwise made on first use, and the longer ones take tens of milliseconds:
    /// called on a background thread at start, no frame waits for one.
    /// </summary>
    public static void MakeAll()
    {
        Click(); Blast(); Crash(); LevelComplete(); EngineLoop(); TyreSqueal(); Rotor(); Pickup(); Refuel(); Coin(); Whoosh();
    }

    /// <summary>Stores the first clip made; a thread that made one at the same time gets the stored one too.</summary>
    static AudioClip Keep(ref AudioClip? slot, AudioClip made) => Interlocked.CompareExchange(ref slot, made, null) ?? made;

    static AudioClip Make(string name, float[] s, float peak, bool loop)
    {
        if (!loop)
        {
            // A few milliseconds of fade at both ends, so a clip never starts or stops with a click.
            int fade = Math.Min(s.Length / 4, SampleRate / 500);
            for (int i = 0; i < fade; i++) s[s.Length - 1 - i] *= i / (float)fade;
            int fin = Math.Min(s.Length / 4, 32);
            for (int i = 0; i < fin; i++) s[i] *= i / (float)fin;
        }
        RemoveDc(s);
        Normalise(s, peak);
        return new AudioClip(name, s, SampleRate);
    }

    static void RemoveDc(float[] s)
    {
        double sum = 0;
        foreach (var x in s) sum += x;
        float mean = (float)(sum / Math.Max(1, s.Length));
        if (MathF.Abs(mean) < 1e-4f) return;
        for (int i = 0; i < s.Length; i++) s[i] -= mean;
    }

    static void Normalise(float[] s, float peak)
    {
        float max = 0f;
        foreach (var x in s) max = MathF.Max(max, MathF.Abs(x));
        if (max < 1e-9f) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    static int Len(float seconds) => (int)(seconds * SampleRate);

    /// <summary>Blends the tail past <paramref name="n"/> samples into the start, so the loop has no seam.</summary>
    static float[] CloseLoop(float[] raw, int n)
    {
        int fade = raw.Length - n;
        var o = new float[n];
        Array.Copy(raw, o, n);
        for (int i = 0; i < fade; i++)
        {
            float t = i / (float)fade;
            // Equal-power crossfade keeps noise at a steady level through the joint.
            o[i] = raw[i] * MathF.Sin(t * MathF.PI / 2) + raw[n + i] * MathF.Cos(t * MathF.PI / 2);
        }
        return o;
    }

    /// <summary>A small deterministic noise source (xorshift).</summary>
    struct Noise
    {
        uint _s;
        public Noise(uint seed) { _s = seed == 0 ? 0x9E3779B9u : seed; }
        public float Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return (_s & 0xFFFFFF) / (float)0x800000 - 1f;
        }
    }

    /// <summary>A state-variable filter; <see cref="band"/> and <see cref="low"/> after each <see cref="Run"/>.</summary>
    struct Svf
    {
        public float low, band, high;
        public void Run(float x, float cutoff, float q)
        {
            float f = 2f * MathF.Sin(MathF.PI * Math.Clamp(cutoff, 10f, SampleRate / 6f) / SampleRate);
            float damp = 1f / Math.Max(0.5f, q);
            low += f * band;
            high = x - low - damp * band;
            band += f * high;
        }
    }

    static float Pluck(float t, float freq, float decay, float bright = 0.5f)
    {
        if (t < 0f) return 0f;
        float env = MathF.Exp(-t / decay) * Math.Min(1f, t * 400f);
        float p = TwoPi * freq * t;
        return env * (MathF.Sin(p) + bright * 0.5f * MathF.Sin(2 * p) * MathF.Exp(-t / (decay * 0.5f)) + bright * 0.25f * MathF.Sin(3 * p) * MathF.Exp(-t / (decay * 0.3f)));
    }

    static float[] MakeClick()
    {
        var s = new float[Len(0.07f)];
        var n = new Noise(11);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = 700f + 800f * MathF.Exp(-t / 0.008f);
            phase += TwoPi * f / SampleRate;
            s[i] = MathF.Sin((float)phase) * MathF.Exp(-t / 0.016f)
                 + 0.25f * n.Next() * MathF.Exp(-t / 0.0015f);
        }
        return s;
    }

    static float[] MakeBlast()
    {
        var s = new float[Len(2.0f)];
        var n = new Noise(23);
        var body = new Svf();
        float brown = 0f, boomPhase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float w = n.Next();
            float crack = w * MathF.Exp(-t / 0.025f) * 0.8f;
            body.Run(w, 200f + 3200f * MathF.Exp(-t / 0.18f), 0.7f);
            float attack = Math.Min(1f, t / 0.004f);
            float bodyEnv = attack * MathF.Exp(-t / 0.45f);
            boomPhase += TwoPi * (34f + 40f * MathF.Exp(-t / 0.25f)) / SampleRate;
            float boom = MathF.Sin(boomPhase) * attack * MathF.Exp(-t / 0.4f);
            brown = brown * 0.995f + w * 0.05f;
            float rumble = brown * MathF.Exp(-t / 0.7f) * Math.Min(1f, t / 0.05f);
            s[i] = crack + body.low * bodyEnv * 1.4f + boom * 0.9f + rumble * 1.2f;
        }
        return s;
    }

    static float[] MakeCrash()
    {
        var s = new float[Len(1.1f)];
        var n = new Noise(37);
        var crunch = new Svf();
        var rattle = new Svf();
        float[] partials = { 412f, 737f, 1123f, 1592f, 2260f, 3110f };
        float[] decays = { 0.30f, 0.24f, 0.2f, 0.15f, 0.11f, 0.08f };
        // Debris ticks at fixed, irregular times.
        float[] ticks = { 0.09f, 0.16f, 0.21f, 0.33f, 0.41f, 0.56f, 0.7f };
        float thumpPhase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float w = n.Next();
            thumpPhase += TwoPi * (45f + 60f * MathF.Exp(-t / 0.04f)) / SampleRate;
            float thump = MathF.Sin(thumpPhase) * MathF.Exp(-t / 0.09f);
            crunch.Run(w, 1800f, 1.2f);
            float impact = crunch.band * MathF.Exp(-t / 0.07f) * 2.2f;
            float metal = 0f;
            for (int k = 0; k < partials.Length; k++)
                metal += MathF.Sin(TwoPi * partials[k] * t + k * 1.3f) * MathF.Exp(-t / decays[k]) / (1f + k * 0.6f);
            float deb = 0f;
            for (int k = 0; k < ticks.Length; k++)
            {
                float dt = t - ticks[k];
                if (dt >= 0f && dt < 0.05f) deb += MathF.Exp(-dt / 0.008f) * (1f - k * 0.11f);
            }
            rattle.Run(w, 3000f, 2f);
            s[i] = thump * 0.9f + impact + metal * 0.35f * Math.Min(1f, t * 300f) + rattle.band * deb * 1.5f;
        }
        return s;
    }

    static float[] MakeJingle()
    {
        var s = new float[Len(2.1f)];
        // G4 C5 E5 G5, then a C major chord with a sparkle on top.
        float[] run = { 392.00f, 523.25f, 659.25f, 783.99f };
        float[] chord = { 523.25f, 659.25f, 783.99f, 1046.5f };
        const float step = 0.11f, chordAt = 0.46f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float v = 0f;
            for (int k = 0; k < run.Length; k++) v += Pluck(t - k * step, run[k], 0.22f, 0.7f) * 0.8f;
            float tc = t - chordAt;
            if (tc >= 0f)
            {
                float vib = 1f + 0.003f * MathF.Sin(TwoPi * 5.5f * tc) * Math.Min(1f, tc * 2f);
                for (int k = 0; k < chord.Length; k++) v += Pluck(tc, chord[k] * vib, 0.75f, 0.6f) * 0.55f;
                v += Pluck(tc - 0.08f, 2093f, 0.25f, 0.2f) * 0.25f + Pluck(tc - 0.16f, 2637f, 0.25f, 0.2f) * 0.2f;
            }
            s[i] = v;
        }
        return s;
    }

    static float[] MakeEngine()
    {
        // Whole cycles of a 40 Hz firing rate in one second, so pitch-shifted copies still loop cleanly.
        const float fire = 40f;
        int n = SampleRate, fade = Len(0.1f);
        var raw = new float[n + fade];
        var noise = new Noise(53);
        var lp = new Svf();
        var rough = new Svf();
        var jitter = new float[(int)fire];
        var jn = new Noise(59);
        for (int k = 0; k < jitter.Length; k++) jitter[k] = 0.8f + 0.2f * (jn.Next() * 0.5f + 0.5f);
        for (int i = 0; i < raw.Length; i++)
        {
            float t = (i % n) / (float)SampleRate;
            float cyc = t * fire;
            int ci = (int)cyc % jitter.Length;
            float ph = cyc - MathF.Floor(cyc);
            // Each firing: a sharp rise and an exponential fall, with a little cycle-to-cycle variation.
            float pulse = (MathF.Exp(-ph * 6f) - 0.166f) * jitter[ci];
            float hum = MathF.Sin(TwoPi * fire * 0.5f * t) * 0.35f + MathF.Sin(TwoPi * fire * 2f * t) * 0.15f;
            lp.Run(pulse + hum, 900f, 0.9f);
            rough.Run(noise.Next(), 400f, 0.8f);
            raw[i] = lp.low + rough.low * 0.25f * (0.6f + 0.4f * MathF.Exp(-ph * 4f));
        }
        return CloseLoop(raw, n);
    }

    static float[] MakeSqueal()
    {
        int n = SampleRate, fade = Len(0.15f);
        var raw = new float[n + fade];
        var noise = new Noise(71);
        var band = new Svf();
        for (int i = 0; i < raw.Length; i++)
        {
            float t = (i % n) / (float)SampleRate;
            // Whole-hertz carrier and vibrato: the phase is periodic over the second.
            float ph = TwoPi * (1040f * t - 35f / (TwoPi * 6f) * MathF.Cos(TwoPi * 6f * t));
            float tone = MathF.Sin(ph) + 0.35f * MathF.Sin(2f * ph) + 0.12f * MathF.Sin(3f * ph);
            float am = 0.75f + 0.25f * MathF.Sin(TwoPi * 11f * t);
            band.Run(noise.Next(), 2300f, 6f);
            raw[i] = tone * am * 0.6f + band.band * 0.5f;
        }
        return CloseLoop(raw, n);
    }

    static float[] MakeRotor()
    {
        const float blade = 14f;
        int n = SampleRate, fade = Len(0.12f);
        var raw = new float[n + fade];
        var noise = new Noise(89);
        var chop = new Svf();
        var wash = new Svf();
        for (int i = 0; i < raw.Length; i++)
        {
            float t = (i % n) / (float)SampleRate;
            float cyc = t * blade;
            float ph = cyc - MathF.Floor(cyc);
            float w = noise.Next();
            chop.Run(w, 500f, 0.8f);
            wash.Run(w, 1500f, 0.7f);
            float whomp = MathF.Exp(-ph / 0.18f);
            float thud = MathF.Sin(TwoPi * 70f * t) * whomp;
            float whine = MathF.Sin(TwoPi * 1480f * t) * 0.05f + MathF.Sin(TwoPi * 2960f * t) * 0.02f;
            raw[i] = chop.low * whomp * 2.5f + thud * 0.6f + wash.low * 0.25f + whine;
        }
        return CloseLoop(raw, n);
    }

    static float[] MakePickup()
    {
        var s = new float[Len(0.45f)];
        // E6, G#6, B6, E7: a bright major arpeggio.
        float[] notes = { 1318.5f, 1661.2f, 1975.5f, 2637.0f };
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float v = 0f;
            for (int k = 0; k < notes.Length; k++) v += Pluck(t - k * 0.045f, notes[k], 0.11f + k * 0.03f, 0.3f) * (1f - k * 0.12f);
            s[i] = v;
        }
        return s;
    }

    static float[] MakeRefuel()
    {
        var s = new float[Len(0.9f)];
        var noise = new Noise(97);
        var bub = new Svf();
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float rise = Math.Min(1f, t / 0.55f);
            float f = 280f + 620f * rise * rise;
            phase += TwoPi * f / SampleRate;
            float gurgle = 0.55f + 0.45f * MathF.Sin(TwoPi * 17f * t);
            float env = Math.Min(1f, t / 0.03f) * (t < 0.55f ? 1f : MathF.Exp(-(t - 0.55f) / 0.05f));
            bub.Run(noise.Next(), f * 2f, 3f);
            float body = (MathF.Sin((float)phase) * 0.7f + bub.band * 0.6f) * gurgle * env;
            s[i] = body + Pluck(t - 0.55f, 1568f, 0.25f, 0.4f) * 0.8f + Pluck(t - 0.55f, 2349.3f, 0.18f, 0.2f) * 0.3f;
        }
        return s;
    }

    static float[] MakeCoin()
    {
        var s = new float[Len(0.5f)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = t < 0.075f ? 987.77f : 1318.5f;
            float env = t < 0.075f ? 1f : MathF.Exp(-(t - 0.075f) / 0.14f);
            float p = TwoPi * f * t;
            // A rounded square: the first odd harmonics only.
            s[i] = env * (MathF.Sin(p) + MathF.Sin(3 * p) / 3f * 0.6f + MathF.Sin(5 * p) / 5f * 0.3f);
        }
        return s;
    }

    static float[] MakeWhoosh()
    {
        var s = new float[Len(0.75f)];
        var noise = new Noise(101);
        var bp = new Svf();
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float u = t / 0.75f;
            float env = MathF.Pow(MathF.Sin(MathF.PI * MathF.Pow(u, 0.8f)), 2f);
            float cutoff = 350f + 2300f * MathF.Sin(MathF.PI * u) * (1f - 0.4f * u);
            bp.Run(noise.Next(), cutoff, 1.6f);
            s[i] = (bp.band * 0.8f + bp.low * 0.3f) * env;
        }
        return s;
    }
}
