using System;
using System.Collections.Generic;
using System.Numerics;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Rendering;
using Xunit;

namespace Stuntline.Engine.Tests.Behavior;

/// <summary>Moving bodies drawn between fixed steps, at display rates above and below the step rate.</summary>
public class PoseInterpolationTests
{
    const float Speed = 12f;

    // A body gliding along +X at a steady speed, a box drawn on a child of it, and a camera watching from the side.
    static (HeadlessHost h, Rigidbody rb, MeshRenderer shown) Glider(float frameRate)
    {
        var h = new HeadlessHost(new Storage.MemoryKeyValueStore()) { planner = new DrawPlanner(), frameDuration = 1f / frameRate };
        Rigidbody rb = null!;
        MeshRenderer shown = null!;
        h.host.scenes.Register("R", _ =>
        {
            var car = new GameObject("Car");
            car.transform.position = new Vector3(0, 1, 20);
            rb = car.AddComponent<Rigidbody>();
            rb.useGravity = false;
            car.AddComponent<BoxCollider>();
            var body = new GameObject("Body");
            body.transform.SetParent(car.transform, false);
            body.transform.localPosition = new Vector3(0, 0.5f, 0);
            shown = body.AddComponent<MeshRenderer>();
            shown.mesh = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One, Color.white).ToMesh("Body");
            var cam = new GameObject("Cam") { tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>();
        });
        h.StartScene("R");
        h.Step();
        rb.velocity = new Vector3(Speed, 0, 0);
        h.StepSeconds(0.5);
        return (h, rb, shown);
    }

    static Vector3 Drawn(HeadlessHost h, MeshRenderer r)
    {
        foreach (var item in h.planner!.opaque)
            if (item.renderer == r) return item.world.Translation;
        throw new InvalidOperationException("the body was not planned");
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    [InlineData(240f)]
    public void DrawnPose_AdvancesEvenlyEveryFrame_AtAnyDisplayRate(float rate)
    {
        var (h, rb, shown) = Glider(rate);
        using var host = h;
        int frames = (int)rate, stood = 0;
        var last = Drawn(h, shown);
        float lastSim = rb.transform.position.X;
        for (int i = 0; i < frames; i++)
        {
            h.Step();
            var now = Drawn(h, shown);
            float advance = now.X - last.X;
            // Every frame the same share of the motion: no frame stands still, none makes up for one that did.
            Assert.InRange(advance, Speed / rate * 0.98f, Speed / rate * 1.02f);
            Assert.Equal(last.Y, now.Y, 4);
            if (rb.transform.position.X == lastSim) stood++;
            lastSim = rb.transform.position.X;
            last = now;
        }
        // Above the step rate the simulated pose itself stands still on the frames between steps.
        if (rate > 60f) Assert.True(stood >= frames - 61, $"the body was stepped on {frames - stood} of {frames} frames");
    }

    [Fact]
    public void DrawnPose_LiesBetweenTheLastTwoSteps_AndIsWhereTheBodyIs_OnceWrittenOrTeleported()
    {
        var (h, rb, shown) = Glider(144f);
        using var host = h;
        var poses = h.host.poses;
        for (int i = 0; i < 5; i++)
        {
            h.Step();
            poses.DrawnPose(rb.transform, out var p, out _);
            float sim = rb.transform.position.X;
            Assert.InRange(p.X, sim - Speed / 60f - 1e-3f, sim + 1e-4f);
            Assert.Equal(sim - Speed / 60f * (1f - h.host.clock.stepFraction), p.X, 3);
        }

        // Put somewhere else between steps (a respawn): drawn there at once.
        rb.transform.position = new Vector3(500, 1, 20);
        poses.DrawnPose(rb.transform, out var moved, out _);
        Assert.Equal(new Vector3(500, 1, 20), moved);
        h.planner!.Plan(new ViewVolume(new Vector3(500, 1, 0), Vector3.UnitZ, Vector3.UnitY, 1f, 16f / 9f, 0.1f, 100f, 720));
        Assert.Equal(500f, Drawn(h, shown).X, 3);
        // The step that carries the jump is not slid across either.
        h.Step(3);
        poses.DrawnPose(rb.transform, out var after, out _);
        Assert.True(after.X > 499f, $"drawn at {after.X}");
    }

    [Fact]
    public void Simulation_IsTheSameWithAndWithoutDrawing()
    {
        var positions = new List<Vector3>[2];
        for (int run = 0; run < 2; run++)
        {
            var (h, rb, _) = Glider(144f);
            using var __ = h;
            if (run == 1) h.planner = null;
            positions[run] = new List<Vector3>();
            for (int i = 0; i < 200; i++) { h.Step(); positions[run].Add(rb.transform.position); }
        }
        Assert.Equal(positions[0], positions[1]);
    }
}
