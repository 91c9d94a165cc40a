/*
 * Drives a simulated car through a headless host and checks speeds, poses and driver choice after
 * set spans of stepped time. Each test gets its world from Track, which builds the scene, creates
 * the car and lets it settle before handing both back. A test then either writes car.command
 * directly or sets car.driver to a VehicleInput or Autopilot that fills the command, and steps the
 * host before it reads results. TestGate records the order in which trigger boxes are reached
 * through a static counter, so a test that uses it must reset that counter first.
 */
using System;
using System.Numerics;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Input;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Rendering;
using Stuntline.Engine.UI;
using Stuntline.Engine.Vehicles;
using Xunit;

namespace Stuntline.Engine.Tests.Behavior;

/// <summary>Hides its object when a vehicle drives into it, and counts the order it was reached in.</summary>
sealed class TestGate : Behaviour
{
    /// <summary>
    /// Shared by all gates and kept between runs, so it must be set to 0 before a course is driven.
    /// A gate's own order stays -1 until the car reaches it.
    /// </summary>
    public static int reached;
    public int order = -1;
    protected internal override void OnTriggerEnter(Collider other)
    {
        // A collider with no rigid body, or one whose body carries no VehicleController, gives
        // null here and leaves the gate standing and uncounted.
        if (other.attachedRigidbody?.GetComponent<VehicleController>() is null) return;
        // The post-increment stores the count before this gate: the first one reached gets 0, the
        // second 1.
        order = reached++;
        gameObject.SetActive(false);
    }
}

public class VehicleTests
{
    /// <summary>A car settled on flat ground, with <paramref name="extra"/> built into the scene first.</summary>
    internal static HeadlessHost Track(out VehicleController car, Action? extra = null, Vector3? start = null, VehicleParams? data = null)
    {
        // A lambda cannot capture an out parameter, so the car goes through this local and is
        // copied out after the scene is built.
        VehicleController? c = null;
        var h = PhysicsTestKit.Run(() =>
        {
            PhysicsTestKit.Ground(600f, 0f, cells: 24);
            // Runs after the ground exists and before the car does, so the extra objects are in
            // place when the car is created, but the callback cannot use the car.
            extra?.Invoke();
            c = VehicleController.CreateVehicle("Car", data ?? VehicleParams.standard, start ?? new Vector3(0, 0.5f, 0), Quaternion.Identity);
        });
        car = c!;
        h.StepSeconds(0.5); // settle on the springs
        return h;
    }

    /// <summary>
    /// Degrees from +Z towards +X, in the range -180 to 180. Forward (0,0,1) gives 0, (1,0,0) gives
    /// 90 and (-1,0,0) gives -90; a right turn of 200 degrees reads as -160.
    /// </summary>
    static float Heading(Transform t) => MathF.Atan2(t.forward.X, t.forward.Z) * Mathf.Rad2Deg;

    [Fact]
    public void Vehicle_AcceleratesThroughGears_ThenBrakesToAStop_InAStraightLine()
    {
        using var h = Track(out var car);
        // Throttle is applied only once all four wheels bear on the ground, so the run starts from
        // a settled car.
        Assert.Equal(4, car.groundedWheels);
        car.command.throttle = 1f;
        h.StepSeconds(6);
        Assert.InRange(car.speed, 22f, car.parameters.topSpeed);
        Assert.True(car.gear >= 3, $"gear {car.gear}");
        Assert.InRange(car.rpm, car.parameters.idleRpm, car.parameters.maxRpm);
        // The car starts at X 0 and is never steered, so X here is pure sideways drift.
        Assert.InRange(car.transform.position.X, -0.5f, 0.5f);

        car.command.throttle = 0f; car.command.brake = 1f;
        float z0 = car.transform.position.Z;
        // Waits for 0.5 m/s and not for a negative speed, because a brake held on after the stop
        // drives the car backwards and would spoil the distance measured next.
        Assert.True(h.RunUntil(() => car.forwardSpeed < 0.5f, 5), "stops within 5 s");
        float stopping = car.transform.position.Z - z0;
        Assert.InRange(stopping, 10f, 70f);
        Assert.True(car.transform.up.Y > 0.98f);
    }

    /// <summary>
    /// "Default" has no arm of its own in Preset and reaches standard through the discard arm. A
    /// name added here needs an arm there, or it tests standard again.
    /// </summary>
    public static TheoryData<string> Presets => new() { "Default", "Sedan", "Muscle", "Monster" };

    static VehicleParams Preset(string name) => name switch
    {
        "Sedan" => VehicleParams.sedan, "Muscle" => VehicleParams.muscle, "Monster" => VehicleParams.monster, _ => VehicleParams.standard,
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void EveryPreset_SitsOnItsSprings_Accelerates_AndCornersUpright(string name)
    {
        var data = Preset(name);
        using var h = Track(out var car, data: data);
        h.StepSeconds(1);
        Assert.Equal(4, car.groundedWheels);
        Assert.True(car.transform.position.Y > 0.05f, "the chassis floor clears the ground");
        car.command.throttle = 1f;
        h.StepSeconds(5);
        // Kept now because the braking below throws this speed away; it is only asserted at the
        // end, after the corner.
        float straight = car.speed;
        car.command.throttle = 0f; car.command.brake = 1f;
        // Brings the entry speed down towards 14 m/s so that presets of different pace take the
        // corner alike. The wait ends after 4 s at the latest, and its result is not asserted.
        h.RunUntil(() => car.speed < 14f, 4);
        car.command.brake = 0f; car.command.steer = 1f; car.command.throttle = 0.5f;
        h.StepSeconds(4);
        Assert.True(straight > 15f, $"{name} reached {straight} m/s");
        Assert.True(car.transform.up.Y > 0.9f, $"{name} leaned to {car.transform.up}");
        // The absolute value is needed because a long right turn can pass 180 degrees and read as
        // negative: 200 degrees reads -160 and still counts as 160.
        Assert.True(MathF.Abs(Heading(car.transform)) > 90f);
    }

    [Fact]
    public void Presets_DriveDifferently()
    {
        // Builds a fresh host and car for each preset and disposes them on return, so the second
        // run starts from the same state as the first.
        float Top(VehicleParams p)
        {
            using var h = Track(out var car, data: p);
            car.command.throttle = 1f;
            h.StepSeconds(16);
            return car.speed;
        }
        float muscle = Top(VehicleParams.muscle), monster = Top(VehicleParams.monster);
        // The 3 m/s margin makes the test ask for a clear difference between the presets, not a
        // rounding one.
        Assert.True(muscle > monster + 3f, $"muscle {muscle}, monster {monster}");
    }

    [Fact]
    public void Vehicle_HeldBrakeAtStandstill_Reverses_AndHoldsStillWithNothingPressed()
    {
        using var h = Track(out var car);
        h.StepSeconds(2);
        // With no command given, the car has to stay put on its springs; this also makes sure the
        // brake below is pressed from a standstill.
        Assert.True(car.speed < 0.05f, $"creeps at {car.speed}");
        car.command.brake = 1f;
        h.StepSeconds(2);
        Assert.Equal(-1, car.gear);
        Assert.True(car.forwardSpeed < -2f);
        // Reverse speed is negative, so the limit is a lower bound, with 0.5 m/s allowed for
        // overshoot.
        Assert.True(car.forwardSpeed >= -car.parameters.reverseTopSpeed - 0.5f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Vehicle_Turns_TheWayItIsSteered_AndStaysUpright(float steer)
    {
        using var h = Track(out var car);
        car.command.throttle = 1f;
        h.StepSeconds(3);
        car.command.throttle = 0.5f; car.command.steer = steer;
        h.StepSeconds(3);
        float heading = Heading(car.transform);
        // Multiplying by the steer sign lets one check serve both directions: a heading of -75
        // with steer -1 gives 75. A turn beyond 180 degrees would wrap and flip the sign, so the
        // steering time has to stay short.
        Assert.True(heading * steer > 60f, $"heading {heading}");
        Assert.True(car.transform.up.Y > 0.95f);
        Assert.True(car.wheelVisuals![VehicleController.FL].localEulerAngles.Y != 0f, "front wheels steer visibly");
    }

    [Fact]
    public void Vehicle_NarrowsSteering_WithSpeed()
    {
        using var h = Track(out var car);
        car.command.steer = 1f;
        h.StepSeconds(0.5);
        // Read while the car stands still, after half a second for the wheels to swing over; this
        // is the full lock that the fast reading is compared with.
        float slow = car.steerAngle;
        car.command.steer = 0f; car.command.throttle = 1f;
        h.StepSeconds(5);
        car.command.steer = 1f;
        h.Step(20);
        // The last argument is a number of decimals, so the angles need to agree only to a tenth.
        Assert.Equal(car.parameters.maxSteerAngle, slow, 1);
        Assert.True(car.steerAngle < slow * 0.6f, $"{car.steerAngle} at {car.speed} m/s");
    }

    [Fact]
    public void Vehicle_ClimbsRamp_FliesGap_AndLandsOnThinDeck_WithoutTunnelling()
    {
        // Height of both the ramp's lip and the deck. The wedge spans Z 32 to 48 and the deck Z 56
        // to 136, which leaves a gap of 8 m to fly over.
        const float deckY = 2.4f;
        using var h = Track(out var car, () =>
        {
            var ramp = new GameObject("Ramp");
            var mesh = new MeshBuilder().AddWedge(new Vector3(0, deckY / 2, 40), new Vector3(10, deckY, 16), Color.gray).ToMesh();
            ramp.AddComponent<MeshCollider>().SetMesh(mesh);
            // The deck is a single sheet of two triangles: a car that falls through has nothing else to stop it.
            var deck = new GameObject("Deck");
            var plane = new MeshBuilder().AddPlane(new Vector3(0, deckY, 96), new Vector2(14, 80), Color.gray).ToMesh();
            deck.AddComponent<MeshCollider>().SetMesh(plane);
        });
        car.command.throttle = 1f;
        Assert.True(h.RunUntil(() => car.transform.position.Z > 48f, 8));
        // Off the ramp's lip at speed, coasting.
        float launch = car.speed;
        car.command.throttle = 0f;
        // Latched with |= below, since the wheels may be off the ground for only a few steps and
        // are back on it by the time of the check.
        bool airborne = false;
        float lowest = float.MaxValue;
        h.RunUntil(() =>
        {
            airborne |= car.groundedWheels == 0;
            // Heights count only from Z 62, which is 6 m onto the deck, so the climb up the ramp
            // does not lower the minimum.
            if (car.transform.position.Z > 62f) lowest = MathF.Min(lowest, car.transform.position.Y);
            // The second condition ends the wait early for a car that has stopped; it then fails
            // the Z range below, whose upper end is the far edge of the deck.
            return car.transform.position.Z > 125f || car.speed < 1f;
        }, 8);
        Assert.True(launch > 18f, $"launched at {launch}");
        Assert.True(airborne);
        Assert.InRange(car.transform.position.Z, 125f, 136f);
        Assert.True(lowest > deckY - 0.2f, $"sank to {lowest}");
        Assert.Equal(4, car.groundedWheels);
        Assert.True(car.transform.up.Y > 0.95f);
    }

    [Fact]
    public void Autopilot_ReachesTarget200MetresAway_AroundACurve()
    {
        // The counter is static and may hold a value from an earlier run; the order checks below
        // need the first gate to get 0.
        TestGate.reached = 0;
        var gates = new GameObject[6];
        Autopilot? ap = null;
        using var h = Track(out var car, () =>
        {
            // A quarter circle of radius 110 m turning right, then the end 200 m (straight line) from the start.
            for (int i = 0; i < gates.Length; i++)
            {
                // Spaces six gates evenly over 81 degrees, 13.5 apart. With the circle's centre at
                // X 110, gate 0 lies near (3, 26) and gate 5 near (93, 109) in X and Z.
                float a = (i + 1) / (float)gates.Length * MathF.PI / 2f * 0.9f;
                var g = PhysicsTestKit.Box("Gate " + i, new Vector3(110f - MathF.Cos(a) * 110f, 1f, MathF.Sin(a) * 110f), new Vector3(12, 4, 12), trigger: true);
                g.tag = "Gate";
                g.AddComponent<TestGate>();
                gates[i] = g;
            }
            var end = PhysicsTestKit.Box("End", new Vector3(157f, 1f, 124f), new Vector3(10, 4, 10), trigger: true);
            end.tag = "Goal";
            end.AddComponent<TestGate>();
        });
        ap = car.gameObject.AddComponent<Autopilot>();
        ap.checkpointTag = "Gate"; ap.endTag = "Goal";
        car.driver = ap;
        var endGo = h.Find("End")!;
        // Guards the course itself: (157, 1, 124) is about 200.1 m from the origin, and moving the
        // end box would quietly change what the test proves.
        Assert.InRange(endGo.transform.position.Length(), 199f, 202f);

        // The end box carries a TestGate too, so its going inactive is the sign that the car has
        // arrived.
        Assert.True(h.RunUntil(() => !endGo.activeSelf, 30), $"stuck at {car.transform.position}");
        // Gate i must have been the i-th one reached. A skipped gate still holds -1, and a swapped
        // pair holds each other's numbers.
        for (int i = 0; i < gates.Length; i++) Assert.Equal(i, gates[i].GetComponent<TestGate>()!.order);
        Assert.True(car.transform.up.Y > 0.9f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Input_IsIgnoredWhileControlsObjectHidden_ForKeysButtonsAndAutopilot(bool autopilot)
    {
        using var h = Track(out var car, () => new GameObject("Target") { tag = "Goal" }.transform.position = new Vector3(0, 0, 300));
        var controls = new GameObject("Controls");
        var button = new GameObject("Gas").AddComponent<Button>();
        // Makes the button a child of the controls object, so hiding the parent hides the button
        // with it.
        button.transform.SetParent(controls.transform);
        var input = car.gameObject.AddComponent<VehicleInput>();
        input.controlsObject = controls;
        input.throttleButton = button;
        car.driver = input;
        // Replaces the input as the driver but leaves it on the car. Only the input knows the
        // controls object, so this case shows that hiding it stops the autopilot as well.
        if (autopilot)
        {
            var ap = car.gameObject.AddComponent<Autopilot>();
            ap.endTag = "Goal";
            car.driver = ap;
        }
        controls.SetActive(false);
        // The key and the button are both held from here to the end, so later changes in throttle
        // come only from showing or hiding the controls.
        h.KeyDown(Key.Up);
        button.isHeld = true;
        h.StepSeconds(2);
        Assert.Equal(0f, car.command.throttle);
        Assert.True(car.speed < 0.1f, $"moved at {car.speed}");

        controls.SetActive(true);
        h.StepSeconds(2);
        Assert.True(car.speed > 5f);

        // Hiding it again mid-drive takes the wheel away at once.
        controls.SetActive(false);
        h.Step(2);
        Assert.Equal(0f, car.command.throttle);
    }

    [Fact]
    public void Autopilot_ChoosesItsTargetByWhereTheCheckpointsAreNow_WhenOneOrItsParentMoves()
    {
        Transform mover = null!, near = null!, far = null!;
        using var h = Track(out var car, () =>
        {
            mover = new GameObject("Mover").transform;
            near = new GameObject("Near") { tag = "Gate" }.transform;
            near.SetParent(mover, false);
            // Straight ahead at 60 m, against about 212 m to the far one. Once the parent has
            // moved to Z 900 this one is at 960 and the far one is nearest.
            near.localPosition = new Vector3(0, 0, 60);
            far = new GameObject("Far") { tag = "Gate" }.transform;
            far.position = new Vector3(-150, 0, 150);
        });
        var ap = car.gameObject.AddComponent<Autopilot>();
        ap.checkpointTag = "Gate";
        car.driver = ap;
        h.StepSeconds(0.5);
        Assert.Same(near, ap.currentTarget);
        Assert.InRange(car.command.steer, -0.2f, 0.2f);
        // Its parent carries the near one far off: the other is the nearest now, and the wheel turns for it.
        mover.position = new Vector3(0, 0, 900);
        h.Step(2);
        Assert.Same(far, ap.currentTarget);
        // The far checkpoint lies ahead and to the left, and left is negative steer.
        Assert.True(car.command.steer < -0.3f, $"steer {car.command.steer}");
    }

    [Fact]
    public void Autopilot_PutsHungUpCarBackWhereItLastDrove()
    {
        using var h = Track(out var car, () =>
        {
            new GameObject("Target") { tag = "Goal" }.transform.position = new Vector3(0, 0, 300);
            // Stands 40 m to the side of the straight line to the target, so the car does not meet
            // it while driving. Its top is at Y 1.2, just below where the car is placed.
            PhysicsTestKit.Box("Stump", new Vector3(40, 0.6f, 0), new Vector3(1f, 1.2f, 1f));
        });
        var ap = car.gameObject.AddComponent<Autopilot>();
        ap.endTag = "Goal";
        car.driver = ap;
        h.StepSeconds(3);
        float droveTo = car.transform.position.Z;
        // Perched on a stump with all four wheels in the air, it cannot drive off by itself.
        car.transform.SetPositionAndRotation(new Vector3(40, 1.25f, 0), Quaternion.Identity);
        // Setting the pose leaves the velocity from the drive in place, which would carry the car
        // straight off the stump.
        car.body!.velocity = Vector3.Zero;
        h.StepSeconds(2);
        Assert.Equal(0, car.groundedWheels);
        // The extra 2 s give the car time to pick up speed again after it has been put back.
        h.StepSeconds(ap.stuckResetSeconds + 2f);
        // The stump is at X 40, so a small X can only mean that the car was moved back to its
        // route.
        Assert.True(car.transform.position.X < 5f, $"at {car.transform.position}");
        Assert.InRange(car.transform.position.Z, 0f, droveTo + 60f);
        Assert.True(car.speed > 3f && car.groundedWheels == 4);
    }

    [Fact]
    public void OnlyTheChosenDriver_Drives_AndSwitchingItTakesEffectAtOnce()
    {
        using var h = Track(out var car, () => new GameObject("Target") { tag = "Goal" }.transform.position = new Vector3(0, 0, 300));
        var input = car.gameObject.AddComponent<VehicleInput>();
        var ap = car.gameObject.AddComponent<Autopilot>();
        ap.endTag = "Goal";
        car.driver = ap;
        // Held from here on. While the autopilot is the driver the key must have no effect; after
        // the switch the same press has to brake at once.
        h.KeyDown(Key.Down);
        h.StepSeconds(3);
        Assert.True(car.forwardSpeed > 5f);
        car.driver = input;
        h.Step();
        Assert.Equal((0f, 1f), (car.command.throttle, car.command.brake));
        h.StepSeconds(3);
        // Has no lower bound, since the brake may already have turned into reverse.
        Assert.True(car.forwardSpeed < 1f);
    }

    /// <summary>
    /// The text picks the arm of the switch in the test below, so a new text needs its own arm
    /// there or nothing is checked for that key.
    /// </summary>
    public static TheoryData<Key, string> DrivingKeys => new()
    {
        { Key.Up, "throttle" }, { Key.Down, "brake" }, { Key.Right, "steer right" }, { Key.A, "steer left" },
    };

    [Theory]
    [MemberData(nameof(DrivingKeys))]
    public void FirstFixedStepAfterAKeyGoesDown_AlreadyDrivesTheCar(Key key, string what)
    {
        using var h = Track(out var car);
        car.driver = car.gameObject.AddComponent<VehicleInput>();
        h.Step(30);
        Assert.Equal(h.frameDuration, h.host.clock.fixedDeltaTime); // one fixed step a frame
        h.KeyDown(key);
        h.Step();
        var c = car.command;
        // The body's velocity after the step: the controller's own readouts are taken before its impulses.
        float ahead = Vector3.Dot(car.body!.velocity, car.transform.forward);
        switch (what)
        {
            case "throttle": Assert.Equal(1f, c.throttle); Assert.True(ahead > 0.02f, $"{what}: {ahead}"); break;
            // From a standstill the brake pushes backwards, hence the negative speed after a
            // single step.
            case "brake": Assert.Equal(1f, c.brake); Assert.True(ahead < -0.005f, $"{what}: {ahead}"); break;
            case "steer right": Assert.True(c.steer > 0f && car.steerAngle > 0f, $"{what}: {c.steer}, {car.steerAngle}"); break;
            case "steer left": Assert.True(c.steer < 0f && car.steerAngle < 0f, $"{what}: {c.steer}, {car.steerAngle}"); break;
        }
    }

    [Fact]
    public void OnScreenThrottle_DrivesFromTheFirstFixedStepItIsPressedIn_AndStopsInTheStepItIsReleased()
    {
        Button? gas = null;
        using var h = Track(out var car, () =>
        {
            var canvas = new GameObject("Controls");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UIRect>().Stretch();
            var go = new GameObject("Gas");
            go.transform.SetParent(canvas.transform, false);
            // The button covers X 1100 to 1220 and Y 560 to 680; the pointer is later moved to its
            // centre at (1160, 620).
            go.AddComponent<UIRect>().Place(Vector2.Zero, new Vector2(1100, 560), new Vector2(120, 120));
            go.AddComponent<Image>();
            gas = go.AddComponent<Button>();
            gas.focusable = false;
        });
        var input = car.gameObject.AddComponent<VehicleInput>();
        input.throttleButton = gas;
        car.driver = input;
        h.input.MovePointer(new Vector2(1160, 620));
        // Lets the car settle with the pointer already over the button, so the press is the only
        // change in the next step.
        h.Step(30);

        h.input.SetMouseButton(0, true);
        h.Step();
        float ahead = Vector3.Dot(car.body!.velocity, car.transform.forward);
        Assert.Equal(1f, car.command.throttle);
        Assert.True(ahead > 0.02f, $"forward speed {ahead}");
        h.Step(10);
        Assert.True(gas!.isHeld);

        h.input.SetMouseButton(0, false);
        h.Step();
        Assert.Equal(0f, car.command.throttle);

        // Pressed beside it, the button stays up.
        h.input.MovePointer(new Vector2(600, 300));
        h.input.SetMouseButton(0, true);
        h.Step();
        Assert.Equal(0f, car.command.throttle);
    }

    [Fact]
    public void CopiedVehicle_IsDrivenByItsOwnCopyOfTheDriver()
    {
        using var h = Track(out var car);
        var input = car.gameObject.AddComponent<VehicleInput>();
        car.driver = input;
        var copy = EngineObject.Instantiate(car.gameObject, new Vector3(20, 0.5f, 0), Quaternion.Identity).GetComponent<VehicleController>()!;
        // The copied reference has to point at the component on the copy. If it still pointed at
        // the first car's input, one driver would be shared by both cars.
        Assert.Same(copy.GetComponent<VehicleInput>(), copy.driver);
        Assert.Same(input, car.driver);
    }

    [Fact]
    public void ChaseCamera_FollowsBehind_WidensWithSpeed_PullsInBeforeWall_AndStaysAfterDrop()
    {
        ChaseCamera? chase = null;
        Camera? cam = null;
        // The wall is 0.5 m thick, so its face towards the car is at Z -4.75.
        using var h = Track(out var car, () => PhysicsTestKit.Box("Wall", new Vector3(0, 2, -5), new Vector3(20, 4, 0.5f)));
        var go = new GameObject("Cam");
        cam = go.AddComponent<Camera>();
        chase = go.AddComponent<ChaseCamera>();
        chase.target = car.transform;
        h.Step(2);
        // The wall 5 m behind is closer than the camera's 7.5 m: it waits in front of it.
        Assert.InRange(go.transform.position.Z, -4.8f, 0f);
        // Taken with the car almost at rest, as the base for the widening checked after the drive.
        float fovSlow = cam.fieldOfView;

        car.command.throttle = 1f;
        h.StepSeconds(5);
        var p = car.transform.position;
        Assert.True(go.transform.position.Z < p.Z - 3f && go.transform.position.Y > p.Y + 1f, "behind and above");
        Assert.True(cam.fieldOfView > fovSlow + 5f);

        chase.DropTarget();
        var stay = go.transform.position;
        h.StepSeconds(1);
        // Compares exactly: after the drop the camera may not ease or drift at all, though the car
        // drives on.
        Assert.Equal(stay, go.transform.position);
    }
}
