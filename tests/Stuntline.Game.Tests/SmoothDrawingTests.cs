using System;
using System.Collections.Generic;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Input;
using Stuntline.Engine.Rendering;
using Xunit;

namespace Stuntline.Game.Tests;

/// <summary>The driven car on a display faster than the fixed step, as the renderer would draw it.</summary>
public sealed class SmoothDrawingTests
{
    [Fact]
    public void At144Hz_TheDrawnCarMovesEveryFrame_AndSitsSteadyInTheChaseView()
    {
        using var f = new GameFixture(frameDuration: 1f / 144f);
        f.h.planner = new DrawPlanner();
        f.StartLevel(1, 1, frames: 10);
        Assert.True(f.h.Press("OK"));
        f.h.KeyDown(Key.Up);
        f.h.StepSeconds(2.5);

        var car = HudCameraScript.instance!.Cars[0];
        var shown = new HashSet<MeshRenderer>(car.GetComponentsInChildren<MeshRenderer>(includeInactive: false));
        var sim = car.GetComponentInChildren<Engine.Physics.Rigidbody>()!.transform;
        Vector3 Drawn()
        {
            // The largest of the car's parts in the plan: its body.
            DrawItem best = default;
            foreach (var item in f.h.planner!.opaque)
                if (shown.Contains(item.renderer) && item.indexCount > best.indexCount) best = item;
            Assert.NotNull(best.renderer);
            return Vector3.Transform(best.entry!.clusters[best.cluster].center, best.world);
        }
        Vector3 Eye() => f.h.planner!.list.activeCamera!.transform.position;

        var last = Drawn();
        var lastSim = sim.position;
        float lastGap = Vector3.Distance(last, Eye());
        int simStill = 0;
        var advances = new List<float>();
        for (int i = 0; i < 144; i++)
        {
            f.h.Step();
            var now = Drawn();
            advances.Add(Vector3.Distance(now, last));
            if (sim.position == lastSim) simStill++;
            float gap = Vector3.Distance(now, Eye());
            // The camera follows the drawn car, so it holds the car at a steady distance instead of jerking at each step.
            Assert.True(MathF.Abs(gap - lastGap) < 0.05f, $"frame {i}: the camera's distance to the car jumped {gap - lastGap:F3} m");
            last = now; lastSim = sim.position; lastGap = gap;
        }
        Assert.True(simStill > 60, $"the simulation stood still on only {simStill} of 144 frames: the test is not between steps");
        float min = float.MaxValue, max = 0f;
        foreach (var a in advances) { min = MathF.Min(min, a); max = MathF.Max(max, a); }
        Assert.True(min > 0.01f, $"a frame moved the car only {min:F4} m");
        Assert.True(max < min * 2f, $"frames moved the car between {min:F3} and {max:F3} m: uneven");
    }
}
