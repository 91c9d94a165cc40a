/*
 * Builds a small scene in code and exposes its parts as fields, so that tests can set up a
 * situation and read the result directly. The constructor registers the scenes and level
 * templates, then starts "Gameplay", whose builder `Build` creates the objects and fills the
 * fields. Physics does not run by itself, so tests hand contacts to components with `Zone`,
 * `Enter` and `Collide`. The time scale, volume and script instances are static and shared by all
 * tests, which is why they are set or cleared on construction and a rig must be disposed.
 */
using System;
using System.Reflection;
using Stuntline.Engine;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Rendering;
using Stuntline.Engine.UI;

namespace Stuntline.Game.Tests.Play;

/// <summary>
/// A small gameplay scene for level-play tests: a controller with three levels, one vehicle carrying
/// the condition, score and trigger components, HUD gauges, and a stand-in results scene.
/// </summary>
internal sealed class PlayRig : IDisposable
{
    /// <summary>
    /// Owned by the rig and disposed with it.
    /// </summary>
    public readonly HeadlessHost h;
    /// <summary>
    /// Filled by `Build`, so with `startScene` false these stay null until the test starts the
    /// scene itself.
    /// </summary>
    public HudCameraScript hud = null!;
    public GameObject car = null!, gadi = null!, finishFx = null!, controls = null!, snow = null!;
    public Force force = null!;
    public GetPoints points = null!;
    public PlayerTriger triger = null!;
    public Image fuel = null!, damage = null!, loadingFill = null!;
    public GameObject loading = null!, pause = null!, objective = null!, fire = null!, refuel = null!, refuel1 = null!, complete = null!;
    public readonly Material body = new("body"), body1 = new("body1"), tyres1 = new("t1"), tyres2 = new("t2");
    /// <summary>
    /// Indexed by level, then by checkpoint, both from zero. The controller's `LevelInfo` entries
    /// hold these same arrays and transforms.
    /// </summary>
    public readonly Transform[][] checkpoints = new Transform[3][];
    public readonly Transform[] endPoints = new Transform[3];
    public readonly GameObject[] levelObjects = new GameObject[3];
    /// <summary>
    /// Stays null unless the rig was made with `withResults`.
    /// </summary>
    public GameObject? results;

    /// <summary>
    /// Static references outlive a scene, so without this a test could read a car or controller
    /// left by the one before.
    /// </summary>
    public static void ClearInstances()
    {
        HudCameraScript.instance = null; Force.instance = null; GetPoints.instance = null; FinalGameOver.instance = null;
    }

    /// <param name="level">"Level" in the store before the scene starts.</param>
    /// <param name="withResults">Puts a results screen controller with its crash panel in the gameplay scene.</param>
    public PlayRig(int level = 1, int vehicle = 1, bool withResults = false, float fuelStart = 1f, float damageStart = 1f, bool startScene = true, int templates = 3)
    {
        ClearInstances();
        h = new HeadlessHost();
        // Contacts are delivered by hand here; a running simulation would add its own.
        h.host.physics.autoSimulation = false;
        h.host.MakeCurrent();
        // An earlier test may have ended paused and muted, and both values are static.
        Time.timeScale = 1f;
        Engine.Audio.AudioListener.volume = 1f;
        // Stored as given, without a range check, so that out-of-range choices reach the
        // controller.
        h.store.SetInt("Level", level);
        h.store.SetInt("Vehicle", vehicle);
        h.host.scenes.Register("Game Over", s => { _ = new GameObject("ResultsStandIn"); });
        h.host.scenes.Register("Gameplay", s => Build(withResults, fuelStart, damageStart));
        h.host.scenes.Register("GamePlay", s => { _ = new GameObject("Replayed"); });
        h.host.scenes.Register("Game_Play", s => { _ = new GameObject("Restarted"); });
        h.host.scenes.Register("Mainmenu", s => { _ = new GameObject("Menu"); });
        for (int n = 1; n <= templates; n++)
        {
            // A `for` variable is shared by the lambdas made in its loop; without this copy every
            // template would see the final value, 4 when there are three.
            int k = n;
            h.host.templates.Register("Level" + n, () => new GameObject("Track" + k));
        }
        // The extra step lets the scene's start-up work finish before the test looks at it.
        if (startScene) { h.StartScene("Gameplay"); h.Step(); }
    }

    void Build(bool withResults, float fuelStart, float damageStart)
    {
        var canvas = new GameObject("HUD");
        canvas.AddComponent<Canvas>();
        // The starting fill comes from the constructor, so a test can begin with, say, little
        // fuel.
        Image Gauge(string name, float v) { var g = new GameObject(name); g.transform.SetParent(canvas.transform); var img = g.AddComponent<Image>(); img.fillAmount = v; return img; }
        fuel = Gauge("Fuel", fuelStart);
        damage = Gauge("Damage", damageStart);
        loading = new GameObject("Loading"); loading.transform.SetParent(canvas.transform); loading.SetActive(false);
        // Moved from the canvas to the overlay, so the bar is shown and hidden together with it.
        loadingFill = Gauge("LoadingFill", 0f); loadingFill.transform.SetParent(loading.transform);
        pause = new GameObject("Pause"); pause.SetActive(false);
        objective = new GameObject("Objective");
        controls = new GameObject("controls"); controls.SetActive(false);
        snow = new GameObject("Snow"); snow.SetActive(false);

        var levelParent = new GameObject("LevelParent");
        var levels = new LevelInfo[3];
        for (int n = 0; n < 3; n++)
        {
            var lv = levelObjects[n] = new GameObject("Level" + (n + 1) + "Objects");
            // All levels start switched off, so the one found active was chosen by the controller.
            lv.SetActive(false);
            checkpoints[n] = new Transform[3];
            for (int c = 0; c < 3; c++)
            {
                var cp = new GameObject("CP" + c) { tag = "CheckPoint" };
                cp.transform.SetParent(lv.transform);
                // Only the first checkpoint is on; the others and the end point start hidden.
                cp.SetActive(c == 0);
                checkpoints[n][c] = cp.transform;
            }
            var end = new GameObject("End") { tag = "EndPoint" };
            end.transform.SetParent(lv.transform);
            end.transform.position = new System.Numerics.Vector3(10, 0, 100);
            end.SetActive(false);
            endPoints[n] = end.transform;
            levels[n] = new LevelInfo { levelno = "Level " + (n + 1), LevelNo = lv, checkPoints = checkpoints[n], EndPoint = end.transform, levelscore = 40 };
        }

        car = new GameObject("Car") { tag = "Player" };
        car.AddComponent<Rigidbody>();
        car.AddComponent<BoxCollider>();
        car.AddComponent<Engine.Audio.AudioSource>();
        force = car.AddComponent<Force>();
        fire = new GameObject("Fire"); fire.SetActive(false);
        refuel = new GameObject("Refuel"); refuel.SetActive(false);
        refuel1 = new GameObject("Refuel1"); refuel1.SetActive(false);
        complete = new GameObject("Complete"); complete.SetActive(false);
        foreach (var fx in new[] { fire, refuel, refuel1, complete }) fx.transform.SetParent(car.transform);
        force.fuelimage = fuel; force.DamageFill = damage; force.FireParticle = fire; force.FuelParticle = refuel;
        force.FuelParticle1 = refuel1; force.CompleteParticle = complete; force.ForcePulse = 20f;
        force.CarBody = body; force.CarBody1 = body1; force.Tyres1 = tyres1; force.Tyres2 = tyres2;
        points = car.AddComponent<GetPoints>();
        triger = car.AddComponent<PlayerTriger>();
        gadi = new GameObject("Body") { tag = "gadi" };
        gadi.transform.SetParent(car.transform);
        finishFx = new GameObject("FinishFx"); finishFx.transform.SetParent(gadi.transform); finishFx.SetActive(false);
        // Both cars are switched off once fitted, for the controller to turn on the chosen one.
        car.SetActive(false);

        // Vehicle 2 carries only `Force`. Tests of score, triggers or the gauges need vehicle 1.
        var other = new GameObject("OtherCar") { tag = "Player" };
        other.AddComponent<Force>();
        other.SetActive(false);

        var ctrl = new GameObject("Controller");
        ctrl.AddComponent<Engine.Audio.AudioSource>();
        hud = ctrl.AddComponent<HudCameraScript>();
        // The order matters: vehicle number n is entry n - 1.
        hud.Cars = new[] { car, other };
        hud.levels = levels;
        hud.LevelParent = levelParent.transform;
        hud.controls = controls; hud.pauseMenu = pause; hud.ObjectivePanel = objective;
        hud.Loading = loading; hud.LoadingFill = loadingFill; hud.SnowParticle = snow;

        if (withResults)
        {
            results = new GameObject("Results");
            var crashPanel = new GameObject("CrashPanel"); crashPanel.transform.SetParent(results.transform); crashPanel.SetActive(false);
            var fgo = results.AddComponent<FinalGameOver>();
            fgo.crash = crashPanel;
        }
    }

    /// <summary>
    /// The zone stays where it is created, since contacts are delivered by hand and position plays
    /// no part.
    /// </summary>
    public static GameObject Zone(string tag, string name = "Zone")
    {
        var z = new GameObject(name) { tag = tag };
        z.AddComponent<BoxCollider>().isTrigger = true;
        return z;
    }

    /// <summary>Delivers a trigger entry to every behaviour of <paramref name="receiver"/>, as the physics step does.</summary>
    public static void Enter(GameObject receiver, GameObject zone)
    {
        var col = zone.GetComponent<Collider>() ?? zone.AddComponent<BoxCollider>();
        Deliver(receiver, "OnTriggerEnter", col);
    }

    /// <summary>Delivers a solid collision with <paramref name="other"/> to every behaviour of <paramref name="receiver"/>.</summary>
    public static void Collide(GameObject receiver, GameObject other)
    {
        var col = other.GetComponent<Collider>() ?? other.AddComponent<BoxCollider>();
        // Only the collider is real; a handler that reads the other collision details gets default
        // values.
        Deliver(receiver, "OnCollisionEnter", new Collision(col, default, default, default));
    }

    static void Deliver(GameObject receiver, string method, object arg)
    {
        // The handlers are not public, so the method is found on `Behaviour` by name; if it is
        // virtual there, the call reaches each component's override. An exception in a handler
        // arrives wrapped in a `TargetInvocationException`.
        var m = typeof(Behaviour).GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic)!;
        // Active state is tested just before each call, so a component switched off by an earlier
        // handler is passed over, and an inactive receiver gets nothing.
        foreach (var b in receiver.GetComponents<Behaviour>())
            if (b.isActiveAndEnabled) m.Invoke(b, new[] { arg });
    }

    /// <summary>True when some log line contains <paramref name="part"/>.</summary>
    public bool Logged(string part)
    {
        // The comparison is ordinal, so case matters.
        foreach (var l in h.log.lines) if (l.text.Contains(part, StringComparison.Ordinal)) return true;
        return false;
    }

    public string Outcome => h.store.GetString("GameOver");
    public int Earning => h.store.GetInt("Earning");
    public int TimeKey => h.store.GetInt("Time");
    /// <summary>
    /// Empty while no scene is loaded.
    /// </summary>
    public string SceneName => h.scene?.name ?? "";

    public void Dispose()
    {
        Time.timeScale = 1f;
        h.Dispose();
        // Cleared after the host is gone, so nothing left behind by its teardown reaches the next
        // test.
        ClearInstances();
    }
}
