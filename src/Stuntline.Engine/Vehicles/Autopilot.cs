using System;
using System.Numerics;
using Stuntline.Engine.Hosting;

namespace Stuntline.Engine.Vehicles;

/// <summary>
/// Drives the <see cref="VehicleController"/> on its object toward the nearest shown object tagged
/// <see cref="checkpointTag"/> or, when none is shown, the nearest shown one tagged <see cref="endTag"/>, at a speed it
/// can hold through the curve ahead, and leaves the car to level itself in the air. Drives as the controller's
/// <see cref="VehicleController.driver"/>, read at the start of each fixed step.
/// </summary>
/// <remarks>
/// Like the player's input it is live only while <see cref="controlsObject"/> is shown (when unset, the
/// controls object of the <see cref="VehicleInput"/> on the same object); a hidden controls object stops it.
/// </remarks>
public sealed class Autopilot : Behaviour, IVehicleDriver
{
    /// <summary>The on-screen driving controls; it drives only while they are shown (unset: those of the <see cref="VehicleInput"/> beside it).</summary>
    public GameObject? controlsObject;
    /// <summary>Tag of the intermediate targets; whoever adds the autopilot names its own.</summary>
    public string checkpointTag = "";
    /// <summary>Tag of the final target, driven to when no intermediate one is shown.</summary>
    public string endTag = "";
    /// <summary>
    /// Tag of guide points laid along stunts (loops, rolls, walls) where the straight line to the target leaves the
    /// road: while one lies just ahead the autopilot follows them at full throttle instead.
    /// </summary>
    public string guideTag = "";
    /// <summary>How far ahead, m, a guide point is taken up.</summary>
    public float guideReach = 14f;
    /// <summary>Speed held on straights, m/s (enough to clear the jumps of a stunt track).</summary>
    public float cruiseSpeed = 24f;
    /// <summary>Share of the tyres' grip it dares to use in curves.</summary>
    public float cornerGrip = 0.6f;
    /// <summary>Deceleration it counts on when braking for a turn, m/s².</summary>
    public float brakingDeceleration = 6f;
    /// <summary>Seconds without moving, though trying, before it puts the car back on the road facing its target.</summary>
    public float stuckResetSeconds = 6f;

    /// <summary>
    /// Puts the car back where it last drove on four wheels, facing its target, when it has lain on its side or
    /// roof, or sat hung up and unable to move, for a while.
    /// </summary>
    public bool recoverWhenFlipped = true;
    /// <summary>Seconds on its side, roof or hung up before <see cref="recoverWhenFlipped"/> acts.</summary>
    public float flippedSeconds = 2.5f;

    /// <summary>Where it is heading now, or null when nothing is shown.</summary>
    public Transform? currentTarget { get; private set; }

    VehicleController? _vehicle;
    VehicleInput? _input;
    float _stuckTime, _reverseTime, _flippedTime, _hungTime, _goodPoseTimer;
    Vector3 _goodPose;
    bool _hasGoodPose;
    bool _wasLive;

    /// <inheritdoc/>
    protected override void Awake()
    {
        _vehicle = GetComponent<VehicleController>();
        _input = GetComponent<VehicleInput>();
    }

    bool Live
    {
        get
        {
            var c = controlsObject ?? _input?.controlsObject;
            return c is null || c.activeInHierarchy;
        }
    }

    /// <inheritdoc/>
    public void Read(ref VehicleCommand command)
    {
        var v = _vehicle;
        if (v is null) return;
        if (v.body is { isKinematic: true }) return; // frozen by the game: nothing to drive
        if (!Live)
        {
            if (_wasLive) command = default;
            _wasLive = false;
            return;
        }
        _wasLive = true;
        var t = transform;
        var pos = t.position;
        currentTarget = FindTarget(pos);
        if (currentTarget is null)
        {
            command.throttle = 0f; command.steer = 0f; command.handbrake = false;
            command.brake = v.forwardSpeed > 0.5f ? 1f : 0f;
            return;
        }
        float dt = Time.fixedDeltaTime;
        var p = v.parameters;
        var fwd = t.forward;
        var right = t.right;

        _goodPoseTimer -= dt;
        if (_goodPoseTimer <= 0f && v.groundedWheels == 4 && v.speed > 3f && t.up.Y > 0.9f)
        {
            _goodPose = pos; _hasGoodPose = true; _goodPoseTimer = 1f;
        }
        if (recoverWhenFlipped && t.up.Y < 0.4f && v.speed < 1.5f) _flippedTime += dt; else _flippedTime = 0f;
        // Hung up on something (wheels in the air, wedged against a prop): reversing has not freed it.
        if (recoverWhenFlipped && v.speed < 0.5f) _hungTime += dt; else _hungTime = 0f;
        if ((_flippedTime > flippedSeconds || _hungTime > stuckResetSeconds) && v.body is { } rb)
        {
            _flippedTime = 0f; _hungTime = 0f;
            // Back to where it last drove on all four wheels (or lifted where it is), facing the target.
            var at = _hasGoodPose ? _goodPose + Vector3.UnitY * 0.6f : pos + Vector3.UnitY * 1.5f;
            var to0 = currentTarget.position - at;
            float yaw = MathF.Atan2(to0.X, to0.Z) * Mathf.Rad2Deg;
            t.SetPositionAndRotation(at, Rotations.Euler(0f, yaw, 0f));
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
            return;
        }

        if (!v.isGrounded)
        {
            // The car levels itself toward the landing; the autopilot keeps its hands off the air controls.
            command.pitch = 0f; command.roll = 0f; command.steer = 0f; command.handbrake = false;
            return;
        }

        // On a loop, a roll or a wall: steer in the road's own plane, toward the guide line where there is one, hold
        // the throttle and never brake, since speed is what keeps the car on such a road.
        var up = t.up;
        var guide = FindGuide(pos, fwd);
        if (guide is not null)
        {
            var toRoad = (guide ?? currentTarget.position) - pos;
            toRoad -= up * Vector3.Dot(toRoad, up);
            float roadAngle = MathF.Atan2(Vector3.Dot(toRoad, right), Vector3.Dot(toRoad, fwd)) * Mathf.Rad2Deg;
            float roadLock = p.maxSteerAngle / (1f + MathF.Abs(v.forwardSpeed) / MathF.Max(p.steerHalfSpeed, 0.1f));
            command.steer = MathF.Abs(roadAngle) > 60f ? 0f : Math.Clamp(roadAngle / MathF.Max(roadLock, 1f), -1f, 1f);
            // Drive on up to a little over cruising speed: more only loads the suspension onto its stops.
            command.throttle = v.forwardSpeed < cruiseSpeed * 1.1f ? 1f : 0f;
            command.brake = 0f; command.handbrake = false;
            return;
        }

        var to = currentTarget.position - pos;
        to.Y = 0f;
        float dist = to.Length();
        var localFwd = new Vector3(fwd.X, 0f, fwd.Z);
        var localRight = new Vector3(right.X, 0f, right.Z);
        float ahead = Vector3.Dot(to, localFwd), side = Vector3.Dot(to, localRight);
        float angle = MathF.Atan2(side, ahead) * Mathf.Rad2Deg;

        // The radius of the arc that meets the target, and the speed the tyres can hold on it.
        float sin = MathF.Abs(MathF.Sin(angle * Mathf.Deg2Rad));
        float radius = sin > 1e-3f ? dist / (2f * sin) : 1e4f;
        // The ground under the wheels grips less off the asphalt (snow, grass): corner slower there.
        float surface = 1f;
        for (int i = 0; i < 4; i++) if (v.WheelSurface(i) is { } g) surface = MathF.Min(surface, g.grip);
        float grip = MathF.Min(p.gripFront, p.gripRear) * surface;
        float cornerSpeed = MathF.Sqrt(MathF.Max(cornerGrip * grip * 9.81f * radius, 0f));
        float wanted = MathF.Min(MathF.Min(cruiseSpeed, p.topSpeed * 0.9f), MathF.Max(cornerSpeed, 6f));
        if (MathF.Abs(angle) > 100f) wanted = 6f;

        // Brake in time for the turn at the target: the hidden checkpoint nearest beyond it is most likely the next.
        if (FindNextAfter(currentTarget, pos) is { } next)
        {
            var inDir = currentTarget.position - pos; inDir.Y = 0f;
            var outDir = next - currentTarget.position; outDir.Y = 0f;
            float outLen = outDir.Length();
            if (inDir.LengthSquared() > 1e-4f && outLen > 1e-2f)
            {
                float cos = Vector3.Dot(Vector3.Normalize(inDir), outDir / outLen);
                float turn = MathF.Acos(Math.Clamp(cos, -1f, 1f));
                float sinHalf = MathF.Max(MathF.Sin(turn * 0.5f), 1e-3f);
                float turnRadius = MathF.Max(outLen * 0.5f / sinHalf, 4f);
                float atTarget = MathF.Max(MathF.Sqrt(cornerGrip * grip * 9.81f * turnRadius), 7f);
                // What the brakes can really do, with a margin for braking while turning.
                float brakes = 4f * p.brakeTorque / MathF.Max(p.wheelRadius, 0.05f) / MathF.Max(p.mass, 1f) * 0.6f;
                float decel = MathF.Min(brakingDeceleration, MathF.Max(brakes, 1f));
                float reachable = MathF.Sqrt(atTarget * atTarget + 2f * decel * dist);
                wanted = MathF.Min(wanted, reachable);
            }
        }

        float speed = v.forwardSpeed;
        float lockDeg = p.maxSteerAngle / (1f + MathF.Abs(speed) / MathF.Max(p.steerHalfSpeed, 0.1f));
        float steer = Math.Clamp(angle / MathF.Max(lockDeg, 1f), -1f, 1f);

        // Stuck against something: back off with the wheel turned the other way.
        if (_reverseTime > 0f)
        {
            _reverseTime -= dt;
            command.throttle = 0f; command.brake = 1f; command.steer = -steer; command.handbrake = false;
            return;
        }
        if (MathF.Abs(speed) < 0.8f && command.throttle > 0.5f) _stuckTime += dt; else _stuckTime = 0f;
        if (_stuckTime > 2f) { _stuckTime = 0f; _reverseTime = 1.5f; }

        command.steer = steer;
        command.handbrake = false;
        if (speed < wanted)
        {
            command.throttle = Math.Clamp((wanted - speed) * 0.4f + 0.35f, 0f, 1f);
            command.brake = 0f;
        }
        else
        {
            command.throttle = 0f;
            command.brake = speed > wanted + 1.5f ? Math.Clamp((speed - wanted) * 0.15f, 0f, 1f) : 0f;
        }
    }

    /// <summary>The shown guide point nearest ahead of the car, from 3 m to <see cref="guideReach"/> away; null when none.</summary>
    Vector3? FindGuide(Vector3 from, Vector3 forward)
    {
        if (guideTag.Length == 0) return null;
        var list = gameObject.scene?.TaggedObjects(guideTag);
        if (list is null) return null;
        Vector3? best = null;
        float bestD = float.MaxValue, reach2 = guideReach * guideReach;
        for (int i = 0; i < list.Count; i++)
        {
            var go = list[i];
            if (go.isDestroyed) continue;
            var p = _guides.At(list, i);
            var d = p - from;
            // Out of reach is the common case and the cheapest test: the shown check walks the parents.
            float dd = d.LengthSquared();
            if (dd >= reach2 || dd >= bestD || Vector3.Dot(d, forward) < 3f || !go.activeInHierarchy) continue;
            bestD = dd; best = p;
        }
        return best;
    }

    Transform? FindTarget(Vector3 from)
    {
        var scene = gameObject.scene;
        if (scene is null) return null;
        if (checkpointTag.Length == 0 && endTag.Length == 0) return null;
        var best = Nearest(scene.TaggedObjects(checkpointTag), from, _checkpoints);
        return best ?? Nearest(scene.TaggedObjects(endTag), from, _ends);
    }

    /// <summary>The hidden checkpoint nearest to <paramref name="target"/> that lies beyond it, seen from the car; null when none.</summary>
    Vector3? FindNextAfter(Transform target, Vector3 from)
    {
        var list = gameObject.scene?.TaggedObjects(checkpointTag);
        var tp = target.position;
        var ahead = tp - from;
        Vector3? best = null;
        float bestD = float.MaxValue;
        if (list is not null)
            for (int i = 0; i < list.Count; i++)
            {
                var go = list[i];
                if (go.isDestroyed || go.transform == target) continue;
                var p = _checkpoints.At(list, i);
                if (go.activeInHierarchy) continue;
                var d = p - tp;
                if (Vector3.Dot(d, ahead) <= 0f) continue; // behind: already passed
                float dd = d.LengthSquared();
                if (dd < bestD) { bestD = dd; best = p; }
            }
        if (best is null)
        {
            // After the last checkpoint the end point comes next, even while it is still hidden.
            var ends = gameObject.scene?.TaggedObjects(endTag);
            if (ends is not null)
                for (int i = 0; i < ends.Count; i++)
                {
                    var go = ends[i];
                    if (go.isDestroyed || go.transform == target) continue;
                    var e = _ends.At(ends, i);
                    var d = e - tp;
                    if (Vector3.Dot(d, ahead) <= 0f) continue;
                    float dd = d.LengthSquared();
                    if (dd < bestD) { bestD = dd; best = e; }
                }
        }
        return best;
    }

    readonly PositionCache _guides = new(), _checkpoints = new(), _ends = new();

    /// <summary>
    /// World positions of a list of objects, worked out again only for a transform that (or whose parents) changed
    /// since: the guides stand still, and their positions through the hierarchy are most of a step's cost otherwise.
    /// </summary>
    sealed class PositionCache
    {
        System.Collections.Generic.List<GameObject>? _list;
        Vector3[] _pos = System.Array.Empty<Vector3>();
        long[] _stamp = System.Array.Empty<long>();
        Transform?[] _of = System.Array.Empty<Transform?>();

        public Vector3 At(System.Collections.Generic.List<GameObject> list, int i)
        {
            if (!ReferenceEquals(list, _list) || _pos.Length < list.Count)
            {
                _list = list;
                int n = System.Math.Max(list.Count, 8);
                _pos = new Vector3[n]; _stamp = new long[n]; _of = new Transform?[n];
            }
            var t = list[i].transform;
            long stamp = t.hierarchyStamp;
            if (!ReferenceEquals(_of[i], t) || _stamp[i] != stamp) { _of[i] = t; _stamp[i] = stamp; _pos[i] = t.position; }
            return _pos[i];
        }
    }

    static Transform? Nearest(System.Collections.Generic.List<GameObject>? list, Vector3 from, PositionCache cache)
    {
        if (list is null) return null;
        Transform? best = null;
        float bestD = float.MaxValue;
        for (int i = 0; i < list.Count; i++)
        {
            var go = list[i];
            if (go.isDestroyed || !go.activeInHierarchy) continue;
            float d = Vector3.DistanceSquared(cache.At(list, i), from);
            if (d < bestD) { bestD = d; best = go.transform; }
        }
        return best;
    }
}
