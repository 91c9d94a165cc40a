/*
 * Builds small physics scenes for tests and records the contacts that happen in them. Run starts a
 * headless host on a scene filled by the caller's delegate, in which Box and Ground make the
 * colliders. A ContactProbe added to an object notes its callbacks in order, for the test to read
 * after stepping the host.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Physics;

namespace Stuntline.Engine.Tests;

/// <summary>Records the contact callbacks its object receives.</summary>
sealed class ContactProbe : Behaviour
{
    /// <summary>
    /// Entries are a kind and the other object's name, such as "hit:Ground", in the order the
    /// callbacks came; Count compares the whole entry.
    /// </summary>
    public readonly List<string> log = new();
    public readonly List<Collision> collisions = new();
    protected internal override void OnTriggerEnter(Collider other) => log.Add("enter:" + other.gameObject.name);
    protected internal override void OnTriggerExit(Collider other) => log.Add("exit:" + other.gameObject.name);
    protected internal override void OnCollisionEnter(Collision c) { log.Add("hit:" + c.gameObject.name); collisions.Add(c); }
    protected internal override void OnCollisionExit(Collision c) => log.Add("unhit:" + c.gameObject.name);
    public int Count(string entry) { int n = 0; foreach (var e in log) if (e == entry) n++; return n; }
}

static class PhysicsTestKit
{
    /// <summary>A host running a scene built by <paramref name="build"/>.</summary>
    public static HeadlessHost Run(Action build)
    {
        var h = new HeadlessHost(new Storage.MemoryKeyValueStore());
        // The delegate is registered as the scene's builder, so the host calls it and not this
        // method.
        h.host.scenes.Register("T", _ => build());
        h.StartScene("T");
        return h;
    }

    public static GameObject Box(string name, Vector3 position, Vector3 size, bool trigger = false, Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        if (rotation is { } r) go.transform.rotation = r;
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return go;
    }

    /// <summary>A flat square of ground made of triangles, its top at y = <paramref name="y"/>.</summary>
    public static GameObject Ground(float halfSize = 400f, float y = 0f, int cells = 8)
    {
        var go = new GameObject("Ground");
        var mc = go.AddComponent<MeshCollider>();
        Grid(halfSize, y, cells, out mc.vertices, out mc.indices);
        return go;
    }

    /// <summary>
    /// A side of 8 cells needs 9 vertices, giving 81 vertices and 8 × 8 × 6 = 384 indices. The cell
    /// count must be at least 1, because the spacing divides by it.
    /// </summary>
    public static void Grid(float halfSize, float y, int cells, out Vector3[] vertices, out int[] indices)
    {
        int n = cells + 1;
        vertices = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                vertices[z * n + x] = new Vector3(-halfSize + 2f * halfSize * x / cells, y, -halfSize + 2f * halfSize * z / cells);
        indices = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // With 8 cells, the cell at x = 1, z = 2 has a = 19, b = 20, c = 28 and d = 29,
                // giving the triangles 19, 28, 20 and 20, 28, 29.
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                // Counter-clockwise seen from above.
                indices[k++] = a; indices[k++] = c; indices[k++] = b;
                indices[k++] = b; indices[k++] = c; indices[k++] = d;
            }
    }
}
