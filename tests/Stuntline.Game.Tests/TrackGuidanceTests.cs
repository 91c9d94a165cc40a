/*
 * Checks the guidance arrows, the checkpoint gate and the spinning props frame by frame. The arrow
 * and spinner tests use the fixture's Run, with physics off, and the gate test uses Live and
 * MoveTo because a mover has to enter its trigger. The arrows find their targets by tag, circle
 * for arrow and EndPoint for arrow1, so the tags set here are part of what is tested. Scene
 * callbacks assign the locals, which are read after the host has stepped.
 */
using System.Numerics;
using Stuntline.Engine;
using Xunit;
using static Stuntline.Game.Tests.TrackFixture;

namespace Stuntline.Game.Tests;

public class TrackGuidanceTests
{
    /// <summary>
    /// Makes a tagged parent with one child per tuple, in the order given. The order matters
    /// because arrow takes the last active child.
    /// </summary>
    static GameObject Group(string tag, params (Vector3 at, bool active)[] children)
    {
        var g = new GameObject("Markers") { tag = tag };
        for (int i = 0; i < children.Length; i++)
        {
            var c = new GameObject("Marker " + i);
            c.transform.SetParent(g.transform);
            c.transform.position = children[i].at;
            c.SetActive(children[i].active);
        }
        return g;
    }

    [Fact]
    public void Arrow_PointsAtLastActiveChild_WhenSeveralAreActive()
    {
        arrow? a = null;
        var c2 = new Vector3(-10, 0, 3);
        using var h = Run(() =>
        {
            Group("circle", (new Vector3(10, 0, 5), true), (new Vector3(0, 0, 20), false), (c2, true));
            a = new GameObject("Arrow").AddComponent<arrow>();
            a.transform.position = new Vector3(0, 2, 0);
        });
        h.Step(2);
        Assert.NotNull(a!.circle);
        // The arrow stands 2 above the marker, so the expected direction is (-10, -2, 3)
        // normalized: it has to tilt down as well as turn.
        Facing(new Vector3(0, 2, 0), c2, a.transform);
    }

    [Fact]
    public void Arrow_KeepsRotation_WhenNoChildIsActive()
    {
        arrow? a = null;
        using var h = Run(() =>
        {
            Group("circle", (new Vector3(10, 0, 5), false));
            a = new GameObject("Arrow").AddComponent<arrow>();
            // A heading of 33 tells all outcomes apart: a reset would give 0, and facing the
            // hidden marker about 63.
            a.transform.eulerAngles = new Vector3(0, 33, 0);
        });
        h.Step(3);
        Assert.Equal(33f, a!.transform.eulerAngles.Y, 2);
    }

    [Fact]
    public void Arrow_LooksUpNewGroup_WhenItsGroupIsDestroyed()
    {
        arrow? a = null;
        GameObject? first = null;
        using var h = Run(() =>
        {
            first = Group("circle", (new Vector3(10, 0, 0), true));
            a = new GameObject("Arrow").AddComponent<arrow>();
        });
        h.Step(2);
        Facing(Vector3.Zero, new Vector3(10, 0, 0), a!.transform);
        EngineObject.Destroy(first);
        // A frame runs before the second group exists, so the arrow cannot pass straight from one
        // group to the other.
        h.Step();
        // This marker lies along -z, so the old +x heading cannot pass for the new one.
        var second = Group("circle", (new Vector3(0, 0, -10), true));
        h.Step(2);
        Assert.Same(second, a.circle);
        Facing(Vector3.Zero, new Vector3(0, 0, -10), a.transform);
    }

    [Fact]
    public void Arrow1_DoesNotTurnBeforeEndPointShown_AndFacesItFirstFrameAfter()
    {
        arrow1? a = null;
        GameObject? end = null;
        using var h = Run(() =>
        {
            end = new GameObject("End") { tag = "EndPoint" };
            end.transform.position = new Vector3(30, 0, 30);
            end.SetActive(false);
            a = new GameObject("Arrow").AddComponent<arrow1>();
            a.transform.eulerAngles = new Vector3(0, 200, 0);
        });
        // Ten frames with the end point hidden must leave the heading at 200; facing it would give
        // 45.
        h.Step(10);
        Assert.Null(a!.finishpoint);
        Assert.Equal(200f, a.transform.eulerAngles.Y, 2);
        end!.SetActive(true);
        // A single step, so the lookup and the turn must both happen in the same frame.
        h.Step();
        Assert.Same(end, a.finishpoint);
        Facing(Vector3.Zero, new Vector3(30, 0, 30), a.transform);
    }

    /// <summary>
    /// The tag match is case-sensitive: Player fires the gate and player does not.
    /// </summary>
    [Theory]
    [InlineData("Player", true)]
    [InlineData("player", false)]
    [InlineData("cube", false)]
    public void Chkpointsenable_RevealsMarkerAndHidesItself_OnlyForPlayer(string tag, bool fires)
    {
        chkpointsenable? gate = null;
        GameObject? marker = null;
        GameObject? other = null;
        using var h = Live(() =>
        {
            marker = new GameObject("Marker");
            marker.SetActive(false);
            gate = new GameObject("Gate").AddComponent<chkpointsenable>();
            Zone(gate.gameObject);
            gate.chkpoint = marker;
            other = Mover(tag);
        });
        h.Step();
        MoveTo(h, other!, Vector3.Zero);
        h.Step();
        // A gate that does not fire leaves both objects as they began, marker hidden and gate
        // active.
        Assert.Equal(fires, marker!.activeSelf);
        Assert.Equal(!fires, gate!.gameObject.activeSelf);
    }

    /// <summary>
    /// The angle is speed times frames, not speed times seconds. Half a second is 30 frames at 60 a
    /// second, giving 30 degrees, or 150 at speed 5; at 30 a second it is 15 frames and 15 degrees.
    /// </summary>
    [Theory]
    [InlineData(60, 1f, 0.5, 30f)]
    [InlineData(30, 1f, 0.5, 15f)]
    [InlineData(60, 5f, 0.5, 150f)]
    public void Spinners_TurnSpeedDegreesEachFrame_AboutLocalZ(int fps, float speed, double seconds, float expected)
    {
        Chkpoint? marker = null;
        HeleSmallFan? fan = null;
        using var h = Run(() =>
        {
            marker = new GameObject("Marker").AddComponent<Chkpoint>();
            marker.speed = speed;
            // With this turn the marker's local z lies along world x, so a spin about the world's
            // z would show up as a changed heading.
            marker.transform.eulerAngles = new Vector3(0, 90, 0);
            fan = new GameObject("Rotor").AddComponent<HeleSmallFan>();
            fan.speed = speed;
        }, 1f / fps);
        h.StepSeconds(seconds);
        // The z turn is about the marker's own axis, so its heading stays put.
        Assert.Equal(90f, marker!.transform.eulerAngles.Y, 2);
        Assert.Equal(expected, marker.transform.eulerAngles.Z, 2);
        Assert.Equal(expected, fan!.transform.eulerAngles.Z, 2);
    }
}
