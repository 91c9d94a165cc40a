using System.Collections.Generic;
using System.Numerics;
using Jitter2.LinearMath;
using Stuntline.Engine.Hosting;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Stuntline.Engine.Physics;

/// <summary>
/// How <see cref="Rigidbody.AddForce"/> reads its vector: a force (N) or an acceleration (m/s²) acting for one
/// fixed step, or an impulse (N·s) or a velocity change (m/s) applied at once.
/// </summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the step: scaled by the step and the mass.</summary>
    Force,
    /// <summary>m/s², applied over the step regardless of mass.</summary>
    Acceleration,
    /// <summary>N·s, applied at once: scaled by the mass.</summary>
    Impulse,
    /// <summary>m/s, added at once regardless of mass.</summary>
    VelocityChange,
}

/// <summary>
/// How a body is protected against passing through thin geometry at speed: never, always, or only in the steps
/// it moves faster than 10 m/s.
/// </summary>
public enum CollisionDetectionMode
{
    /// <summary>Contacts found at the step's positions only.</summary>
    Discrete,
    /// <summary>Swept between steps, so a fast body cannot pass through thin geometry.</summary>
    Continuous,
    /// <summary>Swept only while faster than 10 m/s.</summary>
    ContinuousWhenFast,
}

/// <summary>
/// A body moved by physics (or, when kinematic, only by its transform). The colliders on its object and on
/// child objects without a rigid body of their own move with it.
/// </summary>
/// <remarks>
/// Joins the world when enabled. Dynamic bodies write their pose to the transform after every fixed step;
/// moving the transform from code teleports the body. Kinematic bodies follow their transform, pushing
/// dynamic bodies out of the way. Forces act at once: <see cref="ForceMode.Force"/> and
/// <see cref="ForceMode.Acceleration"/> are scaled by the fixed step, so adding one every fixed step behaves
/// like a continuous force.
/// </remarks>
public sealed class Rigidbody : Behaviour
{
    float _mass = 1f;
    bool _isKinematic;
    bool _useGravity = true;
    bool _freezeRotation;
    Vector3 _velocity, _angularVelocity;
    float _linearDamping, _angularDamping = 0.05f;

    Vector3 _centerOfMass;

    /// <summary>Offset of the centre of mass from the object's origin, in its local frame (unscaled).</summary>
    public Vector3 centerOfMass
    {
        get => _centerOfMass;
        set
        {
            if (_centerOfMass == value) return;
            if (body is null) { _centerOfMass = value; return; }
            // The Jitter body's origin is its centre of mass: rebuild it around the new one.
            var v = velocity; var w = angularVelocity;
            var physics = GameHost.current.physics;
            physics.RemoveRigidbody(this);
            _centerOfMass = value;
            _velocity = v; _angularVelocity = w;
            physics.AddRigidbody(this);
        }
    }
    /// <summary>Continuous collision detection, checked before each fixed step.</summary>
    public CollisionDetectionMode collisionDetectionMode = CollisionDetectionMode.ContinuousWhenFast;
    /// <summary>Whether the body may fall asleep when at rest (a sleeping body costs nothing until touched).</summary>
    public bool canSleep = true;

    // World bookkeeping, owned by PhysicsWorld.
    internal JBody? body;
    internal List<Collider> colliders = new(2);
    internal Vector3 lastPosition;
    Transform? _cachedTransform;
    internal Transform cachedTransform => _cachedTransform ??= transform;
    internal Quaternion lastRotation;
    internal bool ccdOn;
    internal bool awake = true;   // as of the last step
    internal Vector3 syncedPosition;       // what the last step wrote, before the transform's rounding
    internal Quaternion syncedRotation;
    internal long poseStamp = -1;  // the transform's hierarchy stamp when its pose was last read or written by physics
    internal bool kinematicAtRest; // a kinematic body left with no velocity: nothing to do until its transform moves
    internal long joinOrder;       // when it joined the world: the order its pose is written back in
    internal bool joinPending;     // waiting to join behind scenery that joins a slice a frame

    /// <summary>Before anything changes the body: joins still waiting go first, as they would have at once.</summary>
    void Settle()
    {
        var w = GameHost.current.physics;
        if (w.joining) w.FlushJoins();
    }

    /// <summary>Mass in kilograms (at least 0.0001).</summary>
    public float mass
    {
        get => _mass;
        set
        {
            _mass = value > 1e-4f ? value : 1e-4f;
            Settle();
            body?.SetMassInertia(_mass);
        }
    }

    /// <summary>A kinematic body is moved only by its transform; physics does not push it.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            Settle();
            _isKinematic = value;
            kinematicAtRest = false;
            if (body is null) return;
            if (value) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
            body.MotionType = value ? Jitter2.Dynamics.MotionType.Kinematic : Jitter2.Dynamics.MotionType.Dynamic;
            if (!value) { body.SetMassInertia(_mass); body.SetActivationState(true); }
        }
    }

    /// <summary>Whether the world's gravity pulls this body.</summary>
    public bool useGravity
    {
        get => _useGravity;
        set { Settle(); _useGravity = value; if (body is not null) body.AffectedByGravity = value; }
    }

    /// <summary>Stops all rotation from physics (the transform may still be turned by code).</summary>
    public bool freezeRotation
    {
        get => _freezeRotation;
        set
        {
            Settle();
            _freezeRotation = value;
            if (body is null) return;
            body.AllowedMotion = value ? Jitter2.Dynamics.MotionAxes.Linear : Jitter2.Dynamics.MotionAxes.All;
            if (value) body.AngularVelocity = JVector.Zero;
        }
    }

    /// <summary>World-space velocity, m/s.</summary>
    public Vector3 velocity
    {
        get => body is null ? _velocity : ToV(body.Velocity);
        set
        {
            Settle();
            _velocity = value;
            if (body is not null && !_isKinematic) { body.Velocity = ToJ(value); body.SetActivationState(true); }
        }
    }

    /// <summary>World-space angular velocity, radians per second.</summary>
    public Vector3 angularVelocity
    {
        get => body is null ? _angularVelocity : ToV(body.AngularVelocity);
        set
        {
            Settle();
            _angularVelocity = value;
            if (body is not null && !_isKinematic && !_freezeRotation) { body.AngularVelocity = ToJ(value); body.SetActivationState(true); }
        }
    }

    /// <summary>Fraction of linear velocity lost per second (0..1 a step at most).</summary>
    public float drag
    {
        get => _linearDamping;
        set { Settle(); _linearDamping = value < 0f ? 0f : value; ApplyDamping(); }
    }

    /// <summary>Fraction of angular velocity lost per second (0..1 a step at most).</summary>
    public float angularDrag
    {
        get => _angularDamping;
        set { Settle(); _angularDamping = value < 0f ? 0f : value; ApplyDamping(); }
    }

    /// <summary>The body's position: its object's world position.</summary>
    public Vector3 position => transform.position;
    /// <summary>The body's orientation: its object's world rotation.</summary>
    public Quaternion rotation => transform.rotation;

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 worldCenterOfMass => body is null ? transform.TransformPoint(centerOfMass) : ToV(body.Position);

    /// <summary>True when the body has fallen asleep at rest.</summary>
    public bool IsSleeping() => body is not null && !body.IsActive;
    /// <summary>Wakes a sleeping body so the next step moves it again.</summary>
    public void WakeUp() { Settle(); body?.SetActivationState(true); }

    /// <summary>Velocity of the body at a world point (its linear velocity plus the part from spinning).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (body is null) return _velocity;
        var r = worldPoint - ToV(body.Position);
        return ToV(body.Velocity) + Vector3.Cross(ToV(body.AngularVelocity), r);
    }

    /// <summary>Adds a force (or impulse, acceleration, velocity change) through the centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        Settle();
        var dv = VelocityChange(force, mode);
        if (body is null) { _velocity += dv; return; }
        var j = ToJ(dv * _mass);
        if (!body.IsActive) { body.ApplyImpulse(in j, true); return; }
        // Straight into the body's data: the library's setters cost microseconds each, and a car adds a dozen a step.
        ref var d = ref body.Data;
        d.Velocity += JVector.Multiply(in j, in d.InverseMassVector);
    }

    /// <summary>Adds a force at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        Settle();
        if (body is null) { AddForce(force, mode); return; }
        var j = ToJ(VelocityChange(force, mode) * _mass);
        var p = ToJ(position);
        if (!body.IsActive) { body.ApplyImpulse(in j, in p, true); return; }
        ref var d = ref body.Data;
        d.Velocity += JVector.Multiply(in j, in d.InverseMassVector);
        var r = p - d.Position;
        d.AngularVelocity += JVector.Transform(r % j, d.InverseInertiaWorld);
    }

    /// <summary>Adds a turning force about a world axis (N·m, or an impulse in N·m·s).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        Settle();
        if (_isKinematic || body is null || _freezeRotation) return;
        float dt = GameHost.current.clock.fixedDeltaTime;
        var t = mode is ForceMode.Force or ForceMode.Acceleration ? torque * dt : torque;
        JVector dw;
        if (mode is ForceMode.Acceleration or ForceMode.VelocityChange) dw = ToJ(t);
        else
        {
            var jt = ToJ(t);
            var inv = body.InverseInertia;
            dw = JVector.Transform(jt, inv);
        }
        body.AngularVelocity += dw;
        body.SetActivationState(true);
    }

    Vector3 VelocityChange(Vector3 f, ForceMode mode)
    {
        float dt = GameHost.current.clock.fixedDeltaTime;
        return mode switch
        {
            ForceMode.Force => f * (dt / _mass),
            ForceMode.Acceleration => f * dt,
            ForceMode.Impulse => f / _mass,
            _ => f,
        };
    }

    /// <summary>Moves a kinematic body to a pose by the next step (pushing what is in the way); teleports a dynamic one.</summary>
    public void MovePosition(Vector3 p) => transform.position = p;
    /// <summary>Turns a kinematic body to an orientation by the next step; turns a dynamic one at once.</summary>
    public void MoveRotation(Quaternion q) => transform.rotation = q;

    internal void ApplyDamping()
    {
        if (body is null) return;
        float dt = GameHost.currentOrNull?.clock.fixedDeltaTime ?? 1f / 60f;
        body.Damping = (System.Math.Clamp(_linearDamping * dt, 0f, 1f), System.Math.Clamp(_angularDamping * dt, 0f, 1f));
    }

    internal PhysicsWorld world => GameHost.current.physics;

    /// <summary>The mass this body shows to an impulse along <paramref name="dir"/> at <paramref name="point"/> (rotation included).</summary>
    internal float EffectiveMass(Vector3 point, Vector3 dir)
    {
        if (body is null) return _mass;
        var r = ToJ(point) - body.Position;
        var d = ToJ(dir);
        var rn = r % d;
        var x = JVector.Transform(rn, body.Data.InverseInertiaWorld);
        float inv = 1f / _mass + rn * x;
        return inv > 1e-9f ? 1f / inv : _mass;
    }

    internal Vector3 storedVelocity => _velocity;
    internal Vector3 storedAngularVelocity => _angularVelocity;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        var host = GameHost.current;
        host.physics.AddRigidbody(this);
        host.poses.Track(transform);
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        GameHost.current.poses.Untrack(transform);
        if (body is not null) { _velocity = ToV(body.Velocity); _angularVelocity = ToV(body.AngularVelocity); }
        GameHost.current.physics.RemoveRigidbody(this);
    }

    internal override void OnCloned()
    {
        base.OnCloned();
        _cachedTransform = null;
        body = null; joinPending = false; colliders = new List<Collider>(2); ccdOn = false; awake = true; poseStamp = -1; kinematicAtRest = false;
    }

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);
}
