using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Input;
using Stuntline.Engine.Vehicles;
using Xunit;

namespace Stuntline.Game.Tests.Play;

/// <summary>A car driven off the edge of a level's world, with the throttle key held, through the physics engine.</summary>
public sealed class OutOfBoundsTests : GameHostTest
{
    [Theory]
    [InlineData(1, "Edge West")]
    [InlineData(1, "Edge North")]
    [InlineData(5, "Edge East")]
    [InlineData(15, "Edge South")]
    public void DrivingOffTheWorld_WrecksTheCarAtTheEdge_AndEndsTheRunAsACrash(int level, string edge)
    {
        StartLevel(level, 3);
        Assert.True(h.Press("OK"));
        h.Step();
        var zone = GameObject.Find(edge);
        Assert.NotNull(zone);
        var c = zone!.transform.position;
        // Inner face of the wall and the way out through it.
        var (outward, yaw) = edge switch
        {
            "Edge West" => (-Vector3.UnitX, -90f),
            "Edge East" => (Vector3.UnitX, 90f),
            "Edge South" => (-Vector3.UnitZ, 180f),
            _ => (Vector3.UnitZ, 0f),
        };
        float face = Vector3.Dot(c, outward) - 20f;
        var car = Force.instance!.transform;
        var vc = car.GetComponent<VehicleController>()!;
        // Level with the middle of the field on the other axes, 15 m inside the edge.
        var start = new Vector3(outward.X != 0 ? outward.X * (face - 15f) : car.position.X, 0f, outward.Z != 0 ? outward.Z * (face - 15f) : car.position.Z);
        vc.PlaceOnWheels(start, Rotations.Euler(0f, yaw, 0f));
        h.KeyDown(Key.Up);

        double crossed = -1;
        bool ended = h.RunUntil(() =>
        {
            if (crossed < 0 && Vector3.Dot(car.position, outward) > face) crossed = h.realTime;
            return Outcome.Length > 0;
        }, 12);
        Assert.True(crossed >= 0, $"the car never reached the edge: outcome {Outcome} at {car.position} from {start}, edge {face}, after {h.realTime:0.0} s");
        Assert.True(ended, "the run never ended");
        Assert.Equal("Crash", Outcome);
        Assert.InRange(h.realTime - crossed, 1.5, 2.5);
        Assert.True(car.position.Y > -20f, $"the car fell to {car.position.Y:0} m before the run ended");
    }

    string Outcome => h.store.GetString("GameOver");
}
