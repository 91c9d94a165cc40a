using System;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Vehicles;

namespace Stuntline.Game.Track;

/// <summary>One metre of a stunt's centre line as the assist sees it.</summary>
public struct AssistFrame
{
    public Vector3 position, forward, up, right;
    public float halfWidth;
    /// <summary>How fast the road turns toward its own up per metre, 1/m: a loop's curvature, a wall's lean into the bend.</summary>
    public float bend;
    /// <summary>How fast the road's frame rolls about its forward and turns about its up per metre, rad/m.</summary>
    public float twist, turn;
    /// <summary>Speed along the road the car is kept to at least here, m/s; 0 for none.</summary>
    public float floor;
    /// <summary>Speed along the road the car is held to at most here, m/s; 0 for none.</summary>
    public float ceiling;
}

/// <summary>
/// The arcade hand on a loop, corkscrew or wall: while a vehicle rides the piece it is steered onto the centre line
/// in the road's own plane, pressed to the road enough to hold through the top (and spared the crush at the bottom),
/// and kept above a crawl round the roll. Acts only on the rigid body, from physics state alone, so replays hold.
/// </summary>
public sealed class StuntAssist : Behaviour
{
    /// <summary>The centre line, a frame a metre, in driving order.</summary>
    public AssistFrame[] frames = Array.Empty<AssistFrame>();
    /// <summary>A wall ride: only a light touch, so where the car sits on the wall is still the driver's doing.</summary>
    public bool gentle;

    /// <summary>Press on the road kept at least and at most, m/s² (the road's push on the wheels per unit mass).</summary>
    public float minPress = 6f, maxPress = 30f;

    /// <summary>Fixed steps this assist has acted on a vehicle: for tests and the trace.</summary>
    public int stepsActive;

    const float Reach = 3.5f;
    const int RefreshSteps = 25;

    VehicleController? _vc;
    int _index = -1, _untilRefresh;

    protected override void FixedUpdate()
    {
        if (frames.Length < 2) return;
        // The player's car, looked up again now and then (without allocating) so a respawned or swapped one is found.
        if (--_untilRefresh <= 0 || !IsAlive(_vc))
        {
            _untilRefresh = RefreshSteps;
            var go = GameObject.FindWithTag("Player");
            var vc = go?.GetComponent<VehicleController>();
            if (!ReferenceEquals(vc, _vc)) { _vc = vc; _index = -1; }
        }
        if (_vc is not null) Assist(_vc);
    }

    void Assist(VehicleController vc)
    {
        if (vc.body is not { isDestroyed: false, isKinematic: false } rb || !vc.gameObject.activeInHierarchy) { _index = -1; return; }
        var t = vc.transform;
        var pos = t.position;
        _index = Nearest(pos, _index);
        var f = frames[_index];
        var d = pos - f.position;
        float side = Vector3.Dot(d, f.right), height = Vector3.Dot(d, f.up), along = Vector3.Dot(d, f.forward);
        var carUp = t.up;
        // Only a car on the piece, wheels toward the road: one flying over it or thrown off is left alone.
        if (MathF.Abs(along) > 1.5f || MathF.Abs(side) > f.halfWidth + 1.5f || height < -1f || height > Reach || Vector3.Dot(carUp, f.up) < 0.5f)
        {
            if (MathF.Abs(along) > 1.5f) _index = -1;
            return;
        }
        float dt = Time.fixedDeltaTime;
        if (dt <= 0f) return;
        stepsActive++;
        var vel = rb.velocity;
        float vAlong = Vector3.Dot(vel, f.forward), vSide = Vector3.Dot(vel, f.right);

        // Steering: the nose turned a little toward the line, as a driver would aim, through the body's turn rate,
        // since the tyres would cancel a sideways push anyway.
        float speed = MathF.Max(vAlong, 5f);
        // On a wall the middle is the driver's own; only a car nearing an edge, or heading for one, is taken in hand.
        float drift = MathF.Max(MathF.Abs(side), MathF.Abs(side + vSide * 0.5f));
        float edge = gentle ? Math.Clamp((drift / MathF.Max(f.halfWidth, 1f) - 0.4f) / 0.5f, 0f, 1f) : 1f;
        float aim = MathF.Atan2(-side * (gentle ? 0.3f + 0.9f * edge : 1.2f), speed);
        aim = Math.Clamp(aim, -0.2f, 0.2f);
        var carFwd = t.forward;
        float heading = MathF.Atan2(Vector3.Dot(carFwd, f.right), Vector3.Dot(carFwd, f.forward));
        var w = rb.angularVelocity;
        float yawRate = Vector3.Dot(w, f.up);
        // A player steering on a wall ride takes the wheel back from the assist.
        float hand = gentle ? 1f - 0.8f * (1f - edge) * MathF.Min(MathF.Abs(vc.command.steer), 1f) : 1f;
        // The turn rate wanted, and the car's own taken toward it each step: firm enough to outweigh tyres loaded
        // at several g round a loop, which a torque would not.
        float yawWanted = f.turn * vAlong + Math.Clamp(-(heading - aim) * 4f, -1.5f, 1.5f);
        float yawBlend = MathF.Min((gentle ? 2f + 28f * edge : 60f) * hand * dt, 1f);
        float yawChange = (yawWanted - yawRate) * yawBlend;
        // Square to the road across: a tall car leaning under the loop's press would steer itself off the line.
        float lean = MathF.Atan2(Vector3.Dot(carUp, f.right), Vector3.Dot(carUp, f.up));
        float rollRate = Vector3.Dot(w, f.forward);
        float rollChange = gentle ? 0f : (f.twist * vAlong + Math.Clamp(lean * 4f, -1.5f, 1.5f) - rollRate) * MathF.Min(20f * dt, 1f);
        rb.angularVelocity = w + f.up * yawChange + f.forward * rollChange;
        // With the wheels light at the top the tyres hold little: a spring toward the line there.
        // Where a wall's bank eases out under a car still going round, the hold at its edge has to be firm.
        float lateralCap = gentle ? 4f + 8f * edge : 4f;
        float lateral = Math.Clamp(-side * (gentle ? 0.5f + 2.5f * edge : 3f) - vSide * (gentle ? 0.5f + 2f * edge : 2.5f), -lateralCap, lateralCap) * hand;

        // Press: what the road must push for the car to follow its bend at this speed, less what gravity does.
        var g = GameHost.current.physics.gravity;
        float press = vAlong * vAlong * f.bend - Vector3.Dot(g, f.up);
        float lo = gentle ? minPress * 0.4f : minPress;
        float target = Math.Clamp(press, lo, maxPress);
        // Negative: pulled onto the road; positive: the bend's own pull taken off the springs.
        float normal = Math.Clamp(press - target, gentle ? -6f : -25f, 60f);

        float push = 0f;
        if (f.floor > 0f && vAlong < f.floor) push = MathF.Min((f.floor - vAlong) / dt, 8f);
        // Much faster than the roll was built for, the bottom crushes the springs and the car leaves too fast to steer.
        else if (f.ceiling > 0f && vAlong > f.ceiling) push = -MathF.Min((vAlong - f.ceiling) / dt, 6f);

        rb.AddForce(f.up * normal + f.right * lateral + f.forward * push, ForceMode.Acceleration);
    }

    /// <summary>The frame nearest the car, searched near the last one while it is tracked.</summary>
    int Nearest(Vector3 pos, int last)
    {
        int from = 0, to = frames.Length - 1;
        if (last >= 0) { from = Math.Max(0, last - 4); to = Math.Min(frames.Length - 1, last + 6); }
        int best = from;
        float bestD = float.MaxValue;
        for (int i = from; i <= to; i++)
        {
            float dd = Vector3.DistanceSquared(frames[i].position, pos);
            if (dd < bestD) { bestD = dd; best = i; }
        }
        return best;
    }
}
