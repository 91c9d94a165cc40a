/*
 * Drives the test course in a headless host, once with the autopilot and once with a held throttle
 * key, and judges the run by the car's position and the lines the scene logs. Start puts the
 * autopilot choice into the game session before the scene starts, and the tests then step the host
 * until a gate or place is reached.
 */
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Input;
using Stuntline.Engine.Vehicles;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class DriveTestSceneTests
{
    static HeadlessHost Start(bool autopilot)
    {
        var h = GameFixture.NewHost(new Engine.Storage.MemoryKeyValueStore());
        GameSession.Of(h.host).autopilot = autopilot;
        h.StartScene(DriveTestScene.Name);
        return h;
    }

    static int Lines(HeadlessHost h, string text)
    {
        int n = 0;
        // The whole line must match, so a longer line that merely contains the text is not
        // counted.
        foreach (var l in h.log.lines) if (l.text == text) n++;
        return n;
    }

    [Fact]
    public void Autopilot_DrivesWholeCourse_OverJumpRoundBankedCurveUpSlope()
    {
        using var h = Start(autopilot: true);
        var car = h.Find("Car")!.GetComponent<VehicleController>()!;
        Assert.True(h.RunUntil(() => h.log.Contains("DriveTest: passed Gate 10"), 30));
        // Exactly one line: neither a missed zone nor one that reports twice passes.
        Assert.Equal(1, Lines(h, DriveTestScene.ZoneLogLine));
        Assert.True(car.transform.position.Y > DriveTestScene.PlateauHeight - 0.5f, "the car is on the plateau");
        Assert.True(car.transform.up.Y > 0.9f, "the car is on its wheels");
    }

    [Fact]
    public void Keyboard_HeldThrottle_ClearsGapAndLandsOnDeck_WithoutTunnelling()
    {
        using var h = Start(autopilot: false);
        var car = h.Find("Car")!.GetComponent<VehicleController>()!;
        h.HoldKey(Key.Up, 4.4);
        // Starting from the largest float means that a run with no sample inside the window fails
        // the range check below instead of passing unmeasured.
        float lowest = float.MaxValue;
        // Over the gap the car must stay above the deck's level and never sink into it.
        Assert.True(h.RunUntil(() =>
        {
            var p = car.transform.position;
            // The window leaves out 4 units at both ends of the deck, and the run stops as soon as
            // its far edge is passed.
            if (p.Z > DriveTestScene.DeckStartZ + 4f && p.Z < DriveTestScene.DeckEndZ - 4f) lowest = System.MathF.Min(lowest, p.Y);
            return p.Z > DriveTestScene.DeckEndZ - 4f;
        }, 10));
        Assert.InRange(lowest, DriveTestScene.RampHeight - 0.2f, DriveTestScene.RampHeight + 2f);
        Assert.True(h.log.Contains("DriveTest: passed Gate 2"));
    }
}
