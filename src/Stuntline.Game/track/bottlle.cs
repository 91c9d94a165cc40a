using Stuntline.Engine;
using Stuntline.Engine.Physics;

namespace Stuntline.Game.Track;

/// <summary>Wakes a touched bottle up: gives it a body of mass 3 so it can be knocked over.</summary>
public sealed class bottlle : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (!go.CompareTag("bottle")) return;
        var body = go.GetComponent<Rigidbody>() ?? go.AddComponent<Rigidbody>();
        body.mass = 3f;
    }
}
