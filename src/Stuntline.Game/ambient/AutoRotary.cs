using System;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Physics;

namespace Stuntline.Game.Ambient;

/// <summary>
/// Spins a decoration at a constant rate about its own axes, on scaled game time. One with a body (a turntable the
/// car drives on) turns in the fixed step instead, so the car meets it at the same angle at any frame rate. A
/// decoration farther from the camera than its view reaches holds still and makes up the turn when it comes back in
/// reach, so a long level's far end costs nothing and nothing is seen to jump.
/// </summary>
public sealed class AutoRotary : Behaviour
{
    /// <summary>Degrees a second about the object's own x, y and z axes.</summary>
    public Vector3 vector;
    bool _physical, _mayHold;
    float _held;

    // Past the view's reach by this much, metres: no decoration is that big.
    const float Margin = 60f;
    // Metres a frame by which the camera closes on it at most (180 m/s).
    const float Closes = 6f;
    int _holdFor;
    Vector3 _holdEye;
    float _holdSlack;

    protected override void Start()
    {
        _physical = GetComponent<Rigidbody>() is not null;
        // Only what is merely seen may hold: a collider or a camera on it must turn whether or not it is drawn.
        _mayHold = GetComponentInChildren<Collider>(includeInactive: true) is null
            && GetComponentInChildren<Engine.Rendering.Camera>(includeInactive: true) is null;
    }

    protected override void Update()
    {
        if (_physical) return;
        _held += Time.deltaTime;
        if (_mayHold && GameHost.currentOrNull?.drawnView is { } view)
        {
            // Far out it need not look again for a while, unless the camera moves half the gap (a cut, a fast run).
            if (_holdFor > 0 && Vector3.DistanceSquared(view.eye, _holdEye) < _holdSlack * _holdSlack) { _holdFor--; return; }
            _holdFor = 0;
            float gap = Vector3.Distance(transform.position, view.eye) - view.reach - Margin;
            if (gap > 0f) { _holdFor = Math.Min((int)(gap * 0.5f / Closes), 30); _holdEye = view.eye; _holdSlack = gap * 0.5f; return; }
        }
        transform.Rotate(vector * _held);
        _held = 0f;
    }

    protected override void FixedUpdate()
    {
        if (_physical) transform.Rotate(vector * Time.fixedDeltaTime);
    }
}
