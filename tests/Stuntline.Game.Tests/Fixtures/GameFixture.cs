using System;
using Stuntline.Engine;
using Stuntline.Engine.Audio;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Storage;
using Stuntline.Engine.Vehicles;

namespace Stuntline.Game.Tests;

/// <summary>
/// The one way a game test gets a host: time running at 1, full volume, and the game's own scenes and templates
/// registered. The host's session and level run are its own, so tests run side by side. Every other fixture is built on it:
/// <see cref="PlayRig"/> (the real gameplay scene), <see cref="MenuHost"/> (the real main menu),
/// <see cref="GameHostTest"/> (a test class's base) and <see cref="TrackFixture"/> (a scene the test builds
/// from the real builders). Contacts come from the physics step: <see cref="Contacts"/> puts a body in a zone.
/// </summary>
public class GameFixture : IDisposable
{
    public readonly HeadlessHost h;

    /// <param name="simulate">False stops the physics step, for tests of a scene's set-up in which nothing may move.</param>
    public GameFixture(IKeyValueStore? store = null, bool simulate = true, float frameDuration = 1f / 60f, bool registerGame = true)
    {
        h = NewHost(store, simulate, frameDuration, registerGame);
    }

    /// <summary>A host set up as <see cref="GameFixture"/> does; the caller disposes it.</summary>
    public static HeadlessHost NewHost(IKeyValueStore? store = null, bool simulate = true, float frameDuration = 1f / 60f, bool registerGame = true)
    {
        var h = new HeadlessHost(store) { frameDuration = frameDuration };
        h.host.MakeCurrent();
        h.host.physics.autoSimulation = simulate;
        Time.timeScale = 1f;
        AudioListener.volume = 1f;
        if (registerGame) GameSetup.Register(h.host);
        return h;
    }

    /// <summary>The host's session: its switches, replay hand-offs and the level run.</summary>
    public GameSession session => GameSession.Of(h.host);

    /// <summary>Starts the real gameplay scene on a level with a vehicle and runs <paramref name="frames"/> frames;
    /// as a start from the level selection, it begins a new visit, so the objective is up.</summary>
    public void StartLevel(int level, int vehicle, int frames = 2)
    {
        LevelVisit.Of(h.host).End();
        h.store.SetInt("Level", level);
        h.store.SetInt("Vehicle", vehicle);
        h.StartScene("Gameplay");
        if (frames > 0) h.Step(frames);
    }

    /// <summary>True when some log line contains <paramref name="part"/>.</summary>
    public bool Logged(string part)
    {
        foreach (var l in h.log.lines) if (l.text.Contains(part, StringComparison.Ordinal)) return true;
        return false;
    }

    public string Outcome => h.store.GetString("GameOver");
    public int Earning => h.store.GetInt("Earning");
    public int TimeKey => h.store.GetInt("Time");
    public string SceneName => h.scene?.name ?? "";

    public virtual void Dispose() => h.Dispose();
}
