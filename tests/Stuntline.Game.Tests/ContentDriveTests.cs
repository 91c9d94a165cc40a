using System;
using System.Collections.Generic;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Vehicles;
using Xunit;
using Xunit.Abstractions;

namespace Stuntline.Game.Tests;

/// <summary>
/// Drives every level with the autopilot on the real physics: the checkpoint chain is revealed as it is passed,
/// score pickups and fuel are counted, and hazards must never be touched.
/// </summary>
[Collection("Game")]
public sealed class ContentDriveTests
{
    readonly ITestOutputHelper _out;
    public ContentDriveTests(ITestOutputHelper output) => _out = output;

    /// <summary>Plays the lap's bookkeeping the way the level's own components would, without the rest of the scene.</summary>
    sealed class Lap : Behaviour
    {
        public LevelMarkerSet markers = null!;
        public int passed, score, refuels, hazards, knocks;
        public bool finished, draining;
        public float fuel = 1f, minFuel = 1f;
        public readonly List<string> log = new();

        protected override void Update()
        {
            if (draining && !finished) fuel = MathF.Max(0f, fuel - 0.025f * Time.deltaTime);
            minFuel = MathF.Min(minFuel, fuel);
        }

        protected override void OnTriggerEnter(Collider other)
        {
            var go = other.gameObject;
            switch (go.tag)
            {
                case "CheckPoint":
                    go.SetActive(false);
                    passed++;
                    if (passed == markers.checkPoints.Length) markers.EndPoint.gameObject.SetActive(true);
                    else if (passed < markers.checkPoints.Length) markers.checkPoints[passed].gameObject.SetActive(true);
                    break;
                case "EndPoint": finished = true; break;
                case "point": score += 20; go.SetActive(false); break;
                case "Force": fuel = 1f; refuels++; Destroy(go); break;
                case "FuelCheck": draining = true; break;
                case "gameover": case "GameOver": hazards++; log.Add($"crash zone {go.transform.position}"); break;
            }
            if (go.GetComponent<FailLevel>() is not null) { hazards++; log.Add($"fail zone {go.transform.position}"); }
        }

        protected override void OnCollisionEnter(Collision collision)
        {
            var go = collision.gameObject;
            if (go.GetComponent<GameOver>() is not null) { hazards++; log.Add($"obstacle {go.transform.position}"); }
            if (go.CompareTag(GameObject.Untagged)) { knocks++; log.Add($"knock {go.name} at {transform.position}"); }
        }
    }

    public static IEnumerable<object[]> Drives()
    {
        // Every level with the sedan (the first owned car most players drive), and with one more vehicle in turn.
        for (int n = 1; n <= LevelLibrary.Count; n++)
        {
            yield return new object[] { n, 1 };
            if (n % 8 != 1) yield return new object[] { n, n % 8 };
        }
    }

    [Theory]
    [MemberData(nameof(Drives))]
    public void Autopilot_CompletesTheLevelWithItsScoreAndFuel_WithoutTouchingAHazard(int n, int vehicle)
    {
        var level = LevelLibrary.Load(n);
        Lap? lap = null;
        using var h = new HeadlessHost(new Engine.Storage.MemoryKeyValueStore());
        LevelTemplates.Register(h.host);
        h.host.scenes.Register("Drive", _ =>
        {
            var template = h.host.templates.Load("Level" + n)!;
            EngineObject.Instantiate(template);
            var markers = LevelMarkers.Build(level, null);
            markers.LevelNo.SetActive(true);
            var start = markers.startPoint;
            var vc = VehicleController.CreateVehicle("Car", VehicleCatalog.Parameters(vehicle), start.position + Vector3.UnitY * 0.6f, start.rotation);
            vc.gameObject.tag = "Player";
            lap = vc.gameObject.AddComponent<Lap>();
            lap.markers = markers;
            var pilot = vc.gameObject.AddComponent<Autopilot>();
            pilot.checkpointTag = "CheckPoint";
            pilot.endTag = "EndPoint";
            vc.driver = pilot;
        });
        h.StartScene("Drive");
        var path = new TrackPath(level);
        var carT = h.Find("Car")!.transform;
        float worst = 0f; string worstAt = "";
        int frames = 0;
        bool done = h.RunUntil(() =>
        {
            if (++frames % 10 == 0)
            {
                float d = path.NearestOnPlan(carT.position, out var near);
                if (d > worst) { worst = d; worstAt = $"s={near.s:0}"; }
            }
            return lap!.finished || lap.fuel <= 0f;
        }, 150);
        _out.WriteLine($"widest off the centre line: {worst:0.0} m at {worstAt}");
        foreach (var go in h.scene!.FindAllWithTag("point")) _out.WriteLine($"  missed point at s={path.NearestOnPlan(go.transform.position, out var ns):0.0}/{ns.s:0}");
        foreach (var go in h.scene!.FindAllWithTag("Force")) { path.NearestOnPlan(go.transform.position, out var ns); _out.WriteLine($"  missed fuel at s={ns.s:0}"); }
        var l = lap!;
        _out.WriteLine($"level {n}: finished={done && l.finished} t={h.realTime:0.0}s cps={l.passed}/{l.markers.checkPoints.Length} score={l.score}/{level.requiredScore} minFuel={l.minFuel:0.00} refuels={l.refuels} knocks={l.knocks} hazards={l.hazards}");
        foreach (var line in l.log) _out.WriteLine("  " + line);
        var car = h.Find("Car")!.transform.position;
        Assert.True(l.finished, $"level {n}: stopped at {car} after {l.passed} checkpoints (fuel {l.fuel:0.00})");
        Assert.Equal(l.markers.checkPoints.Length, l.passed);
        Assert.True(l.score >= level.requiredScore, $"level {n}: scored {l.score} of {level.requiredScore}");
        Assert.True(l.fuel > 0f);
        Assert.Equal(0, l.hazards);
        Assert.True(l.knocks < 8, $"level {n}: {l.knocks} knocks would wreck the car");
    }
}
