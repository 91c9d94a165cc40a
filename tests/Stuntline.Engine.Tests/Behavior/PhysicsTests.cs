/*
 * Runs the physics through the components a game uses: bodies, colliders, triggers, forces and
 * rays. A test builds its scene in the callback given to PhysicsTestKit.Run, steps the host, then
 * checks transforms, velocities, ray hits or the contact names gathered by its probes. Objects
 * leave the callback through captured locals. Expected heights follow from the box sizes, which
 * are full extents, and from radii, with the ground at height 0. The second class drops each kind
 * of collider to see where it settles.
 */
using System;
using System.Numerics;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Physics;
using Xunit;

namespace Stuntline.Engine.Tests.Behavior;

public class PhysicsTests
{
    /// <summary>
    /// Works both inside a scene callback and after the scene is running. The position is set
    /// before the body and collider are added, so neither starts out at the origin.
    /// </summary>
    static (GameObject go, Rigidbody rb) Ball(string name, Vector3 at, float radius = 0.5f)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var rb = go.AddComponent<Rigidbody>();
        go.AddComponent<SphereCollider>().radius = radius;
        return (go, rb);
    }

    /// <summary>
    /// The zone covers Z 8 to 12 and the body is 1 deep, so they overlap while the car is between
    /// 7.5 and 12.5. At 10 units a second for 2.5 seconds it ends near 25, well clear. The zone
    /// reports the child that holds the collider, not the parent that holds the rigid body, yet
    /// both of those hear about the zone.
    /// </summary>
    [Fact]
    public void Trigger_EnterAndExitOnceEach_OnZoneAndOnBodyObject_WhenBodyPassesThrough()
    {
        ContactProbe? zoneProbe = null, carProbe = null, bodyProbe = null;
        Rigidbody? rb = null;
        using var h = PhysicsTestKit.Run(() =>
        {
            var zone = PhysicsTestKit.Box("Zone", new Vector3(0, 1, 10), new Vector3(4, 4, 4), trigger: true);
            zoneProbe = zone.AddComponent<ContactProbe>();
            // The collider sits on a child; the rigid body and a second probe on the parent.
            var car = new GameObject("Car");
            car.transform.position = new Vector3(0, 1, 0);
            rb = car.AddComponent<Rigidbody>();
            rb.useGravity = false;
            carProbe = car.AddComponent<ContactProbe>();
            var body = PhysicsTestKit.Box("Body", Vector3.Zero, Vector3.One);
            // Passing false keeps the local pose, so the box lands on the car's centre instead of
            // staying at the world origin.
            body.transform.SetParent(car.transform, false);
            bodyProbe = body.AddComponent<ContactProbe>();
        });
        h.Step();
        rb!.velocity = new Vector3(0, 0, 10);
        h.StepSeconds(2.5);

        Assert.Equal(new[] { "enter:Body", "exit:Body" }, zoneProbe!.log);
        Assert.Equal(new[] { "enter:Zone", "exit:Zone" }, bodyProbe!.log);
        Assert.Equal(new[] { "enter:Zone", "exit:Zone" }, carProbe!.log);
        // Triggers do not push.
        Assert.Equal(10f, rb.velocity.Z, 1);
    }

    [Fact]
    public void Trigger_StayingInside_EntersOnce_AndReentersAfterZoneIsShownAgain()
    {
        ContactProbe? probe = null;
        GameObject? zone = null;
        using var h = PhysicsTestKit.Run(() =>
        {
            zone = PhysicsTestKit.Box("Zone", Vector3.Zero, new Vector3(6, 6, 6), trigger: true);
            var (ball, rb) = Ball("Ball", Vector3.Zero);
            rb.useGravity = false;
            probe = ball.AddComponent<ContactProbe>();
        });
        // Two seconds of continuous overlap must still give a single entry, not one per step.
        h.StepSeconds(2);
        Assert.Equal(new[] { "enter:Zone" }, probe!.log);

        // Hiding forgets the overlap without a leave; showing it again is a fresh entry.
        zone!.SetActive(false);
        h.StepSeconds(0.5);
        zone.SetActive(true);
        h.StepSeconds(0.5);
        Assert.Equal(new[] { "enter:Zone", "enter:Zone" }, probe.log);
    }

    [Fact]
    public void Collision_EntersOncePerTouch_AndCarriesOtherSidesTag_OnMeshGround()
    {
        ContactProbe? probe = null, groundProbe = null;
        using var h = PhysicsTestKit.Run(() =>
        {
            var ground = PhysicsTestKit.Ground(20f, 0f, cells: 10);
            ground.tag = "Road";
            groundProbe = ground.AddComponent<ContactProbe>();
            var (box, _) = (PhysicsTestKit.Box("Crate", new Vector3(0.3f, 3, 0.3f), new Vector3(2, 1, 2)), 0);
            box.tag = "Player";
            box.AddComponent<Rigidbody>();
            probe = box.AddComponent<ContactProbe>();
        });
        h.StepSeconds(3);

        // The crate rests across several triangles, yet that is one touch.
        Assert.Equal(1, probe!.Count("hit:Ground"));
        Assert.Equal(0, probe.Count("unhit:Ground"));
        // Each side is handed the other's object. The ground is told as well, though it has no
        // rigid body of its own.
        Assert.Equal("Road", probe.collisions[0].gameObject.tag);
        Assert.Equal("Player", groundProbe!.collisions[0].gameObject.tag);
        Assert.Single(groundProbe.collisions);
    }

    /// <summary>A heavy box with a ball against its front face, as a car about to push a football.</summary>
    static HeadlessHost PushBall(out Rigidbody car, out Rigidbody ball, out ContactProbe carProbe, out ContactProbe ballProbe)
    {
        // A lambda cannot capture out parameters, so the callback fills these locals and they are
        // copied out at the end.
        Rigidbody? c = null, b = null;
        ContactProbe? cp = null, bp = null;
        var h = PhysicsTestKit.Run(() =>
        {
            PhysicsTestKit.Ground(200f, 0f, cells: 40);
            // The car's front face is at -1.2 + 0.8 = -0.4 and the ball's back at 0.01 - 0.4 =
            // -0.39, which leaves a gap of 0.01 before the push.
            var go = PhysicsTestKit.Box("Car", new Vector3(0, 0.6f, -1.2f), new Vector3(1.8f, 1f, 1.6f));
            go.GetComponent<BoxCollider>()!.friction = 0.1f;
            c = go.AddComponent<Rigidbody>();
            c.mass = 1200f;
            // Without this the car could pitch or turn, and its front face would no longer lie 0.8
            // ahead of its centre as Gap assumes.
            c.freezeRotation = true;
            cp = go.AddComponent<ContactProbe>();
            GameObject ballGo;
            (ballGo, b) = Ball("Ball", new Vector3(0, 0.4f, 0.01f), 0.4f);
            b.mass = 0.45f;
            bp = ballGo.AddComponent<ContactProbe>();
        });
        h.StepSeconds(0.3);
        // Settling on the ground logs contacts of its own. Clearing them lets the tests compare
        // the whole log with what the push causes.
        cp!.log.Clear(); bp!.log.Clear();
        car = c!; ball = b!; carProbe = cp; ballProbe = bp;
        return h;
    }

    /// <summary>
    /// Distance between the car's front face and the ball: 1.2 is the car's half depth of 0.8 plus
    /// the ball's radius of 0.4. Zero means touching and a negative value means overlap. It holds
    /// only while both stay in line along Z.
    /// </summary>
    static float Gap(Rigidbody car, Rigidbody ball) => ball.transform.position.Z - car.transform.position.Z - 1.2f;

    [Fact]
    public void Collision_EntersOnceWithoutExit_WhileBodyPushesRollingBall()
    {
        using var h = PushBall(out var car, out var ball, out var carProbe, out var ballProbe);
        float widest = 0f;
        // Jitter drops and remakes this contact every few steps while the ball spins against the face.
        for (int i = 0; i < 30; i++)
        {
            // The speed is set again before each step because contact with the ball and ground
            // would change it. Y is kept so that gravity and the ground still decide the height.
            car.velocity = new Vector3(0, car.velocity.Y, 12f);
            h.Step();
            // The first step is left out, since the pair starts with a small gap still to close.
            if (i > 0) widest = MathF.Max(widest, Gap(car, ball));
        }

        Assert.True(widest < 0.02f, $"the ball left the car by {widest} m");
        // Rolling towards +Z turns the ball about +X. Rolling freely at 12 m/s with a radius of
        // 0.4 would give 30 rad/s, so 3 only proves that it turns.
        Assert.True(ball.angularVelocity.X > 3f, "the ball should roll");
        Assert.Equal(new[] { "hit:Ball" }, carProbe.log);
        // The ball's log is counted by name instead of compared whole, so its contacts with the
        // ground do not matter.
        Assert.Equal(1, ballProbe.Count("hit:Car"));
        Assert.Equal(0, ballProbe.Count("unhit:Car"));
    }

    [Fact]
    public void Collision_ExitsAndEntersAgain_WhenPushedBallRollsAwayAndIsCaught()
    {
        using var h = PushBall(out var car, out var ball, out var carProbe, out _);
        for (int i = 0; i < 20; i++) { car.velocity = new Vector3(0, car.velocity.Y, 8f); h.Step(); }
        // The car stops dead; the ball rolls on.
        car.velocity = Vector3.Zero;
        h.StepSeconds(0.5);
        Assert.True(Gap(car, ball) > 1f);
        Assert.Equal(new[] { "hit:Ball", "unhit:Ball" }, carProbe.log);

        // The car now drives faster than in the first push so that it can catch up. The loop ends
        // at the third log entry, or after 120 steps if the catch never comes.
        for (int i = 0; i < 120 && carProbe.log.Count < 3; i++) { car.velocity = new Vector3(0, car.velocity.Y, 14f); h.Step(); }
        Assert.Equal(new[] { "hit:Ball", "unhit:Ball", "hit:Ball" }, carProbe.log);
    }

    /// <summary>
    /// Walks only the active part of the Jitter world's bodies, so a sleeping static is not
    /// counted.
    /// </summary>
    static int ActiveStatics(HeadlessHost h)
    {
        int n = 0;
        foreach (var b in h.host.physics.world.RigidBodies.Active) if (b.MotionType == Jitter2.Dynamics.MotionType.Static) n++;
        return n;
    }

    [Fact]
    public void Scenery_SleepsInThePhysicsWorld_YetIsHitAndMoved_SoAStepVisitsOnlyWhatMovedOrWasTouched()
    {
        Rigidbody? crate = null;
        GameObject? turning = null, gate = null;
        using var h = PhysicsTestKit.Run(() =>
        {
            PhysicsTestKit.Ground();
            // The posts form a grid of 8 by 5, from X 20 to 62 and Z 20 to 44, out of reach of
            // everything that moves. None of them has a reason to be awake.
            for (int i = 0; i < 40; i++) PhysicsTestKit.Box("Post " + i, new Vector3(20 + 6 * (i % 8), 1, 20 + 6 * (i / 8)), new Vector3(1, 2, 1));
            PhysicsTestKit.Box("Step", new Vector3(0, 0.5f, 0), new Vector3(4, 1, 4));
            turning = PhysicsTestKit.Box("Turning", new Vector3(-20, 1, 0), new Vector3(6, 2, 0.5f));
            gate = PhysicsTestKit.Box("Gate", new Vector3(-20, 5, 20), new Vector3(4, 4, 4), trigger: true);
            crate = PhysicsTestKit.Box("Crate", new Vector3(0, 4, 0), Vector3.One).AddComponent<Rigidbody>();
        });
        var ball = Ball("Ball", new Vector3(-23, 5, 20)).go;
        var probe = ball.AddComponent<ContactProbe>();
        ball.GetComponent<Rigidbody>()!.useGravity = false;
        int most = 0;
        for (int i = 0; i < 180; i++)
        {
            // A new angle on every step keeps this one static moving throughout, which is why the
            // lower bound on awake statics is 1.
            turning!.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.05f);
            // The ball travels from X -23 to about -15.8. With a radius of 0.5 it meets the gate,
            // which spans -22 to -18, at about step 13 and leaves it at about step 138, so one
            // entry is expected.
            ball.transform.position = new Vector3(-23 + i * 0.04f, 5, 20);
            h.Step();
            // The first ten steps are not measured, as the new scene is still settling.
            if (i >= 10) most = Math.Max(most, ActiveStatics(h));
        }
        // Landed on the step (a sleeping static still holds it up) and the trigger still saw the ball come in.
        Assert.InRange(crate!.transform.position.Y, 1.45f, 1.55f);
        Assert.Equal(1, probe.Count("enter:Gate"));
        // Of 44 statics, only the one moved that step, the one under the crate and the ground it touches, the gate.
        Assert.InRange(most, 1, 4);
        Assert.True(h.host.physics.staticsWoken <= 4);
    }

    [Fact]
    public void Kinematic_StaysPut_UnderGravityAndWhenHit_ButFollowsItsTransform()
    {
        Rigidbody? kin = null, ball = null;
        using var h = PhysicsTestKit.Run(() =>
        {
            var k = PhysicsTestKit.Box("Platform", new Vector3(0, 5, 0), new Vector3(4, 0.5f, 4));
            kin = k.AddComponent<Rigidbody>();
            kin.isKinematic = true;
            ball = PhysicsTestKit.Box("Crate", new Vector3(0, 8, 0), Vector3.One).AddComponent<Rigidbody>();
        });
        h.StepSeconds(2);
        // The comparison is exact: neither gravity nor the crate's impact may shift a kinematic
        // body at all.
        Assert.Equal(new Vector3(0, 5, 0), kin!.transform.position);
        // The crate landed on it and rests there.
        Assert.InRange(ball!.transform.position.Y, 5.7f, 5.8f);

        // Lifted by its transform, it carries the crate up instead of passing through it.
        for (int i = 1; i <= 30; i++) { kin.transform.position = new Vector3(0, 5 + i / 30f, 0); h.Step(); }
        h.StepSeconds(0.5);
        Assert.Equal(new Vector3(0, 6, 0), kin.transform.position);
        Assert.InRange(ball.transform.position.Y, 6.7f, 6.8f);
    }

    /// <summary>
    /// The shelf hangs directly under the rig in one case and under an arm between them in the
    /// other, so a moved ancestor must be noticed at either depth.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Scenery_MovesWithItsParent_WhenOnlyTheParentIsMoved(bool grandparent)
    {
        GameObject? mover = null;
        Rigidbody? ball = null;
        using var h = PhysicsTestKit.Run(() =>
        {
            var rig = new GameObject("Rig");
            var holder = rig;
            if (grandparent)
            {
                holder = new GameObject("Arm");
                holder.transform.SetParent(rig.transform, false);
            }
            var shelf = PhysicsTestKit.Box("Shelf", Vector3.Zero, new Vector3(4, 0.5f, 4));
            shelf.transform.SetParent(holder.transform, false);
            shelf.transform.localPosition = new Vector3(0, 2, 0);
            mover = rig;
            (_, ball) = Ball("Ball", new Vector3(10, 6, 0));
        });
        // Lets physics take in the shelf at its old place first, so that the later move has to be
        // carried over.
        h.StepSeconds(0.1);
        // Only the top of the chain is written: the shelf's own transform is untouched.
        mover!.transform.position = new Vector3(10, 0, 0);
        h.StepSeconds(2);
        Assert.InRange(ball!.transform.position.Y, 2.7f, 2.8f);
        Assert.InRange(ball.transform.position.X, 9.5f, 10.5f);
    }

    [Fact]
    public void TimeScaleZero_FreezesBodies_AndResumesAfter()
    {
        Rigidbody? rb = null;
        using var h = PhysicsTestKit.Run(() => (_, rb) = Ball("Ball", new Vector3(0, 50, 0)));
        h.StepSeconds(0.5);
        var before = rb!.transform.position;
        long steps = h.host.physics.stepCount;
        Time.timeScale = 0f;
        h.StepSeconds(2);
        Assert.Equal(before, rb.transform.position);
        // The unchanged step count shows that the simulation was not stepped at all, rather than
        // stepped with nothing moving.
        Assert.Equal(steps, h.host.physics.stepCount);
        Time.timeScale = 1f;
        h.StepSeconds(0.5);
        Assert.True(rb.transform.position.Y < before.Y - 1f);
    }

    [Fact]
    public void RigidbodyAddedAtRunTime_TakesOverStaticCollider_AndFalls()
    {
        GameObject? crate = null;
        using var h = PhysicsTestKit.Run(() =>
        {
            PhysicsTestKit.Ground(20f);
            crate = PhysicsTestKit.Box("Crate", new Vector3(0, 5, 0), Vector3.One);
        });
        h.StepSeconds(1);
        // With no rigid body the crate is scenery and hangs where it was put.
        Assert.Equal(5f, crate!.transform.position.Y);

        var rb = crate.AddComponent<Rigidbody>();
        rb.mass = 20f;
        h.StepSeconds(2);
        Assert.InRange(crate.transform.position.Y, 0.4f, 0.6f);
        // The count covers the rigid body alone; the static ground is not part of it.
        Assert.Equal(1, h.host.physics.bodyCount);

        // Removing it leaves the crate behind as scenery.
        EngineObject.Destroy(rb);
        // Destruction takes effect at the end of a frame, so the body is still there until the
        // host has stepped.
        h.Step(2);
        Assert.Equal(0, h.host.physics.bodyCount);
        Assert.True(h.host.physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(crate.GetComponent<BoxCollider>(), hit.collider);
    }

    /// <summary>
    /// The expected speed is amount / mass for Impulse, amount for VelocityChange, amount / 60 for
    /// Acceleration and amount / 60 / mass for Force. For the last, 120 / 60 / 2 = 1.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 10f, 2f, 5f)]          // 10 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 10f, 2f, 10f)]
    [InlineData(ForceMode.Acceleration, 60f, 2f, 1f)]     // one fixed step of 60 m/s²
    [InlineData(ForceMode.Force, 120f, 2f, 1f)]           // one fixed step of 120 N on 2 kg
    public void AddForce_ChangesVelocityAtOnce_ByMode(ForceMode mode, float amount, float mass, float expected)
    {
        Rigidbody? rb = null;
        using var h = PhysicsTestKit.Run(() => { (_, rb) = Ball("Ball", Vector3.Zero); rb.useGravity = false; rb.mass = mass; });
        h.Step();
        rb!.AddForce(new Vector3(amount, 0, 0), mode);
        // No step lies between the call and this read, so the velocity must already have changed.
        Assert.Equal(expected, rb.velocity.X, 3);
    }

    [Fact]
    public void FastBody_DoesNotTunnelThroughMeshFloor()
    {
        Rigidbody? rb = null;
        using var h = PhysicsTestKit.Run(() =>
        {
            PhysicsTestKit.Ground(50f);
            (_, rb) = Ball("Shot", new Vector3(0, 20, 0), 0.2f);
        });
        h.Step();
        // At 150 m/s the ball covers 2.5 m in a fixed step of 1/60 s, over six times its diameter
        // of 0.4. Testing only the positions at each step could miss the floor.
        rb!.velocity = new Vector3(0, -150f, 0);
        h.StepSeconds(1);
        Assert.True(rb.transform.position.Y > 0f, $"fell through to {rb.transform.position.Y}");
    }

    [Theory]
    [InlineData(0f, 0f)]       // a vertex shared by six triangles
    [InlineData(12.5f, 3f)]    // along an edge between two cells
    [InlineData(3.3f, 3.3f)]   // along a cell's diagonal
    [InlineData(4.1f, -7.9f)]
    public void Raycast_FindsMeshGround_EvenOnSharedEdges(float x, float z)
    {
        using var h = PhysicsTestKit.Run(() => PhysicsTestKit.Ground(50f));
        h.Step();
        // On a shared edge or vertex each triangle could leave the hit to its neighbour, and the
        // ray would slip through. The ground is at 0, so a ray from 10 must report a distance of
        // 10.
        Assert.True(h.host.physics.Raycast(new Vector3(x, 10, z), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal(10f, hit.distance, 2);
    }

    [Fact]
    public void Raycast_HitsNearestSolid_SkipsTriggersAndIgnoredBody()
    {
        Rigidbody? self = null;
        using var h = PhysicsTestKit.Run(() =>
        {
            PhysicsTestKit.Ground(50f);
            PhysicsTestKit.Box("Fog", new Vector3(0, 5, 0), new Vector3(4, 1, 4), trigger: true);
            var s = PhysicsTestKit.Box("Self", new Vector3(0, 10, 0), Vector3.One);
            self = s.AddComponent<Rigidbody>();
            self.isKinematic = true;
        });
        h.Step();
        var w = h.host.physics;
        // The ray starts at the centre of "Self", so that body has to be named as ignored. The
        // trigger on the way is passed over by default.
        Assert.True(w.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 100f, self));
        Assert.Equal("Ground", hit.collider!.gameObject.name);
        Assert.Equal(10f, hit.distance, 3);
        Assert.Equal(1f, hit.normal.Y, 3);
        // With triggers included, the top of "Fog" at 5.5 is the nearest hit, 4.5 below the start.
        Assert.True(w.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit, 100f, self, hitTriggers: true));
        Assert.Equal("Fog", hit.collider!.gameObject.name);
        // Within 5 units there is only the trigger, and the ground is 10 away, so nothing counts
        // as a hit.
        Assert.False(w.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 5f, self));
    }

    [Fact]
    public void SpawnedCopy_GetsItsOwnBody()
    {
        GameObject? original = null;
        using var h = PhysicsTestKit.Run(() => { (original, _) = Ball("Ball", new Vector3(0, 10, 0)); original.GetComponent<Rigidbody>()!.useGravity = false; });
        h.Step();
        var copy = EngineObject.Instantiate(original!, new Vector3(5, 10, 0), Quaternion.Identity);
        h.Step();
        // Only the copy is given a speed. If the two shared a body, the original would leave Z 0
        // as well.
        copy.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 0, 3);
        h.StepSeconds(1);
        Assert.Equal(2, h.host.physics.bodyCount);
        Assert.Equal(0f, original!.transform.position.Z, 3);
        Assert.Equal(3f, copy.transform.position.Z, 1);
    }
}

public class ColliderShapeTests
{
    /// <summary>
    /// Each kind is paired with the height at which the object's origin should rest, which is the
    /// distance from the origin down to the collider's lowest point.
    /// </summary>
    public static TheoryData<string, float> Shapes => new()
    {
        { "box", 0.5f }, { "sphere", 0.5f }, { "capsule", 1.0f }, { "cylinder", 0.5f }, { "hull", 0.5f }, { "child", 1.5f },
    };

    /// <summary>Each kind of collider comes to rest on mesh ground with its lowest point on the ground.</summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void DynamicCollider_RestsOnGround_AtItsOwnHalfHeight(string kind, float restY)
    {
        GameObject? go = null;
        using var h = PhysicsTestKit.Run(() =>
        {
            PhysicsTestKit.Ground(30f, 0f, cells: 6);
            go = new GameObject(kind);
            go.transform.position = new Vector3(0.7f, 4f, 0.4f);
            go.AddComponent<Rigidbody>().mass = 5f;
            switch (kind)
            {
                case "box": go.AddComponent<BoxCollider>(); break;
                case "sphere": go.AddComponent<SphereCollider>(); break;
                // A capsule standing on its round end would tip over and come to rest lower, so
                // its rotation is locked to keep it upright.
                case "capsule": go.AddComponent<CapsuleCollider>(); go.GetComponent<Rigidbody>()!.freezeRotation = true; break;
                case "cylinder": go.AddComponent<CylinderCollider>(); break;
                case "hull":
                    // A pyramid with its square base at -0.5 and its tip at 0.5. It lands on the
                    // base, which puts the origin at 0.5.
                    go.AddComponent<ConvexHullCollider>().points = new[]
                    {
                        new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(0.5f, -0.5f, -0.5f), new Vector3(-0.5f, -0.5f, 0.5f), new Vector3(0.5f, -0.5f, 0.5f),
                        new Vector3(0f, 0.5f, 0f),
                    };
                    break;
                case "child":
                    // A collider on a child a metre below the origin: the body rests a metre higher.
                    var child = new GameObject("Child");
                    child.transform.SetParent(go.transform, false);
                    child.transform.localPosition = new Vector3(0f, -1f, 0f);
                    var box = child.AddComponent<BoxCollider>();
                    // One unit high and centred a metre below the origin, the box has its
                    // underside at -1.5, hence the expected 1.5.
                    box.size = new Vector3(2f, 1f, 2f);
                    break;
            }
        });
        h.StepSeconds(3);
        Assert.Equal(restY, go!.transform.position.Y, 1);
        // Accepts a body that is asleep or almost still, so a height that happens to match in
        // mid-fall does not pass.
        Assert.True(go.GetComponent<Rigidbody>()!.IsSleeping() || go.GetComponent<Rigidbody>()!.velocity.Length() < 0.05f);
    }
}
