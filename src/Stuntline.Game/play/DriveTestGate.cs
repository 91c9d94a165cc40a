using Stuntline.Engine;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Vehicles;

namespace Stuntline.Game.Play;

/// <summary>A gate of the drive test: passing it hides it and shows the next.</summary>
public sealed class DriveTestGate : Behaviour
{
    public GameObject? next;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.attachedRigidbody?.GetComponent<VehicleController>() is null) return;
        Debug.Log("DriveTest: passed " + gameObject.name);
        gameObject.SetActive(false);
        next?.SetActive(true);
    }
}
