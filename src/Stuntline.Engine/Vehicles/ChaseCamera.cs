using System;
using System.Numerics;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Physics;

namespace Stuntline.Engine.Vehicles;

/// <summary>
/// Follows <see cref="target"/> from behind and above, smoothly, looking a little ahead of it; the field of
/// view of the <see cref="Rendering.Camera"/> on the same object widens with speed. The camera pulls in
/// rather than ending up behind a wall. After <see cref="DropTarget"/> it stays where it is.
/// </summary>
/// <remarks>
/// On a steep or upside-down road (a loop, a corkscrew, a wall ride) the rig turns its "up" smoothly to the car's
/// while the wheels hold the road, so it stays above the car on the road's open side; in the air and on ordinary
/// slopes it keeps the world's up. Moves in LateUpdate on scaled game time, after the vehicle has moved.
/// </remarks>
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
    /// <summary>Metres the camera rises per metre a vehicle stands taller than the usual car.</summary>
    public float tallRise = 1.6f;
    /// <summary>Metres the point looked at rises per metre a vehicle stands taller than the usual car.</summary>
    public float tallLook = 0.5f;
    /// <summary>How quickly the point looked at follows a change in the target's velocity (1/s).</summary>
    public float lookDamping = 10f;
    /// <summary>How quickly the rig's up turns towards the car's on a steep road, or back to the world's (1/s).</summary>
    public float upDamping = 5f;
    /// <summary>Tilt of the car (degrees from upright) below which the rig keeps the world's up.</summary>
    public float tiltStart = 20f;
    /// <summary>Tilt of the car (degrees) from which the rig takes the car's up in full.</summary>
    public float tiltFull = 45f;
    /// <summary>Seconds after the wheels lose the road that the car still counts as on it (a wheel lifting in a loop).</summary>
    public float groundGrace = 0.35f;
    /// <summary>A target moving further than this in one frame has been put there (respawn, reset): the camera snaps.</summary>
    public float teleportDistance = 20f;
    /// <summary>Closest the camera comes to the car's origin when geometry pulls it in, metres.</summary>
    public float minDistance = 2.8f;
    /// <summary>Seconds with no more than one wheel on the ground before a flight counts as a stunt (a bump does not).</summary>
    public float stuntAirTime = 0.25f;
    /// <summary>Share the distance and height grow by in a stunt (a jump, a drop, a loop) so it reads at its size.</summary>
    public float stuntPullBack = 0.45f;
    /// <summary>Degrees the field of view widens by in a stunt.</summary>
    public float stuntWiden = 12f;
    /// <summary>How quickly the stunt view comes in (1/s), and how quickly it goes after the landing.</summary>
    public float stuntIn = 2.5f, stuntOut = 1.2f;

    /// <summary>How far the stunt view is in, 0 (the plain chase) to 1.</summary>
    public float stunt => _stunt;

    const float DefaultDistance = 7.5f, DefaultHeight = 2.6f, DefaultFieldOfView = 60f;

    Rendering.Camera? _camera;
    Vector3 _heading, _up = Vector3.UnitY, _lookVel, _lastPos;
    Quaternion _lastRot = Quaternion.Identity;
    float _offRoad = float.MaxValue, _stunt;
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
        // Followed where it is drawn, between fixed steps, so the car sits still in a view that moves every frame.
        GameHost.current.poses.DrawnPose(t, out var tp, out var tr);
        // A target put somewhere else in one frame (a respawn, a reset) is met there, not flown to through the world.
        bool jumped = _placed && (Vector3.DistanceSquared(tp, _lastPos) > teleportDistance * teleportDistance
            || MathF.Abs(Quaternion.Dot(tr, _lastRot)) < 0.7f);
        _lastPos = tp; _lastRot = tr;
        bool snap = !_placed || dt <= 0f || jumped;

        // Up: the world's, turned towards the car's while it rides a steep road.
        var vc = t.gameObject.GetComponent<VehicleController>();
        _offRoad = vc is null || vc.groundedWheels >= 2 ? 0f : _offRoad + dt;
        var carUp = Vector3.Transform(Vector3.UnitY, tr);
        float tilt = MathF.Acos(Math.Clamp(carUp.Y, -1f, 1f)) * (180f / MathF.PI);
        float w = _offRoad <= groundGrace ? SmoothStep(tiltStart, tiltFull, tilt) : 0f;
        var wantUp = w <= 0f ? Vector3.UnitY : w >= 1f ? carUp : Vector3.Normalize(Vector3.Lerp(Vector3.UnitY, carUp, w));
        _up = snap ? wantUp : TurnTowards(_up, wantUp, 1f - MathF.Exp(-upDamping * dt), _heading);

        // Heading: the target's forward across the rig's up, leaning to its motion when it moves fast.
        var fwd = Flatten(Vector3.Transform(Vector3.UnitZ, tr), _up);
        var flatVel = Flatten(vel, _up);
        if (flatVel.LengthSquared() > 25f && fwd.LengthSquared() > 1e-6f && Vector3.Dot(flatVel, fwd) > 0f) fwd = Vector3.Normalize(fwd) + Vector3.Normalize(flatVel) * 0.5f;
        if (fwd.LengthSquared() < 1e-6f) fwd = _heading.LengthSquared() > 0f ? Flatten(_heading, _up) : Vector3.UnitZ;
        if (fwd.LengthSquared() < 1e-6f) fwd = Vector3.UnitZ;
        fwd = Vector3.Normalize(fwd);
        if (snap || _heading.LengthSquared() < 1e-6f) _heading = fwd;
        else
        {
            // The last heading, brought across into the new up, eases round to the new one.
            var last = Flatten(_heading, _up);
            float share = 1f - MathF.Exp(-rotationDamping * dt);
            if (last.LengthSquared() < 1e-6f) _heading = fwd;
            else
            {
                last = Vector3.Normalize(last);
                _heading = Vector3.Dot(last, fwd) > -0.95f ? Vector3.Normalize(Vector3.Lerp(last, fwd, share)) : TurnTowards(last, fwd, share, _up);
            }
        }

        // A stunt (in the air past a bump, or on a steep road) eases the view back and wider, so a jump, a drop or a
        // loop shows its size; a landing lets it ease back in more slowly than it came.
        bool inStunt = vc is not null && (_offRoad >= stuntAirTime || w > 0.5f);
        _stunt = snap && jumped ? 0f
            : inStunt ? MathF.Min(1f, _stunt + (1f - _stunt) * (1f - MathF.Exp(-stuntIn * dt)))
            : MathF.Max(0f, _stunt - _stunt * (1f - MathF.Exp(-stuntOut * dt)));
        float stuntEase = _stunt * _stunt * (3f - 2f * _stunt);

        // The player's camera settings scale this rig's own tuning, so default settings change nothing.
        var prefs = GameHost.current.settings.current;
        float dist = distance * prefs.chaseDistance / DefaultDistance, up = height * prefs.chaseHeight / DefaultHeight;
        dist *= 1f + stuntPullBack * stuntEase;
        up *= 1f + stuntPullBack * stuntEase;
        float fovShift = prefs.fieldOfView - DefaultFieldOfView + stuntWiden * stuntEase;

        // A vehicle standing taller than the usual car would hide the road ahead: the rig rises over its roof.
        float tall = vc is null ? 0f : MathF.Max(0f, Stature(vc.parameters) - _standardStature);
        up += tall * tallRise;
        var pivot = tp + _up * (lookHeight + tall * tallLook);
        var desired = tp - _heading * dist + _up * up;
        var pos = snap ? desired : Vector3.Lerp(transform.position, desired, 1f - MathF.Exp(-positionDamping * dt));

        // Pull in in front of geometry between the target and the camera.
        var toCam = pos - pivot;
        float len = toCam.Length();
        var world = GameHost.current.physics;
        if (len > 1e-3f && world.RaycastForView(pivot, toCam, out var hit, len + wallMargin, rb))
            pos = pivot + toCam / len * MathF.Max(hit.distance - wallMargin, 0.5f);

        // Pulled in hard (a tight loop, a wall at the back), rise over the car on the rig's up instead of sitting in it.
        var fromCar = pos - tp;
        float near = fromCar.Length();
        if (near < minDistance)
        {
            var dir = near > 1e-3f ? fromCar / near : _up;
            if (Vector3.Dot(dir, _up) < 0.5f) dir = Vector3.Normalize(dir + _up);
            float room = world.RaycastForView(tp + _up * 0.5f, dir, out var over, minDistance + wallMargin, rb) ? MathF.Max(over.distance - wallMargin, 0.5f) : minDistance;
            pos = tp + _up * 0.5f + dir * room;
        }

        transform.position = pos;
        // A landing stops the fall in one step; easing the look-ahead keeps that from jerking the view.
        _lookVel = snap ? vel : Vector3.Lerp(_lookVel, vel, 1f - MathF.Exp(-lookDamping * dt));
        var look = pivot + _lookVel * lookAhead;
        if ((look - pos).LengthSquared() > 1e-6f) transform.rotation = Rotations.LookRotation(look - pos, _up);
        if (_camera is not null)
            _camera.fieldOfView = fovShift + baseFieldOfView + (maxFieldOfView - baseFieldOfView) * Math.Clamp(vel.Length() / MathF.Max(fovFullSpeed, 1f), 0f, 1f);
        _placed = true;
    }

    // Read once: the standard parameters are a fresh object on every read.
    static readonly float _standardStature = Stature(VehicleParams.standard);

    static float Stature(VehicleParams p) => 2f * p.wheelRadius + p.bodySize.Y;

    static Vector3 Flatten(Vector3 v, Vector3 up) => v - up * Vector3.Dot(v, up);

    static float SmoothStep(float a, float b, float x)
    {
        float u = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return u * u * (3f - 2f * u);
    }

    /// <summary>
    /// Turns unit vector <paramref name="from"/> the given share of the way to <paramref name="to"/> on the great circle;
    /// straight opposite, about an axis square to <paramref name="side"/> so it never passes through zero.
    /// </summary>
    static Vector3 TurnTowards(Vector3 from, Vector3 to, float share, Vector3 side)
    {
        float cos = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        if (cos > 0.99999f) return to;
        var axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-8f)
        {
            axis = Vector3.Cross(from, side);
            if (axis.LengthSquared() < 1e-8f) axis = Vector3.Cross(from, MathF.Abs(from.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ);
        }
        var turned = Vector3.Transform(from, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(cos) * share));
        return Vector3.Normalize(turned);
    }
}
