/*
 * Plays the gameplay scene to check the respawn key, the prompts that name it and the HUD
 * readouts. Drive starts a level and gets past the objective panel; the tests then place the car
 * by hand, step the host and read text and positions from the scene. Waits are chosen to fall on
 * either side of the prompt delays, so their lengths matter. Automatic recovery is off throughout,
 * as it would move the car before the prompt or the key could be tested.
 */
using System;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Input;
using Stuntline.Engine.UI;
using Stuntline.Engine.Vehicles;
using Stuntline.Game.Play;
using Stuntline.Game.Track;
using Stuntline.Game.State;
using Xunit;

namespace Stuntline.Game.Tests.Play;

/// <summary>The HUD's driving readouts and the respawn key, through the real gameplay scene.</summary>
public sealed class DrivingAidsTests : GameHostTest
{
    // The prompts and the key as they are with the recovery off; the recovery has tests of its own.
    public DrivingAidsTests() => h.host.settings.Change(s => GameSwitches.SetAutoRecover(s, false));

    VehicleController Drive(int level, int vehicle)
    {
        StartLevel(level, vehicle);
        // The key does nothing until the objective is acknowledged, so a drive starts by pressing
        // OK.
        Assert.True(h.Press("OK"));
        h.Step(2);
        return Force.instance!.GetComponent<VehicleController>()!;
    }

    /// <summary>
    /// Steps once with the key down and releases it without a step, so callers read the state one
    /// step after the press; the release is taken in by their next step.
    /// </summary>
    void Tap(Key k) { h.KeyDown(k); h.Step(); h.KeyUp(k); }

    /// <summary>Drives the car through checkpoint <paramref name="n"/> (1-based) by putting it there.</summary>
    void PassCheckpoint(VehicleController car, LevelInfo record, int n)
    {
        var cp = record.checkPoints[n - 1];
        car.PlaceOnWheels(cp.position, cp.rotation);
        // Waits for the count to equal n exactly, so checkpoints have to be passed in order from
        // 1.
        Assert.True(h.RunUntil(() => Respawn.Passed(record) == n, 2), $"checkpoint {n} never counted");
    }

    [Theory]
    [InlineData(0, Key.R)]
    [InlineData(1, Key.Backspace)]
    [InlineData(2, Key.F5)]
    public void RespawnKey_RightsACarOnItsRoof_AtTheLastCheckpoint_AtRest_FuelAndDamageKept(int passed, Key key)
    {
        // F5 is no default: rebound in the settings, it is the key that works and the one the prompt names.
        if (key == Key.F5) h.input.bindings.BindKey(InputAction.Respawn, 0, key);
        var car = Drive(1, 2);
        var hud = HudCameraScript.instance!;
        var record = hud.levels[0];
        for (int n = 1; n <= passed; n++) PassCheckpoint(car, record, n);
        // The place the car should return to: the start with none passed, otherwise the last one
        // passed, so 2 passed gives checkPoints[1].
        var anchor = (passed == 0 ? record.startPoint : record.checkPoints[passed - 1])!;

        // Upside down on the grass beside the road, well away from the anchor.
        var t = car.transform;
        var beside = anchor.position + anchor.right * 14f + anchor.forward * 25f + Vector3.UnitY * 1.5f;
        t.SetPositionAndRotation(beside, Rotations.Euler(0f, 70f, 180f));
        // Without speed or spin the car drops where it was put and stays on its roof.
        car.body!.velocity = Vector3.Zero;
        car.body.angularVelocity = Vector3.Zero;
        var prompt = h.Find("RespawnPrompt")!;
        // The prompt is due after 3 s: at 2.5 s it must still be hidden, and a second later it
        // must show.
        h.StepSeconds(2.5);
        Assert.True(t.up.Y < -0.5f, "the car should lie on its roof");
        Assert.False(prompt.activeSelf);
        h.StepSeconds(1.0);
        Assert.True(prompt.activeSelf, "the prompt shows after 3 s on the roof");
        Assert.Matches(@"Press .*\b" + InputBindings.KeyName(key) + @"\b", prompt.GetComponentInChildren<Text>()!.text);

        // A gauge at 0.7 would show up a respawn that repaired the car.
        Force.instance!.DamageFill!.fillAmount = 0.7f;
        float fuel = Force.instance.fuelimage!.fillAmount;
        Tap(key);
        Assert.Equal(0.7f, Force.instance.DamageFill!.fillAmount);
        // The step in Tap may burn a little fuel, hence the small allowance downward; none may be
        // added.
        Assert.InRange(Force.instance.fuelimage.fillAmount, fuel - 0.002f, fuel);
        h.StepSeconds(1.5);

        Assert.False(prompt.activeSelf);
        Assert.True(t.up.Y > 0.97f, $"up {t.up}");
        Assert.Equal(4, car.groundedWheels);
        Assert.True(car.speed < 0.3f, $"moving at {car.speed}");
        // Height is left out, as the car's body rides above the anchor.
        var flat = t.position - anchor.position; flat.Y = 0f;
        Assert.True(flat.Length() < 1.5f, $"{flat.Length()} m from the anchor");
        // After the last checkpoint the way on leads to the end point.
        var next = passed < record.checkPoints.Length ? record.checkPoints[passed] : record.EndPoint!;
        var along = next.position - anchor.position; along.Y = 0f;
        // A dot product above 0.5 means within 60 degrees, which leaves room for a bend before the
        // next checkpoint.
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(t.forward.X, 0f, t.forward.Z)), Vector3.Normalize(along)) > 0.5f, "facing along the track");
        // Respawning must neither lose nor add a checkpoint.
        Assert.Equal(passed, Respawn.Passed(record));
        Assert.Equal("Gameplay", h.scene!.name);
    }

    [Theory]
    [InlineData(14f, false, true)]   // upright on the grass beside the road: the hint after 3 s there
    [InlineData(0f, false, false)]   // at rest on the road, nothing held: no hint
    [InlineData(0f, true, true)]     // throttle held against the brake, going nowhere: the hint after 2 s
    public void RoadHint_NamesTheRespawnKeys_OffTheRoadOrStuck_NotOnTheRoad(float side, bool stuck, bool hinted)
    {
        var car = Drive(1, 2);
        var anchor = HudCameraScript.instance!.levels[0].startPoint!;
        var t = car.transform;
        t.SetPositionAndRotation(anchor.position + anchor.right * side + anchor.forward * 25f + Vector3.UnitY * 0.6f, anchor.rotation);
        car.body!.velocity = Vector3.Zero;
        car.body.angularVelocity = Vector3.Zero;
        if (stuck) { h.KeyDown(Key.Up); h.KeyDown(Key.Down); }
        var prompt = h.Find("RespawnPrompt")!;
        // 1.5 s is short of both delays, 2 s stuck and 3 s off the road; the 4.5 s reached below
        // is past both.
        h.StepSeconds(1.5);
        Assert.False(prompt.activeSelf, "too soon for the hint");
        h.StepSeconds(3.0);
        Assert.True(car.speed < 1f, $"moving at {car.speed}");
        Assert.Equal(hinted, prompt.activeSelf);
        if (!hinted) return;
        // No pad seen: its button by place.
        Assert.Equal("Press Backspace / R / pad North to get back on the road", prompt.GetComponentInChildren<Text>()!.text);
        // A PlayStation pad's own name for it, the next time the hint is named.
        h.input.padFamily = PadFamily.PlayStation;
        Assert.Equal("Press Backspace / R / pad Triangle to get back on the road", Respawn.HintText(h.input.bindings));
        Tap(Key.R);
        // In the stuck case Up and Down are still held, so the wait stays short of the 2 s that
        // would bring the hint back.
        h.StepSeconds(0.5);
        Assert.False(prompt.activeSelf, "the hint goes once the car is back on the road");
    }

    [Fact]
    public void RespawnKey_DoesNothing_WhilePausedOrBeforeTheObjectiveIsAcknowledged()
    {
        StartLevel(1, 2);
        var car = Force.instance!.transform;
        var before = car.position;
        // Moved 5 m aside, so a respawn would show as a jump back; the half metre allowed below
        // covers the car settling.
        car.position = before + new Vector3(5f, 0f, 0f);
        Tap(Key.R);
        Assert.True(Vector3.Distance(car.position, before + new Vector3(5f, 0f, 0f)) < 0.5f, "respawned behind the objective panel");
        Assert.True(h.Press("OK"));
        Assert.True(h.Press("Pause"));
        var paused = car.position;
        Tap(Key.R);
        // Exact equality holds because nothing moves the car while paused.
        Assert.Equal(paused, car.position);
    }

    [Fact]
    public void Readouts_ShowScoreAgainstTarget_Speed_Checkpoints_AndDrivingTime()
    {
        var car = Drive(1, 2);
        var hud = HudCameraScript.instance!;
        var record = hud.levels[0];
        string Read(string path) => h.Find("HUD/Readouts/" + path + "/Value")!.GetComponent<Text>()!.text;
        string caption = h.Find("HUD/Readouts/Score/Caption")!.GetComponent<Text>()!.text;
        Assert.Equal("SCORE", caption);
        Assert.Equal("0 / " + record.levelscore, Read("Score"));
        Assert.Equal("0 / " + record.checkPoints.Length, Read("Checkpoints"));

        h.KeyDown(Key.Up);
        h.StepSeconds(4);
        // Metres per second times 3.6 gives km/h.
        float kmh = MathF.Abs(car.forwardSpeed) * 3.6f;
        Assert.True(kmh > 30f);
        var speedText = h.Find("HUD/Speed/Value")!.GetComponent<Text>()!.text;
        Assert.EndsWith(" km/h", speedText);
        // Cuts the five characters of " km/h". Three either way allows for rounding and for the
        // text being set at another moment than the speed read here.
        Assert.InRange(int.Parse(speedText[..^5]), (int)kmh - 3, (int)kmh + 3);
        h.KeyUp(Key.Up);
        Assert.Equal("0:04", Read("Time"));

        // The clock stands while paused.
        Assert.True(h.Press("Pause"));
        h.StepSeconds(3);
        Assert.True(h.Press("Resume"));
        h.Step();
        // Had the clock run on through the three paused seconds it would read 0:07.
        Assert.Equal("0:04", Read("Time"));

        PassCheckpoint(car, record, 1);
        h.Step();
        Assert.Equal("1 / " + record.checkPoints.Length, Read("Checkpoints"));

        // Reaching the target exactly is enough for the caption to change.
        GetPoints.instance!.score = record.levelscore;
        h.Step();
        Assert.Equal(record.levelscore + " / " + record.levelscore, Read("Score"));
        Assert.Equal("TARGET MET", h.Find("HUD/Readouts/Score/Caption")!.GetComponent<Text>()!.text);
    }
}
