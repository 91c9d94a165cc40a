using Stuntline.Engine.Audio;

namespace Stuntline.Game;

/// <summary>The play screens' sounds. Null until the synthesised clips are wired in; sources then play nothing.</summary>
internal static class Sounds
{
    public static AudioClip? LevelComplete => null;
    public static AudioClip? Crash => null;
    public static AudioClip? Click => null;
    public static AudioClip? Blast => null;
    public static AudioClip? Engine => null;
}
