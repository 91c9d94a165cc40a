using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Physics;

namespace Stuntline.Game.Track;

/// <summary>Throws a freshly spawned piece of debris on its way.</summary>
public sealed class Scatter : Behaviour
{
    public Vector3 velocity;
    public Vector3 spin;

    protected override void Start()
    {
        var rb = GetComponent<Rigidbody>();
        if (rb is null) return;
        // The spawn's rotation turns the throw with the prop it replaced.
        rb.velocity = transform.root.rotation.IsIdentity ? velocity : Vector3.Transform(velocity, transform.root.rotation);
        rb.angularVelocity = spin;
    }
}
