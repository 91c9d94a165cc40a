using System;
using System.Collections.Generic;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Stuntline.Engine.Hosting;

namespace Stuntline.Engine.Physics;

/// <summary>
/// Base of all colliders. A trigger collider reports enter and leave and does not push.
/// A collider moves with the nearest <see cref="Rigidbody"/> on its object or a parent; without one it is static
/// scenery that still follows its transform when code moves it.
/// </summary>
/// <remarks>
/// The collider joins the physics world when it is enabled and leaves when disabled. Shape fields (size, radius,
/// mesh) are read when it joins: change them while it is disabled, or disable and enable it to rebuild.
/// <see cref="isTrigger"/> may change at any time.
/// </remarks>
public abstract class Collider : Behaviour
{
    /// <summary>Reports trigger enter and leave instead of colliding.</summary>
    public bool isTrigger;
    /// <summary>
    /// A loose thing standing in place (a bottle, a ball): moving bodies pass through it until it has a moving body
    /// of its own, so it is never met as a wall. Its touch trigger frees it; the solid contact then comes in a later
    /// step, whatever order a fast hit would have brought the two in.
    /// </summary>
    public bool givesWay;
    /// <summary>Local offset of the shape's centre from its object's origin.</summary>
    public Vector3 center;
    /// <summary>Surface friction (the larger of the two sides' values applies to a contact).</summary>
    public float friction = 0.6f;
    /// <summary>Bounciness, 0..1.</summary>
    public float restitution;

    // World bookkeeping, owned by PhysicsWorld.
    internal int id;
    internal bool registered;
    internal Jitter2.Dynamics.RigidBody? body;
    internal bool ownsBody;            // a static body made for this collider alone
    internal Rigidbody? owner;         // the rigid body whose body carries the shapes, or null
    internal List<RigidBodyShape> shapes = new(1);
    internal Vector3 lastPosition;
    Transform? _cachedTransform;
    internal Transform cachedTransform => _cachedTransform ??= transform;
    internal Quaternion lastRotation;
    internal long poseStamp = -1;  // the transform's hierarchy stamp when a static body was last placed

    /// <summary>The rigid body this collider moves with: on its own object or the nearest parent; null for static scenery.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
            {
                var rb = t.gameObject.GetComponent<Rigidbody>();
                if (rb is not null) return rb;
            }
            return null;
        }
    }

    /// <inheritdoc/>
    protected override void OnEnable() => GameHost.current.physics.AddCollider(this);
    /// <inheritdoc/>
    protected override void OnDisable() => GameHost.current.physics.RemoveCollider(this);

    internal override void OnCloned()
    {
        base.OnCloned();
        _cachedTransform = null;
        id = 0; registered = false; body = null; ownsBody = false; owner = null; poseStamp = -1;
        shapes = new List<RigidBodyShape>(1);
    }

    /// <summary>
    /// Makes the Jitter shapes for this collider, placed in the frame of the body that will carry them:
    /// <paramref name="rotation"/> and <paramref name="position"/> give the collider object's pose in that frame,
    /// <paramref name="scale"/> its world scale.
    /// </summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Quaternion rotation, Vector3 position);

    /// <summary>Places a shape centred on the collider's local origin at <see cref="center"/> within the body frame.</summary>
    internal RigidBodyShape Place(RigidBodyShape shape, Vector3 scale, Quaternion rotation, Vector3 position)
    {
        var offset = position + Vector3.Transform(center * scale, rotation);
        bool identityRotation = MathF.Abs(rotation.W) > 0.999999f;
        if (identityRotation && offset.LengthSquared() < 1e-12f) return shape;
        var m = identityRotation ? JMatrix.Identity : JMatrix.CreateFromQuaternion(new JQuaternion(rotation.X, rotation.Y, rotation.Z, rotation.W));
        return new TransformedShape(shape, new JVector(offset.X, offset.Y, offset.Z), m);
    }

    internal static float Abs(float v) => MathF.Max(MathF.Abs(v), 1e-4f);
}

/// <summary>An axis-aligned box in its object's frame; <see cref="size"/> is the full extent.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Full extent along each local axis, metres.</summary>
    public Vector3 size = Vector3.One;

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Quaternion rotation, Vector3 position)
        => into.Add(Place(new BoxShape(Abs(size.X * scale.X), Abs(size.Y * scale.Y), Abs(size.Z * scale.Z)), scale, rotation, position));
}

/// <summary>A sphere around <see cref="Collider.center"/>; the radius is scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>Radius in the object's frame, metres.</summary>
    public float radius = 0.5f;

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Quaternion rotation, Vector3 position)
    {
        float s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        into.Add(Place(new SphereShape(Abs(radius * s)), scale, rotation, position));
    }
}

/// <summary>A capsule along its object's Y axis; <see cref="height"/> is the full height including the caps.</summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>Radius of the caps and the body, metres, before scale.</summary>
    public float radius = 0.5f;
    /// <summary>Full height including the caps, metres, before scale.</summary>
    public float height = 2f;

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Quaternion rotation, Vector3 position)
    {
        float r = Abs(radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        float h = MathF.Abs(height * scale.Y);
        into.Add(Place(new CapsuleShape(r, MathF.Max(h - 2f * r, 1e-3f)), scale, rotation, position));
    }
}

/// <summary>A cylinder along its object's Y axis (a wheel, a barrel, a pillar).</summary>
public sealed class CylinderCollider : Collider
{
    /// <summary>Radius, metres, before scale.</summary>
    public float radius = 0.5f;
    /// <summary>Height, metres, before scale.</summary>
    public float height = 1f;

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Quaternion rotation, Vector3 position)
    {
        float r = Abs(radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        into.Add(Place(new CylinderShape(Abs(height * scale.Y), r), scale, rotation, position));
    }
}

/// <summary>The convex hull of a set of points in its object's frame.</summary>
public sealed class ConvexHullCollider : Collider
{
    /// <summary>The points, in the object's frame; at least four.</summary>
    public Vector3[] points = Array.Empty<Vector3>();

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Quaternion rotation, Vector3 position)
    {
        if (points.Length < 4) { Debug.LogWarning($"ConvexHullCollider on {gameObject.name} needs at least 4 points"); return; }
        var pts = new JVector[points.Length];
        for (int i = 0; i < pts.Length; i++)
        {
            var p = (points[i] + center) * scale;
            pts[i] = new JVector(p.X, p.Y, p.Z);
        }
        var saved = center;
        center = Vector3.Zero; // already baked into the points
        into.Add(Place(new PointCloudShape(pts), scale, rotation, position));
        center = saved;
    }
}

/// <summary>
/// A static triangle mesh (track pieces, ramps). Triangles are wound counter-clockwise seen from the side that
/// things drive on: the back faces do not collide. Without a rigid body only; a mesh on a moving body is ignored.
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>Vertex positions in the object's frame.</summary>
    public Vector3[] vertices = Array.Empty<Vector3>();
    /// <summary>Three vertex indices a triangle.</summary>
    public int[] indices = Array.Empty<int>();

    /// <summary>Takes the vertices and indices of a render mesh (shared, not copied).</summary>
    public void SetMesh(Rendering.Mesh mesh)
    {
        vertices = mesh.vertices;
        indices = mesh.indices;
    }

    // The triangle mesh made for scenery (no turn or offset in its body) at _meshScale, shared by copies of this collider.
    TriangleMesh? _mesh;
    Vector3[]? _meshVertices;
    int[]? _meshIndices;
    Vector3 _meshScale, _meshCenter;

    /// <summary>
    /// Makes the collider's triangle mesh now, for its object's present scale, so joining the world later (as a copy
    /// of it, a level's road) only makes its shapes: the mesh's edges are what take the time. A change of mesh, centre
    /// or scale makes it again when it joins.
    /// </summary>
    public void PrepareShapes()
    {
        if (indices.Length < 3 || vertices.Length < 3) return;
        var scale = transform.lossyScale;
        _mesh = Triangles(scale, Quaternion.Identity, Vector3.Zero);
        if (_mesh is null) return;
        _meshVertices = vertices; _meshIndices = indices; _meshScale = scale; _meshCenter = center;
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Quaternion rotation, Vector3 position)
    {
        if (indices.Length < 3 || vertices.Length < 3) return;
        bool scenery = rotation == Quaternion.Identity && position == Vector3.Zero;
        var mesh = scenery && _mesh is not null && ReferenceEquals(_meshVertices, vertices) && ReferenceEquals(_meshIndices, indices)
            && _meshScale == scale && _meshCenter == center
            ? _mesh : Triangles(scale, rotation, position);
        if (mesh is null) return;
        foreach (var s in TriangleShape.CreateAllShapes(mesh)) into.Add(s);
    }

    TriangleMesh? Triangles(Vector3 scale, Quaternion rotation, Vector3 position)
    {
        var verts = new JVector[vertices.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            var p = Vector3.Transform((vertices[i] + center) * scale, rotation) + position;
            verts[i] = new JVector(p.X, p.Y, p.Z);
        }
        int n = indices.Length - indices.Length % 3;
        for (int i = 0; i < n; i++)
            if ((uint)indices[i] >= (uint)vertices.Length)
            {
                Debug.LogError($"MeshCollider on {gameObject.name}: index {indices[i]} outside {vertices.Length} vertices");
                return null;
            }
        return new TriangleMesh(verts, indices.AsSpan(0, n), ignoreDegenerated: true);
    }
}

/// <summary>A contact between two solid colliders, as seen from one side.</summary>
public sealed class Collision
{
    /// <summary>The collider on the other side.</summary>
    public Collider collider { get; }
    /// <summary>The object of the collider on the other side.</summary>
    public GameObject gameObject => collider.gameObject;
    /// <summary>The transform of the collider on the other side.</summary>
    public Transform transform => collider.transform;
    /// <summary>The rigid body the other collider moves with; null for scenery.</summary>
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    /// <summary>This side's velocity minus the other side's, m/s, as the touch began or ended.</summary>
    public Vector3 relativeVelocity { get; }
    /// <summary>A world point of the contact (the midpoint of the two objects when no contact point is known).</summary>
    public Vector3 point { get; }
    /// <summary>The contact normal, pointing towards this side.</summary>
    public Vector3 normal { get; }
    /// <summary>A contact seen from the side whose other side is <paramref name="other"/>.</summary>
    public Collision(Collider other, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        collider = other; this.relativeVelocity = relativeVelocity; this.point = point; this.normal = normal;
    }
}

/// <summary>What a ray struck.</summary>
public struct RaycastHit
{
    /// <summary>The world point struck.</summary>
    public Vector3 point;
    /// <summary>Surface normal at the hit, facing the ray's origin side.</summary>
    public Vector3 normal;
    /// <summary>Metres along the ray from its origin.</summary>
    public float distance;
    /// <summary>The collider struck.</summary>
    public Collider? collider;
    /// <summary>The rigid body the struck collider moves with; null for scenery.</summary>
    public Rigidbody? rigidbody => collider?.owner;
    /// <summary>The struck collider's transform.</summary>
    public Transform? transform => collider?.transform;
}
