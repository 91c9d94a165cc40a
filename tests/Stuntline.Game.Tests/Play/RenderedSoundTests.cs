/*
 * Renders the game's audio alongside the simulation and judges the samples themselves, not the
 * calls that asked for them. Capture hooks the headless host so that each stepped frame adds its
 * stretch of stereo sound to one list; Match then looks for a clip near a given moment, and Energy
 * and Peak measure loudness. The volume test needs no level and mixes straight from the audio
 * system into its own buffers. Positions are counted in stereo frames, so frame f lies at list
 * indices 2f and 2f + 1.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Audio;
using Stuntline.Engine.Hosting;
using Stuntline.Game.Sound;
using Xunit;
using Xunit.Abstractions;

namespace Stuntline.Game.Tests.Play;

/// <summary>
/// The sound the game makes, checked in the mix the device is sent (rendered in game time, as <c>--audio-out</c>
/// writes it): what the player does is heard when it happens, the pause is silent, every volume slider is exact,
/// nothing reaches full scale and a sound in the world is panned.
/// </summary>
public sealed class RenderedSoundTests : GameHostTest
{
    readonly ITestOutputHelper _out;
    public RenderedSoundTests(ITestOutputHelper output) => _out = output;

    /// <summary>The mix after every frame, stereo interleaved, and where each frame's stretch starts.</summary>
    sealed class Capture
    {
        public readonly List<float> samples = new();
        public readonly GameTimeMixer mixer;
        public long frameStart;
        /// <summary>
        /// Takes over the host's afterFrame, so a second Capture on the same host would cut the
        /// first one off. frameStart is read before the mixer advances and so marks the first sound
        /// of the frame just stepped, which is what events are stamped with.
        /// </summary>
        public Capture(HeadlessHost h)
        {
            mixer = new GameTimeMixer(h.host.audio) { sink = m => samples.AddRange(m.Span.ToArray()) };
            h.afterFrame = () => { frameStart = mixer.frames; mixer.Advance(h.frameDuration); };
        }
        public float Peak() => samples.Count == 0 ? 0f : samples.Max(MathF.Abs);
        /// <summary>
        /// Sum of squares over both channels from frame "from" up to but not including "to",
        /// clamped to what has been captured. It is a total and not a mean, so a limit only makes
        /// sense for a stretch of known length.
        /// </summary>
        public double Energy(long from, long to)
        {
            double e = 0;
            for (long f = Math.Max(0, from); f < Math.Min(to, samples.Count / 2); f++) e += samples[(int)(2 * f)] * samples[(int)(2 * f)] + samples[(int)(2 * f + 1)] * samples[(int)(2 * f + 1)];
            return e;
        }
    }

    // How well the left+right mix around a frame matches a clip's first 50 ms, at the best lag within 50 ms of it
    // (normalised: 1 is the clip alone at any level and pan).
    static double Match(Capture c, long at, AudioClip clip, out int lagMs)
    {
        int rate = AudioSystem.NominalSampleRate;
        // A twentieth of the rate is 50 ms, 2400 samples at 48000 a second; a shorter clip is
        // compared whole.
        int n = Math.Min(clip.samples.Length, rate / 20);
        double tt = 0;
        for (int i = 0; i < n; i++) tt += clip.samples[i] * clip.samples[i];
        double best = 0; lagMs = -1;
        // Tries starts from 5 ms before the stamped frame to 50 ms after it, 8 frames apart: -240
        // to 2400 at 48000 a second.
        for (int lag = -rate / 200; lag <= rate / 20; lag += 8)
        {
            double xy = 0, xx = 0;
            for (int i = 0; i < n; i++)
            {
                long f = at + lag + i;
                // A window that begins before the capture adds nothing and scores 0. One that runs
                // past its end keeps the part it has, but tt still covers the whole stretch of
                // clip, which lowers the score.
                if (f < 0 || 2 * f + 1 >= c.samples.Count) break;
                double x = c.samples[(int)(2 * f)] + c.samples[(int)(2 * f + 1)];
                xy += x * clip.samples[i]; xx += x * x;
            }
            // Dividing by both energies cancels the level: if the mix is k times the clip, xy is
            // k·tt and xx is k²·tt, which gives 1 for any positive k. Silence scores 0, and lagMs
            // stays -1 if no lag scores above 0.
            double r = xx > 0 ? xy / Math.Sqrt(xx * tt) : 0;
            if (r > best) { best = r; lagMs = lag * 1000 / rate; }
        }
        return best;
    }

    [Fact]
    public void EveryPickupCheckpointAndRefuel_OfADrivenRun_IsHeardAtItsMoment()
    {
        session.autopilot = true;
        StartLevel(1, 3);
        // Effects only, so each one can be told in the mix.
        h.host.settings.Change(s => { s.engineVolume = 0f; s.ambientVolume = 0f; s.musicVolume = 0f; s.effectsVolume = 1f; });
        var capture = new Capture(h);
        var hud = HudCameraScript.instance!;
        var record = hud.levels[0];
        Assert.True(h.Press("OK"));

        // What the game's own state says happened, frame by frame: the thing, and the sound it must make.
        int Count(string tag) => GameObject.FindGameObjectsWithTag(tag).Length;
        // Each count must rise when its thing happens, so what is left to pick up is negated:
        // taking one of 12 stars goes from -12 to -11. The sound is chosen from the number of
        // checkpoints passed, since the last one has its own.
        var watched = new (string what, Func<int> count, Func<int, Sfx> sound)[]
        {
            ("star", () => -Count("point"), _ => Sfx.Star),
            ("football", () => -Count("football"), _ => Sfx.Football),
            ("bottle", () => -Count("bottle"), _ => Sfx.Bottle),
            ("refuel", () => -Count("Force"), _ => Sfx.Refuel),
            ("checkpoint", () => Respawn.Passed(record), n => n >= record.checkPoints.Length ? Sfx.CheckpointLast : Sfx.Checkpoint),
            ("target met", () => GetPoints.instance!.score >= record.levelscore ? 1 : 0, _ => Sfx.TargetMet),
        };
        var last = watched.Select(w => w.count()).ToArray();
        var events = new List<(string what, long at, Sfx sound)>();
        bool ended = h.RunUntil(() =>
        {
            // Tested before the counts are read: in a scene without pickups the negated counts
            // would jump to 0 and look like a burst of them.
            if (h.scene!.name != "Gameplay") return true;
            for (int i = 0; i < watched.Length; i++)
            {
                int now = watched[i].count();
                // A rise gives one event however large it is, so two stars taken in the same frame
                // are one sound to look for.
                if (now > last[i]) events.Add((watched[i].what, capture.frameStart, watched[i].sound(Respawn.Passed(record))));
                last[i] = now;
            }
            return false;
        }, 120);
        Assert.True(ended, "the run did not end");
        Assert.Equal("LevelComplete", h.store.GetString("GameOver"));
        Assert.Contains(events, e => e.what == "star");
        Assert.Contains(events, e => e.what == "refuel");
        Assert.Single(events, e => e.what == "target met");
        Assert.Equal(record.checkPoints.Length, events.Count(e => e.what == "checkpoint"));

        var unheard = new List<string>();
        long targetMetAt = events.First(e => e.what == "target met").at;
        foreach (var (what, at, sound) in events)
        {
            // The pickup that meets the target starts under the louder chime, which is checked in its place.
            if (at == targetMetAt && what != "target met") continue;
            double m = Match(capture, at, GameSounds.Get(sound), out int lag);
            _out.WriteLine($"{what} at {at / 48000.0:F2} s: {sound} matched {m:F2} at {lag} ms");
            // Other effects may sound over the clip, so the bar is 0.6 and not close to 1. Misses
            // are gathered so that one run reports them all.
            if (m < 0.6) unheard.Add($"{what} at {at / 48000.0:F2} s ({sound} matched only {m:F2})");
        }
        Assert.True(unheard.Count == 0, "not heard: " + string.Join("; ", unheard));
    }

    [Fact]
    public void ADrivenRunAtFullVolume_NeverReachesFullScale_AndThePauseIsSilent()
    {
        session.autopilot = true;
        StartLevel(1, 3);
        h.host.settings.Change(s => { s.engineVolume = 1f; s.ambientVolume = 1f; s.musicVolume = 1f; s.effectsVolume = 1f; });
        var capture = new Capture(h);
        Assert.True(h.Press("OK"));
        h.StepSeconds(12);
        long driving = capture.mixer.frames;
        // The last 48000 frames are one second. This shows there was sound to silence before the
        // pause is judged.
        Assert.True(capture.Energy(driving - 48000, driving) > 1.0, "a second of driving is all but silent");

        Assert.True(h.Press("Pause"));
        h.StepSeconds(0.1);   // the listener's fade
        long paused = capture.mixer.frames;
        h.StepSeconds(2);
        // Exactly zero, not merely quiet: one non-zero sample after the fade fails it.
        Assert.Equal(0.0, capture.Energy(paused, capture.mixer.frames));

        Assert.True(h.Press("Resume"));
        h.StepSeconds(1);
        Assert.True(capture.Energy(capture.mixer.frames - 24000, capture.mixer.frames) > 0.1, "the sound does not come back after the pause");
        float peak = capture.Peak();
        _out.WriteLine($"peak {20 * Math.Log10(peak):F2} dBFS");
        // The peak covers the whole capture, driving, fade and resume alike; 1e-6 allows for float
        // rounding only.
        Assert.True(peak < AudioSystem.Ceiling + 1e-6f, $"a sample reached {peak}");
    }

    public static IEnumerable<object[]> Sliders() => new[]
    {
        new object[] { AudioGroup.Effects, 0.5f }, new object[] { AudioGroup.Effects, 0f },
        new object[] { AudioGroup.Engine, 0.5f }, new object[] { AudioGroup.Engine, 0.25f },
        new object[] { AudioGroup.Ambient, 0.5f }, new object[] { AudioGroup.Music, 0.5f }, new object[] { AudioGroup.Music, 0f },
    };

    [Theory]
    [MemberData(nameof(Sliders))]
    public void EachVolumeSetting_ScalesItsOwnSoundsExactly_AndNoOtherGroup(AudioGroup group, float volume)
    {
        // No scene: nothing else plays.
        var audio = h.host.audio;
        audio.outputAttached = true;
        var clip = GameSounds.Get(Sfx.Checkpoint);
        void Set(Settings s, AudioGroup g, float v)
        {
            switch (g)
            {
                case AudioGroup.Effects: s.effectsVolume = v; break;
                case AudioGroup.Engine: s.engineVolume = v; break;
                case AudioGroup.Ambient: s.ambientVolume = v; break;
                default: s.musicVolume = v; break;
            }
        }
        // The clip played in one group with the tested group's setting at a value and every other at 1.
        float[] Render(AudioGroup playedIn, float setting)
        {
            // Mixes away whatever is still playing, 0.1 s at a time, so that the tail of the
            // previous render cannot leak into the next.
            var drain = new float[2 * 4800];
            while (audio.activeVoices > 0) audio.Mix(drain, AudioSystem.NominalSampleRate, 2);
            // All groups go to 1 first and the tested one is set last, or the loop would overwrite
            // its value.
            h.host.settings.Change(s => { foreach (var each in Enum.GetValues<AudioGroup>()) Set(s, each, 1f); Set(s, group, setting); });
            audio.Play(clip, 0.5f, playedIn);
            var buf = new float[2 * 9600];
            audio.Mix(buf, AudioSystem.NominalSampleRate, 2);
            return buf;
        }
        var full = Render(group, 1f);
        var scaled = Render(group, volume);
        // A silent render would satisfy every scaling check below, so the clip must be heard at
        // full volume first.
        Assert.True(full.Max(MathF.Abs) > 0.05f);
        // Sample by sample: at volume 0.25 a full sample of 0.4 must come out as 0.1.
        for (int i = 0; i < full.Length; i++)
            Assert.True(MathF.Abs(scaled[i] - volume * full[i]) <= 1e-6f, $"sample {i}: {scaled[i]} is not {volume} of {full[i]}");
        if (volume == 0f) Assert.All(scaled, x => Assert.Equal(0f, x));

        // A sound in another group must render identically whatever the tested slider says; Music
        // stands in when Effects is the one under test.
        var other = group == AudioGroup.Effects ? AudioGroup.Music : AudioGroup.Effects;
        Assert.Equal(Render(other, 1f), Render(other, volume));
    }

    [Fact]
    public void APickupBesideTheCar_IsPannedToItsSide_AndTheCarsOwnSoundIsCentred()
    {
        StartLevel(1, 3);
        Assert.True(h.Press("OK"));
        h.StepSeconds(0.5);
        h.host.settings.Change(s => { s.engineVolume = 0f; s.ambientVolume = 0f; s.musicVolume = 0f; });
        var capture = new Capture(h);
        var cam = h.Find("Main Camera")!.transform;
        h.Step();

        (double left, double right) Heard(Action play)
        {
            // Lets the previous star finish, so that its tail is not added to this one's sides.
            h.RunUntil(() => h.host.audio.Playing(GameSounds.Get(Sfx.Star)) == 0, 5);
            // From here list positions no longer agree with mixer.frames, so the sums below run
            // over the whole list instead of a range of frames.
            capture.samples.Clear();
            play();
            h.StepSeconds(0.3);
            double l = 0, r = 0;
            for (int i = 0; i + 1 < capture.samples.Count; i += 2) { l += capture.samples[i] * capture.samples[i]; r += capture.samples[i + 1] * capture.samples[i + 1]; }
            return (l, r);
        }
        var right = Heard(() => Cue.At(Sfx.Star, cam.position + cam.right * 10f + cam.forward * 2f));
        var left = Heard(() => Cue.At(Sfx.Star, cam.position - cam.right * 10f + cam.forward * 2f));
        var centred = Heard(() => Cue.Play(Sfx.Star));
        _out.WriteLine($"right {right}, left {left}, centred {centred}");
        // These are energies: four times the energy is twice the amplitude.
        Assert.True(right.right > 4 * right.left, $"a star on the right is heard left {right.left:F3}, right {right.right:F3}");
        Assert.True(left.left > 4 * left.right, $"a star on the left is heard left {left.left:F3}, right {left.right:F3}");
        // Cue.Play is given no position, so both sides must carry the same energy to six decimals.
        Assert.Equal(centred.left, centred.right, 6);
    }
}
