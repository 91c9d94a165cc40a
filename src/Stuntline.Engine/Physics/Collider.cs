using System.Numerics;

namespace Stuntline.Engine.Physics;

/// <summary>Base of all colliders. A trigger collider reports enter and leave and does not push.</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;
    /// <summary>Local offset of the shape's centre from its object's origin.</summary>
    public Vector3 center;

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
}

public sealed class BoxCollider : Collider { public Vector3 size = Vector3.One; }
public sealed class SphereCollider : Collider { public float radius = 0.5f; }

/// <summary>A contact between two solid colliders, as seen from one side.</summary>
public sealed class Collision
{
    /// <summary>The collider on the other side.</summary>
    public Collider collider { get; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public Vector3 relativeVelocity { get; }
    public Vector3 point { get; }
    public Vector3 normal { get; }
    public Collision(Collider other, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        collider = other; this.relativeVelocity = relativeVelocity; this.point = point; this.normal = normal;
    }
}
