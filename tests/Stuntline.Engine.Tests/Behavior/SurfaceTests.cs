/*
 * Drives one simulated car over four kinds of ground and compares the speed it reaches and the
 * distance it needs to stop. Field lays the ground and lets the car settle, and Run then measures
 * acceleration first and braking second on that same car. The test sets the results against each
 * other instead of against fixed figures.
 */
using System;
using System.Numerics;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Vehicles;
using Xunit;

namespace Stuntline.Engine.Tests.Behavior;

/// <summary>The ground a wheel stands on sets its grip and drag.</summary>
public class SurfaceTests
{
    readonly Xunit.Abstractions.ITestOutputHelper _out;
    public SurfaceTests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    static HeadlessHost Field(out VehicleController car, GroundSurface? surface)
    {
        VehicleController? c = null;
        var h = PhysicsTestKit.Run(() =>
        {
            var ground = PhysicsTestKit.Ground(800f, 0f, cells: 16);
            // The caller's surface only carries values; they are set on a component of the ground
            // object. With null the ground gets no such component, and Run reports "none".
            if (surface is not null) ground.AddComponent<GroundSurface>().Set(surface.kind, surface.grip, surface.rollingResistance, surface.drag);
            c = VehicleController.CreateVehicle("Car", VehicleParams.sedan, new Vector3(0, 0.6f, -700f), Quaternion.Identity);
        });
        car = c!;
        // The car starts above the ground; this half second lets it drop so the wheels have
        // contact before WheelSurface is read.
        h.StepSeconds(0.5);
        return h;
    }

    static (float speed, float stopping, string kind) Run(GroundSurface? surface)
    {
        using var h = Field(out var car, surface);
        string kind = car.WheelSurface(VehicleController.RL)?.kind ?? "none";
        car.command = new VehicleCommand { throttle = 1f };
        h.StepSeconds(12);
        float speed = car.forwardSpeed;
        // Brake from the same 20 m/s on every surface.
        car.body!.velocity = car.transform.forward * 20f;
        float z0 = car.transform.position.Z;
        car.command = new VehicleCommand { brake = 1f };
        Assert.True(h.RunUntil(() => car.forwardSpeed < 0.5f, 10));
        // The car faces +Z, so the change in Z is its stopping distance as long as it brakes in a
        // straight line.
        return (speed, car.transform.position.Z - z0, kind);
    }

    [Fact]
    public void OffRoadGround_SlowsTheCar_AndSlipperyGround_StopsItLater()
    {
        var asphalt = Run(null);
        var grass = Run(new GroundSurface { kind = "grass", grip = 0.75f, rollingResistance = 0.14f });
        var snow = Run(new GroundSurface { kind = "snow", grip = 0.5f, rollingResistance = 0.02f });
        // Grip and rolling resistance match the grass, so a difference in speed comes from drag
        // alone.
        var rough = Run(new GroundSurface { kind = "rough grass", grip = 0.75f, rollingResistance = 0.14f, drag = 0.015f });
        // Printed before the asserts, so the figures are there when one fails. The factor 3.6
        // turns m/s into km/h.
        foreach (var r in new[] { asphalt, grass, snow, rough }) _out.WriteLine($"{r.kind}: {r.speed * 3.6f:0} km/h after 12 s, stops from 72 km/h in {r.stopping:0.0} m");
        Assert.Equal("none", asphalt.kind);
        Assert.Equal("grass", grass.kind);
        Assert.True(grass.speed < asphalt.speed * 0.8f, $"grass {grass.speed} vs asphalt {asphalt.speed} m/s");
        Assert.True(snow.stopping > asphalt.stopping * 1.4f, $"snow stops in {snow.stopping} m, asphalt in {asphalt.stopping} m");
        // Roughness holds back more the faster the car goes, on top of the rolling resistance.
        Assert.True(rough.speed < grass.speed - 1.5f, $"rough {rough.speed} vs smooth grass {grass.speed} m/s");
    }
}
