namespace Stuntline.Engine.Audio;

/// <summary>Procedurally synthesised sounds, so the game needs no audio files.</summary>
public static partial class Synth
{
}
