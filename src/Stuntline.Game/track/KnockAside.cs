using System;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Physics;

namespace Stuntline.Game.Track;

/// <summary>
/// On a light loose prop (football, bottle): the first time a vehicle hits it, it is thrown clear to the side
/// the car struck it on, up and ahead, so the car drives on instead of pushing it along or meeting it again.
/// </summary>
public sealed class KnockAside : Behaviour
{
    /// <summary>Sideways and upward speed of the throw, m/s; ahead it takes a little more than the car's speed.</summary>
    public float sideways = 6f, upwards = 3f, ahead = 1.2f;
    /// <summary>
    /// Share of the car's speed the sideways throw takes at least: a fast car catches up with a prop thrown ahead
    /// of it as soon as it lands, so the faster the hit, the further aside it must go.
    /// </summary>
    public float sidewaysShare = 0.5f;

    bool _knocked;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_knocked || !collision.gameObject.CompareTag("Player")) return;
        var own = GetComponent<Rigidbody>();
        var car = collision.rigidbody;
        if (own is null || own.isKinematic || car is null) return;
        _knocked = true;
        var ct = car.transform;
        float side = Vector3.Dot(transform.position - ct.position, ct.right) >= 0f ? 1f : -1f;
        float across = MathF.Max(sideways, car.velocity.Length() * sidewaysShare);
        own.velocity = car.velocity * ahead + ct.right * (side * across) + Vector3.UnitY * upwards;
    }
}
