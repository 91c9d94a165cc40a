using Stuntline.Engine;
using Stuntline.Engine.Physics;

namespace Stuntline.Game.Track;

/// <summary>
/// A push zone: once a "cube" enters, it shoves <see cref="targert"/> along the zone's forward axis
/// with one impulse every fixed step for the rest of the scene (a step rather than a frame, so the shove is the same at
/// any frame rate and a replay meets it as the recorded run did).
/// </summary>
public sealed class playertriggercontroller : Behaviour
{
    public bool check;
    public Transform? targert;
    public float force = 500f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("cube")) return;
        Debug.Log("enter");
        check = true;
    }

    protected override void OnTriggerExit(Collider other) => Debug.Log("exit");

    protected override void FixedUpdate()
    {
        if (!check || !IsAlive(targert)) return;
        // A target without a body has nothing to push: stay quiet rather than fail every frame.
        var body = targert!.gameObject.GetComponent<Rigidbody>();
        if (body is null) return;
        body.AddForce(transform.forward * force, ForceMode.Impulse);
        Debug.Log("Adding Force");
    }
}
