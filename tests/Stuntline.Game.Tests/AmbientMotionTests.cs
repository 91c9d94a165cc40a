/*
 * Tests the scenery scripts that spin, bob or face the camera, and the follow and orbit cameras,
 * by stepping small scenes on a headless host and comparing transforms with values worked out by
 * hand. Scene builders store the components they make in captured variables or an OrbitRig, which
 * the test reads once the scene has started. Time moves only by the host's fixed frames, so a
 * number of steps gives a predictable angle or offset. Run, Near, Facing and AngleDiff come from
 * TrackFixture.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Rendering;
using Stuntline.Engine.UI;
using Xunit;
using static Stuntline.Game.Tests.TrackFixture;

namespace Stuntline.Game.Tests;

public class AmbientMotionTests
{
    /// <summary>
    /// The turn is curve value times speed per frame, not per second: 1 × 2 takes the heading from
    /// 40 to 42 after one frame and to 50 after four more. The tilts of 20 and 15 degrees are set
    /// to 0 on the way.
    /// </summary>
    [Fact]
    public void Rotator_AddsCurveTimesSpeedEachFrame_AndFlattensTilt()
    {
        Rotator? r = null;
        using var h = Run(() =>
        {
            r = new GameObject("Sign").AddComponent<Rotator>();
            r.curve = AnimationCurve.Constant(0f, 10f, 1f);
            r.speed = 2f;
            r.transform.eulerAngles = new Vector3(20, 40, 15);
        });
        h.Step();
        Near(new Vector3(0, 42, 0), r!.transform.eulerAngles);
        h.Step(4);
        Near(new Vector3(0, 50, 0), r.transform.eulerAngles);
    }

    /// <summary>
    /// The offset runs from 0 to 1 and back: 0.5 at 0.5 s, 0.5 again at 1.5 s on the way back, and
    /// 0 at 2 s. A speed of 0 holds x while y goes on. At 50 frames a second these times are 25, 75
    /// and 100 whole frames.
    /// </summary>
    [Theory]
    [InlineData(0.5, 1f, 0.5f, 0.5f)]
    [InlineData(1.5, 1f, 0.5f, 0.5f)]
    [InlineData(2.0, 1f, 0f, 0f)]
    [InlineData(0.5, 0f, 0f, 0.5f)]
    public void Rulemovement_OffsetsFromStart_FollowPingPongOfGameTime(double seconds, float xSpeed, float dx, float dy)
    {
        Rulemovement? m = null;
        // A start away from the origin shows that the offset is added to the placed position and
        // does not replace it.
        var start = new Vector3(3, 1, -2);
        using var h = Run(() =>
        {
            m = new GameObject("Buoy").AddComponent<Rulemovement>();
            m.x_speed = xSpeed;
            m.transform.position = start;
        }, 1f / 50f);
        h.StepSeconds(seconds);
        Near(start + new Vector3(dx, dy, 0), m!.transform.position);
    }

    /// <summary>
    /// A zero length must give a zero offset on x, not an invalid number, and must leave y moving.
    /// </summary>
    [Fact]
    public void Rulemovement_HoldsAxisStill_WhenItsLengthIsZero()
    {
        Rulemovement? m = null;
        using var h = Run(() =>
        {
            m = new GameObject("Buoy").AddComponent<Rulemovement>();
            m.x_length = 0f;
        }, 1f / 50f);
        h.StepSeconds(0.5);
        Near(new Vector3(0, 0.5f, 0), m!.transform.position);
    }

    /// <summary>
    /// Here the turn follows scaled time: 90 degrees a second for half a second is 45, and two more
    /// seconds at time scale 0 add nothing.
    /// </summary>
    [Fact]
    public void AutoRotary_TurnsQuarterPerSecond_AndStopsAtTimeScaleZero()
    {
        AutoRotary? a = null;
        using var h = Run(() =>
        {
            a = new GameObject("Fan").AddComponent<AutoRotary>();
            a.vector = new Vector3(0, 90, 0);
        });
        h.StepSeconds(0.5);
        Assert.Equal(45f, a!.transform.eulerAngles.Y, 1);
        h.host.clock.timeScale = 0f;
        h.StepSeconds(2);
        Assert.Equal(45f, a.transform.eulerAngles.Y, 1);
    }

    /// <summary>
    /// All four spin at 90 degrees a second, but only the near one lies within the camera's
    /// 300-unit far plane. Of the three beyond it, the plain one may pause, while those with a
    /// collider or a camera beneath them must go on, since their angle matters even unseen.
    /// </summary>
    [Fact]
    public void AutoRotary_BeyondTheViewsReach_HoldsStill_AndMakesUpTheTurnWhenBackInReach_UnlessItCarriesAColliderOrACamera()
    {
        AutoRotary near = null!, far = null!, solid = null!, carrier = null!;
        GameObject cam = null!;
        using var h = Run(() =>
        {
            cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.AddComponent<Camera>().farClipPlane = 300f;
            AutoRotary Spinner(string name, Vector3 at)
            {
                var a = new GameObject(name).AddComponent<AutoRotary>();
                a.transform.position = at;
                a.vector = new Vector3(0, 90, 0);
                return a;
            }
            near = Spinner("Near", new Vector3(0, 0, 50));
            far = Spinner("Far", new Vector3(0, 0, 3000));
            // A turntable without a body, and a pivot carrying a camera round: both must turn unseen.
            solid = Spinner("Turntable", new Vector3(0, 0, 3000));
            solid.gameObject.AddComponent<Engine.Physics.BoxCollider>();
            carrier = Spinner("Pivot", new Vector3(0, 0, -3000));
            var c = new GameObject("Orbit Camera");
            c.transform.SetParent(carrier.transform, false);
            // This camera is disabled, so the pivot has to turn because it carries a camera, not
            // because that camera draws.
            c.AddComponent<Camera>().enabled = false;
        });
        // With a planner the host has a drawn view to judge reach by. At 60 frames a second, the
        // one frame before that turns the far spinner by 1.5 degrees, inside the range allowed
        // below.
        h.planner = new DrawPlanner();
        h.StepSeconds(0.5);
        Assert.Equal(45f, near.transform.eulerAngles.Y, 1);
        Assert.InRange(far.transform.eulerAngles.Y, 0f, 3f); // at most the first frame, before anything was drawn
        Assert.Equal(45f, solid.transform.eulerAngles.Y, 1);
        Assert.Equal(45f, carrier.transform.eulerAngles.Y, 1);
        // The camera comes close: the far one stands where it would had it turned all along.
        cam.transform.position = new Vector3(0, 0, 2900);
        h.Step(2);
        // The turntable stands in the same place, has the same speed and never paused, so equal
        // angles mean the missed turn was made up and not merely resumed.
        Assert.Equal(solid.transform.eulerAngles.Y, far.transform.eulerAngles.Y, 1);
        // Nothing drawn (a headless run without a renderer): every one turns.
        h.planner = null;
        // The last drawn view is cleared along with the planner, so that no earlier view is left
        // to judge distance by. The camera then moves 9000 units away, so being near cannot
        // explain the turn.
        h.host.drawnView = null;
        cam.transform.position = new Vector3(0, 0, -6000);
        float before = far.transform.eulerAngles.Y;
        h.StepSeconds(0.5);
        // Headings wrap at a full turn: from 350, another 45 degrees reads as 35.
        Assert.Equal((before + 45f) % 360f, far.transform.eulerAngles.Y, 1);
    }

    /// <summary>
    /// The camera moves from +Z to +X after the first frame. With the flag set, the billboard keeps
    /// its first direction; without it, one more frame turns it to the new place.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LookAtCamera_FacesMainCamera_OnceOrEveryFrame(bool onlyOnAwake)
    {
        LookAtCamera? l = null;
        GameObject? cam = null;
        using var h = Run(() =>
        {
            cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 0, 10);
            l = new GameObject("Billboard").AddComponent<LookAtCamera>();
            l.lookOnlyOnAwake = onlyOnAwake;
        });
        h.Step();
        Facing(Vector3.Zero, new Vector3(0, 0, 10), l!.transform);
        cam!.transform.position = new Vector3(10, 0, 0);
        h.Step();
        Facing(Vector3.Zero, onlyOnAwake ? new Vector3(0, 0, 10) : new Vector3(10, 0, 0), l.transform);
    }
}

public class CameraComponentTests
{
    static SmoothFollowCamera FollowRig(Transform[] vehicles)
    {
        var c = new GameObject("Follow Camera").AddComponent<SmoothFollowCamera>();
        c.vehicles = vehicles;
        return c;
    }

    /// <summary>
    /// Names count from 1 while the array counts from 0, and all the vehicles stand at the origin
    /// with no rotation.
    /// </summary>
    static Transform[] Vehicles(int n)
    {
        var v = new Transform[n];
        for (int i = 0; i < n; i++) v[i] = new GameObject("Vehicle " + (i + 1)).transform;
        return v;
    }

    /// <summary>
    /// The stored number counts from 1, so 2 picks index 1. With three vehicles, 0 and 4 fall
    /// outside, and the target stays null.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(1, 0)]
    [InlineData(0, -1)]
    [InlineData(4, -1)]
    public void SmoothFollowCamera_TakesVehicleFromStore_AndNoneWhenOutOfRange(int stored, int expectedIndex)
    {
        SmoothFollowCamera? c = null;
        Transform[]? v = null;
        using var h = GameFixture.NewHost(new Engine.Storage.MemoryKeyValueStore(), registerGame: false);
        // Written before the scene starts, because the camera picks its target from the stored
        // number.
        h.store.SetInt("Vehicle", stored);
        h.host.scenes.Register("Follow", _ => { v = Vehicles(3); c = FollowRig(v); });
        h.StartScene("Follow");
        h.Step(3);
        if (expectedIndex < 0) Assert.Null(c!.target);
        else Assert.Same(v![expectedIndex], c!.target);
    }

    /// <summary>
    /// The camera starts well off its place and eases in, so it gets ten seconds to settle 6 units
    /// behind the vehicle and 1.5 above it.
    /// </summary>
    [Fact]
    public void SmoothFollowCamera_SettlesBehindAndAbove_AndTurnsTheShortWay()
    {
        SmoothFollowCamera? c = null;
        Transform[]? v = null;
        using var h = GameFixture.NewHost(new Engine.Storage.MemoryKeyValueStore(), registerGame: false);
        h.store.SetInt("Vehicle", 1);
        h.host.scenes.Register("Follow", _ => { v = Vehicles(1); c = FollowRig(v); c.transform.position = new Vector3(4, 7, 2); });
        h.StartScene("Follow");
        h.StepSeconds(10);
        Near(new Vector3(0, 1.5f, -6), c!.transform.position);
        Facing(c.transform.position, Vector3.Zero, c.transform);

        // Settling at 350 first puts the camera just short of the wrap. A heading of 10 is then 20
        // degrees ahead through 0 but 340 the other way, and one frame should cover 1 degree of
        // the short way.
        v![0].eulerAngles = new Vector3(0, 350, 0);
        h.StepSeconds(10);
        Assert.Equal(0f, AngleDiff(350f, c.transform.eulerAngles.Y), 1);
        v[0].eulerAngles = new Vector3(0, 10, 0);
        h.Step();
        // One frame closes rotationDamping × dt of the 20-degree gap, through 0 rather than back through 180.
        Assert.Equal(20f * 3f / 60f, AngleDiff(350f, c.transform.eulerAngles.Y), 2);
        h.StepSeconds(10);
        Assert.Equal(0f, AngleDiff(10f, c.transform.eulerAngles.Y), 1);
    }

    /// <summary>
    /// Angles beyond a full turn are shifted by 360 once, then held within -20 to 80: -370 becomes
    /// -10 and stays, while 100 is not shifted and ends at 80.
    /// </summary>
    [Theory]
    [InlineData(-370f, -10f)]
    [InlineData(370f, 10f)]
    [InlineData(100f, 80f)]
    [InlineData(-30f, -20f)]
    [InlineData(45f, 45f)]
    public void ClampAngle_WrapsOnceThenClampsToLimits(float angle, float expected)
        => Assert.Equal(expected, MouseOrbitScript.ClampAngle(angle, -20f, 80f), 4);

    /// <summary>
    /// Carries the components out of the scene builder, since a lambda cannot assign to a method's
    /// ref or out parameters. The trigger stays null in a scene without a drag area.
    /// </summary>
    sealed class OrbitRig
    {
        public MouseOrbitScript orbit = null!;
        public EventTrigger? trigger;
    }

    /// <summary>
    /// The orbit script is given its target but not the drag area, which it has to find for itself.
    /// The camera's tilt of 10 degrees becomes the starting elevation, y.
    /// </summary>
    static HeadlessHost OrbitScene(OrbitRig r, bool withTrigger, float frameDuration = 1f / 60f) => Run(() =>
    {
        if (withTrigger) r.trigger = new GameObject("Drag Area").AddComponent<EventTrigger>();
        var target = new GameObject("Showroom Car");
        target.transform.position = new Vector3(0, 1, 0);
        var cam = new GameObject("Orbit Camera");
        cam.AddComponent<Camera>();
        cam.transform.eulerAngles = new Vector3(10, 30, 0);
        r.orbit = cam.AddComponent<MouseOrbitScript>();
        r.orbit.target = target.transform;
    }, frameDuration);

    /// <summary>
    /// The idle turn is per frame and not per second, so 8 frames add 3 degrees at 60 and at 20
    /// frames a second alike. The heading is first read after one step, once the script has
    /// started.
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(20)]
    public void MouseOrbit_IdleTurnsHeading0375DegreesAFrame_AtAnyFrameRate(int fps)
    {
        var r = new OrbitRig();
        using var h = OrbitScene(r, withTrigger: true, 1f / fps);
        h.Step();
        float x0 = r.orbit.x;
        Assert.Equal(10f, r.orbit.y, 3);
        h.Step(8);
        Assert.Equal(x0 + 8 * 0.375f, r.orbit.x, 3);
    }

    /// <summary>One frame in which the pointer moves by <paramref name="delta"/> pixels and the drag area reports a drag.</summary>
    static void DragFrame(HeadlessHost h, EventTrigger trigger, Vector2 delta)
    {
        // The order matters: BeginFrame opens the new input frame before the pointer moves, so the
        // movement belongs to it, and the drag is raised before Frame runs, so the script finds
        // both in the same update.
        h.host.MakeCurrent();
        h.input.BeginFrame();
        h.input.MovePointer(h.input.pointerPosition + delta);
        trigger.Raise(EventTriggerType.Drag, new PointerEventData { position = h.input.pointerPosition, delta = delta });
        h.host.Frame(h.frameDuration);
    }

    [Fact]
    public void MouseOrbit_FollowsDragWithinElevationLimits_ThenIdlesAgain()
    {
        var r = new OrbitRig();
        using var h = OrbitScene(r, withTrigger: true);
        h.input.pointerPosition = new Vector2(600, 400);
        h.Step();
        // The script has added its two entries, for Drag and EndDrag, to the trigger.
        Assert.Equal(2, r.trigger!.triggers.Count);
        float y0 = r.orbit.y, x0 = r.orbit.x;

        // Pointer up 10 px: "Mouse Y" is +1, so the elevation drops by ySpeed × 0.02.
        DragFrame(h, r.trigger, new Vector2(0, -10));
        Assert.True(r.orbit.isDrag);
        Assert.Equal(y0 - 120f * 0.02f, r.orbit.y, 3);
        Assert.Equal(x0, r.orbit.x, 3);
        // At 10 pixels a unit, 40 pixels are 4 units, or 9.6 degrees a frame; 30 frames would go
        // far past the lower limit, so y must stop at -20.
        for (int i = 0; i < 30; i++) DragFrame(h, r.trigger, new Vector2(5, -40));
        Assert.Equal(-20f, r.orbit.y, 3);
        // Downward, 60 pixels are 14.4 degrees a frame, so the 100 degrees up to the limit of 80
        // are covered in 7 frames and the rest must change nothing.
        for (int i = 0; i < 60; i++) DragFrame(h, r.trigger, new Vector2(0, 60));
        Assert.Equal(80f, r.orbit.y, 3);
        // One line per drag event: 1 + 30 + 60.
        Assert.Equal(91, h.log.Count("Drag"));

        r.trigger.Raise(EventTriggerType.EndDrag, new PointerEventData());
        Assert.False(r.orbit.isDrag);
        float x1 = r.orbit.x;
        h.Step(4);
        Assert.Equal(x1 + 4 * 0.375f, r.orbit.x, 3);
    }

    /// <summary>
    /// With no trigger to hook into, the script must still finish starting: the time scale put back
    /// to 1 and the camera found show that it did.
    /// </summary>
    [Fact]
    public void MouseOrbit_EasesTowardOrbitPoint_AndStillStarts_WithoutDragArea()
    {
        var r = new OrbitRig();
        using var h = OrbitScene(r, withTrigger: false);
        h.host.clock.timeScale = 0.5f;
        h.Step();
        Assert.Equal(1f, h.host.clock.timeScale);
        Assert.NotNull(r.orbit.cam);
        h.StepSeconds(2);
        // The goal is 10 units behind the target along the current heading and elevation, around
        // the target's height of 1. The idle turn keeps moving that point, so the easing camera
        // trails it a little, hence the tolerance of 0.3.
        var want = Vector3.Transform(new Vector3(0, 0, -10), Rotations.Euler(r.orbit.y, r.orbit.x, 0)) + new Vector3(0, 1, 0);
        Near(want, r.orbit.transform.position, 0.3f);
        Assert.Equal(10f, Vector3.Distance(r.orbit.transform.position, new Vector3(0, 1, 0)), 1);
    }
}
