using System;
using Stuntline.Engine.Hosting;

namespace Stuntline.Engine.Audio;

/// <summary>PCM samples, mono, -1..1, with how the mixer treats them when voices are scarce.</summary>
public sealed class AudioClip
{
    /// <summary>The clip's name, for logs and tests.</summary>
    public string name;
    /// <summary>The samples, mono, -1..1.</summary>
    public float[] samples;
    /// <summary>Samples per second.</summary>
    public int sampleRate;
    /// <summary>A clip of <paramref name="samples"/> played at <paramref name="sampleRate"/>.</summary>
    public AudioClip(string name, float[] samples, int sampleRate = 44100) { this.name = name; this.samples = samples; this.sampleRate = sampleRate; }
    /// <summary>Duration in seconds.</summary>
    public float length => sampleRate > 0 ? samples.Length / (float)sampleRate : 0f;
    /// <summary>Copies of this clip that may sound at once; one more restarts the oldest. 0: no limit.</summary>
    public int maxInstances;
    /// <summary>When every voice is taken, a clip takes the place only of a voice of no higher priority.</summary>
    public int priority;
    /// <summary>Music dips under this clip while it plays (stingers, jingles).</summary>
    public bool ducksMusic;
}

/// <summary>
/// Makes sound as it plays instead of reading samples: an engine note that follows the revs, wind, music.
/// A source plays it with <see cref="AudioSource.generator"/>.
/// </summary>
public interface IAudioGenerator
{
    /// <summary>
    /// Writes <paramref name="frames"/> stereo frames (left, right interleaved) into <paramref name="stereo"/>,
    /// overwriting it, at <paramref name="sampleRate"/>.
    /// </summary>
    /// <remarks>Called on the mixer's thread (the device's, or the game's when the mix runs in game time) under the
    /// mixer's lock: keep it short and allocate nothing. Parameters the game writes are read as they stand.</remarks>
    void Render(Span<float> stereo, int frames, int sampleRate);
}

/// <summary>The volume controls a sound can follow: effects (one-shots, the default), the engine, ambient loops.</summary>
public enum AudioGroup
{
    /// <summary>One-shots and everything else: the default.</summary>
    Effects,
    /// <summary>Engine and tyre loops.</summary>
    Engine,
    /// <summary>Background loops: wind, crowd, rotor.</summary>
    Ambient,
    /// <summary>Menu and level music.</summary>
    Music,
}

/// <summary>
/// Plays clips from its object. Switching the source off, hiding its object or destroying it silences
/// everything it plays; showing it again with <see cref="playOnAwake"/> starts its clip again.
/// </summary>
/// <remarks>Volume and pitch are read every frame, so an engine note can follow the speed.</remarks>
public sealed class AudioSource : Behaviour
{
    /// <summary>The clip <see cref="Play"/> and <see cref="playOnAwake"/> start.</summary>
    public AudioClip? clip;
    /// <summary>Start the clip again each time it ends.</summary>
    public bool loop;
    /// <summary>Start <see cref="clip"/> whenever the source is switched on or its object shown.</summary>
    public bool playOnAwake;
    /// <summary>Loudness, 0..1, before the group and listener volumes.</summary>
    public float volume = 1f;
    /// <summary>Which of the player's volume controls this source follows.</summary>
    public AudioGroup group = AudioGroup.Effects;
    /// <summary>Sounds even while the listener volume is 0 (a paused game): for the settings screen's samples.</summary>
    public bool bypassListenerVolume;
    /// <summary>Playback rate: 2 plays an octave up and twice as fast. Held at 0 or more.</summary>
    public float pitch = 1f;
    /// <summary>Silences the source without stopping it.</summary>
    public bool mute;
    /// <summary>Placed in the world: panned and attenuated by its distance from the listener (the main camera).</summary>
    public bool spatial;
    /// <summary>Distance within which a spatial source plays at its full volume, metres; farther it falls as 1/distance.</summary>
    public float minDistance = 6f;
    /// <summary>Distance beyond which a spatial source is silent, metres.</summary>
    public float maxDistance = 250f;
    /// <summary>Played by <see cref="Play"/> in place of <see cref="clip"/> when set: sound made as it plays, never ending.</summary>
    public IAudioGenerator? generator;

    internal int mainVoice = -1;
    internal int mainVoiceId;

    static AudioSystem? System => GameHost.currentOrNull?.audio;

    /// <summary>True while the main clip is playing (one-shots are not counted).</summary>
    public bool isPlaying => System?.IsVoicePlaying(mainVoice, mainVoiceId) ?? false;

    /// <summary>Playback position of the main clip in seconds.</summary>
    public float time => System?.VoiceTime(mainVoice, mainVoiceId) ?? 0f;

    /// <summary>Starts <see cref="clip"/> from the beginning (restarting it if it plays). Does nothing while the source is off.</summary>
    public void Play()
    {
        if ((clip is null && generator is null) || !isActiveAndEnabled) return;
        var sys = System;
        if (sys is null) return;
        sys.StopVoice(mainVoice, mainVoiceId);
        mainVoice = generator is not null
            ? sys.StartGenerator(this, generator, out mainVoiceId)
            : sys.StartVoice(this, clip!, 1f, loop, out mainVoiceId);
    }

    /// <summary>Stops the main clip and every one-shot of this source.</summary>
    public void Stop()
    {
        System?.StopSource(this);
        mainVoice = -1;
    }

    /// <summary>Plays <paramref name="c"/> once over whatever the source plays, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? c, float volumeScale = 1f)
    {
        if (c is null || !isActiveAndEnabled) return;
        System?.StartVoice(this, c, Math.Max(0f, volumeScale), false, out _);
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (playOnAwake && (clip is not null || generator is not null)) Play();
    }

    /// <inheritdoc/>
    protected override void OnDisable() => Stop();
    /// <inheritdoc/>
    protected override void OnDestroy() => Stop();

    internal override void OnCloned()
    {
        base.OnCloned();
        mainVoice = -1;
        mainVoiceId = 0;
    }
}
