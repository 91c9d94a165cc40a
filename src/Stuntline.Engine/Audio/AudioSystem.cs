namespace Stuntline.Engine.Audio;

/// <summary>The host's sound: listener volume and the playing voices.</summary>
public sealed class AudioSystem
{
    readonly GameHost _host;
    internal AudioSystem(GameHost host) { _host = host; }
    internal GameHost host => _host;
    /// <summary>Global listener volume, 0 mutes everything.</summary>
    public float listenerVolume = 1f;
    internal void Update(float realDt) { }
    internal void OnSceneUnloaded() { }
}

/// <summary>The global listener.</summary>
public static class AudioListener
{
    public static float volume { get => GameHost.Current.Audio.listenerVolume; set => GameHost.Current.Audio.listenerVolume = System.Math.Clamp(value, 0f, 1f); }
}
