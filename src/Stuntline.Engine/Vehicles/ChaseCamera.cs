using System;
using System.Numerics;
using Stuntline.Engine.Physics;

namespace Stuntline.Engine.Vehicles;

/// <summary>
/// Follows <see cref="target"/> from behind and above, smoothly, looking a little ahead of it; the field of
/// view of the <see cref="Rendering.Camera"/> on the same object widens with speed. The camera pulls in
/// rather than ending up behind a wall. After <see cref="DropTarget"/> it stays where it is.
/// </summary>
/// <remarks>Moves in LateUpdate on scaled game time, after the vehicle has moved.</remarks>
public sealed class ChaseCamera : Behaviour
{
    /// <summary>What it follows; null leaves the camera where it is.</summary>
    public Transform? target;
    /// <summary>Metres behind the target.</summary>
    public float distance = 7.5f;
    /// <summary>Metres above the target's origin.</summary>
    public float height = 2.6f;
    /// <summary>Height above the target's origin that the camera looks at.</summary>
    public float lookHeight = 1.0f;
    /// <summary>Seconds of the target's motion to look ahead by.</summary>
    public float lookAhead = 0.25f;
    /// <summary>How quickly the camera closes on its place (1/s).</summary>
    public float positionDamping = 5f;
    /// <summary>How quickly the camera turns to follow the target's heading (1/s).</summary>
    public float rotationDamping = 8f;
    /// <summary>Field of view at a standstill, degrees.</summary>
    public float baseFieldOfView = 60f;
    /// <summary>Field of view at <see cref="fovFullSpeed"/>, degrees.</summary>
    public float maxFieldOfView = 78f;
    /// <summary>Speed (m/s) at which the field of view reaches its maximum.</summary>
    public float fovFullSpeed = 45f;
    /// <summary>Gap kept from geometry between the target and the camera.</summary>
    public float wallMargin = 0.35f;

    const float DefaultDistance = 7.5f, DefaultHeight = 2.6f, DefaultFieldOfView = 60f;

    Rendering.Camera? _camera;
    Vector3 _heading;
    bool _placed;

    /// <inheritdoc/>
    protected override void Awake() => _camera = GetComponent<Rendering.Camera>();

    /// <summary>Stops following: the camera stays where it is.</summary>
    public void DropTarget() => target = null;

    /// <summary>Jumps straight to the resting place behind the target (after a respawn).</summary>
    public void Snap() { _placed = false; Follow(0f); }

    /// <inheritdoc/>
    protected override void Start() => Snap();

    /// <inheritdoc/>
    protected override void LateUpdate() => Follow(Time.deltaTime);

    void Follow(float dt)
    {
        var t = target;
        if (t is null || t.isDestroyed) return;
        var rb = t.gameObject.GetComponent<Rigidbody>();
        var vel = rb is not null && rb.body is not null ? rb.velocity : Vector3.Zero;
        var tp = t.position;

        // Heading: the target's forward on the ground plane, leaning to its motion when it moves fast.
        var fwd = t.forward; fwd.Y = 0f;
        var flatVel = new Vector3(vel.X, 0f, vel.Z);
        if (flatVel.LengthSquared() > 25f && Vector3.Dot(flatVel, fwd) > 0f) fwd = Vector3.Normalize(fwd) + Vector3.Normalize(flatVel) * 0.5f;
        if (fwd.LengthSquared() < 1e-6f) fwd = _heading.LengthSquared() > 0f ? _heading : Vector3.UnitZ;
        fwd = Vector3.Normalize(fwd);
        _heading = !_placed || dt <= 0f ? fwd : Vector3.Normalize(Vector3.Lerp(_heading, fwd, 1f - MathF.Exp(-rotationDamping * dt)));

        // The player's camera settings scale this rig's own tuning, so default settings change nothing.
        var prefs = GameHost.current.settings.current;
        float dist = distance * prefs.chaseDistance / DefaultDistance, up = height * prefs.chaseHeight / DefaultHeight;
        float fovShift = prefs.fieldOfView - DefaultFieldOfView;

        var pivot = tp + Vector3.UnitY * lookHeight;
        var desired = tp - _heading * dist + Vector3.UnitY * up;
        var pos = !_placed || dt <= 0f ? desired : Vector3.Lerp(transform.position, desired, 1f - MathF.Exp(-positionDamping * dt));

        // Pull in in front of geometry between the target and the camera.
        var toCam = pos - pivot;
        float len = toCam.Length();
        var world = GameHost.current.physics;
        if (len > 1e-3f && world.Raycast(pivot, toCam, out var hit, len + wallMargin, rb))
            pos = pivot + toCam / len * MathF.Max(hit.distance - wallMargin, 0.5f);

        transform.position = pos;
        var look = pivot + vel * lookAhead;
        if ((look - pos).LengthSquared() > 1e-6f) transform.rotation = Rotations.LookRotation(look - pos, Vector3.UnitY);
        if (_camera is not null)
            _camera.fieldOfView = fovShift + baseFieldOfView + (maxFieldOfView - baseFieldOfView) * Math.Clamp(vel.Length() / MathF.Max(fovFullSpeed, 1f), 0f, 1f);
        _placed = true;
    }
}
