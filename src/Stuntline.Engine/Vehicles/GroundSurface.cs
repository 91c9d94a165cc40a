namespace Stuntline.Engine.Vehicles;

/// <summary>
/// What a piece of ground is like to drive on, beside the collider a wheel's ray strikes: how much of the tyres'
/// grip it allows and how much it drags at the wheels. Ground without one drives like dry asphalt.
/// </summary>
/// <remarks>Read by <see cref="VehicleController"/> in its fixed step for each wheel on the ground.</remarks>
public sealed class GroundSurface : Component
{
    /// <summary>A name for the kind of ground ("asphalt", "grass", "snow" …), for tools and logs.</summary>
    public string kind = "asphalt";
    /// <summary>Share of the tyres' own grip this ground allows (1 on dry asphalt).</summary>
    public float grip = 1f;
    /// <summary>Rolling resistance this ground adds to the tyres' own, as a share of the load on the wheel.</summary>
    public float rollingResistance;
    /// <summary>How rough ground holds a car back the faster it goes: deceleration per m/s of speed, 1/s (0 on a smooth road).</summary>
    public float drag;

    /// <summary>Sets them all at once; returns this surface.</summary>
    public GroundSurface Set(string kindName, float gripShare, float rolling, float roughness = 0f)
    {
        kind = kindName; grip = gripShare; rollingResistance = rolling; drag = roughness;
        return this;
    }
}
