using System.Numerics;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Physics;
using Xunit;

namespace Stuntline.Engine.Tests.Behavior;

/// <summary>Leaving a scene lets its scenery's physics go whole; the next scene must not feel it.</summary>
public class SceneTeardownPhysicsTests
{
    /// <summary>Casts down through where the scenery stood as its scene closes.</summary>
    sealed class CastOnDestroy : Behaviour
    {
        public static bool? hit;
        protected override void OnDestroy() => hit = PhysicsQuery.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 100f);
    }

    static void Scenery()
    {
        PhysicsTestKit.Ground(halfSize: 50f, y: 0f, cells: 16);
        for (int i = 0; i < 200; i++) PhysicsTestKit.Box("Block" + i, new Vector3(i % 20 * 3f - 30f, 0.5f, i / 20 * 3f - 30f), Vector3.One);
    }

    // A ball dropped onto a floor a metre below it, where the scenery's ground stood.
    static Vector3 DropBall(HeadlessHost h)
    {
        GameObject? ball = null;
        h.host.scenes.Register("Drop", _ =>
        {
            PhysicsTestKit.Box("Floor", new Vector3(0f, -1.5f, 0f), new Vector3(20f, 1f, 20f));
            ball = new GameObject("Ball");
            ball.transform.position = new Vector3(0.3f, 2f, 0.2f);
            ball.AddComponent<Rigidbody>();
            ball.AddComponent<SphereCollider>().radius = 0.5f;
        });
        h.host.scenes.LoadScene("Drop");
        h.Step(120);
        return ball!.transform.position;
    }

    [Fact]
    public void A_scene_after_a_closed_one_simulates_as_in_a_fresh_host()
    {
        Vector3 fresh;
        using (var h = PhysicsTestKit.Run(() => { }))
            fresh = DropBall(h);
        // The ball rests on the floor, below the old ground's top: the check can tell a stale ground from none.
        Assert.InRange(fresh.Y, -0.6f, -0.4f);

        using var after = PhysicsTestKit.Run(Scenery);
        after.Step(5);
        long removed = after.host.physics.bodiesRemoved;
        Vector3 played = DropBall(after);
        Assert.Equal(fresh, played);
        // The 201 scenery bodies went with their world, not one at a time.
        Assert.Equal(removed, after.host.physics.bodiesRemoved);
    }

    [Fact]
    public void Scenery_of_a_closing_scene_is_not_struck_by_rays_and_goes_singly_otherwise()
    {
        CastOnDestroy.hit = null;
        using var h = PhysicsTestKit.Run(() =>
        {
            Scenery();
            new GameObject("Caster").AddComponent<CastOnDestroy>();
        });
        h.host.scenes.Register("Empty", _ => { });
        h.Step(2);
        Assert.True(PhysicsQuery.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 100f));

        // Destroyed in a running scene, scenery leaves the world at once.
        long before = h.host.physics.bodiesRemoved;
        foreach (var root in h.scene!.roots.ToArray()) if (root.name.StartsWith("Block", System.StringComparison.Ordinal)) GameObject.Destroy(root);
        h.Step();
        Assert.Equal(before + 200, h.host.physics.bodiesRemoved);

        h.host.scenes.LoadScene("Empty");
        h.Step();
        Assert.Equal(false, CastOnDestroy.hit);
        Assert.False(PhysicsQuery.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 100f));
    }
}
