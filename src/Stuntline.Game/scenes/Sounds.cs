using Stuntline.Engine.Audio;
using Stuntline.Game.Sound;

namespace Stuntline.Game.Scenes;

/// <summary>The play screens' sounds, as the builders hand them to components.</summary>
internal static class Sounds
{
    public static AudioClip LevelComplete => GameSounds.Get(Sfx.LevelComplete);
    public static AudioClip Crash => GameSounds.Get(Sfx.Crash);
    public static AudioClip Click => GameSounds.Get(Sfx.Click);
    public static AudioClip Blast => GameSounds.Get(Sfx.Blast);
}
