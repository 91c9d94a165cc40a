using System;
using System.Numerics;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Input;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Rendering;
using Stuntline.Engine.Vehicles;
using Xunit;

namespace Stuntline.Engine.Tests.Behavior;

/// <summary>In the air only the pitch and roll inputs turn the car; left alone it eases toward the ground it will land on.</summary>
public class AirControlTests
{
    /// <summary>A car thrown from <paramref name="height"/> with an attitude and speed, over flat ground or a slope.</summary>
    static HeadlessHost Throw(out VehicleController car, float height, float pitchDeg, float rollDeg, float speed, float slopeDeg = 0f, VehicleParams? data = null)
    {
        VehicleController? c = null;
        var h = PhysicsTestKit.Run(() =>
        {
            // The slope falls away ahead (+Z), like the far side of a jump.
            PhysicsTestKit.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 400), rotation: Rotations.Euler(slopeDeg, 0f, 0f));
            // Euler(x, ...) with a positive x drops the nose; nose up is negative.
            c = VehicleController.CreateVehicle("Car", data ?? VehicleParams.standard, new Vector3(0, height, 0), Rotations.Euler(-pitchDeg, 0f, rollDeg));
        });
        car = c!;
        h.Step();
        car.body!.velocity = car.transform.forward * speed;
        return h;
    }

    /// <summary>Flies until a wheel or the body first touches, and gives the car's up at that moment.</summary>
    static Vector3 UpAtTouchdown(HeadlessHost h, VehicleController car)
    {
        var probe = car.gameObject.AddComponent<ContactProbe>();
        Assert.True(h.RunUntil(() => car.groundedWheels > 0 || probe.collisions.Count > 0, 6), "never came down");
        return car.transform.up;
    }

    public static TheoryData<float, float, float, float> Flights => new()
    {
        // height, nose up, roll, slope of the landing
        { 9f, 35f, 0f, 0f },
        { 9f, -30f, 0f, 0f },
        { 9f, 10f, 25f, 0f },
        { 12f, 0f, 0f, 18f },
    };

    [Theory]
    [MemberData(nameof(Flights))]
    public void NoAirInput_LandsInTheAttitudeOfTheGroundBelow(float height, float pitch, float roll, float slope)
    {
        var groundUp = Vector3.Transform(Vector3.UnitY, Rotations.Euler(slope, 0f, 0f));
        using (var h = Throw(out var car, height, pitch, roll, 14f, slope))
        {
            var up = UpAtTouchdown(h, car);
            Assert.True(Vector3.Dot(up, groundUp) > 0.97f, $"landed with up {up} on ground up {groundUp}");
        }
        // The same throw without the levelling comes down as it took off: the case really needs it.
        var stiff = VehicleParams.standard; stiff.autoLevel = 0f;
        using (var h = Throw(out var car, height, pitch, roll, 14f, slope, stiff))
        {
            var up = UpAtTouchdown(h, car);
            Assert.True(Vector3.Dot(up, groundUp) < 0.96f, $"without levelling it still landed with up {up}");
        }
    }

    [Fact]
    public void ThrottleAndBrake_NeverTurnTheCarInTheAir()
    {
        Quaternion Fly(float throttle, float brake)
        {
            using var h = Throw(out var car, 20f, 20f, 0f, 15f);
            car.command.throttle = throttle; car.command.brake = brake;
            h.StepSeconds(1.2);
            Assert.Equal(0, car.groundedWheels);
            return car.transform.rotation;
        }
        var idle = Fly(0f, 0f);
        Assert.Equal(idle, Fly(1f, 0f));
        Assert.Equal(idle, Fly(0f, 1f));
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(0f, -1f)]
    public void PitchAndRollInputs_TurnTheCarTheirWay_AndOverrideTheLevelling(float pitch, float roll)
    {
        using var h = Throw(out var car, 25f, 0f, 0f, 15f);
        car.command.pitch = pitch; car.command.roll = roll;
        h.StepSeconds(0.6);
        Assert.Equal(0, car.groundedWheels);
        var t = car.transform;
        // Nose up raises the forward axis; a roll to the right lowers the right side.
        if (pitch != 0f) Assert.True(t.forward.Y * pitch > 0.3f, $"pitch {pitch}: forward {t.forward}");
        if (roll != 0f) Assert.True(-t.right.Y * roll > 0.3f, $"roll {roll}: right {t.right}");
        if (pitch == 0f) Assert.InRange(t.forward.Y, -0.1f, 0.1f);
        if (roll == 0f) Assert.InRange(t.right.Y, -0.1f, 0.1f);
    }

    [Fact]
    public void HoldingThrottleOffARamp_LandsOnTheWheels()
    {
        VehicleController? c = null;
        using var h = PhysicsTestKit.Run(() =>
        {
            PhysicsTestKit.Ground(600f, 0f, cells: 24);
            var ramp = new GameObject("Ramp");
            ramp.AddComponent<MeshCollider>().SetMesh(new MeshBuilder().AddWedge(new Vector3(0, 1.5f, 40), new Vector3(10, 3f, 12), Color.gray).ToMesh());
            c = VehicleController.CreateVehicle("Car", VehicleParams.standard, new Vector3(0, 0.5f, 0), Quaternion.Identity);
        });
        var car = c!;
        h.StepSeconds(0.5);
        car.command.throttle = 1f;
        Assert.True(h.RunUntil(() => car.transform.position.Z > 47f, 10));
        Assert.True(h.RunUntil(() => car.groundedWheels == 0, 2), "never left the ground");
        var up = UpAtTouchdown(h, car);
        Assert.True(up.Y > 0.97f, $"landed with up {up}");
    }

    public static TheoryData<Key[], float, float> AirKeys => new()
    {
        // keys held, pitch and roll the player's controls give
        { new[] { Key.Q }, 1f, 0f },
        { new[] { Key.E }, -1f, 0f },
        { new[] { Key.Up }, 0f, 0f },
        { new[] { Key.Down, Key.Left }, 0f, 0f },
        { new[] { Key.Space, Key.Right }, 0f, 1f },
        { new[] { Key.Space, Key.Left, Key.Q }, 1f, -1f },
    };

    [Theory]
    [MemberData(nameof(AirKeys))]
    public void PlayerControls_PitchOnlyOnThePitchKeys_AndRollOnlyWithTheHandbrake(Key[] keys, float pitch, float roll)
    {
        using var h = Throw(out var car, 25f, 0f, 0f, 10f);
        car.driver = car.gameObject.AddComponent<VehicleInput>();
        foreach (var k in keys) h.KeyDown(k);
        h.StepSeconds(0.3);
        Assert.Equal(pitch, car.command.pitch);
        // Digital steering eases in, so the roll it gives is read by its sign.
        Assert.Equal(MathF.Sign(roll), MathF.Sign(car.command.roll));
    }
}
