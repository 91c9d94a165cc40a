using Stuntline.Engine;
using Stuntline.Engine.Scenes;
using Stuntline.Engine.Vehicles;

namespace Stuntline.Game.Play;

/// <summary>Scene glue on the main camera: once the level play controller has shown the chosen vehicle, the chase camera follows it.</summary>
public sealed class ChaseShownVehicle : Behaviour
{
    public ChaseCamera? chase;

    protected override void Start()
    {
        var car = HudCameraScript.instance?.target;
        if (car is null || chase is null) return;
        chase.target = car;
        chase.Snap();
    }
}
