using System.Numerics;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Physics;
using Xunit;

namespace Stuntline.Engine.Tests.Behavior;

/// <summary>Contacts as the physics engine raises them: a box dropped onto ground inside a trigger zone.</summary>
public class ContactDispatchTests
{
    sealed class Yard
    {
        public GameObject zone = null!, box = null!, ground = null!;
        public ContactProbe zoneProbe = null!, boxProbe = null!, groundProbe = null!;
        public Rigidbody rb = null!;
    }

    /// <summary>
    /// The box starts inside the zone: it spans heights 0.5 to 1.5 and the zone 0 to 3. Entering
    /// therefore needs no travel, and the short fall gives the ground hit. The caller owns the host
    /// and must dispose it.
    /// </summary>
    static HeadlessHost Drop(out Yard y)
    {
        var yard = new Yard();
        var h = PhysicsTestKit.Run(() =>
        {
            yard.ground = PhysicsTestKit.Ground();
            yard.groundProbe = yard.ground.AddComponent<ContactProbe>();
            yard.zone = PhysicsTestKit.Box("Zone", new Vector3(0, 1.5f, 0), new Vector3(6, 3, 6), trigger: true);
            yard.zoneProbe = yard.zone.AddComponent<ContactProbe>();
            yard.box = PhysicsTestKit.Box("Box", new Vector3(0, 1f, 0), Vector3.One);
            yard.rb = yard.box.AddComponent<Rigidbody>();
            yard.boxProbe = yard.box.AddComponent<ContactProbe>();
        });
        y = yard;
        return h;
    }

    // Within one step the order of collisions and trigger contacts is no contract.
    static string Sorted(System.Collections.Generic.IEnumerable<string> log)
    {
        // Sorting a copy keeps the probe's own log in the order the callbacks came.
        var l = new System.Collections.Generic.List<string>(log);
        l.Sort(System.StringComparer.Ordinal);
        return string.Join(" ", l);
    }

    [Fact]
    public void BodyFallingAsleepInsideAZone_StaysInside_AndLeavesOnlyWhenItMovesOut()
    {
        using var h = Drop(out var y);
        h.StepSeconds(6);
        Assert.True(y.rb.IsSleeping(), "the box came to rest and sleeps");
        // A sleeping body must not count as having left, nor enter again: six seconds give exactly
        // one entry.
        Assert.Equal(new[] { "enter:Box" }, y.zoneProbe.log);
        Assert.Equal(new[] { "hit:Box" }, y.groundProbe.log);
        Assert.Equal("enter:Zone hit:Ground", Sorted(y.boxProbe.log));

        // Setting the velocity must also wake the box. At 12 units a second sideways it has about
        // 3.5 units to go to clear the zone, well within the two seconds.
        y.rb.velocity = new Vector3(12, 3, 0);
        h.StepSeconds(2);
        Assert.Equal(new[] { "enter:Box", "exit:Box" }, y.zoneProbe.log);
    }

    public enum Change { HideBox, HideZone, DisableZoneCollider, DestroyBox, DestroyZone }

    // Leaving by removal is silent on both sides; what is shown again enters afresh; what is destroyed is gone.
    [Theory]
    [InlineData(Change.HideBox, "enter:Box enter:Box", "hit:Ground enter:Zone hit:Ground enter:Zone")]
    [InlineData(Change.HideZone, "enter:Box enter:Box", "hit:Ground enter:Zone enter:Zone")]
    [InlineData(Change.DisableZoneCollider, "enter:Box enter:Box", "hit:Ground enter:Zone enter:Zone")]
    [InlineData(Change.DestroyBox, "enter:Box", "hit:Ground enter:Zone")]
    [InlineData(Change.DestroyZone, "", "hit:Ground enter:Zone")]
    public void RemovedWhileInside_NoLeave_AndShownAgainEntersAgain(Change change, string zoneLog, string boxLog)
    {
        using var h = Drop(out var y);
        h.StepSeconds(6);
        Assert.True(y.rb.IsSleeping());
        // Taken before the switch because the DestroyZone case empties this log; the check further
        // down still proves that the box had entered.
        var zoneLogBefore = string.Join(" ", y.zoneProbe.log);
        switch (change)
        {
            case Change.HideBox: y.box.SetActive(false); break;
            case Change.HideZone: y.zone.SetActive(false); break;
            case Change.DisableZoneCollider: y.zone.GetComponent<BoxCollider>()!.enabled = false; break;
            case Change.DestroyBox: EngineObject.Destroy(y.box); break;
            // With the log cleared, the empty string expected for this case means that a destroyed
            // zone records nothing more.
            case Change.DestroyZone: EngineObject.Destroy(y.zone); y.zoneProbe.log.Clear(); break;
        }
        // The removal has to live through some physics steps before it is undone, or a missing
        // exit would prove little.
        h.StepSeconds(1);
        switch (change)
        {
            case Change.HideBox: y.box.SetActive(true); break;
            case Change.HideZone: y.zone.SetActive(true); break;
            case Change.DisableZoneCollider: y.zone.GetComponent<BoxCollider>()!.enabled = true; break;
        }
        h.StepSeconds(3);
        Assert.Equal("enter:Box", zoneLogBefore);
        Assert.Equal(zoneLog, string.Join(" ", y.zoneProbe.log));
        // Hiding the box ends its ground contact too, so it hits the ground a second time. When
        // only the zone goes away the box keeps resting there, and just the zone entry repeats.
        Assert.Equal(Sorted(boxLog.Split(' ')), Sorted(y.boxProbe.log));
    }

    /// <summary>
    /// A collider that gives way is passed through by a moving body while it has no moving body of its own, so a
    /// fast hit is never met as a wall; given a body (held or moving) it is solid again, to moving bodies only once it moves.
    /// </summary>
    [Theory]
    [InlineData("none", true)]
    [InlineData("held", true)]
    [InlineData("moving", false)]
    public void GivingWayCollider_IsPassedThrough_UntilItHasAMovingBody(string body, bool passes)
    {
        Rigidbody? flyer = null;
        ContactProbe? probe = null;
        using var h = PhysicsTestKit.Run(() =>
        {
            var post = PhysicsTestKit.Box("Post", new Vector3(0, 5f, 0), new Vector3(0.3f, 1f, 0.3f));
            post.GetComponent<Collider>()!.givesWay = true;
            if (body != "none")
            {
                var own = post.AddComponent<Rigidbody>();
                own.useGravity = false;
                own.isKinematic = body == "held";
            }
            var box = PhysicsTestKit.Box("Flyer", new Vector3(-3f, 5f, 0), Vector3.One);
            flyer = box.AddComponent<Rigidbody>();
            flyer.useGravity = false;
            flyer.mass = 1000f;
            probe = box.AddComponent<ContactProbe>();
        });
        flyer!.velocity = new Vector3(20f, 0, 0);
        h.StepSeconds(0.5);
        Assert.Equal(passes, probe!.Count("hit:Post") == 0);
        // Passed through, it flies on at full speed; a light moving post is knocked along instead.
        Assert.True(flyer.velocity.X > 19f, $"the flyer slowed to {flyer.velocity.X:0.0} m/s");
    }
}
