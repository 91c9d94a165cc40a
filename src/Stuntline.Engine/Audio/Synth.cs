using System;
using System.Threading;

namespace Stuntline.Engine.Audio;

/// <summary>
/// Building blocks for sounds made in code: deterministic noise, a state-variable filter, a plucked partial,
/// seamless loops, and the finishing step that fades a clip's ends and sets its loudness, so clips of one kind
/// sound equally loud whatever their peaks.
/// </summary>
public static class Synth
{
    /// <summary>Samples per second of synthesised clips: the mixer's own rate, so nothing is resampled.</summary>
    public const int SampleRate = AudioSystem.NominalSampleRate;
    /// <summary>2π.</summary>
    public const float TwoPi = MathF.PI * 2f;
    /// <summary>The highest peak a finished clip keeps; louder transients are bent under it.</summary>
    public const float MaxPeak = 0.9f;
    /// <summary>The window loudness is measured over, seconds: about what the ear integrates for a short sound.</summary>
    public const float LoudnessWindow = 0.1f;

    /// <summary>Samples in <paramref name="seconds"/>.</summary>
    public static int Len(float seconds) => (int)(seconds * SampleRate);

    /// <summary>Stores the first value made; a thread that made one at the same time gets the stored one too.</summary>
    public static T Keep<T>(ref T? slot, T made) where T : class => Interlocked.CompareExchange(ref slot, made, null) ?? made;

    /// <summary>
    /// Loudness of <paramref name="s"/> in dB relative to full scale: the RMS of its loudest
    /// <see cref="LoudnessWindow"/> (the whole clip when shorter).
    /// </summary>
    public static float Loudness(ReadOnlySpan<float> s, int sampleRate = SampleRate)
    {
        if (s.Length == 0) return float.NegativeInfinity;
        int w = Math.Clamp((int)(LoudnessWindow * sampleRate), 1, s.Length);
        double sum = 0;
        for (int i = 0; i < w; i++) sum += s[i] * (double)s[i];
        double best = sum;
        // Hop by a tenth of the window: cheap and within a fraction of a dB of the sliding maximum.
        int hop = Math.Max(1, w / 10);
        for (int start = hop; start + w <= s.Length; start += hop)
        {
            for (int i = start - hop; i < start; i++) sum -= s[i] * (double)s[i];
            for (int i = start + w - hop; i < start + w; i++) sum += s[i] * (double)s[i];
            if (sum > best) best = sum;
        }
        double rms = Math.Sqrt(Math.Max(best, 0) / w);
        return rms > 1e-9 ? (float)(20 * Math.Log10(rms)) : float.NegativeInfinity;
    }

    /// <summary>
    /// Makes <paramref name="s"/> a clip at <paramref name="loudnessDb"/> (see <see cref="Loudness"/>): a one-shot gets a
    /// few milliseconds of fade at both ends so it never clicks; DC is removed; transients that would pass
    /// <see cref="MaxPeak"/> are bent under it.
    /// </summary>
    public static AudioClip Finish(string name, float[] s, float loudnessDb, bool loop, int maxInstances = 0, int priority = 0, bool ducksMusic = false)
    {
        if (!loop)
        {
            int fade = Math.Min(s.Length / 4, SampleRate / 500);
            for (int i = 0; i < fade; i++) s[s.Length - 1 - i] *= i / (float)fade;
            int fin = Math.Min(s.Length / 4, 32);
            for (int i = 0; i < fin; i++) s[i] *= i / (float)fin;
        }
        RemoveDc(s);
        // Set the level, bend what pokes out, and set it again: two rounds land within a tenth of a dB.
        for (int round = 0; round < 3; round++)
        {
            float now = Loudness(s);
            if (!float.IsFinite(now)) break;
            float k = MathF.Pow(10f, (loudnessDb - now) / 20f);
            float peak = 0f;
            for (int i = 0; i < s.Length; i++) { s[i] *= k; peak = MathF.Max(peak, MathF.Abs(s[i])); }
            if (peak <= MaxPeak) break;
            for (int i = 0; i < s.Length; i++) s[i] = Limit(s[i]);
        }
        for (int i = 0; i < s.Length; i++) s[i] = Math.Clamp(s[i], -MaxPeak, MaxPeak);
        return new AudioClip(name, s, SampleRate) { maxInstances = maxInstances, priority = priority, ducksMusic = ducksMusic };
    }

    // Linear to 0.6, then bent towards MaxPeak.
    static float Limit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= 0.6f) return x;
        const float room = MaxPeak - 0.6f;
        float y = 0.6f + room * MathF.Tanh((a - 0.6f) / room);
        return x < 0f ? -y : y;
    }

    static void RemoveDc(float[] s)
    {
        double sum = 0;
        foreach (var x in s) sum += x;
        float mean = (float)(sum / Math.Max(1, s.Length));
        if (MathF.Abs(mean) < 1e-5f) return;
        for (int i = 0; i < s.Length; i++) s[i] -= mean;
    }

    /// <summary>
    /// Blends the tail past <paramref name="n"/> samples into the start, so the loop has no seam. A periodic sound
    /// (<paramref name="periodic"/>) crossfades by equal gain, noise by equal power: each keeps its level through the joint.
    /// </summary>
    public static float[] CloseLoop(float[] raw, int n, bool periodic = false)
    {
        int fade = raw.Length - n;
        var o = new float[n];
        Array.Copy(raw, o, n);
        for (int i = 0; i < fade; i++)
        {
            float t = i / (float)fade;
            o[i] = periodic
                ? raw[i] * t + raw[n + i] * (1f - t)
                : raw[i] * MathF.Sin(t * MathF.PI / 2) + raw[n + i] * MathF.Cos(t * MathF.PI / 2);
        }
        return o;
    }

    /// <summary>A small deterministic noise source (xorshift), −1..1.</summary>
    public struct Noise
    {
        uint _s;
        /// <summary>A source started from <paramref name="seed"/>: the same seed gives the same samples.</summary>
        public Noise(uint seed) { _s = seed == 0 ? 0x9E3779B9u : seed; }
        /// <summary>The next sample.</summary>
        public float Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return (_s & 0xFFFFFF) / (float)0x800000 - 1f;
        }
    }

    /// <summary>A state-variable filter; <see cref="low"/>, <see cref="band"/> and <see cref="high"/> after each <see cref="Run"/>.</summary>
    public struct Svf
    {
        /// <summary>The low-, band- and high-passed outputs of the last sample.</summary>
        public float low, band, high;
        /// <summary>Filters one sample at <paramref name="cutoff"/> Hz with resonance <paramref name="q"/>, at <paramref name="rate"/>.</summary>
        public void Run(float x, float cutoff, float q, int rate = SampleRate)
        {
            float f = 2f * MathF.Sin(MathF.PI * Math.Clamp(cutoff, 10f, rate / 6f) / rate);
            float damp = 1f / Math.Max(0.5f, q);
            low += f * band;
            high = x - low - damp * band;
            band += f * high;
        }
    }

    /// <summary>A plucked note with two overtones that die faster than it: zero before <paramref name="t"/> = 0.</summary>
    public static float Pluck(float t, float freq, float decay, float bright = 0.5f)
    {
        if (t < 0f) return 0f;
        float env = MathF.Exp(-t / decay) * Math.Min(1f, t * 400f);
        float p = TwoPi * freq * t;
        return env * (MathF.Sin(p) + bright * 0.5f * MathF.Sin(2 * p) * MathF.Exp(-t / (decay * 0.5f)) + bright * 0.25f * MathF.Sin(3 * p) * MathF.Exp(-t / (decay * 0.3f)));
    }
}
