using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Storage;
using Stuntline.Game.Content;

namespace Stuntline.Game.Scenes;

/// <summary>
/// Plays the first frames of a level once in a throwaway host of its own, to be run on a spare thread while the
/// menus show. The first real switch into a level then finds the code of its build, its copy of the level, its
/// components' start and the physics library's first bodies, contacts and rays already compiled and loaded, rather
/// than paying for all of that in one frame.
/// </summary>
/// <remarks>
/// The host keeps its store in memory and writes no log; the run stops before any outcome, so no record or replay is
/// written. Its level run and session are its own, so the real game runs on beside it untouched.
/// </remarks>
public static class Rehearsal
{
    /// <summary>Frames played: the switch, the components' start and a few dozen fixed steps of contacts.</summary>
    public const int Frames = 40;

    const string Empty = "Rehearsal over";

    /// <summary>Builds and plays level <paramref name="level"/> with vehicle <paramref name="vehicle"/> for <see cref="Frames"/> frames, then drops it all.</summary>
    public static void Run(int level, int vehicle)
    {
        // A damaged level is refused when chosen, with its message; played here it would leave that message pending.
        if (!LevelLibrary.TryLoad(level, out _, out _)) return;
        using var host = Throwaway();
        // The level's scenery joins the physics a slice a frame, as in the window, so that code is compiled too.
        host.physics.joinUnitsPerFrame = Engine.Physics.PhysicsWorld.WindowJoinUnits;
        host.store.SetInt("Level", level);
        host.store.SetInt("Vehicle", vehicle);
        Play(host, GameplayScene.Names[0], Frames);
    }

    /// <summary>
    /// Builds and runs the first scene for a few frames in a throwaway host: started at process start while the window
    /// opens, so the real first scene is built and started with its code compiled.
    /// </summary>
    public static void RunFirstScene()
    {
        using var host = Throwaway();
        Play(host, GameSetup.FirstScene, 3);
    }

    /// <summary>The game on a host with nothing on disk: a store in memory, no log file, no folder an early exit would leave behind.</summary>
    static GameHost Throwaway()
    {
        var host = new GameHost(new HostOptions { store = new MemoryKeyValueStore(), echoLogToStderr = false, logToFile = false });
        GameSetup.Register(host);
        host.scenes.Register(Empty, _ => { });
        return host;
    }

    static void Play(GameHost host, string scene, int frames)
    {
        host.StartScene(scene);
        for (int i = 0; i < frames; i++) host.Frame(1f / 60f);
        // Left as the game leaves a scene: its objects destroyed, its level run naming destroyed ones.
        host.StartScene(Empty);
    }
}
