using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Input;
using Stuntline.Engine.Vehicles;
using Xunit;

namespace Stuntline.Game.Tests.Play;

/// <summary>The gameplay scene gives the player's car one driver, chosen by the command line, read in the step it drives.</summary>
public sealed class VehicleDriverTests
{
    static VehicleController Car() => Force.instance!.GetComponent<VehicleController>()!;

    [Fact]
    public void FirstFixedStepAfterThrottleGoesDown_AlreadyDrivesThePlayersCar()
    {
        using var f = new GameFixture();
        f.StartLevel(1, 2);
        Assert.True(f.h.Press("OK"));
        f.h.frameDuration = f.h.host.clock.fixedDeltaTime; // one fixed step a frame
        f.h.Step(90);
        var car = Car();
        Assert.IsType<VehicleInput>(Assert.IsType<RunRecorder>(car.driver).inner);
        Assert.Null(car.GetComponent<Autopilot>());
        // The arrows drive while the driving controls are shown; they do not walk the focus over the HUD.
        Assert.True(f.h.host.ui.navigationSuspended);
        float before = Vector3.Dot(car.body!.velocity, car.transform.forward);

        f.h.KeyDown(Key.Up);
        f.h.Step();
        float after = Vector3.Dot(car.body.velocity, car.transform.forward);
        Assert.Equal(1f, car.command.throttle);
        Assert.True(after > before + 0.02f, $"forward speed {before} -> {after}");
    }

    [Fact]
    public void WithTheAutopilotSwitchedOn_ItAloneDrives_AndTheKeysReachNothing()
    {
        using var f = new GameFixture();
        f.session.autopilot = true;
        f.StartLevel(1, 2);
        var car = Car();
        Assert.IsType<Autopilot>(Assert.IsType<RunRecorder>(car.driver).inner);
        Assert.False(f.h.host.ui.navigationSuspended);
        // Held brake from the first frame: the autopilot drives on regardless.
        f.h.KeyDown(Key.Down);
        f.h.StepSeconds(6);
        Assert.True(car.forwardSpeed > 5f, $"forward speed {car.forwardSpeed}");
    }
}
