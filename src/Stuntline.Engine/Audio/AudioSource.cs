namespace Stuntline.Engine.Audio;

/// <summary>PCM samples, mono, -1..1.</summary>
public sealed class AudioClip
{
    public string name;
    public float[] samples;
    public int sampleRate;
    public AudioClip(string name, float[] samples, int sampleRate = 44100) { this.name = name; this.samples = samples; this.sampleRate = sampleRate; }
    public float length => sampleRate > 0 ? samples.Length / (float)sampleRate : 0f;
}

/// <summary>Plays clips from its object. Switching the source off silences it.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake;
    public float volume = 1f;
    public float pitch = 1f;
    public void Play() { }
    public void Stop() { }
    public void PlayOneShot(AudioClip? c, float volumeScale = 1f) { }
}
