/*
 * Drives a car off the road, blocks it or drops it below the level, then measures from its
 * distance to the start point whether and when it is put back. Drive begins the runs and returns
 * the car's controller, and OnGround tells grass from road by what the wheels touch. The timed
 * tests check twice, once while the car must still be where it was left and once after it must
 * have moved, so they pin the delay from both sides. Settings and the autopilot flag are set
 * before Drive, so the run starts with them.
 */
using System;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Input;
using Stuntline.Engine.Vehicles;
using Stuntline.Game.Play;
using Stuntline.Game.State;
using Xunit;
using Xunit.Abstractions;

namespace Stuntline.Game.Tests.Play;

/// <summary>A car lost off the road, stuck or fallen below the world is put back on the road by itself.</summary>
public sealed class RecoveryTests : GameHostTest
{
    readonly ITestOutputHelper _out;
    public RecoveryTests(ITestOutputHelper output) { _out = output; }

    VehicleController Drive(int level, int vehicle)
    {
        StartLevel(level, vehicle);
        Assert.True(h.Press("OK"));
        h.Step(2);
        return Force.instance!.GetComponent<VehicleController>()!;
    }

    /// <summary>
    /// True when the wheels that touch anything all stand on "Ground", false as soon as one stands
    /// on something else, null when none touches. Two wheels on the grass and one on the road
    /// therefore count as on the road.
    /// </summary>
    static bool? OnGround(VehicleController vc)
    {
        bool any = false;
        for (int i = 0; i < 4; i++)
        {
            if (vc.WheelSurface(i) is not { } s) continue;
            any = true;
            if (s.gameObject.name != "Ground") return false;
        }
        return any ? true : null;
    }

    /// <summary>The throttle alone, no steering, as a newcomer might try: every spell off the road (on the ground
    /// beside it, or falling from it) ends back on the road within 4 s, and no run runs dry off the road.</summary>
    [Theory]
    [InlineData(1, 1)] [InlineData(1, 3)] [InlineData(1, 6)]
    [InlineData(8, 1)] [InlineData(8, 3)] [InlineData(8, 6)]
    [InlineData(10, 1)] [InlineData(10, 3)] [InlineData(10, 6)]
    [InlineData(12, 1)] [InlineData(12, 3)] [InlineData(12, 6)]
    [InlineData(15, 1)] [InlineData(15, 3)] [InlineData(15, 6)]
    public void ThrottleOnly_IsBackOnTheRoadWithin4s_OfLeavingIt(int level, int vehicle)
    {
        var vc = Drive(level, vehicle);
        var car = vc.transform;
        h.KeyDown(Key.Up);
        // offSince is the loop time at which the present spell began, or -1 while the car counts
        // as on the road; lastRoadY is its height when a wheel last touched the road.
        double offSince = -1, longest = 0, lastRoadY = car.position.Y;
        int spells = 0;
        string outcome = "";
        for (double t = 0; t < 45; t += h.frameDuration)
        {
            h.Step();
            if (h.scene!.name != "Gameplay" || Time.timeScale == 0f) { outcome = h.store.GetString("GameOver"); break; }
            // Wrecked: the damage rules end the run, wherever the car is.
            if (!HudCameraScript.instance!.controls!.activeInHierarchy) { offSince = -1; continue; }
            var g = OnGround(vc);
            // With no wheel down, the car is off only if it already was, or if it has dropped more
            // than 3 m below its last road height. A jump from height 10 is thus still on the road
            // at 8 and off at 6.9, and a bounce on the grass does not end a spell.
            bool off = g == true || g is null && (offSince >= 0 || car.position.Y < lastRoadY - 3f);
            if (g == false) lastRoadY = car.position.Y;
            if (off && offSince < 0) { offSince = t; spells++; }
            if (!off && offSince >= 0) { longest = Math.Max(longest, t - offSince); offSince = -1; }
            if (offSince >= 0) Assert.True(t - offSince < 4.0, $"level {level} vehicle {vehicle}: off the road for {t - offSince:0.0} s at {car.position}, ground {g}, recorder ended {RunRecorder.instance?.ended}, controls {HudCameraScript.instance!.controls!.activeInHierarchy} outcome '{h.store.GetString("GameOver")}'");
        }
        _out.WriteLine($"level {level} vehicle {vehicle}: {spells} spells off the road, longest {longest:0.0} s, outcome '{outcome}'");
        // offSince keeps its value when the loop breaks, so this bites only if the run ended
        // during a spell; otherwise an empty text is compared and running dry on the road is
        // allowed.
        Assert.NotEqual("FuelOut", offSince >= 0 ? outcome : "");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CarOnTheGrass_IsPutBackAtTheCheckpoint_WithTheFuelItBurntThere_OnlyWithTheSetting(bool setting)
    {
        h.host.settings.Change(s => GameSwitches.SetAutoRecover(s, setting));
        var vc = Drive(1, 2);
        var anchor = HudCameraScript.instance!.levels[0].startPoint!;
        var fuel = Force.instance!.fuelimage!;
        // The drain is switched on by hand, since this car never drives through the zone that
        // starts it; without it the fuel check below would hold whatever the recovery did.
        Force.instance.CheckSpeed = true;
        fuel.fillAmount = 0.5f;
        h.StepSeconds(0.5);
        float onRoad = fuel.fillAmount;
        // 20 m aside and 30 m ahead is about 36 m from the start point, well clear of both
        // distance limits below.
        vc.PlaceOnWheels(anchor.position + anchor.right * 20f + anchor.forward * 30f, anchor.rotation);
        h.StepSeconds(2.5);
        Assert.True(Vector3.Distance(vc.transform.position, anchor.position) > 15f, "put back too soon");
        // Together with the 2.5 s already stepped, this allows the move only between 2.5 and 3.5 s
        // after the car was set on the grass.
        bool putBack = h.RunUntil(() => Vector3.Distance(vc.transform.position, anchor.position) < 2f, 1.0);
        Assert.Equal(setting, putBack);
        if (!setting) return;
        // At 0.025 a second the 2.5 s on the grass alone would burn 0.0625, so a tolerance of
        // 0.002 passes only if that fuel is given back.
        Assert.True(Math.Abs(fuel.fillAmount - onRoad) < 0.002f, $"fuel {fuel.fillAmount}, {onRoad} on the road");
    }

    [Fact]
    public void CarGoingNowhereWithTheThrottle_IsPutBack_AndOneMerelyWaitingIsNot()
    {
        var vc = Drive(1, 2);
        var anchor = HudCameraScript.instance!.levels[0].startPoint!;
        var wall = anchor.position + anchor.forward * 30f;
        // Waiting on the road with nothing held is no reason to move the car.
        vc.PlaceOnWheels(wall, anchor.rotation);
        h.StepSeconds(5);
        Assert.True(Vector3.Distance(vc.transform.position, wall) < 2f);
        // Throttle against the brake: going nowhere.
        h.KeyDown(Key.Up); h.KeyDown(Key.Down);
        h.StepSeconds(2.5);
        Assert.True(Vector3.Distance(vc.transform.position, wall) < 2f, "put back too soon");
        // The five idle seconds must not count: the move is due between 2.5 and 3.5 s after both
        // keys go down.
        h.StepSeconds(1.0);
        Assert.True(Vector3.Distance(vc.transform.position, anchor.position) < 2f);
    }

    [Fact]
    public void CarBelowTheWorld_IsPutBackAtOnce_AndTheAutopilotIsNot()
    {
        var vc = Drive(1, 2);
        var anchor = HudCameraScript.instance!.levels[0].startPoint!;
        vc.transform.position = anchor.position + anchor.forward * 40f - Vector3.UnitY * 5f;
        h.Step(3);
        Assert.True(Vector3.Distance(vc.transform.position, anchor.position) < 2f);

        session.autopilot = true;
        vc = Drive(1, 2);
        h.Step(100);
        vc.PlaceOnWheels(anchor.position + anchor.right * 30f + anchor.forward * 30f, anchor.rotation);
        // Five seconds is longer than any recovery delay allowed above, so a car still away from
        // the start was left alone.
        h.StepSeconds(5);
        Assert.True(Vector3.Distance(vc.transform.position, anchor.position) > 10f, "the autopilot's run was moved");
    }

    /// <summary>Every vehicle, thrown onto the grass at 150 km/h with the throttle held, is down under 85 km/h
    /// within 4 s: a field is no short cut.</summary>
    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)] [InlineData(6)] [InlineData(7)] [InlineData(8)]
    public void Grass_HoldsAFullThrottleCarToACrawl(int vehicle)
    {
        // Recovery would lift the car off the grass within the four seconds measured, so it is off
        // here.
        h.host.settings.Change(s => GameSwitches.SetAutoRecover(s, false));
        var vc = Drive(1, vehicle);
        var anchor = HudCameraScript.instance!.levels[0].startPoint!;
        vc.PlaceOnWheels(anchor.position + anchor.right * 60f - anchor.forward * 20f, Rotations.Euler(0f, 180f, 0f));
        h.Step(10);
        vc.body!.velocity = vc.transform.forward * (150f / 3.6f);
        h.KeyDown(Key.Up);
        h.StepSeconds(4);
        // Wheel 0 stands in when wheel 2 is in the air; if neither touches, the value is null and
        // the test fails.
        Assert.Equal("grass", vc.WheelSurface(2)?.kind ?? vc.WheelSurface(0)?.kind);
        Assert.True(vc.forwardSpeed * 3.6f < 85f, $"vehicle {vehicle} still at {vc.forwardSpeed * 3.6f:0} km/h on the grass");
        // The lower limit keeps the drag from being so strong that a car could not drive back off
        // the grass.
        Assert.True(vc.forwardSpeed * 3.6f > 20f, $"vehicle {vehicle} stalled on the grass");
    }
}
