using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Rendering;
using Xunit;

namespace Stuntline.Game.Tests.Play;

/// <summary>A level eight times as long, seen from the same spot, asks a frame for no more than the level alone.</summary>
public sealed class LongLevelTests
{
    // Level 15 driven a few seconds by the autopilot, with copies of the level laid end to end beyond it.
    static (int looked, int drawn, int turning, int registered) Frame(int copies)
    {
        using var f = new GameFixture();
        f.h.planner = new DrawPlanner();
        f.session.autopilot = true;
        f.StartLevel(15, 2, frames: 3);
        Assert.True(f.h.Press("OK"));
        var template = f.h.host.templates.Load("Level15")!;
        for (int c = 1; c < copies; c++) GameObject.Instantiate(template, new Vector3(0f, 0f, c * 3000f), Quaternion.Identity);
        f.h.StepSeconds(4);
        var scene = f.h.host.activeScene!;
        // Effects that are not asleep: each costs a step and a draw.
        int turning = 0;
        foreach (var ps in scene.FindComponents<ParticleSystem>(includeInactive: false)) if (ps.isPlaying && ps.sleptTime <= 0f) turning++;
        return (f.h.planner.list.renderers.Count, f.h.planner.opaque.Length + f.h.planner.transparent.Length, turning, scene.FindComponents<MeshRenderer>(includeInactive: false).Count);
    }

    [Fact]
    public void EightCopiesBeyondTheView_AddNothingToWhatAFrameLooksAtOrDraws()
    {
        var one = Frame(1);
        var eight = Frame(8);
        Assert.True(eight.registered > one.registered * 6, $"{eight.registered} renderers against {one.registered}: the copies were not made");
        Assert.InRange(eight.looked, one.looked - 10, one.looked + 10);
        Assert.InRange(eight.drawn, one.drawn - 10, one.drawn + 10);
        Assert.InRange(eight.turning, one.turning - 3, one.turning + 3);
    }
}
