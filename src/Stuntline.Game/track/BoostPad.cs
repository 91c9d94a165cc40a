using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Vehicles;
using Stuntline.Game.Sound;

namespace Stuntline.Game.Track;

/// <summary>
/// A pad on the road that brings a vehicle driving over it up to <see cref="speed"/> along the pad's forward axis.
/// A faster vehicle keeps its speed: the pad guarantees what a stunt after it needs, it is no brake.
/// </summary>
public sealed class BoostPad : Behaviour
{
    /// <summary>Speed along the pad a vehicle leaves it with at least, m/s.</summary>
    public float speed = 28f;
    /// <summary>Boosts given so far.</summary>
    public int boosts;

    protected override void OnTriggerEnter(Collider other)
    {
        var rb = other.attachedRigidbody;
        if (rb is null || rb.isKinematic || rb.GetComponent<VehicleController>() is null) return;
        var along = transform.forward;
        var v = rb.velocity;
        float now = Vector3.Dot(v, along);
        if (now >= speed) return;
        rb.velocity = v + along * (speed - now);
        boosts++;
        Cue.Play(Sfx.Boost);
    }
}
