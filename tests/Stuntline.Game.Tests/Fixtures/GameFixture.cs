using System;
using System.Reflection;
using Stuntline.Engine;
using Stuntline.Engine.Audio;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Storage;
using Stuntline.Engine.Vehicles;

namespace Stuntline.Game.Tests;

/// <summary>
/// The one way a game test gets a host: no instance pointer left over from another test, time running at 1,
/// full volume, and the game's own scenes and templates registered. Every other fixture is built on it:
/// <see cref="PlayRig"/> (the real gameplay scene), <see cref="MenuHost"/> (the real main menu),
/// <see cref="GameHostTest"/> (a test class's base) and <see cref="TrackFixture"/> (a scene the test builds
/// from the real builders). Contacts can be raised by hand, as the physics step would; <see cref="Contacts"/>
/// instead puts a body in a zone and lets the physics step report it.
/// </summary>
public class GameFixture : IDisposable
{
    public readonly HeadlessHost h;

    /// <param name="simulate">False stops the physics step, for tests that raise every contact by hand.</param>
    public GameFixture(IKeyValueStore? store = null, bool simulate = true, float frameDuration = 1f / 60f, bool registerGame = true)
    {
        h = NewHost(store, simulate, frameDuration, registerGame);
    }

    /// <summary>A host set up as <see cref="GameFixture"/> does; the caller disposes it.</summary>
    public static HeadlessHost NewHost(IKeyValueStore? store = null, bool simulate = true, float frameDuration = 1f / 60f, bool registerGame = true)
    {
        ClearInstances();
        var h = new HeadlessHost(store) { frameDuration = frameDuration };
        h.host.MakeCurrent();
        h.host.physics.autoSimulation = simulate;
        Time.timeScale = 1f;
        AudioListener.volume = 1f;
        if (registerGame) GameSetup.Register(h.host);
        return h;
    }

    public static void ClearInstances()
    {
        HudCameraScript.instance = null; Force.instance = null; GetPoints.instance = null; FinalGameOver.instance = null;
    }

    /// <summary>Starts the real gameplay scene on a level with a vehicle and runs <paramref name="frames"/> frames.</summary>
    public void StartLevel(int level, int vehicle, int frames = 2)
    {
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

    // ---------------------------------------------------------------- contacts by hand

    /// <summary>A trigger zone with this tag.</summary>
    public static GameObject Zone(string tag, string name = "Zone")
    {
        var z = new GameObject(name) { tag = tag };
        z.AddComponent<BoxCollider>().isTrigger = true;
        return z;
    }

    /// <summary>A collider on a fresh object with this tag.</summary>
    public static Collider Body(string tag)
    {
        var go = new GameObject(tag + " body") { tag = tag };
        return go.AddComponent<BoxCollider>();
    }

    /// <summary>Delivers a trigger entry to every behaviour of <paramref name="receiver"/>, as the physics step does.</summary>
    public static void Enter(GameObject receiver, GameObject zone)
    {
        var col = zone.GetComponent<Collider>() ?? zone.AddComponent<BoxCollider>();
        foreach (var b in receiver.GetComponents<Behaviour>())
            if (b.isActiveAndEnabled) Invoke(b, TriggerEnterMethod, col);
    }

    /// <summary>Delivers a solid collision with <paramref name="other"/> to every behaviour of <paramref name="receiver"/>.</summary>
    public static void Collide(GameObject receiver, GameObject other)
    {
        var col = other.GetComponent<Collider>() ?? other.AddComponent<BoxCollider>();
        var contact = new Collision(col, default, default, default);
        foreach (var b in receiver.GetComponents<Behaviour>())
            if (b.isActiveAndEnabled) Invoke(b, CollisionEnterMethod, contact);
    }

    /// <summary>Raises a trigger entry on one behaviour, <paramref name="zone"/>, with <paramref name="h"/> current.</summary>
    public static void TriggerEnter(HeadlessHost h, Behaviour zone, Collider other)
    {
        h.host.MakeCurrent();
        Invoke(zone, TriggerEnterMethod, other);
    }

    public static void TriggerExit(HeadlessHost h, Behaviour zone, Collider other)
    {
        h.host.MakeCurrent();
        Invoke(zone, TriggerExitMethod, other);
    }

    static readonly MethodInfo TriggerEnterMethod = Method("OnTriggerEnter");
    static readonly MethodInfo TriggerExitMethod = Method("OnTriggerExit");
    static readonly MethodInfo CollisionEnterMethod = Method("OnCollisionEnter");

    static MethodInfo Method(string name) => typeof(Behaviour).GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic)!;

    static void Invoke(Behaviour b, MethodInfo m, object arg) => m.Invoke(b, new[] { arg });

    public virtual void Dispose()
    {
        // Another fixture may have been current since; the time scale to put back is this host's.
        h.host.MakeCurrent();
        Time.timeScale = 1f;
        Autopilot.enabledByDefault = false;
        h.Dispose();
        ClearInstances();
    }
}
