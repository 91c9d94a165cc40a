using Stuntline.Engine.Audio;
using Stuntline.Game.Content;

namespace Stuntline.Game.Scenes;

/// <summary>The play screens' sounds: the synthesised clips, made once per process.</summary>
internal static class Sounds
{
    public static AudioClip LevelComplete => Synth.LevelComplete();
    public static AudioClip Crash => Synth.Crash();
    public static AudioClip Click => Synth.Click();
    public static AudioClip Blast => Synth.Blast();
    public static AudioClip Engine => Synth.EngineLoop();
}
