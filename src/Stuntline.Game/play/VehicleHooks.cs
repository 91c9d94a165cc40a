using Stuntline.Engine;
using Stuntline.Engine.Vehicles;

namespace Stuntline.Game.Play;

/// <summary>What the game asks of the vehicle package besides driving.</summary>
internal static class VehicleHooks
{
    /// <summary>Stops the chase camera following the vehicle, so the finish is seen from where the camera stands.</summary>
    public static void DropCameraTarget()
    {
        GameObject.FindWithTag("MainCamera")?.GetComponent<ChaseCamera>()?.DropTarget();
    }
}
