using Stuntline.Engine;

namespace Stuntline.Game.Play;

/// <summary>
/// Holds the guidance arrow over the car along the car's own up: straight up from the car's centre, on a loop, a
/// twisted road or a banked wall, runs through its cab.
/// </summary>
public sealed class RideAboveRoof : Behaviour
{
    /// <summary>The level's play controller, whose target is the car driven.</summary>
    public HudCameraScript? hud;
    /// <summary>Metres over the car's centre.</summary>
    public float height = 2.6f;

    protected override void LateUpdate()
    {
        var car = hud?.target;
        if (car is null) return;
        transform.position = car.position + car.up * height;
    }
}
