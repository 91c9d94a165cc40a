/*
 * Builds the objects of the gameplay scene in code and hands them over through the HUD script:
 * BuildLevels, BuildVehicles and BuildWeather store their results in its fields, while BuildCamera
 * leaves a tagged camera whose VehicleStart later reads them back. Levels, vehicles and snow are
 * made hidden, and showing them is left to whoever holds the references. For vehicles, Specs
 * supplies the data, BuildScoreEffects makes one set of effects, and BuildVehicle joins both into
 * each car. The HUD script's controls object must already have its parent when BuildVehicles runs,
 * because the score popups are placed under that parent.
 */
using System;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Audio;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Rendering;
using Stuntline.Engine.UI;
using Stuntline.Engine.Vehicles;

namespace Stuntline.Game;

/// <summary>The 3D side of the gameplay scene: levels, vehicles, camera and weather.</summary>
internal sealed class PlayWorld
{
    /// <summary>
    /// Receives the finished levels, cars and snow, and supplies the canvas for the popups through
    /// its controls object.
    /// </summary>
    readonly HudCameraScript hud;
    /// <summary>
    /// The same two images go to the Force component of all the cars, so the gauges belong to the
    /// screen and not to one vehicle.
    /// </summary>
    readonly Image fuel, damage;
    /// <summary>
    /// Given to both VehicleInput and Autopilot on each car, so the two components look at one and
    /// the same object.
    /// </summary>
    readonly GameObject controls;
    readonly Button left, right, throttle, brake;
    GameObject? holder;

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

    /// <summary>
    /// Makes fifteen hidden level roots without content of their own. Level n sits at index n - 1,
    /// which is the lookup VehicleStart uses: levels 1 to 15 read entries 0 to 14, and any other
    /// number finds no start point.
    /// </summary>
    public void BuildLevels(Scene scene, LevelObjective objective)
    {
        var levels = new LevelInfo[15];
        var root = new GameObject("Levels");
        for (int n = 1; n <= levels.Length; n++)
        {
            var lv = new GameObject("LevelNo" + n);
            lv.transform.SetParent(root.transform, false);
            lv.SetActive(false);
            // The level's root doubles as its start point, so moving or turning the root also
            // changes where VehicleStart puts the car.
            levels[n - 1] = new LevelInfo { levelno = "Level " + n, LevelNo = lv, startPoint = lv.transform };
        }
        hud.levels = levels;
    }

    // ---------------------------------------------------------------- vehicles

    /// <summary>One vehicle of the showroom: its name, how it drives and its colours.</summary>
    readonly record struct VehicleSpec(string name, VehicleParams drive, Color body, Color trim, Color rims, float height, bool pickup);

    /// <summary>
    /// The array order fixes each vehicle's index in hud.Cars and its object name: entry 0, Rocket,
    /// becomes "Car 1". The tuned variants start from a Clone, so their changes stay off the preset
    /// they are based on, which another entry uses unchanged.
    /// </summary>
    static VehicleSpec[] Specs()
    {
        var viper = VehicleParams.Default.Clone();
        viper.name = "Viper"; viper.topSpeed = 62f; viper.maxTorque = 380f; viper.gripFront = 1.35f; viper.gripRear = 1.4f;
        var brick = VehicleParams.Sedan.Clone();
        // The body size feeds both the collider and the drawn model, so changing it here alters
        // how the car collides as well as how it looks.
        brick.name = "Brick"; brick.mass = 1700f; brick.topSpeed = 44f; brick.bodySize = new Vector3(1.9f, 1.1f, 4.4f);
        var drifter = VehicleParams.Muscle.Clone();
        drifter.name = "Drifter"; drifter.gripRear = 1.0f; drifter.slideGrip = 0.65f; drifter.maxSteerAngle = 38f;
        var titan = VehicleParams.Monster.Clone();
        titan.name = "Titan"; titan.maxTorque = 1100f; titan.topSpeed = 46f;
        return new[]
        {
            new VehicleSpec("Rocket", VehicleParams.Default, new Color(0.86f, 0.12f, 0.10f), new Color(0.15f, 0.15f, 0.18f), new Color(0.8f, 0.8f, 0.82f), 0f, false),
            new VehicleSpec("Cruiser", VehicleParams.Sedan, new Color(0.12f, 0.38f, 0.85f), new Color(0.92f, 0.92f, 0.95f), new Color(0.75f, 0.75f, 0.78f), 0f, false),
            new VehicleSpec("Thunder", VehicleParams.Muscle, new Color(0.98f, 0.50f, 0.06f), new Color(0.08f, 0.08f, 0.10f), new Color(0.2f, 0.2f, 0.22f), 0f, false),
            new VehicleSpec("Bigfoot", VehicleParams.Monster, new Color(0.20f, 0.70f, 0.25f), new Color(0.95f, 0.85f, 0.15f), new Color(0.9f, 0.85f, 0.2f), 0.5f, true),
            new VehicleSpec("Viper", viper, new Color(0.98f, 0.85f, 0.10f), new Color(0.08f, 0.08f, 0.10f), new Color(0.1f, 0.1f, 0.1f), 0f, false),
            new VehicleSpec("Brick", brick, new Color(0.92f, 0.92f, 0.90f), new Color(0.20f, 0.55f, 0.85f), new Color(0.6f, 0.6f, 0.62f), 0.15f, true),
            new VehicleSpec("Drifter", drifter, new Color(0.55f, 0.18f, 0.78f), new Color(0.95f, 0.95f, 0.95f), new Color(0.85f, 0.85f, 0.9f), 0f, false),
            new VehicleSpec("Titan", titan, new Color(0.12f, 0.12f, 0.14f), new Color(0.95f, 0.70f, 0.10f), new Color(0.95f, 0.7f, 0.1f), 0.5f, true),
        };
    }

    public void BuildVehicles()
    {
        var specs = Specs();
        var cars = new GameObject[specs.Length];
        // Made once and passed to each car, so all eight refer to the same popups, effects and
        // templates instead of owning copies.
        var score = BuildScoreEffects();
        for (int k = 0; k < specs.Length; k++) cars[k] = BuildVehicle(k, specs[k], score);
        hud.Cars = cars;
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
        // The popups become siblings of the driving controls. The controls must be set and already
        // parented at this point; with null controls this line throws.
        var canvas = hud.controls!.transform.parent!;
        fx.foot = PlayUi.Label("FootballPopup", canvas, new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(300f, 70f), "+10", 60f, PlayUi.Accent, true).gameObject;
        fx.foot.SetActive(false);
        fx.tri = PlayUi.Label("BonusPopup", canvas, new Vector2(0.5f, 0f), new Vector2(0f, 190f), new Vector2(300f, 70f), "+20", 60f, PlayUi.Good, true).gameObject;
        fx.tri.SetActive(false);

        // Each score pickup leaves a burst behind; the score component's cleanup removes it 2 s later.
        var burst = new GameObject("PickupBurst") { tag = "destroy" };
        burst.transform.SetParent(Holder(), false);
        burst.AddComponent<ParticleSystem>().Apply(ParticlePreset.Pickup);
        fx.prefab = burst.transform;

        // This effect is hidden by its own flag and stands outside the template holder, so it can
        // be shown in place by activating it.
        fx.particles = new[] { Effect("PickupEffect", ParticlePreset.Pickup, false) };
        var looks = new[] { ParticlePreset.Sparks, ParticlePreset.Smoke, ParticlePreset.Confetti, ParticlePreset.Sparks, ParticlePreset.Smoke };
        fx.itemparticles = new GameObject[looks.Length];
        // Five separate objects are made although sparks and smoke each occur twice, so entries 0
        // and 3 look alike but can be shown independently.
        for (int i = 0; i < looks.Length; i++) fx.itemparticles[i] = Effect("PropEffect" + i, looks[i], false);
        fx.itemprops = SmashedProps();
        fx.finish = Effect("FinishConfetti", ParticlePreset.Confetti, false);
        return fx;
    }

    /// <summary>
    /// Makes one empty object per entry of GetPoints.PropTags, in the same order, so index k means
    /// the same prop in both arrays and the result grows with that list.
    /// </summary>
    GameObject[] SmashedProps()
    {
        var props = new GameObject[GetPoints.PropTags.Length];
        for (int k = 0; k < props.Length; k++)
        {
            var debris = new GameObject("Smashed " + GetPoints.PropTags[k]) { tag = "destroy" };
            debris.transform.SetParent(Holder(), false);
            props[k] = debris;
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
    /// One vehicle. The hierarchy, chosen so that every contact rule holds:
    /// <code>
    /// Car k      tag "Player"; Rigidbody, the body BoxCollider, VehicleController, VehicleInput, Autopilot,
    ///            Force, GetPoints, PlayerTriger, AudioSource (engine loop, blast, click)
    /// ├─ gadi    tag "gadi": the body model (materials CarBody, CarBody1); its first child is the finish
    /// │  └─ FinishEffect (hidden), shown when the end point is reached
    /// ├─ Wheel FL/FR (material Tyres1), Wheel RL/RR (Tyres2): visuals only, the wheels are rays
    /// └─ Fire, Refuel, Refuel2, Complete effects (hidden)
    /// </code>
    /// The body collider sits on the object that carries Force, so when the finish untags that object, fail
    /// zones and obstacles stop reacting to the vehicle. PlayerTriger freezes "the car's body" as the rigid
    /// body the "gadi" object moves with, its parent's. Only PlayerTriger counts checkpoints here:
    /// PlayerTriggerController beside it would count each one twice.
    /// </summary>
    GameObject BuildVehicle(int k, VehicleSpec spec, ScoreEffects fx)
    {
        var p = spec.drive;
        var car = new GameObject("Car " + (k + 1)) { tag = "Player" };
        car.AddComponent<Rigidbody>();
        var box = car.AddComponent<BoxCollider>();
        box.size = p.bodySize;
        // Raising the centre by half the height puts the bottom of the box at the car's origin.
        // For Brick, 1.1 high, the centre is at 0.55 and the box runs from 0 to 1.1.
        box.center = new Vector3(0f, p.bodySize.Y * 0.5f, 0f);
        box.friction = 0.3f;
        var vc = car.AddComponent<VehicleController>();
        // Assigned before WheelMount is called further down, so mounts that depend on the
        // parameters come from this vehicle's.
        vc.parameters = p;

        // The four materials are new for each vehicle, and the same instances go to the renderers
        // and to Force. A change Force makes to them therefore shows on this car and not on the
        // others.
        var bodyMat = new Material("CarBody " + spec.name);
        var trimMat = new Material("CarBody1 " + spec.name);
        var frontTyres = new Material("Tyres1 " + spec.name);
        var rearTyres = new Material("Tyres2 " + spec.name);

        var gadi = new GameObject("gadi") { tag = "gadi" };
        gadi.transform.SetParent(car.transform, false);
        // Must come before BuildBodyModel, which adds more children to the same parent: the finish
        // effect has to remain the first child.
        var finishFx = Effect("FinishEffect", ParticlePreset.Confetti, false, gadi.transform);
        finishFx.transform.localPosition = new Vector3(0f, 2.5f, 0f);
        BuildBodyModel(gadi.transform, spec, bodyMat, trimMat);

        var wheels = new Transform[4];
        // This order matches the WheelMount index and the wheelVisuals array, and the material
        // choice below relies on the front pair coming first.
        string[] names = { "Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR" };
        var wheelMesh = WheelMesh(p.wheelRadius, spec.rims);
        for (int i = 0; i < 4; i++)
        {
            var w = new GameObject(names[i]);
            w.transform.SetParent(car.transform, false);
            // The wheel is drawn half the suspension travel below its mount, so a travel of 0.4
            // would put it 0.2 lower.
            w.transform.localPosition = vc.WheelMount(i) - new Vector3(0f, p.suspensionTravel * 0.5f, 0f);
            var r = w.AddComponent<MeshRenderer>();
            r.mesh = wheelMesh;
            r.material = i < 2 ? frontTyres : rearTyres;
            wheels[i] = w.transform;
        }
        vc.wheelVisuals = wheels;

        // The first source carries the one-shots (blast); the second loops the engine.
        car.AddComponent<AudioSource>();
        var engine = car.AddComponent<AudioSource>();
        engine.clip = Sounds.Engine;
        engine.loop = true;
        engine.playOnAwake = true;
        engine.volume = 0.5f;
        vc.engineAudio = engine;

        var input = car.AddComponent<VehicleInput>();
        input.controlsObject = controls;
        input.leftButton = left; input.rightButton = right; input.throttleButton = throttle; input.brakeButton = brake;
        car.AddComponent<Autopilot>().controlsObject = controls;

        var force = car.AddComponent<Force>();
        force.fuelimage = fuel;
        force.DamageFill = damage;
        force.ForcePulse = 14f;
        force.CarBody = bodyMat; force.CarBody1 = trimMat; force.Tyres1 = frontTyres; force.Tyres2 = rearTyres;
        force.BlastCar = Sounds.Blast;
        force.FireParticle = Effect("Fire", ParticlePreset.Fire, true, car.transform);
        // Places the fire at the height of the collider's top, towards the front. For Brick that
        // is 1.1 up and 1.32 forward, where the nose is at 2.2.
        force.FireParticle.transform.localPosition = new Vector3(0f, p.bodySize.Y, p.bodySize.Z * 0.3f);
        force.FuelParticle = Effect("Refuel", ParticlePreset.Fuel, true, car.transform);
        force.FuelParticle1 = Effect("Refuel2", ParticlePreset.Pickup, true, car.transform);
        // Sits at the tail, just above the car's origin, while the first refuel effect keeps the
        // origin itself.
        force.FuelParticle1.transform.localPosition = new Vector3(0f, 0.2f, -p.bodySize.Z * 0.5f);
        force.CompleteParticle = Effect("Complete", ParticlePreset.Confetti, true, car.transform);
        force.CompleteParticle.transform.localPosition = new Vector3(0f, 3f, 0f);

        var points = car.AddComponent<GetPoints>();
        points.foot = fx.foot; points.tri = fx.tri; points.prefab = fx.prefab;
        points.particles = fx.particles; points.itemparticles = fx.itemparticles; points.itemprops = fx.itemprops;

        var triger = car.AddComponent<PlayerTriger>();
        // A single-entry array around the shared confetti, which is separate from the FinishEffect
        // under the body model.
        triger.itemparticles = new[] { fx.finish };

        // All the cars exist from the start, so each is left hidden until one is chosen.
        car.SetActive(false);
        return car;
    }

    /// <summary>
    /// Builds two renderers, a body and a cabin, so that each takes its own material; lights,
    /// bumpers and glass are coloured shapes inside those two meshes. The lift raises the drawn
    /// model only, as the collider is sized from bodySize alone.
    /// </summary>
    static void BuildBodyModel(Transform parent, VehicleSpec spec, Material bodyMat, Material trimMat)
    {
        var s = spec.drive.bodySize;
        float lift = spec.height;
        var body = new MeshBuilder();
        // The body takes 55% of the height and the cabin 42%, above a gap of 0.15 plus the lift.
        // For Brick, with height 1.1 and lift 0.15, the body spans 0.30 to 0.905 and the cabin
        // continues to about 1.37.
        float h = s.Y * 0.55f;
        body.AddRoundedBox(new Vector3(0f, lift + h * 0.5f + 0.15f, 0f), new Vector3(s.X, h, s.Z), 0.12f, spec.body);
        // Bonnet stripe and bumpers.
        body.AddBox(new Vector3(0f, lift + h + 0.16f, s.Z * 0.25f), new Vector3(0.35f, 0.02f, s.Z * 0.45f), spec.trim);
        // The centre lies 0.05 past the end of the body and the bumper is 0.12 thick, so it sinks
        // in by 0.01 and leaves no gap.
        body.AddBox(new Vector3(0f, lift + 0.3f, s.Z * 0.5f + 0.05f), new Vector3(s.X * 0.96f, 0.22f, 0.12f), new Color(0.12f, 0.12f, 0.12f));
        body.AddBox(new Vector3(0f, lift + 0.3f, -s.Z * 0.5f - 0.05f), new Vector3(s.X * 0.96f, 0.22f, 0.12f), new Color(0.12f, 0.12f, 0.12f));
        // Lights.
        body.AddBox(new Vector3(-s.X * 0.33f, lift + h * 0.7f + 0.1f, s.Z * 0.5f + 0.01f), new Vector3(0.34f, 0.14f, 0.04f), new Color(1f, 0.97f, 0.8f));
        body.AddBox(new Vector3(s.X * 0.33f, lift + h * 0.7f + 0.1f, s.Z * 0.5f + 0.01f), new Vector3(0.34f, 0.14f, 0.04f), new Color(1f, 0.97f, 0.8f));
        body.AddBox(new Vector3(-s.X * 0.35f, lift + h * 0.7f + 0.1f, -s.Z * 0.5f - 0.01f), new Vector3(0.3f, 0.12f, 0.04f), new Color(0.9f, 0.08f, 0.05f));
        body.AddBox(new Vector3(s.X * 0.35f, lift + h * 0.7f + 0.1f, -s.Z * 0.5f - 0.01f), new Vector3(0.3f, 0.12f, 0.04f), new Color(0.9f, 0.08f, 0.05f));
        if (spec.pickup)
        {
            // Chunky frame under a lifted body.
            body.AddBox(new Vector3(0f, lift * 0.5f + 0.15f, 0f), new Vector3(s.X * 0.5f, lift + 0.1f, s.Z * 0.8f), new Color(0.15f, 0.15f, 0.15f));
        }
        var bodyGo = new GameObject("Body");
        bodyGo.transform.SetParent(parent, false);
        var br = bodyGo.AddComponent<MeshRenderer>();
        br.mesh = body.ToMesh("Body " + spec.name);
        br.material = bodyMat;
        // Set on the body renderer and not on the cabin or wheels, so the car asks for one blob
        // shadow.
        br.blobShadow = true;

        var cabin = new MeshBuilder();
        // Positive Z is the front. A pickup's cabin is shorter and further forward, which leaves a
        // bed behind it: for Brick, 4.4 long, it spans about -0.40 to 1.28. Other cars have a
        // longer cabin set slightly back.
        float cz = spec.pickup ? s.Z * 0.1f : -s.Z * 0.05f;
        float cl = spec.pickup ? s.Z * 0.38f : s.Z * 0.48f;
        float cy = lift + h + 0.15f;
        float ch = s.Y * 0.42f;
        cabin.AddRoundedBox(new Vector3(0f, cy + ch * 0.5f, cz), new Vector3(s.X * 0.84f, ch, cl), 0.1f, spec.trim);
        var glass = new Color(0.25f, 0.35f, 0.45f);
        // Each pane is 0.03 thick and centred 0.01 outside the cabin wall, so it shows on the
        // surface while its inner side stays buried.
        cabin.AddBox(new Vector3(0f, cy + ch * 0.55f, cz + cl * 0.5f + 0.01f), new Vector3(s.X * 0.74f, ch * 0.6f, 0.03f), glass);
        cabin.AddBox(new Vector3(0f, cy + ch * 0.55f, cz - cl * 0.5f - 0.01f), new Vector3(s.X * 0.74f, ch * 0.6f, 0.03f), glass);
        // Half of the cabin's width of 0.84 is 0.42, which is where the side walls stand.
        cabin.AddBox(new Vector3(s.X * 0.42f + 0.01f, cy + ch * 0.55f, cz), new Vector3(0.03f, ch * 0.55f, cl * 0.8f), glass);
        cabin.AddBox(new Vector3(-s.X * 0.42f - 0.01f, cy + ch * 0.55f, cz), new Vector3(0.03f, ch * 0.55f, cl * 0.8f), glass);
        var cabinGo = new GameObject("Cabin");
        cabinGo.transform.SetParent(parent, false);
        var cr = cabinGo.AddComponent<MeshRenderer>();
        cr.mesh = cabin.ToMesh("Cabin " + spec.name);
        cr.material = trimMat;
    }

    /// <summary>
    /// One mesh serves all four wheels of a car, so it is symmetrical from left to right.
    /// </summary>
    static Mesh WheelMesh(float radius, Color rims)
    {
        var b = new MeshBuilder();
        // Turns the cylinders on their side so that they lie along X, across the car.
        var axle = Rotations.Euler(0f, 0f, 90f);
        b.AddCylinder(Vector3.Zero, radius, radius * 0.8f, new Color(0.08f, 0.08f, 0.09f), axle, 20);
        b.AddCylinder(Vector3.Zero, radius * 0.55f, radius * 0.84f, rims, axle, 12);
        // The bar is slightly wider than the rim, which is slightly wider than the tyre: 0.43,
        // 0.42 and 0.40 for a radius of 0.5. It reaches exactly to the rim's edge, and being the
        // one part that is not round, it makes the wheel's turning visible.
        b.AddBox(Vector3.Zero, new Vector3(radius * 0.86f, radius * 0.2f, radius * 1.1f), rims);
        return b.ToMesh("Wheel " + radius);
    }

    // ---------------------------------------------------------------- camera and weather

    public void BuildCamera()
    {
        // VehicleHooks finds the camera by this tag when it drops the chase target, so the two
        // strings must agree.
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>().farClipPlane = 900f;
        var chase = cam.AddComponent<ChaseCamera>();
        // Without this reference VehicleStart would still place the car but would not give the
        // camera a target.
        cam.AddComponent<VehicleStart>().chase = chase;
    }

    public void BuildWeather()
    {
        var snow = new GameObject("SnowParticle");
        // The snow hangs under the HUD script's object, so its offset of 14 up and 10 forward is
        // measured from there and moves with it.
        snow.transform.SetParent(hud.transform, false);
        snow.transform.localPosition = new Vector3(0f, 14f, 10f);
        var ps = snow.AddComponent<ParticleSystem>().Apply(ParticlePreset.Snow);
        ps.looping = true;
        snow.SetActive(false);
        hud.SnowParticle = snow;
    }
}
