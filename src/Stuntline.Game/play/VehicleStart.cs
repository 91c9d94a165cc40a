using Stuntline.Engine;
using Stuntline.Engine.Vehicles;

namespace Stuntline.Game;

/// <summary>
/// Scene glue on the main camera: once the level play controller has shown the chosen vehicle, puts that
/// vehicle on the level's start point and gives it to the chase camera.
/// </summary>
public sealed class VehicleStart : Behaviour
{
    public ChaseCamera? chase;
    /// <summary>Height above the start point the vehicle is dropped from, so its wheels settle onto the road.</summary>
    // Half a metre put the body box into the road's raised surface, which threw the car over on the first step.
    public float dropHeight = 1f;

    protected override void Start()
    {
        var hud = HudCameraScript.instance;
        var car = hud?.target;
        if (hud is null || car is null) return;
        int n = hud.levelpref;
        var start = n >= 1 && n <= hud.levels.Length ? hud.levels[n - 1].startPoint : null;
        if (start is not null)
            car.SetPositionAndRotation(start.position + start.up * dropHeight, start.rotation);
        if (chase is not null)
        {
            chase.target = car;
            chase.Snap();
        }
    }
}
