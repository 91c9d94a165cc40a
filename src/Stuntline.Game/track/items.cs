using Stuntline.Engine;
using Stuntline.Engine.Physics;

namespace Stuntline.Game.Track;

/// <summary>Releases the footballs a moving object touches, so they fall and roll under physics.</summary>
public sealed class items : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (!go.CompareTag("football")) return;
        // Without a body of its own an untagged carrier cannot be moving, so it releases nothing.
        var own = GetComponent<Rigidbody>();
        if (!CompareTag("Player") && (own is null || own.isKinematic)) return;
        var ball = go.GetComponent<Rigidbody>();
        if (ball is not null) ball.isKinematic = false;
    }
}
