using Stuntline.Engine;
using Stuntline.Engine.Physics;

namespace Stuntline.Game.Track;

/// <summary>A gate that reveals its checkpoint marker when the vehicle drives through, then hides itself so it fires once.</summary>
public sealed class chkpointsenable : Behaviour
{
    public GameObject? chkpoint;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        if (IsAlive(chkpoint)) chkpoint!.SetActive(true);
        gameObject.SetActive(false);
    }
}
