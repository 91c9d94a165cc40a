using System.Numerics;

namespace Stuntline.Engine.Physics;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

/// <summary>A body moved by physics (or, when kinematic, only by its transform).</summary>
public sealed class Rigidbody : Behaviour
{
    public float mass = 1f;
    public bool isKinematic;
    public bool useGravity = true;
    public bool freezeRotation;
    public Vector3 velocity;
    public Vector3 angularVelocity;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { }
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force) { }
}
