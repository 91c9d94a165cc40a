/*
 * Pulls buffers from the mixer by hand and checks the samples, then measures the arrays that the
 * clip synthesis helpers return. The mixer tests share a Rig, a headless host whose one scene
 * holds two sources. A test sets the sources up, steps the host where needed and calls Mix, which
 * moves playback on from where the last call left it. Most clips hold one constant level, so a
 * mixed sample reads as the sum of the voices' gains. The synth tests need no host.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Stuntline.Engine.Audio;
using Stuntline.Engine.Hosting;
using Xunit;

namespace Stuntline.Engine.Tests.Api;

public class AudioMixerTests
{
    const int Rate = 44100;

    /// <summary>
    /// The clip has the rate the tests mix at, and the default length lasts one second.
    /// </summary>
    static AudioClip Constant(float level, int length = Rate) { var s = new float[length]; Array.Fill(s, level); return new AudioClip("dc", s, Rate); }

    sealed class Rig : IDisposable
    {
        public readonly HeadlessHost h = new(new Storage.MemoryKeyValueStore());
        public AudioSource a = null!, b = null!;
        public AudioSystem audio => h.host.audio;

        public Rig()
        {
            // The sources are made inside the scene's builder, so a and b stay null until
            // StartScene has run it.
            h.host.scenes.Register("S", _ =>
            {
                a = new GameObject("A").AddComponent<AudioSource>();
                b = new GameObject("B").AddComponent<AudioSource>();
            });
            h.StartScene("S");
            // With an output attached the tests draw the samples themselves;
            // OneShots_End_WhenNoOutputPullsSamples clears this to let host steps alone run voices
            // out.
            audio.outputAttached = true;
            h.Step();
        }

        public float[] Mix(int frames = 512)
        {
            var buf = new float[frames];
            audio.Mix(buf, Rate);
            return buf;
        }

        public void Dispose() => h.Dispose();
    }

    static float Last(float[] s) => s[^1];

    public enum Off { Disabled, Hidden, Destroyed, Muted }

    [Theory]
    [InlineData(Off.Disabled)]
    [InlineData(Off.Hidden)]
    [InlineData(Off.Destroyed)]
    [InlineData(Off.Muted)]
    public void SwitchedOffSource_ContributesNothing_WhileTheOtherKeepsPlaying(Off how)
    {
        using var r = new Rig();
        r.a.clip = Constant(0.2f); r.a.loop = true; r.a.Play();
        r.b.clip = Constant(0.3f); r.b.loop = true; r.b.Play();
        r.h.Step();
        Assert.Equal(0.5f, Last(r.Mix()), 3);

        switch (how)
        {
            case Off.Disabled: r.b.enabled = false; break;
            case Off.Hidden: r.b.gameObject.SetActive(false); break;
            case Off.Destroyed: EngineObject.Destroy(r.b.gameObject); break;
            case Off.Muted: r.b.mute = true; break;
        }
        r.h.Step();
        r.Mix();   // the level ramps down over one buffer
        var s = r.Mix();
        Assert.All(s, x => Assert.Equal(0.2f, x, 3));
        // A one-shot asked of a source that is already off must stay silent too: 0.2, not 0.5. For
        // the destroyed source the call must also not throw.
        r.b.PlayOneShot(Constant(0.3f));
        r.h.Step();
        r.Mix();
        Assert.Equal(0.2f, Last(r.Mix()), 3);
    }

    [Fact]
    public void ListenerVolumeZero_SilencesEverything_AndOneRestoresIt()
    {
        using var r = new Rig();
        r.a.clip = Constant(0.4f); r.a.loop = true; r.a.Play();
        // Four seconds long, so the one-shot is still sounding when the volume returns and the sum
        // is 0.4 + 0.3 = 0.7. Silence must not end either voice.
        r.b.PlayOneShot(Constant(0.3f, Rate * 4));
        AudioListener.volume = 0f;
        r.h.Step();
        r.Mix();
        Assert.All(r.Mix(), x => Assert.Equal(0f, x));
        AudioListener.volume = 1f;
        r.Mix();
        Assert.Equal(0.7f, Last(r.Mix()), 3);
    }

    /// <summary>
    /// Source a obeys the listener and drops out; b gives 0.3 * 0.5 = 0.15. A bypass that also
    /// skipped the group volume would give 0.3.
    /// </summary>
    [Fact]
    public void ListenerVolumeZero_LeavesASourceThatBypassesIt_AudibleAtItsGroupsVolume()
    {
        using var r = new Rig();
        r.a.clip = Constant(0.4f); r.a.loop = true; r.a.Play();
        r.b.bypassListenerVolume = true;
        r.b.group = AudioGroup.Engine;
        r.audio.groupVolumes[(int)AudioGroup.Engine] = 0.5f;
        r.b.PlayOneShot(Constant(0.3f, Rate * 4));
        AudioListener.volume = 0f;
        r.h.Step();
        r.Mix();
        Assert.All(r.Mix(), x => Assert.Equal(0.15f, x, 3));
    }

    [Theory]
    [InlineData(1f, 1000)]
    [InlineData(2f, 500)]
    [InlineData(0.5f, 2000)]
    public void Pitch_ChangesPlaybackRate(float pitch, int expectedFrames)
    {
        using var r = new Rig();
        // A ramp clip: the mixed sample shows how far into the clip playback is.
        var ramp = new float[1000];
        for (int i = 0; i < ramp.Length; i++) ramp[i] = 0.5f * i / ramp.Length;
        r.a.clip = new AudioClip("ramp", ramp, Rate);
        r.a.pitch = pitch;
        r.a.Play();
        var s = r.Mix(3000);
        // Frame 100 at pitch 2 reads clip sample 200, so 0.5 * 200 / 1000 = 0.1; at pitch 0.5 it
        // reads sample 50, so 0.025.
        Assert.Equal(0.5f * Math.Min(100 * pitch, 999) / 1000f, s[100], 3);
        // Ends as one past the last non-zero frame, which is the played length: 1000 / pitch.
        // Frame 0 is skipped because the ramp starts at zero.
        int sounding = 0;
        for (int i = 1; i < s.Length; i++) if (s[i] != 0f) sounding = i + 1;
        Assert.InRange(sounding, expectedFrames - 2, expectedFrames + 1);
        Assert.False(r.a.isPlaying);
    }

    [Fact]
    public void OneShots_EndAfterTheirLength_AndOverlapWithoutCuttingEachOther()
    {
        using var r = new Rig();
        var shot = Constant(0.25f, 441);
        r.a.PlayOneShot(shot);
        r.a.PlayOneShot(shot);
        Assert.Equal(2, r.audio.activeVoices);
        // Each shot lasts 441 frames, so both sound at frame 200 (0.25 + 0.25) and the 100 extra
        // frames show the silence after them.
        var s = r.Mix(441 + 100);
        Assert.Equal(0.5f, s[200], 3);
        Assert.Equal(0f, s[500]);
        Assert.Equal(0, r.audio.activeVoices);
    }

    [Fact]
    public void OneShots_End_WhenNoOutputPullsSamples()
    {
        using var r = new Rig();
        r.audio.outputAttached = false;
        r.a.clip = Constant(0.1f, Rate / 2);
        r.a.loop = true;
        r.a.Play();
        r.a.PlayOneShot(Constant(0.25f, Rate / 2));
        // Both clips last half a second. At 0.4 s both voices live; at 0.6 s the one-shot has
        // ended while the loop has wrapped round and goes on.
        r.h.StepSeconds(0.4);
        Assert.Equal(2, r.audio.activeVoices);
        r.h.StepSeconds(0.2);
        Assert.Equal(1, r.audio.activeVoices);
        Assert.True(r.a.isPlaying);
        r.a.Stop();
        Assert.Equal(0, r.audio.activeVoices);
    }

    [Fact]
    public void PlayOnAwake_StartsOnEveryShow_AndSceneSwitchStopsAll()
    {
        using var r = new Rig();
        r.a.clip = Constant(0.2f); r.a.loop = true; r.a.playOnAwake = true;
        // playOnAwake was set after the scene had started, so only this hide and show can start
        // the source.
        r.a.gameObject.SetActive(false);
        r.a.gameObject.SetActive(true);
        Assert.True(r.a.isPlaying);
        r.h.host.scenes.Register("Empty", _ => { });
        r.h.StartScene("Empty");
        Assert.Equal(0, r.audio.activeVoices);
    }

    [Fact]
    public void Mix_StaysWithinUnitRange_WhenManyVoicesPile_AndFillsEveryChannel()
    {
        using var r = new Rig();
        // Twenty voices of 0.9 sum to 18, yet the output must sit just under full scale, neither
        // past 1 nor turned down low. The 1024 values are 512 stereo frames, so 10 and 11 are the
        // two channels of frame 5.
        for (int i = 0; i < 20; i++) r.a.PlayOneShot(Constant(0.9f));
        var buf = new float[1024];
        r.audio.Mix(buf, Rate, 2);
        Assert.All(buf, x => Assert.InRange(x, 0.95f, 1f));
        Assert.Equal(buf[10], buf[11]);
    }
}

public class SynthTests
{
    [Theory]
    [InlineData(-22f, 0.2f)]   // a soft tone
    [InlineData(-14f, 0.9f)]   // loud enough that its peaks must be bent
    [InlineData(-10f, 0.05f)]  // a click: all transient
    public void Finish_SetsTheClipsLoudness_AndKeepsItsPeakUnderTheLimit(float db, float seconds)
    {
        var s = new float[Synth.Len(seconds)];
        var n = new Synth.Noise(7);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.SampleRate;
            // A 440 Hz tone that falls to 0.3 / e, about 0.11, after 0.1 s, under a noise burst
            // that fades 25 times faster.
            s[i] = 0.3f * MathF.Sin(Synth.TwoPi * 440f * t) * MathF.Exp(-t / 0.1f) + 0.2f * n.Next() * MathF.Exp(-t / 0.004f);
        }
        var c = Synth.Finish("test", s, db, loop: false);
        Assert.Equal(Synth.SampleRate, c.sampleRate);
        // Loudness and peak are checked on the same clip because plain scaling could meet one and
        // miss the other.
        Assert.InRange(Synth.Loudness(c.samples), db - 1f, db + 1f);
        Assert.All(c.samples, x => Assert.InRange(x, -Synth.MaxPeak, Synth.MaxPeak));
        // One-shots start and end at rest, so they never click.
        Assert.True(MathF.Abs(c.samples[0]) < 0.01f && MathF.Abs(c.samples[^1]) < 0.01f);
    }

    /// <summary>
    /// A full-scale sine has an RMS of 0.7071, and 20 * log10(0.7071) = -3.01. Half a second holds
    /// 500 whole cycles, so no partial cycle skews the mean.
    /// </summary>
    [Fact]
    public void Loudness_OfAFullScaleSine_IsMinus3dB_AndOfSilenceIsMinusInfinity()
    {
        var s = new float[Synth.SampleRate / 2];
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Sin(Synth.TwoPi * 1000f * i / Synth.SampleRate);
        Assert.Equal(-3.01f, Synth.Loudness(s), 1);
        Assert.Equal(float.NegativeInfinity, Synth.Loudness(new float[100]));
    }

    [Fact]
    public void CloseLoop_OfAPeriodicTone_KeepsItsLevelThroughTheJoint()
    {
        // Equal power on a periodic tone swells by 3 dB at the joint: a throb once a loop.
        int n = Synth.SampleRate, fade = Synth.Len(0.1f);
        // The extra fade samples run on past the loop's end. At 100 Hz one second is 100 whole
        // cycles, so that tail is in phase with the loop's start: weights that add up to 1 keep
        // the 0.5 peak, while equal-power weights of 0.707 each would reach about 0.71 midway.
        var raw = new float[n + fade];
        for (int i = 0; i < raw.Length; i++) raw[i] = 0.5f * MathF.Sin(Synth.TwoPi * 100f * i / Synth.SampleRate);
        var o = Synth.CloseLoop(raw, n, periodic: true);
        float peak = 0f;
        foreach (var x in o) peak = MathF.Max(peak, MathF.Abs(x));
        Assert.InRange(peak, 0.49f, 0.51f);
    }
}
