using Stuntline.Engine;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Vehicles;

namespace Stuntline.Game.Play;

/// <summary>The drive test's trigger zone: logs when a vehicle comes in.</summary>
public sealed class DriveTestZone : Behaviour
{
    public const string EnteredLine = "DriveTest: vehicle entered the trigger zone";

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.attachedRigidbody?.GetComponent<VehicleController>() is null) return;
        Debug.Log(EnteredLine);
    }
}
