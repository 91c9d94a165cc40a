using System;
using System.Collections.Generic;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Audio;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Rendering;
using Stuntline.Engine.Scenes;
using Stuntline.Engine.UI;
using Stuntline.Engine.Vehicles;
using Stuntline.Game.Play;
using Stuntline.Game.Sound;
using Stuntline.Game.State;
using Stuntline.Game.Track;
using Stuntline.Game.Content;

namespace Stuntline.Game.Scenes;

/// <summary>The 3D side of the gameplay scene: levels, vehicles, camera and weather.</summary>
internal sealed class PlayWorld
{
    readonly HudCameraScript hud;
    readonly Image fuel, damage;
    readonly GameObject controls;
    readonly Button left, right, throttle, brake;
    GameObject? holder;
    Transform? camera;

    /// <summary>
    /// Keeps the references and builds nothing; scene objects appear once the Build methods are
    /// called.
    /// </summary>
    public PlayWorld(HudCameraScript hud, Image fuel, Image damage, GameObject controls, Button left, Button right, Button throttle, Button brake)
    {
        this.hud = hud; this.fuel = fuel; this.damage = damage; this.controls = controls;
        this.left = left; this.right = right; this.throttle = throttle; this.brake = brake;
    }

    /// <summary>A hidden parent for the templates the score component copies; copies land in the scene, shown.</summary>
    Transform Holder()
    {
        // Created on first use and then reused, so the pickup burst and the debris templates share
        // one parent.
        if (holder is null)
        {
            holder = new GameObject("Templates");
            // The parent is hidden rather than the templates, so a template keeps its own active
            // flag and a copy placed elsewhere needs no SetActive to be seen.
            holder.SetActive(false);
        }
        return holder.transform;
    }

    /// <summary>Every level's own objects (start, checkpoints, end point), hidden, in the frame of the spawned template.</summary>
    /// <param name="own">A player's own level to play; its objects go in the slot past the library's levels.</param>
    public void BuildLevels(Scene scene, LevelObjective objective, OwnLevel? own = null)
    {
        foreach (var _ in BuildLevelSteps(scene, objective, own)) { }
    }

    /// <summary>As <see cref="BuildLevels"/>, a level's markers a step, so a background load spreads them over frames.</summary>
    public IEnumerable<object?> BuildLevelSteps(Scene scene, LevelObjective objective, OwnLevel? own = null)
    {
        var levels = new LevelInfo[LevelLibrary.Count + (own is null ? 0 : 1)];
        var descriptions = new string[levels.Length];
        if (own is not null)
        {
            levels[^1] = LevelMarkers.Build(own.data, hud.LevelParent).ToLevelInfo();
            descriptions[^1] = own.data.objective;
        }
        for (int n = 1; n <= LevelLibrary.Count; n++)
        {
            // A broken level file costs its own level only: it has no markers, and choosing it is refused.
            if (!LevelLibrary.TryLoad(n, out var data, out var problem))
            {
                Debug.LogError(problem);
                levels[n - 1] = new LevelInfo { levelno = "Level " + n.ToString(System.Globalization.CultureInfo.InvariantCulture) };
                descriptions[n - 1] = "";
                continue;
            }
            levels[n - 1] = LevelMarkers.Build(data!, hud.LevelParent).ToLevelInfo();
            descriptions[n - 1] = data!.objective;
            if (n % 5 == 0) yield return null;
        }
        hud.levels = levels;
        objective.descriptions = descriptions;
    }

    // ---------------------------------------------------------------- vehicles

    /// <param name="level">The level that will be played, already brought into range.</param>
    public void BuildVehicles(int level)
    {
        foreach (var _ in BuildVehicleSteps(level)) { }
    }

    /// <summary>As <see cref="BuildVehicles"/>, a vehicle a step.</summary>
    public IEnumerable<object?> BuildVehicleSteps(int level)
    {
        var cars = new GameObject[VehicleCatalog.Count];
        var score = BuildScoreEffects();
        // Every vehicle waits on the start of the level that will be played, so the one shown joins the
        // physics world where it drives off (moving a body just after it joined launches it).
        var start = hud.levels.Length > 0 ? hud.levels[level - 1].startPoint : null;
        for (int k = 0; k < cars.Length; k++)
        {
            cars[k] = BuildVehicle(k, score);
            if (start is null) continue;
            // Wheels just touching: the springs take the weight without a kick.
            var p = cars[k].GetComponent<VehicleController>()!.parameters;
            cars[k].transform.SetPositionAndRotation(start.position + start.up * (p.wheelRadius + p.suspensionTravel), start.rotation);
            if (k % 2 == 1) yield return null;
        }
        hud.Cars = cars;
        // Taken: the next level is driven by a player again.
        GameSession.current.pendingPlayback = null;
    }

    /// <summary>What every vehicle's score component shares: HUD popups, pickup and prop effects, templates.</summary>
    sealed class ScoreEffects
    {
        /// <summary>
        /// The null! fields hold nothing until BuildScoreEffects fills them, so an instance is
        /// ready for use only when it comes from there.
        /// </summary>
        public GameObject foot = null!, tri = null!;
        public Transform prefab = null!;
        public GameObject[] particles = Array.Empty<GameObject>(), itemparticles = Array.Empty<GameObject>(), itemprops = Array.Empty<GameObject>();
        public GameObject finish = null!;
    }

    ScoreEffects BuildScoreEffects()
    {
        var fx = new ScoreEffects();
        var canvas = hud.controls!.transform.parent!;
        // Under the SCORE cell (clear of the split in the middle): in mid-view they covered the next hoop.
        fx.foot = Ui.Label(canvas, "FootballPopup", "+10", new Vector2(0.5f, 0f), new Vector2(-170f, 140f), new Vector2(150f, 44f), 38f, Ui.Accent, bold: true).gameObject;
        fx.foot.SetActive(false);
        fx.tri = Ui.Label(canvas, "BonusPopup", "+20", new Vector2(0.5f, 0f), new Vector2(-170f, 96f), new Vector2(150f, 44f), 38f, Ui.Good, bold: true).gameObject;
        fx.tri.SetActive(false);

        // Each score pickup leaves a burst behind; the score component's cleanup removes it 2 s later.
        var burst = new GameObject("PickupBurst") { tag = "destroy" };
        burst.transform.SetParent(Holder(), false);
        burst.AddComponent<ParticleSystem>().Apply(ParticlePreset.Pickup);
        fx.prefab = burst.transform;

        fx.particles = new[] { Effect("PickupEffect", ParticlePreset.Pickup, false) };
        var looks = new[] { ParticlePreset.Sparks, ParticlePreset.Smoke, ParticlePreset.Confetti, ParticlePreset.Sparks, ParticlePreset.Smoke };
        fx.itemparticles = new GameObject[looks.Length];
        for (int i = 0; i < looks.Length; i++) fx.itemparticles[i] = Effect("PropEffect" + i, looks[i], false);
        fx.itemprops = SmashedProps();
        fx.finish = Effect("FinishConfetti", ParticlePreset.Confetti, false);
        return fx;
    }

    GameObject[] SmashedProps()
    {
        var props = new GameObject[PropTags.All.Length];
        for (int k = 0; k < props.Length; k++)
        {
            props[k] = PropLibrary.Smashed(k);
            props[k].transform.SetParent(Holder(), false);
        }
        return props;
    }

    /// <summary>
    /// Returns a hidden particle object. With a parent it is attached without keeping its world
    /// position, so callers can then set a local offset; without one it is left unparented.
    /// </summary>
    static GameObject Effect(string name, ParticlePreset preset, bool looping, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>().Apply(preset);
        // Passing false leaves the preset's own looping setting as it is; it does not turn looping
        // off.
        if (looping) ps.looping = true;
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// The one place a vehicle's driver is chosen: the autopilot when the command line asks for it, else the
    /// player's input, whose driving controls then keep the arrows and Space from the UI's focus.
    /// </summary>
    internal static void ChooseDriver(VehicleController vc, VehicleInput input, int vehicle = 1)
    {
        // The run recorder stands between every driver and the vehicle, so any run can become a record.
        var recorder = vc.gameObject.AddComponent<RunRecorder>();
        recorder.vehicle = vehicle;
        vc.driver = recorder;
        var session = GameSession.current;
        if (session.pendingPlayback is { } replay)
        {
            // A replay drives; the player's controls reach nothing and the run keeps no record.
            recorder.playback = replay;
            recorder.keepRecords = false;
            return;
        }
        if (session.autopilot)
        {
            recorder.inner = AddAutopilot(vc);
            return;
        }
        recorder.inner = input;
        GameHost.current.ui.suspendNavigationWhileShown = input.controlsObject ?? vc.gameObject;
    }

    /// <summary>An autopilot on <paramref name="vc"/> that drives through the game's checkpoints and stunt guides to its end point.</summary>
    internal static Autopilot AddAutopilot(VehicleController vc)
    {
        var pilot = vc.gameObject.AddComponent<Autopilot>();
        pilot.checkpointTag = "CheckPoint";
        pilot.endTag = "EndPoint";
        pilot.guideTag = StuntBuilder.GuideTag;
        return pilot;
    }

    /// <summary>
    /// One vehicle. The hierarchy, chosen so that every contact rule holds:
    /// <code>
    /// Car k      tag "Player"; Rigidbody, the body BoxCollider, VehicleController, VehicleInput, Autopilot (if chosen),
    ///            Force, GetPoints, PlayerTriger, AudioSource (engine loop, blast, click)
    /// ├─ gadi    tag "gadi", no collider
    /// │  ├─ FinishEffect   its first child (hidden), shown when the end point is reached
    /// │  └─ Model          body and trim (CarBody, CarBody1), Wheel FL/FR/RL/RR with tyres and rims
    /// │                    (Tyres1, Tyres2): visuals only, the wheels are rays
    /// └─ Fire, Refuel, Refuel2, Complete effects (hidden)
    /// </code>
    /// The body collider sits on the object that carries Force, so when the finish untags that object, fail
    /// zones and obstacles stop reacting to the vehicle. PlayerTriger freezes "the car's body" as the rigid
    /// body the "gadi" object moves with, its parent's. Only PlayerTriger counts checkpoints here:
    /// PlayerTriggerController beside it would count each one twice.
    /// </summary>
    GameObject BuildVehicle(int k, ScoreEffects fx)
    {
        var entry = VehicleCatalog.Get(k);
        var p = VehicleCatalog.Parameters(k);
        var car = new GameObject(entry.name) { tag = "Player" };
        car.AddComponent<Rigidbody>();
        // The controller first: it moves the body's centre of mass when created, before the shape joins.
        var vc = car.AddComponent<VehicleController>();
        vc.parameters = p;
        var box = car.AddComponent<BoxCollider>();
        box.size = p.bodySize;
        box.center = new Vector3(0f, p.bodySize.Y * 0.5f, 0f);
        box.friction = 0.3f;

        var mats = VehicleMaterials.For(k);
        var gadi = new GameObject("gadi") { tag = "gadi" };
        gadi.transform.SetParent(car.transform, false);
        var finishFx = Effect("FinishEffect", ParticlePreset.Confetti, false, gadi.transform);
        finishFx.transform.localPosition = new Vector3(0f, 2.5f, 0f);
        var model = VehicleModels.Build(k, mats);
        model.transform.SetParent(gadi.transform, false);

        var wheels = new Transform[4];
        for (int i = 0; i < 4; i++) wheels[i] = model.transform.Find(VehicleModels.WheelNames[i])!;
        vc.wheelVisuals = wheels;

        // The first source carries the one-shots (blast); the second plays the car's own sound, the third a wreck's fire.
        car.AddComponent<AudioSource>();
        var engine = car.AddComponent<AudioSource>();
        var carSound = new CarSound(EngineVoice.For(k, p.idleRpm, p.maxRpm));
        engine.generator = carSound;
        engine.loop = true;
        engine.playOnAwake = true;
        engine.group = AudioGroup.Engine;
        var carAudio = car.AddComponent<CarAudio>();
        carAudio.vehicle = vc; carAudio.engine = engine; carAudio.sound = carSound;
        carAudio.fire = car.AddComponent<AudioSource>();
        carAudio.fire.group = AudioGroup.Effects;

        var input = car.AddComponent<VehicleInput>();
        input.controlsObject = controls;
        input.leftButton = left; input.rightButton = right; input.throttleButton = throttle; input.brakeButton = brake;
        ChooseDriver(vc, input, k + 1);

        var force = car.AddComponent<Force>();
        force.fuelimage = fuel;
        force.DamageFill = damage;
        force.ForcePulse = 14f;
        force.CarBody = mats.CarBody; force.CarBody1 = mats.CarBody1; force.Tyres1 = mats.Tyres1; force.Tyres2 = mats.Tyres2;
        force.BlastCar = GameSounds.Get(Sfx.Blast);
        force.FireParticle = Effect("Fire", ParticlePreset.Fire, true, car.transform);
        force.FireParticle.transform.localPosition = new Vector3(0f, p.bodySize.Y, p.bodySize.Z * 0.3f);
        force.FuelParticle = Effect("Refuel", ParticlePreset.Fuel, true, car.transform);
        force.FuelParticle1 = Effect("Refuel2", ParticlePreset.Pickup, true, car.transform);
        force.FuelParticle1.transform.localPosition = new Vector3(0f, 0.2f, -p.bodySize.Z * 0.5f);
        force.CompleteParticle = Effect("Complete", ParticlePreset.Confetti, true, car.transform);
        force.CompleteParticle.transform.localPosition = new Vector3(0f, 3f, 0f);

        var effects = car.AddComponent<CarEffects>();
        effects.vehicle = vc; effects.condition = force;

        var points = car.AddComponent<GetPoints>();
        points.foot = fx.foot; points.tri = fx.tri; points.prefab = fx.prefab;
        points.particles = fx.particles; points.itemparticles = fx.itemparticles; points.itemprops = fx.itemprops;
        // Footballs rest on held bodies and bottles stand without one until the car's touch lets them go.
        car.AddComponent<items>();
        car.AddComponent<bottlle>();

        // The car releases the footballs and wakes the bottles it touches, or they would stand as fixed posts.
        car.AddComponent<items>();
        car.AddComponent<bottlle>();
        var triger = car.AddComponent<PlayerTriger>();
        triger.itemparticles = new[] { fx.finish };

        car.SetActive(false);
        return car;
    }

    /// <summary>
    /// The ghost of the level's best run, when the setting shows it and the run was recorded on this level and game
    /// version; a refused file costs one log line and no ghost.
    /// </summary>
    public static GameObject? BuildGhost(int level)
    {
        if (!GameSwitches.Ghost(GameHost.current.settings.current)) return null;
        var replay = ReplayFiles.Ghost(level, out var refusal);
        if (refusal is not null) Debug.LogWarning(refusal);
        if (replay is null) return null;
        var ghost = new GameObject("Ghost");
        int k = Math.Clamp(replay.vehicle, 1, VehicleCatalog.Count) - 1;
        var model = VehicleModels.Build(k, VehicleMaterials.For(k));
        model.transform.SetParent(ghost.transform, false);
        // One see-through tint over the whole model; it has no collider and no body, so nothing meets it.
        var look = new Material("Ghost", new Color(0.75f, 0.95f, 1f, 0.5f));
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            r.material = look;
            r.blobShadow = false;
        }
        var pose = replay.PoseAt(0f);
        ghost.transform.SetPositionAndRotation(pose.position, pose.rotation);
        ghost.AddComponent<Ghost>().replay = replay;
        return ghost;
    }

    // ---------------------------------------------------------------- camera and weather

    public void BuildCamera()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        camera = cam.transform;
        cam.AddComponent<Camera>().farClipPlane = 900f;
        var chase = cam.AddComponent<ChaseCamera>();
        cam.AddComponent<ChaseShownVehicle>().chase = chase;
    }

    public void BuildWeather()
    {
        var snow = new GameObject("SnowParticle");
        // Carried by the camera and reaching well ahead of it, so the flakes fall in view even at speed;
        // each flake, once out, falls in the world.
        snow.transform.SetParent(camera ?? hud.transform, false);
        snow.transform.localPosition = new Vector3(0f, 9f, 25f);
        var ps = snow.AddComponent<ParticleSystem>().Apply(ParticlePreset.Snow);
        ps.looping = true;
        snow.SetActive(false);
        hud.SnowParticle = snow;
    }
}
