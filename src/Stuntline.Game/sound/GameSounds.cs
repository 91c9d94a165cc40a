/*
 * Turns each sound request into a finished clip and caches it. Get looks up a slot by enum value;
 * on a miss, Make picks a generator, which fills a float array with one value per sample, and
 * Finish makes that into a clip at the level ClassDb gives. The two loops and the engine sample
 * follow the same path through properties of their own. Generators keep their noise, filters and
 * phases in locals, so the cached clip fields are the state that threads share. MakeAll walks
 * every path once, so later calls find their slots filled.
 */
using System;
using Stuntline.Engine.Audio;
using static Stuntline.Engine.Audio.Synth;

namespace Stuntline.Game.Sound;

/// <summary>Every one-shot the game plays, by what it tells the player.</summary>
public enum Sfx
{
    // Menus.
    Click, Focus, Back, Locked, Purchase, TooFewCoins,
    // Pickups and props.
    Star, Football, Bottle, PropSmash, Coin,
    // Things passed on the track.
    Checkpoint, CheckpointLast, TargetMet, Refuel, Boost, Respawn,
    // Contact.
    Hit, Land, Blast, Fire, Crash,
    // Outcomes.
    Finish, LevelComplete, Record, Medal,
}

/// <summary>
/// The game's sounds, synthesised from fixed seeds (the same samples on every run), each made once on first use and
/// set to its class's loudness: menu sounds, pickups, track events, contact and outcomes each have a reference level,
/// so a star is as loud as a football and a click never drowns a checkpoint.
/// </summary>
public static class GameSounds
{
    /// <summary>Loudness (dBFS, see <see cref="Synth.Loudness"/>) of each class of sound.</summary>
    public const float UiDb = -22f, PickupDb = -17f, EventDb = -16f, ImpactDb = -14f, OutcomeDb = -15f, LoopDb = -20f;

    /// <summary>
    /// Indexed by the enum's integer value, so Sfx must keep counting up from 0 without gaps or
    /// explicit values; a gap would push the last members past the end of the array.
    /// </summary>
    static readonly AudioClip?[] _clips = new AudioClip?[Enum.GetValues<Sfx>().Length];
    /// <summary>
    /// These clips have no Sfx value and so no slot in the array; each stays null until its
    /// property is first read.
    /// </summary>
    static AudioClip? _rotor, _engineSample, _fireLoop;

    /// <summary>The reference loudness of <paramref name="s"/>'s class.</summary>
    public static float ClassDb(Sfx s) => s switch
    {
        <= Sfx.TooFewCoins => UiDb,
        <= Sfx.Coin => PickupDb,
        <= Sfx.Respawn => EventDb,
        <= Sfx.Crash => ImpactDb,
        _ => OutcomeDb,
    };

    /// <summary>The clip for <paramref name="s"/>.</summary>
    public static AudioClip Get(Sfx s)
    {
        // An integer cast to Sfx from outside the enum's range fails on the array access below,
        // before Make can reject it.
        int i = (int)s;
        // C# evaluates Make before it calls Keep, so two threads that both find the slot empty
        // will both do the synthesis. The fixed seeds mean both arrive at the same samples.
        return _clips[i] ?? Keep(ref _clips[i], Make(s));
    }

    /// <summary>Helicopter blades and turbine, looping.</summary>
    public static AudioClip Rotor => _rotor ?? Keep(ref _rotor, Finish("Rotor", MakeRotor(), LoopDb, loop: true));
    /// <summary>A wreck burning, looping.</summary>
    public static AudioClip FireLoop => _fireLoop ?? Keep(ref _fireLoop, Finish("FireLoop", MakeFireLoop(), LoopDb - 2f, loop: true));
    /// <summary>An engine revving up and back, for the engine volume's sample on the settings screen.</summary>
    public static AudioClip EngineSample => _engineSample ?? Keep(ref _engineSample, Finish("EngineSample", CarSound.Sample(), LoopDb, loop: false));

    /// <summary>Makes every sound now; called on a background thread at start, so no frame waits for one.</summary>
    public static void MakeAll()
    {
        // The result is dropped because filling the slot is the point; a clip that the game has
        // already asked for comes straight back from the cache.
        foreach (var s in Enum.GetValues<Sfx>()) Get(s);
        // Reading the property is what builds the clip, hence the discards.
        _ = Rotor; _ = FireLoop; _ = EngineSample;
    }

    /// <summary>
    /// Pairs a sound with its generator and playback limits. It does no caching, so callers should
    /// go through Get.
    /// </summary>
    static AudioClip Make(Sfx s)
    {
        // ClassDb compares by enum order, so where a value sits in Sfx decides its loudness. Coin,
        // for example, is past TooFewCoins but not past Coin, which gives -17 dB; a new pickup
        // added after Coin would be levelled as a track event.
        float db = ClassDb(s);
        string name = s.ToString();
        // A new Sfx value needs an arm here. Without one it compiles, but the first Get for it
        // throws, and MakeAll stops at that point with the later sounds still unmade.
        return s switch
        {
            Sfx.Click => Finish(name, MakeClick(), db, false, maxInstances: 2),
            Sfx.Focus => Finish(name, MakeFocus(), db, false, maxInstances: 2),
            Sfx.Back => Finish(name, MakeBack(), db, false, maxInstances: 2),
            Sfx.Locked => Finish(name, MakeLocked(), db, false, maxInstances: 2),
            Sfx.Purchase => Finish(name, MakePurchase(), db, false, maxInstances: 1, priority: 2, ducksMusic: true),
            Sfx.TooFewCoins => Finish(name, MakeTooFew(), db, false, maxInstances: 1),
            // A run of pickups keeps three copies at most: forty in a second stays a sparkle, not a roar.
            Sfx.Star => Finish(name, MakeStar(), db, false, maxInstances: 3, priority: 1),
            Sfx.Football => Finish(name, MakeFootball(), db, false, maxInstances: 3, priority: 1),
            Sfx.Bottle => Finish(name, MakeBottle(), db, false, maxInstances: 3, priority: 1),
            Sfx.PropSmash => Finish(name, MakeSmash(), db, false, maxInstances: 3, priority: 1),
            Sfx.Coin => Finish(name, MakeCoin(), db, false, maxInstances: 3, priority: 1),
            Sfx.Checkpoint => Finish(name, MakeCheckpoint(), db, false, maxInstances: 2, priority: 3),
            Sfx.CheckpointLast => Finish(name, MakeCheckpointLast(), db, false, maxInstances: 1, priority: 3, ducksMusic: true),
            Sfx.TargetMet => Finish(name, MakeTargetMet(), db, false, maxInstances: 1, priority: 3, ducksMusic: true),
            Sfx.Refuel => Finish(name, MakeRefuel(), db, false, maxInstances: 2, priority: 3),
            Sfx.Boost => Finish(name, MakeWhoosh(), db, false, maxInstances: 2, priority: 2),
            Sfx.Respawn => Finish(name, MakeRespawn(), db, false, maxInstances: 1, priority: 3),
            Sfx.Hit => Finish(name, MakeHit(), db, false, maxInstances: 3, priority: 2),
            Sfx.Land => Finish(name, MakeLand(), db, false, maxInstances: 2, priority: 2),
            Sfx.Blast => Finish(name, MakeBlast(), db, false, maxInstances: 1, priority: 4, ducksMusic: true),
            Sfx.Fire => Finish(name, MakeFire(), db, false, maxInstances: 1, priority: 4),
            Sfx.Crash => Finish(name, MakeCrash(), db, false, maxInstances: 1, priority: 4, ducksMusic: true),
            Sfx.Finish => Finish(name, MakeFinish(), db, false, maxInstances: 1, priority: 4, ducksMusic: true),
            Sfx.LevelComplete => Finish(name, MakeJingle(), db, false, maxInstances: 1, priority: 4, ducksMusic: true),
            Sfx.Record => Finish(name, MakeRecord(), db, false, maxInstances: 1, priority: 4, ducksMusic: true),
            Sfx.Medal => Finish(name, MakeMedal(), db, false, maxInstances: 1, priority: 4, ducksMusic: true),
            _ => throw new ArgumentOutOfRangeException(nameof(s), s, null),
        };
    }

    // A bell: inharmonic partials that die from the top down.
    static float Bell(float t, float f, float decay)
    {
        // Silence before time zero lets callers delay a bell by subtracting from t: Bell(t - 0.1f,
        // ...) strikes 100 ms in.
        if (t < 0f) return 0f;
        // Ramps up over 1/600 s, about 1.7 ms, so the strike is sharp but does not start with a
        // step.
        float a = Math.Min(1f, t * 600f);
        // The upper partials last 0.4 and 0.2 times as long as the fundamental: a decay of 0.25 s
        // gives 0.1 s and 0.05 s above it. The top partial is 5.4 times f, about 14.2 kHz for the
        // highest bell used here (2637 Hz), and must stay below half the sample rate or it folds
        // back as a false tone.
        return a * (MathF.Sin(TwoPi * f * t) * MathF.Exp(-t / decay)
            + 0.5f * MathF.Sin(TwoPi * f * 2.76f * t) * MathF.Exp(-t / (decay * 0.4f))
            + 0.25f * MathF.Sin(TwoPi * f * 5.4f * t) * MathF.Exp(-t / (decay * 0.2f)));
    }

    // A band-limited square-ish tone (odd harmonics), for buzzes and brass.
    static float Square(float phase, int harmonics)
    {
        // The parameter counts odd harmonics, not the highest one: 6 sums k = 1, 3, 5, 7, 9, 11,
        // so a 155 Hz buzz reaches 1705 Hz. The phase is in radians.
        float v = 0f;
        for (int k = 1; k <= harmonics * 2; k += 2) v += MathF.Sin(k * phase) / k;
        return v;
    }

    /// <summary>
    /// Sums every harmonic up to the given number at 1/k strength, so unlike Square the count is
    /// also the highest multiple: 8 on a 523.25 Hz root reaches 4186 Hz.
    /// </summary>
    static float Saw(float phase, int harmonics)
    {
        float v = 0f;
        for (int k = 1; k <= harmonics; k++) v += MathF.Sin(k * phase) / k;
        return v;
    }

    /// <summary>
    /// A tone that drops quickly in pitch with a very short tick of noise on its front. At 70 ms
    /// the tone has decayed to about 1 %, so the array can end there.
    /// </summary>
    static float[] MakeClick()
    {
        var s = new float[Len(0.07f)];
        var n = new Noise(11);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = 700f + 800f * MathF.Exp(-t / 0.008f);
            // The pitch moves from 1500 Hz towards 700 Hz, so phase is added up sample by sample.
            // Computing sin(2 pi f t) with a changing f would bend the pitch wrongly, as the new f
            // would apply to all the time already passed.
            phase += TwoPi * f / SampleRate;
            s[i] = MathF.Sin((float)phase) * MathF.Exp(-t / 0.016f) + 0.25f * n.Next() * MathF.Exp(-t / 0.0015f);
        }
        return s;
    }

    /// <summary>
    /// Both pitches are fixed, so phase can come straight from t. The upper tone, about a fifth
    /// above, dies sooner and leaves the lower one to end the blip.
    /// </summary>
    static float[] MakeFocus()
    {
        var s = new float[Len(0.05f)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = MathF.Sin(TwoPi * 2350f * t) * MathF.Exp(-t / 0.009f) + 0.4f * MathF.Sin(TwoPi * 3520f * t) * MathF.Exp(-t / 0.005f);
        }
        return s;
    }

    static float[] MakeBack()
    {
        var s = new float[Len(0.22f)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // Two notes falling a fifth, the second 70 ms later. Until then its time is negative,
            // and the delay relies on Pluck being silent there.
            s[i] = Pluck(t, 659.25f, 0.05f, 0.3f) * 0.8f + Pluck(t - 0.07f, 440f, 0.08f, 0.3f);
        }
        return s;
    }

    static float[] MakeLocked()
    {
        var s = new float[Len(0.2f)];
        var lp = new Svf();
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float buzz = Square(TwoPi * 155f * t, 6) * MathF.Exp(-t / 0.07f);
            // Run advances the filter by one sample and leaves its outputs in low and band, so it
            // has to come before they are read, once per sample. Filtering the buzz after its
            // envelope also rounds off the start.
            lp.Run(buzz, 900f, 0.8f);
            s[i] = lp.low + 0.6f * MathF.Sin(TwoPi * 90f * t) * MathF.Exp(-t / 0.04f);
        }
        return s;
    }

    static float[] MakePurchase()
    {
        var s = new float[Len(0.7f)];
        var n = new Noise(131);
        var hp = new Svf();
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            hp.Run(n.Next(), 6000f, 1.5f);
            float chink = hp.band * MathF.Exp(-t / 0.02f) * 1.5f;
            // Two bells a fifth apart follow the noise chink at 30 ms and 110 ms, so the three
            // strikes are heard apart.
            s[i] = chink + Bell(t - 0.03f, 1318.5f, 0.25f) * 0.6f + Bell(t - 0.11f, 1975.5f, 0.3f) * 0.6f;
        }
        return s;
    }

    static float[] MakeTooFew()
    {
        var s = new float[Len(0.34f)];
        var lp = new Svf();
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // Gates two beeps, 0 to 0.12 s and 0.17 to 0.3 s. They do not overlap, so the sum
            // stays 0 or 1. The gate is applied ahead of the low-pass, which softens the hard
            // edges, and the last 40 ms let the filter ring out.
            float on = (t < 0.12f ? 1f : 0f) + (t > 0.17f && t < 0.3f ? 1f : 0f);
            lp.Run(Square(TwoPi * 220f * t, 5) * on, 1400f, 0.7f);
            s[i] = lp.low;
        }
        return s;
    }

    static float[] MakeStar()
    {
        var s = new float[Len(0.45f)];
        // E6, G#6, B6, E7: a bright major arpeggio.
        float[] notes = { 1318.5f, 1661.2f, 1975.5f, 2637.0f };
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float v = 0f;
            // Later notes ring longer but softer: the fourth (k = 3) starts at 0.135 s with a
            // decay of 0.2 s and a gain of 0.64.
            for (int k = 0; k < notes.Length; k++) v += Pluck(t - k * 0.045f, notes[k], 0.11f + k * 0.03f, 0.3f) * (1f - k * 0.12f);
            s[i] = v;
        }
        return s;
    }

    static float[] MakeFootball()
    {
        var s = new float[Len(0.4f)];
        var n = new Noise(137);
        var bp = new Svf();
        // The kick and the bounce overlap and glide at different pitches, so each needs its own
        // running phase.
        double ph = 0, ph2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            ph += TwoPi * (180f + 160f * MathF.Exp(-t / 0.03f)) / SampleRate;
            float kick = MathF.Sin((float)ph) * MathF.Exp(-t / 0.07f);
            bp.Run(n.Next(), 1200f, 1f);
            float slap = bp.band * MathF.Exp(-t / 0.01f) * 2f;
            float tb = t - 0.17f;
            float bounce = 0f;
            // The second phase stands still until the bounce begins at 0.17 s, so its sine starts
            // from zero and does not click.
            if (tb > 0f)
            {
                ph2 += TwoPi * (230f + 120f * MathF.Exp(-tb / 0.02f)) / SampleRate;
                bounce = MathF.Sin((float)ph2) * MathF.Exp(-tb / 0.05f) * 0.45f;
            }
            s[i] = kick + slap + bounce;
        }
        return s;
    }

    static float[] MakeBottle()
    {
        var s = new float[Len(0.4f)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // The second clink is a minor third higher, 90 ms later and weaker, like glass
            // touching twice.
            float a = Bell(t, 2093f, 0.09f) + Bell(t - 0.09f, 2489f, 0.07f) * 0.6f;
            // A hollow note under the clink: the air in the bottle.
            a += 0.35f * MathF.Sin(TwoPi * 740f * t) * MathF.Exp(-t / 0.12f) * Math.Min(1f, t * 300f);
            s[i] = a;
        }
        return s;
    }

    static float[] MakeSmash()
    {
        var s = new float[Len(0.5f)];
        var n = new Noise(149);
        var crack = new Svf();
        var tick = new Svf();
        // Start times in seconds of the debris ticks that follow the main crack.
        float[] at = { 0.05f, 0.11f, 0.16f, 0.24f, 0.31f };
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float w = n.Next();
            crack.Run(w, 850f, 1.5f);
            float hit = crack.band * MathF.Exp(-t / 0.05f) * 3f;
            float deb = 0f;
            for (int k = 0; k < at.Length; k++)
            {
                float d = t - at[k];
                // A tick is cut off after 40 ms, when it is down to about 0.1 %, so the cut is not
                // heard. Each tick is 0.15 weaker than the one before, from 1 down to 0.4; an
                // eighth entry would make the gain negative.
                if (d >= 0f && d < 0.04f) deb += MathF.Exp(-d / 0.006f) * (1f - k * 0.15f);
            }
            tick.Run(w, 2600f, 3f);
            s[i] = hit + tick.band * deb * 1.5f + MathF.Sin(TwoPi * 110f * t) * MathF.Exp(-t / 0.04f) * 0.6f;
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
            // The first note is held at full level and the decay starts from 1 at 75 ms, so the
            // level does not jump where the pitch changes.
            float env = t < 0.075f ? 1f : MathF.Exp(-(t - 0.075f) / 0.14f);
            float p = TwoPi * f * t;
            s[i] = env * (MathF.Sin(p) + MathF.Sin(3 * p) / 3f * 0.6f + MathF.Sin(5 * p) / 5f * 0.3f);
        }
        return s;
    }

    static float[] MakeCheckpoint()
    {
        var s = new float[Len(0.7f)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // The second bell is a fifth higher, louder and longer, so the pair rises.
            s[i] = Bell(t, 880f, 0.25f) * 0.8f + Bell(t - 0.1f, 1318.5f, 0.35f);
        }
        return s;
    }

    static float[] MakeCheckpointLast()
    {
        var s = new float[Len(1.1f)];
        float[] notes = { 1046.5f, 1318.5f, 1568f, 2093f };
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float v = 0f;
            // The test k == 3 picks out the last of four notes for a longer ring and full level;
            // change it together with the notes array.
            for (int k = 0; k < notes.Length; k++) v += Bell(t - k * 0.09f, notes[k], k == 3 ? 0.5f : 0.2f) * (k == 3 ? 1f : 0.7f);
            s[i] = v;
        }
        return s;
    }

    static float[] MakeTargetMet()
    {
        var s = new float[Len(1.2f)];
        float[] chord = { 523.25f, 659.25f, 783.99f, 1046.5f };
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // A 60 ms swell takes the edge off the chord, leaving the two plucks at 0.15 s and
            // 0.22 s to stand out.
            float env = Math.Min(1f, t / 0.06f) * MathF.Exp(-t / 0.45f);
            // Swings the level between 0.6 and 1, nine times a second.
            float trem = 0.8f + 0.2f * MathF.Sin(TwoPi * 9f * t);
            float v = 0f;
            for (int k = 0; k < chord.Length; k++) v += Saw(TwoPi * chord[k] * t, 5) * 0.3f;
            s[i] = v * env * trem + Pluck(t - 0.15f, 2093f, 0.2f, 0.2f) * 0.4f + Pluck(t - 0.22f, 2637f, 0.2f, 0.2f) * 0.35f;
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
            // Squaring the rise makes the pitch climb slowly and then faster: 280 Hz at the start,
            // 435 Hz halfway, 900 Hz at 0.55 s, where it holds.
            float f = 280f + 620f * rise * rise;
            phase += TwoPi * f / SampleRate;
            float gurgle = 0.55f + 0.45f * MathF.Sin(TwoPi * 17f * t);
            // The body holds until 0.55 s and then drops away, just as the two plucks below
            // strike, so the filling ends in a chime.
            float env = Math.Min(1f, t / 0.03f) * (t < 0.55f ? 1f : MathF.Exp(-(t - 0.55f) / 0.05f));
            bub.Run(noise.Next(), f * 2f, 3f);
            float body = (MathF.Sin((float)phase) * 0.7f + bub.band * 0.6f) * gurgle * env;
            s[i] = body + Pluck(t - 0.55f, 1568f, 0.25f, 0.4f) * 0.8f + Pluck(t - 0.55f, 2349.3f, 0.18f, 0.2f) * 0.3f;
        }
        return s;
    }

    static float[] MakeWhoosh()
    {
        var s = new float[Len(0.75f)];
        var noise = new Noise(101);
        var bp = new Svf();
        double ph = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // Progress from 0 to 1 over the clip. The 0.75 must match the array's length: past 1
            // the squared sine in the envelope would begin to rise again.
            float u = t / 0.75f;
            // Zero at both ends, so the clip needs no other fade. The 0.8 power moves the peak
            // ahead of the middle, to u of about 0.42 or 0.32 s.
            float env = MathF.Pow(MathF.Sin(MathF.PI * MathF.Pow(u, 0.8f)), 2f);
            float cutoff = 350f + 2300f * MathF.Sin(MathF.PI * u) * (1f - 0.4f * u);
            bp.Run(noise.Next(), cutoff, 1.6f);
            // A rising tone under the air: the pad's kick.
            ph += TwoPi * (300f + 500f * u) / SampleRate;
            s[i] = (bp.band * 0.8f + bp.low * 0.3f) * env + MathF.Sin((float)ph) * env * 0.25f;
        }
        return s;
    }

    static float[] MakeRespawn()
    {
        var s = new float[Len(0.6f)];
        var n = new Noise(157);
        var bp = new Svf();
        double ph = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float u = Math.Min(1f, t / 0.35f);
            // Four to the power u climbs two octaves in even musical steps: 330 Hz, 660 Hz
            // halfway, 1320 Hz at 0.35 s, when the bell below takes over.
            ph += TwoPi * (330f * MathF.Pow(4f, u)) / SampleRate;
            float env = Math.Min(1f, t / 0.02f) * (t < 0.35f ? 1f : MathF.Exp(-(t - 0.35f) / 0.06f));
            bp.Run(n.Next(), 800f + 2400f * u, 2f);
            s[i] = (MathF.Sin((float)ph) * 0.6f + MathF.Sin(2f * (float)ph) * 0.2f + bp.band * 0.5f) * env + Bell(t - 0.35f, 1760f, 0.15f) * 0.5f;
        }
        return s;
    }

    static float[] MakeHit()
    {
        var s = new float[Len(0.45f)];
        var n = new Noise(163);
        var crunch = new Svf();
        double ph = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // The thump drops from 160 Hz towards 70 Hz within a few hundredths of a second, which
            // gives the blow its weight.
            ph += TwoPi * (70f + 90f * MathF.Exp(-t / 0.02f)) / SampleRate;
            float thump = MathF.Sin((float)ph) * MathF.Exp(-t / 0.08f);
            crunch.Run(n.Next(), 1500f, 1.3f);
            float metal = MathF.Sin(TwoPi * 530f * t + 0.7f) * MathF.Exp(-t / 0.12f) * 0.3f + MathF.Sin(TwoPi * 1270f * t) * MathF.Exp(-t / 0.07f) * 0.2f;
            // The 530 Hz ring starts at a phase of 0.7, so it is not zero at t = 0; the 3.3 ms
            // ramp keeps that from becoming a step.
            s[i] = thump + crunch.band * MathF.Exp(-t / 0.04f) * 2.2f + metal * Math.Min(1f, t * 300f);
        }
        return s;
    }

    static float[] MakeLand()
    {
        var s = new float[Len(0.4f)];
        var n = new Noise(167);
        var lp = new Svf();
        double ph = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            ph += TwoPi * (55f + 50f * MathF.Exp(-t / 0.03f)) / SampleRate;
            lp.Run(n.Next(), 400f, 0.9f);
            float clunk = MathF.Sin(TwoPi * 240f * t) * MathF.Exp(-t / 0.03f) * 0.5f;
            // A sine falling from 105 Hz towards 55 Hz carries the weight, noise below about 400
            // Hz the thud, and the 240 Hz clunk the suspension's knock.
            s[i] = MathF.Sin((float)ph) * MathF.Exp(-t / 0.11f) + lp.low * MathF.Exp(-t / 0.06f) * 2f + clunk;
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
            // The crack, the body and the rumble are all shaped from the same noise value. The
            // crack has no attack ramp, so it leads while the others swell behind it.
            float crack = w * MathF.Exp(-t / 0.025f) * 0.8f;
            // The cutoff falls from 3400 Hz towards 200 Hz, so the blast starts bright and turns
            // dull.
            body.Run(w, 200f + 3200f * MathF.Exp(-t / 0.18f), 0.7f);
            float attack = Math.Min(1f, t / 0.004f);
            float bodyEnv = attack * MathF.Exp(-t / 0.45f);
            boomPhase += TwoPi * (34f + 40f * MathF.Exp(-t / 0.25f)) / SampleRate;
            float boom = MathF.Sin(boomPhase) * attack * MathF.Exp(-t / 0.4f);
            // A leaky running sum turns the noise into a low rumble. The 0.995 lets old values
            // fade; with 1 the sum would wander off without limit.
            brown = brown * 0.995f + w * 0.05f;
            float rumble = brown * MathF.Exp(-t / 0.7f) * Math.Min(1f, t / 0.05f);
            s[i] = crack + body.low * bodyEnv * 1.4f + boom * 0.9f + rumble * 1.2f;
        }
        return s;
    }

    // Flames catching: a swell of air and the first crackles.
    static float[] MakeFire()
    {
        var s = new float[Len(1.2f)];
        var n = new Noise(173);
        var lp = new Svf();
        // Crackles are triggered from a second noise source, so changing how often they occur
        // leaves the hiss as it was.
        var ck = new Noise(179);
        float crackle = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float w = n.Next();
            lp.Run(w, 300f + 900f * Math.Min(1f, t / 0.3f), 0.8f);
            // Rises for 0.25 s, holds until 0.3 s, then dies away. The Max keeps the exponent from
            // turning positive before 0.3 s, which would make the level overshoot 1.
            float swell = Math.Min(1f, t / 0.25f) * MathF.Exp(-MathF.Max(0f, t - 0.3f) / 0.4f);
            if (ck.Next() > 0.9985f) crackle = 1f;
            // Halves a crackle about every 99 samples. This and the trigger above work per sample,
            // so another sample rate would change both their length and how often they come.
            crackle *= 0.993f;
            s[i] = lp.low * swell * 2f + w * crackle * 0.8f;
        }
        return s;
    }

    static float[] MakeFireLoop()
    {
        // Renders 0.2 s more than the two-second loop, which gives CloseLoop spare sound for
        // joining the end to the start.
        int len = SampleRate * 2, fade = Len(0.2f);
        var raw = new float[len + fade];
        var n = new Noise(181);
        var ck = new Noise(191);
        var lp = new Svf();
        float crackle = 0f;
        for (int i = 0; i < raw.Length; i++)
        {
            float w = n.Next();
            lp.Run(w, 500f, 0.7f);
            // A second draw varies the strength, scaled to run from 0.5 to 1 for noise between -1
            // and 1, so the repeated loop has crackles of uneven size.
            if (ck.Next() > 0.999f) crackle = 0.5f + 0.5f * (ck.Next() * 0.5f + 0.5f);
            crackle *= 0.992f;
            raw[i] = lp.low * 1.2f + w * crackle * 0.6f;
        }
        return CloseLoop(raw, len);
    }

    static float[] MakeCrash()
    {
        var s = new float[Len(1.1f)];
        var n = new Noise(37);
        var crunch = new Svf();
        var rattle = new Svf();
        float[] partials = { 412f, 737f, 1123f, 1592f, 2260f, 3110f };
        // Matched to partials by index, so the two arrays must stay the same length. Higher
        // partials die sooner, as in struck metal.
        float[] decays = { 0.30f, 0.24f, 0.2f, 0.15f, 0.11f, 0.08f };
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
                // Ticks weaken by 0.11 each, so the seventh plays at 0.34; an eleventh entry would
                // turn the gain negative.
                if (dt >= 0f && dt < 0.05f) deb += MathF.Exp(-dt / 0.008f) * (1f - k * 0.11f);
            }
            rattle.Run(w, 3000f, 2f);
            s[i] = thump * 0.9f + impact + metal * 0.35f * Math.Min(1f, t * 300f) + rattle.band * deb * 1.5f;
        }
        return s;
    }

    // The finish gate: a two-chord horn.
    static float[] MakeFinish()
    {
        var s = new float[Len(1.0f)];
        var lp = new Svf();
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            bool second = t >= 0.22f;
            // Restarts the envelope for the second chord at 0.22 s, while the tones themselves
            // keep running on t.
            float tt = second ? t - 0.22f : t;
            float root = second ? 523.25f : 392f;
            float env = Math.Min(1f, tt / 0.02f) * (second ? MathF.Exp(-tt / 0.45f) : MathF.Exp(-tt / 0.12f));
            // The factors are four and seven semitones in equal temperament, so each root carries
            // a major triad; the root itself moves up a fourth.
            float v = Saw(TwoPi * root * t, 8) + 0.8f * Saw(TwoPi * root * 1.2599f * t, 6) + 0.7f * Saw(TwoPi * root * 1.4983f * t, 6);
            lp.Run(v * env, 2500f, 0.8f);
            s[i] = lp.low;
        }
        return s;
    }

    static float[] MakeJingle()
    {
        var s = new float[Len(2.1f)];
        // G4 C5 E5 G5, then a C major chord with a sparkle on top.
        float[] run = { 392.00f, 523.25f, 659.25f, 783.99f };
        float[] chord = { 523.25f, 659.25f, 783.99f, 1046.5f };
        // The run's last note starts at 3 * 0.11 = 0.33 s, so the chord at 0.46 s lands slightly
        // later than the next step would.
        const float step = 0.11f, chordAt = 0.46f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float v = 0f;
            for (int k = 0; k < run.Length; k++) v += Pluck(t - k * step, run[k], 0.22f, 0.7f) * 0.8f;
            float tc = t - chordAt;
            if (tc >= 0f)
            {
                // The vibrato varies the pitch by 0.3 % at most, 5.5 times a second, and grows
                // over the first half second so the chord starts steady.
                float vib = 1f + 0.003f * MathF.Sin(TwoPi * 5.5f * tc) * Math.Min(1f, tc * 2f);
                for (int k = 0; k < chord.Length; k++) v += Pluck(tc, chord[k] * vib, 0.75f, 0.6f) * 0.55f;
                v += Pluck(tc - 0.08f, 2093f, 0.25f, 0.2f) * 0.25f + Pluck(tc - 0.16f, 2637f, 0.25f, 0.2f) * 0.2f;
            }
            s[i] = v;
        }
        return s;
    }

    // A new record: a brassy fanfare that climbs past the completed jingle's top note.
    static float[] MakeRecord()
    {
        var s = new float[Len(1.4f)];
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f, 1318.5f };
        // Start times matched to notes by index. The wider last gap, 0.15 s, sets the top note
        // apart.
        float[] at = { 0f, 0.1f, 0.2f, 0.3f, 0.45f };
        var lp = new Svf();
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float v = 0f;
            for (int k = 0; k < notes.Length; k++)
            {
                float tk = t - at[k];
                if (tk < 0f) continue;
                // A note is held until the next one starts. The last has no successor, so it gets
                // 0.9 s, which ends at 1.35 s, just inside the 1.4 s clip.
                float end = k + 1 < at.Length ? at[k + 1] - at[k] : 0.9f;
                // After its hold a note fades rather than stopping, so it overlaps the next: 50 ms
                // in, it is down to 37 %. The final factor makes the top note also die away during
                // its hold.
                float env = Math.Min(1f, tk / 0.015f) * (tk < end ? 1f : MathF.Exp(-(tk - end) / 0.05f)) * (k == notes.Length - 1 ? MathF.Exp(-tk / 0.6f) : 1f);
                v += Square(TwoPi * notes[k] * tk, 5) * env;
            }
            lp.Run(v, 3200f, 0.7f);
            s[i] = lp.low;
        }
        return s;
    }

    // A medal: a cluster of bells.
    static float[] MakeMedal()
    {
        var s = new float[Len(1.3f)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // Strikes rise at 60 ms intervals, each softer than the one before, so the long rings
            // blend into one chord.
            s[i] = Bell(t, 1568f, 0.5f) + Bell(t - 0.06f, 2093f, 0.5f) * 0.8f + Bell(t - 0.12f, 2637f, 0.45f) * 0.7f;
        }
        return s;
    }

    static float[] MakeRotor()
    {
        const float blade = 14f;
        // The loop is exactly one second, so tones at a whole number of hertz (14, 70, 1480 and
        // 2960 here) end where they began. A rate such as 14.5 would break the beat at the seam.
        int n = SampleRate, fade = Len(0.12f);
        var raw = new float[n + fade];
        var noise = new Noise(89);
        var chop = new Svf();
        var wash = new Svf();
        for (int i = 0; i < raw.Length; i++)
        {
            // Time wraps after n samples, so in the extra 0.12 s the blade beat and the tones
            // repeat the loop's start exactly. The noise alone runs on, leaving it as the part
            // that CloseLoop has to blend.
            float t = (i % n) / (float)SampleRate;
            float cyc = t * blade;
            float ph = cyc - MathF.Floor(cyc);
            float w = noise.Next();
            chop.Run(w, 500f, 0.8f);
            wash.Run(w, 1500f, 0.7f);
            // The decay is measured in blade cycles: 0.18 of a cycle is about 13 ms at 14 beats a
            // second, and the beat has faded to 0.4 % when the next one comes.
            float whomp = MathF.Exp(-ph / 0.18f);
            float thud = MathF.Sin(TwoPi * 70f * t) * whomp;
            float whine = MathF.Sin(TwoPi * 1480f * t) * 0.05f + MathF.Sin(TwoPi * 2960f * t) * 0.02f;
            raw[i] = chop.low * whomp * 2.5f + thud * 0.6f + wash.low * 0.25f + whine;
        }
        return CloseLoop(raw, n);
    }
}
