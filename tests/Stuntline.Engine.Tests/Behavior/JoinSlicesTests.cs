using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using System.Text;
using Jitter2.Collision.Shapes;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Physics;
using Xunit;

namespace Stuntline.Engine.Tests.Behavior;

/// <summary>
/// A level copied in one frame whose colliders join the physics world a slice a frame must make the very world,
/// and the very drive, that joining it all at once makes.
/// </summary>
public class JoinSlicesTests
{
    /// <summary>Shows the car, then copies the level under it, as the game's level controller does.</summary>
    sealed class CopyOnStart : Behaviour
    {
        public GameObject? car;
        protected override void Start()
        {
            car!.SetActive(true);
            Instantiate(Resources.Load("Level")!);
        }
    }

    /// <summary>Pushes the car on towards the level's things each step.</summary>
    sealed class Push : Behaviour
    {
        protected override void FixedUpdate() => GetComponent<Rigidbody>()!.AddForce(new Vector3(0.4f, 0f, 9f), ForceMode.Acceleration);
    }

    /// <summary>Moves its object in its first frame, before any step, while the copy still joins.</summary>
    sealed class Spin : Behaviour
    {
        int _frames;
        protected override void Update() { if (++_frames == 1) transform.position += new Vector3(0f, 0f, 0.05f); }
    }

    /// <summary>Sends its body off as it starts: a change that waits for nothing.</summary>
    sealed class Kick : Behaviour
    {
        protected override void Start() => GetComponent<Rigidbody>()!.velocity = new Vector3(0f, 2f, -3f);
    }

    /// <summary>Slides a kinematic platform to and fro in the fixed steps.</summary>
    sealed class Sway : Behaviour
    {
        int _n;
        protected override void FixedUpdate() => transform.position = new Vector3(MathF.Sin(++_n * 0.05f) * 2f, 0.25f, 14f);
    }

    static GameObject Level(bool kick, bool prepared)
    {
        var root = new GameObject("Level");
        var ground = PhysicsTestKit.Ground(halfSize: 60f, y: 0f, cells: 20);
        ground.transform.SetParent(root.transform, false);
        if (prepared) ground.GetComponent<MeshCollider>()!.PrepareShapes();
        for (int i = 0; i < 60; i++)
        {
            var box = PhysicsTestKit.Box("Block" + i, new Vector3(i % 6 * 2.5f - 6f, 0.5f, 20f + i / 6 * 2.5f), new Vector3(1f, 1f, 1f),
                rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.3f));
            box.transform.SetParent(root.transform, false);
        }
        // Collider before body, as the game's balls are made.
        var ball = new GameObject("Ball");
        ball.transform.SetParent(root.transform, false);
        ball.transform.localPosition = new Vector3(0.2f, 0.5f, 8f);
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        ball.AddComponent<Rigidbody>().mass = 2f;
        if (kick) ball.AddComponent<Kick>();
        // A kinematic body with its collider on a child.
        var platform = new GameObject("Platform");
        platform.transform.SetParent(root.transform, false);
        platform.transform.localPosition = new Vector3(0f, 0.25f, 14f);
        platform.AddComponent<Rigidbody>().isKinematic = true;
        platform.AddComponent<Sway>();
        var deck = new GameObject("Deck");
        deck.transform.SetParent(platform.transform, false);
        deck.AddComponent<BoxCollider>().size = new Vector3(4f, 0.5f, 3f);
        var gem = PhysicsTestKit.Box("Gem", new Vector3(0f, 1f, 5f), new Vector3(1f, 1f, 1f), trigger: true);
        gem.transform.SetParent(root.transform, false);
        gem.AddComponent<Spin>();
        return root;
    }

    static HeadlessHost Host(int joinUnits, bool kick, bool prepared)
    {
        var h = new HeadlessHost(new Storage.MemoryKeyValueStore());
        h.host.physics.joinUnitsPerFrame = joinUnits;
        h.host.templates.Register("Level", () => Level(kick, prepared));
        h.host.scenes.Register("Play", _ =>
        {
            var car = new GameObject("Car");
            car.transform.position = new Vector3(0f, 0.6f, 0f);
            var wheels = new GameObject("Body");
            wheels.transform.SetParent(car.transform, false);
            wheels.AddComponent<BoxCollider>().size = new Vector3(1.6f, 0.6f, 3.6f);
            car.AddComponent<Rigidbody>().mass = 900f;
            car.AddComponent<Push>();
            car.SetActive(false);
            new GameObject("Controller").AddComponent<CopyOnStart>().car = car;
        });
        h.host.clock.timeScale = 0f;
        h.StartScene("Play");
        return h;
    }

    static string Who(object? tag, int shape) => tag switch
    {
        Collider c => c.gameObject.name + "/" + shape,
        Rigidbody rb => rb.gameObject.name + "/" + shape,
        _ => "?",
    };

    /// <summary>The world to the bit: its bodies in their order with poses, its shapes by id rank and its tree.</summary>
    static string Fingerprint(PhysicsWorld physics)
    {
        var w = physics.world;
        var sb = new StringBuilder();
        var who = new Dictionary<object, string>(ReferenceEqualityComparer.Instance);
        var ids = new List<(ulong id, string name)>();
        foreach (var b in w.RigidBodies)
        {
            var p = b.Position; var o = b.Orientation;
            sb.Append(CultureInfo.InvariantCulture, $"{Who(b.Tag, -1)} {BitConverter.SingleToInt32Bits(p.X)} {BitConverter.SingleToInt32Bits(p.Y)} {BitConverter.SingleToInt32Bits(p.Z)} {o.X} {o.Y} {o.Z} {o.W} {b.Velocity.X} {b.Velocity.Z} {b.IsActive} {b.Shapes.Count}\n");
            for (int i = 0; i < b.Shapes.Count; i++)
            {
                var s = b.Shapes[i];
                who[s] = Who(b.Tag, i);
                ids.Add((s.ShapeId, who[s]));
            }
        }
        ids.Sort((a, b) => a.id.CompareTo(b.id));
        foreach (var (_, name) in ids) sb.Append(name).Append(' ');
        sb.Append('\n');
        var tree = w.DynamicTree;
        var nodes = tree.Nodes;
        var stack = new Stack<int>();
        stack.Push(tree.Root);
        while (stack.Count > 0)
        {
            int n = stack.Pop();
            if (n == -1) continue;
            var node = nodes[n];
            if (node.IsLeaf) { sb.Append(node.Proxy is Shape s && who.TryGetValue(s, out var name) ? name : "?").Append(';'); continue; }
            sb.Append(CultureInfo.InvariantCulture, $"({node.Height}");
            stack.Push(node.Right);
            stack.Push(node.Left);
        }
        return sb.ToString();
    }

    static (string joined, string driven, int frames) Play(int joinUnits, bool kick, bool prepared = false)
    {
        using var h = Host(joinUnits, kick, prepared);
        int frames = 0;
        do { h.Step(); frames++; } while (h.host.physics.joining && frames < 500);
        Assert.False(h.host.physics.joining);
        if (joinUnits != int.MaxValue) Assert.InRange(h.host.physics.mostJoinUnitsInASlice, kick ? 0 : 1, joinUnits);
        string joined = Fingerprint(h.host.physics);
        // A ground whose triangle mesh was made ahead joins on that very mesh, not one made again.
        var ground = h.scene!.FindComponents<MeshCollider>()[0];
        var template = h.host.templates.Load("Level")!.GetComponentsInChildren<MeshCollider>()[0];
        Assert.Equal(prepared, ReferenceEquals(((Jitter2.Collision.Shapes.TriangleShape)ground.shapes[0]).Mesh,
            template.GetType().GetField("_mesh", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(template)));
        h.host.clock.timeScale = 1f;
        h.Step(150);
        return (joined, Fingerprint(h.host.physics), frames);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_copy_joined_in_slices_or_on_meshes_made_ahead_makes_the_world_and_the_drive_of_one_joined_at_once(bool kick)
    {
        var atOnce = Play(int.MaxValue, kick);
        var sliced = Play(37, kick);
        var prepared = Play(37, kick, prepared: true);
        Assert.Equal(1, atOnce.frames);
        // The copy's 800 ground triangles and 63 other bodies take many slices, unless a change made them join at once.
        if (kick) Assert.Equal(1, sliced.frames);
        else Assert.True(sliced.frames > 20, $"{sliced.frames} frames");
        Assert.Equal(atOnce.joined, sliced.joined);
        Assert.Equal(atOnce.driven, sliced.driven);
        Assert.Equal(atOnce.joined, prepared.joined);
        Assert.Equal(atOnce.driven, prepared.driven);
        // The drive is a real one: the car went on and met the level's things.
        Assert.NotEqual(atOnce.joined, atOnce.driven);
    }
}
