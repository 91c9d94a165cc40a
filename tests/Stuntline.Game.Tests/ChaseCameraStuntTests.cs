using System;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Rendering;
using Stuntline.Engine.Vehicles;
using Xunit;
using Xunit.Abstractions;

namespace Stuntline.Game.Tests;

/// <summary>
/// The chase camera ridden through the stunt pieces on the real physics: it stays on the road's open side above the
/// car, keeps clear of the track and the car, and turns smoothly from frame to frame.
/// </summary>
public sealed class ChaseCameraStuntTests
{
    readonly ITestOutputHelper _out;
    public ChaseCameraStuntTests(ITestOutputHelper output) => _out = output;

    /// <summary>Opens the checkpoints in order as the level's own components do, so the autopilot finds its way.</summary>
    sealed class Gates : Behaviour
    {
        public LevelMarkerSet markers = null!;
        public int passed;
        public bool finished;

        protected override void OnTriggerEnter(Collider other)
        {
            var go = other.gameObject;
            if (go.CompareTag("CheckPoint"))
            {
                go.SetActive(false);
                if (++passed == markers.checkPoints.Length) markers.EndPoint.gameObject.SetActive(true);
                else if (passed < markers.checkPoints.Length) markers.checkPoints[passed].gameObject.SetActive(true);
            }
            else if (go.CompareTag("EndPoint")) finished = true;
        }
    }

    public static TheoryData<string, string> Pieces => new()
    {
        { "loop", StuntTrack.Loop },
        { "corkscrew", StuntTrack.Corkscrew },
        { "wallride", StuntTrack.Wallride },
        { "megaramp", StuntTrack.Megaramp },
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void Camera_StaysAboveTheCarOutsideTheTrack_AndTurnsSmoothly(string piece, string body)
    {
        using var h = Ride(body, out var car, out var vc, out var cam, out var gates);
        var physics = GameHost.current.physics;

        int steep = 0, flying = 0, frames = 0;
        float lowestUp = 1f, worstAbove = float.MaxValue, nearest = float.MaxValue, worstTurn = 0f, worstRoll = 0f, flightRoll = 0f;
        string? blocked = null;
        Vector3 lastFwd = cam.forward, lastUp = cam.up;
        double airSince = -1;
        bool reached = h.RunUntil(() =>
        {
            // The first frames place the rig behind the car at the start line.
            if (++frames <= 5) { lastFwd = cam.forward; lastUp = cam.up; return false; }
            var p = car.transform.position;
            var up = car.transform.up;
            var c = cam.position;
            lowestUp = MathF.Min(lowestUp, up.Y);
            nearest = MathF.Min(nearest, Vector3.Distance(c, p));
            // Nothing solid between the car and the camera: not the road, not a wall, not the car itself.
            var eye = p + up * 1f;
            var toCam = c - eye;
            if (blocked is null && toCam.Length() > 0.1f && physics.Raycast(eye, toCam, out var hit, toCam.Length(), vc.body))
                blocked = $"{hit.collider?.gameObject.name} between car and camera at t={h.realTime:0.00} car {p} camera {c}";
            if (vc.groundedWheels >= 2 && up.Y < 0.5f)
            {
                steep++;
                worstAbove = MathF.Min(worstAbove, Vector3.Dot(c - p, up));
            }
            if (vc.groundedWheels == 0) { if (airSince < 0) airSince = h.realTime; } else airSince = -1;
            // Well into a flight the camera's up is the world's again.
            if (airSince >= 0 && h.realTime - airSince > 0.6)
            {
                flying++;
                flightRoll = MathF.Max(flightRoll, MathF.Asin(MathF.Min(MathF.Abs(cam.right.Y), 1f)) * (180f / MathF.PI));
            }
            worstTurn = MathF.Max(worstTurn, Angle(lastFwd, cam.forward));
            worstRoll = MathF.Max(worstRoll, Angle(lastUp, cam.up));
            lastFwd = cam.forward; lastUp = cam.up;
            // Ridden from the line to the end gate; what a car does after it is no stunt.
            return gates.finished;
        }, 30);
        _out.WriteLine($"{piece}: frames={frames} lowestUp={lowestUp:0.00} steep={steep} above>={worstAbove:0.00} nearest={nearest:0.00} turn<={worstTurn:0.0} roll<={worstRoll:0.0} flying={flying} flightRoll<={flightRoll:0.0} {blocked}");

        Assert.True(reached, $"the car never reached the end gate; it stopped at {car.transform.position}");
        Assert.Null(blocked);
        Assert.True(nearest > 2.5f, $"the camera came {nearest:0.00} m from the car's middle");
        // One frame at 60 Hz: a chase camera that turns more than this has jumped, not followed.
        Assert.True(worstTurn < 4f, $"the view turned {worstTurn:0.0} degrees in one frame");
        Assert.True(worstRoll < 4f, $"the view rolled {worstRoll:0.0} degrees in one frame");
        if (piece == "megaramp")
        {
            Assert.True(flying > 20, "the car never flew: the ramp was not jumped");
            Assert.True(flightRoll < 10f, $"in the air the camera leaned {flightRoll:0.0} degrees off the world's up");
        }
        else
        {
            Assert.True(steep > 20 && lowestUp < 0.5f, $"the car never rode the steep part (lowest up.Y {lowestUp:0.00})");
            Assert.True(worstAbove > 0.8f, $"on the steep road the camera sank to {worstAbove:0.00} m above the car on its up");
        }
    }

    /// <summary>Over the mega ramp's gap the camera eases back and wider, so the jump reads at its size, and after
    /// the landing it comes back in to the plain chase, never in a jump from one frame to the next.</summary>
    [Fact]
    public void Jump_PullsTheCameraBackAndWider_AndTheLandingBringsItIn()
    {
        using var h = Ride(StuntTrack.Megaramp, out var car, out var vc, out var cam, out var gates);
        var rig = cam.GetComponent<ChaseCamera>()!;
        var lens = cam.GetComponent<Camera>()!;
        float roadDist = 0f, roadFov = 0f, flightDist = 0f, flightFov = 0f, lastDist = 0f, worstStep = 0f;
        double airSince = -1, landedAt = -1;
        int frames = 0;
        float afterLanding = float.MaxValue;
        h.RunUntil(() =>
        {
            if (++frames <= 5) return false;
            float d = Vector3.Distance(cam.position, car.transform.position);
            if (frames > 6) worstStep = MathF.Max(worstStep, MathF.Abs(d - lastDist));
            lastDist = d;
            if (vc.groundedWheels == 4 && flightDist == 0f && airSince < 0 && vc.body!.velocity.Length() > 15f && car.transform.up.Y > 0.98f && rig.stunt < 0.01f)
            {
                roadDist = MathF.Max(roadDist, d);
                roadFov = MathF.Max(roadFov, lens.fieldOfView);
            }
            // The flights over the gap, and the last landing: from there the view must come back in.
            if (vc.groundedWheels == 0) { if (airSince < 0) airSince = h.realTime; landedAt = -1; }
            else
            {
                if (airSince >= 0 && h.realTime - airSince > 0.8) landedAt = h.realTime;
                airSince = -1;
            }
            if (airSince >= 0 && h.realTime - airSince > 0.8)
            {
                flightDist = MathF.Max(flightDist, d);
                flightFov = MathF.Max(flightFov, lens.fieldOfView);
            }
            if (landedAt >= 0 && h.realTime - landedAt > 3.5) { afterLanding = rig.stunt; return true; }
            return false;
        }, 30);
        _out.WriteLine($"road {roadDist:0.0} m {roadFov:0} deg, flight {flightDist:0.0} m {flightFov:0} deg, stunt after landing {afterLanding:0.00}, worst step {worstStep:0.00} m");
        Assert.True(roadDist > 0f && flightDist > 0f, "the car never drove up to speed and jumped");
        Assert.True(flightDist > roadDist * 1.25f, $"in the flight the camera stayed {flightDist:0.0} m off (road {roadDist:0.0} m)");
        Assert.True(flightFov > roadFov + 6f, $"in the flight the view was {flightFov:0} degrees wide (road {roadFov:0})");
        Assert.True(afterLanding < 0.1f, $"3.5 s after the landing the stunt view was still {afterLanding:0.00} in");
        Assert.True(worstStep < 0.6f, $"the camera's distance jumped {worstStep:0.00} m in one frame");
    }

    /// <summary>A level of <paramref name="body"/> with the autopilot at the wheel and the chase camera on the car.</summary>
    static HeadlessHost Ride(string body, out GameObject car, out VehicleController vc, out Transform cam, out Gates gates, int vehicle = 0)
    {
        var level = StuntTrack.Parse(body, "camera.level");
        var h = new HeadlessHost(new Engine.Storage.MemoryKeyValueStore());
        Gates? made = null;
        h.host.scenes.Register("Ride", _ =>
        {
            var v = StuntTrack.Place(level, vehicle, out var markers, out var pilot);
            VehicleModels.Build(vehicle, VehicleMaterials.For(vehicle)).transform.SetParent(v.transform, false);
            made = v.gameObject.AddComponent<Gates>();
            made.markers = markers;
            v.driver = pilot;
            var go = new GameObject("Main Camera");
            go.AddComponent<Camera>();
            go.AddComponent<ChaseCamera>().target = v.transform;
        });
        h.StartScene("Ride");
        car = h.Find("Car")!;
        vc = car.GetComponent<VehicleController>()!;
        cam = h.Find("Main Camera")!.transform;
        gates = made!;
        return h;
    }

    [Fact]
    public void Respawn_FromTheTopOfALoop_MeetsTheCarUprightBehindIt_InTheSameFrame()
    {
        using var h = Ride(StuntTrack.Loop, out var car, out var vc, out var cam, out _);
        Assert.True(h.RunUntil(() => car.transform.up.Y < -0.8f, 20), "the car never went over the top of the loop");
        Assert.True(Vector3.Dot(cam.up, Vector3.UnitY) < 0f, "upside down in the loop the camera should ride with the car");

        // Put back at the start as the respawn key does: on its wheels, facing down the road.
        vc.PlaceOnWheels(new Vector3(0f, 0f, 4f), Quaternion.Identity);
        h.Step(1);
        var rel = cam.position - car.transform.position;
        Assert.True(Vector3.Dot(rel, car.transform.forward) < -4f && rel.Y > 1f, $"camera at {rel} from the car, not behind and above it");
        Assert.True(MathF.Abs(cam.right.Y) < 0.05f, $"the view is still rolled ({cam.right.Y:0.00})");
    }

    public static TheoryData<int> Vehicles()
    {
        var d = new TheoryData<int>();
        for (int v = 0; v < VehicleCatalog.Count; v++) d.Add(v);
        return d;
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void Camera_LooksOverTheRoof_OfEveryVehicle(int vehicle)
    {
        using var h = Ride("straight length=300\ncheckpoint at=150\nend at=280\n", out var car, out _, out var cam, out _, vehicle);
        h.StepSeconds(2);
        float roof = float.MinValue;
        foreach (var r in car.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.mesh is null) continue;
            var m = r.transform.localToWorldMatrix;
            foreach (var v in r.mesh.vertices) roof = MathF.Max(roof, Vector3.Transform(v, m).Y);
        }
        float clear = cam.position.Y - roof;
        _out.WriteLine($"{VehicleCatalog.Get(vehicle).name}: camera {clear:0.00} m over the roof");
        // Lower than this the roof covers the road just ahead, where the next turn or jump shows first.
        Assert.True(clear > 0.9f, $"{VehicleCatalog.Get(vehicle).name}: the camera is only {clear:0.00} m over the roof");
    }

    static float Angle(Vector3 a, Vector3 b)
        => MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * (180f / MathF.PI);
}
