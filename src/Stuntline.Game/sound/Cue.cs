using System.Collections;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Audio;
using Stuntline.Engine.Hosting;
using Stuntline.Game.State;

namespace Stuntline.Game.Sound;

/// <summary>Plays the game's one-shots: a component calls one of these where the thing happens.</summary>
public static class Cue
{
    /// <summary>Plays <paramref name="s"/> centred: the player's own car, the menus, the outcome.</summary>
    public static void Play(Sfx s, float volume = 1f) => GameHost.currentOrNull?.audio.Play(GameSounds.Get(s), volume);

    /// <summary>Plays <paramref name="s"/> at <paramref name="at"/> in the world, panned and attenuated from the camera.</summary>
    public static void At(Sfx s, Vector3 at, float volume = 1f) => GameHost.currentOrNull?.audio.Play(GameSounds.Get(s), volume, AudioGroup.Effects, at);

    /// <summary>A routine that plays <paramref name="s"/> after <paramref name="seconds"/> of game time.</summary>
    public static IEnumerator After(float seconds, Sfx s)
    {
        yield return new WaitForSeconds(seconds);
        Play(s);
    }

    /// <summary>What the results screen adds after its jingle: a fanfare for a new record, bells for a medal won, else nothing.</summary>
    public static Sfx? ResultsSting(int level, RunOutcome? last)
    {
        if (last is null || last.level != level || !last.completed) return null;
        if (last.newRecord) return Sfx.Record;
        return Content.LevelLibrary.TryLoad(level, out var data, out _) && Medals.For(last.timeMs, data!.authorTime) != Medal.None ? Sfx.Medal : null;
    }
}
