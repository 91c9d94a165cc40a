/*
 * Checks the vehicle catalog and the models and materials built from it, entry by entry, without
 * starting a host or scene. The catalog test covers distinct driving data, rating ranges and
 * prices; the spec test ties the displayed figures to the parameters they come from. The model
 * test builds a vehicle from fresh materials, compares wheel places with the catalog's wheelbase
 * and track width, and uses Bounds to measure meshes. The last test shows that two material sets
 * for one vehicle are independent.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Rendering;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class ContentVehicleTests
{
    [Fact]
    public void Catalog_HoldsVehiclesThatDriveDifferently_WithTheLockedLastTheDearest()
    {
        // Add returns false for a key already present, so a repeated combination fails at the
        // second vehicle that has it and names that one.
        var seen = new HashSet<string>();
        int last = VehicleCatalog.Count - 1;
        for (int i = 0; i < VehicleCatalog.Count; i++)
        {
            var e = VehicleCatalog.Get(i);
            var p = e.parameters;
            // No two vehicles share their engine, mass and grip.
            Assert.True(seen.Add($"{p.mass}/{p.maxTorque}/{p.topSpeed}/{p.gripFront}"), $"{e.name} drives like another vehicle");
            Assert.InRange(e.zeroTo100, 2f, 20f);
            foreach (var r in new[] { e.speedRating, e.accelerationRating, e.handlingRating, e.durabilityRating }) Assert.InRange(r, 0f, 1f);
            // Strictly less: a tie with the last vehicle's price fails too.
            if (i < last) Assert.True(e.price < VehicleCatalog.Get(last).price, $"{e.name} costs as much as the last vehicle");
        }
        Assert.Equal(1500, VehicleCatalog.Get(7).price);
        // Indexes run from 0 to Count - 1, so Count is the first one out of range and must throw
        // rather than clamp.
        Assert.Throws<ArgumentOutOfRangeException>(() => VehicleCatalog.Get(VehicleCatalog.Count));
        Assert.NotSame(VehicleCatalog.Parameters(0), VehicleCatalog.Parameters(0));
    }

    [Fact]
    public void SpecFigures_FollowTheDrivingData()
    {
        var hatch = VehicleCatalog.Get(0); var super = VehicleCatalog.Get(7); var monster = VehicleCatalog.Get(6);
        // Speed in the parameters is in metres per second; times 3.6 gives km/h, so 50 m/s reads
        // 180.
        Assert.Equal((int)MathF.Round(super.parameters.topSpeed * 3.6f), super.topSpeedKmh);
        Assert.True(super.zeroTo100 < hatch.zeroTo100);
        Assert.True(super.speedRating > hatch.speedRating);
        Assert.True(super.handlingRating > monster.handlingRating);
        Assert.True(monster.durabilityRating > hatch.durabilityRating);

        // Doubling the torque of the same car can only shorten its sprint.
        var stronger = new VehicleEntry { parameters = hatch.parameters.Clone() };
        // The parameters were cloned, so doubling the torque leaves hatch as the baseline. Only
        // parameters is set on the new entry, so its sprint time must come from them.
        stronger.parameters.maxTorque *= 2f;
        Assert.True(stronger.zeroTo100 < hatch.zeroTo100);
    }

    static (Vector3 min, Vector3 max) Bounds(Mesh m)
    {
        // The box starts inside out, so the first vertex replaces both corners. A mesh without
        // vertices would return it that way.
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var v in m.vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min, max);
    }

    [Fact]
    public void Models_HaveFourNamedWheelsAndDistinctShapes_AndUseOnlyTheirOwnFourMaterials()
    {
        var shapes = new List<Vector3>();
        for (int i = 0; i < VehicleCatalog.Count; i++)
        {
            var mats = VehicleMaterials.For(i);
            var model = VehicleModels.Build(i, mats);
            var own = new HashSet<Material> { mats.CarBody, mats.CarBody1, mats.Tyres1, mats.Tyres2 };
            var used = new HashSet<Material>();
            foreach (var r in model.GetComponentsInChildren<MeshRenderer>(true))
            {
                Assert.Contains(r.material!, own);
                used.Add(r.material!);
                Assert.Equal(Color.white, r.material!.color);
            }
            // Each renderer's material was found in the set of four above, so four different ones
            // in use means none is left out.
            Assert.Equal(4, used.Count);

            var p = VehicleCatalog.Get(i).parameters;
            for (int w = 0; w < 4; w++)
            {
                var wheel = model.transform.Find(VehicleModels.WheelNames[w]);
                Assert.NotNull(wheel);
                Assert.Same(model.transform, wheel!.parent);
                // Bit 0 of w picks the side and w < 2 the axle: wheel 2 sits at minus half the
                // track width and minus half the wheelbase. WheelNames must keep that order.
                Assert.Equal((w & 1) == 0 ? -p.trackWidth * 0.5f : p.trackWidth * 0.5f, wheel.localPosition.X, 3);
                Assert.Equal(w < 2 ? p.wheelbase * 0.5f : -p.wheelbase * 0.5f, wheel.localPosition.Z, 3);
                // Centred on the axle: the tyre's extent is symmetric about the wheel's origin.
                var (min, max) = Bounds(wheel.gameObject.GetComponent<MeshRenderer>()!.mesh!);
                Assert.Equal(-min.Y, max.Y, 2);
                Assert.Equal(-min.Z, max.Z, 2);
            }
            var (bmin, bmax) = Bounds(model.transform.Find("Body")!.gameObject.GetComponent<MeshRenderer>()!.mesh!);
            // Only the size is kept, so a body merely shifted from another's place still counts as
            // the same shape.
            shapes.Add(bmax - bmin);
        }
        for (int a = 0; a < shapes.Count; a++)
            for (int b = a + 1; b < shapes.Count; b++)
                Assert.True((shapes[a] - shapes[b]).Length() > 0.05f, $"vehicles {a + 1} and {b + 1} have the same silhouette");
    }

    [Fact]
    public void Materials_AreFreshPerVehicle_SoAWreckTintsOnlyItsOwnCar()
    {
        var a = VehicleMaterials.For(2); var b = VehicleMaterials.For(2);
        a.CarBody.color = Color.black;
        Assert.Equal(Color.white, b.CarBody.color);
        Assert.NotSame(a.Tyres2, b.Tyres2);
    }
}
