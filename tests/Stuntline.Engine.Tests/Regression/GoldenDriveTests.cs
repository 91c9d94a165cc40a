using System;
using System.Numerics;
using Stuntline.Engine.Input;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Rendering;
using Stuntline.Engine.Tests.Behavior;
using Stuntline.Engine.Vehicles;
using Xunit;

namespace Stuntline.Engine.Tests.Regression;

/// <summary>The same keys on the same ground give the same drive, to the bit, every run.</summary>
public class GoldenDriveTests
{
    static string PoseHash(Transform t)
    {
        var p = t.position; var r = t.rotation;
        ulong hash = 1469598103934665603UL;
        foreach (float f in new[] { p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W })
        {
            hash ^= BitConverter.SingleToUInt32Bits(f);
            hash *= 1099511628211UL;
        }
        return hash.ToString("x16");
    }

    static string DriveScript()
    {
        using var h = VehicleTests.Track(out var car, () =>
        {
            var ramp = new GameObject("Ramp");
            ramp.AddComponent<MeshCollider>().SetMesh(new MeshBuilder().AddWedge(new Vector3(0, 1, 40), new Vector3(10, 2, 14), Color.gray).ToMesh());
        });
        car.driver = car.gameObject.AddComponent<VehicleInput>();
        h.HoldKey(Key.Up, 5);
        h.StepSeconds(3);
        h.HoldKey(Key.Right, 1.5);
        h.StepSeconds(3);
        h.HoldKey(Key.Space, 0.7);
        h.HoldKey(Key.Left, 1);
        h.StepSeconds(2);
        return PoseHash(car.transform);
    }

    [Fact]
    public void GoldenHash_OfPoseAfterFixedInputScript_IsUnchanged()
    {
        // Changing the vehicle, the physics settings or this script changes the hash: update it on purpose only.
        const string expected = "2d19a15fe624f596";
        string first = DriveScript();
        Assert.Equal(first, DriveScript());
        Assert.Equal(expected, first);
    }
}
