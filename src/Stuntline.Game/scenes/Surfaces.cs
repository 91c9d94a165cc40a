using Stuntline.Engine;
using Stuntline.Engine.Vehicles;
using Stuntline.Game.Content;

namespace Stuntline.Game.Scenes;

/// <summary>
/// What each level's road and the ground beside it are like to drive on, by theme: the road grips, the grass,
/// sand and snow beside it grip less and drag at the wheels, so leaving the road costs speed.
/// </summary>
internal static class Surfaces
{
    /// <summary>Gives the road's collider object its surface.</summary>
    public static GroundSurface Road(GameObject road, string theme) => theme switch
    {
        "snow" => road.AddComponent<GroundSurface>().Set("packed snow", 0.8f, 0.01f),
        _ => road.AddComponent<GroundSurface>().Set("asphalt", 1f, 0f),
    };

    /// <summary>Gives the ground's collider object its surface. Its drag holds even the fastest car to a crawl
    /// beside the road: crossing a field at full speed is no short cut.</summary>
    public static GroundSurface Ground(GameObject ground, string theme) => theme switch
    {
        "snow" => ground.AddComponent<GroundSurface>().Set("snow", 0.6f, 0.12f, 0.4f),
        "desert" => ground.AddComponent<GroundSurface>().Set("sand", 0.95f, 0.12f, 0.42f),
        "city" => ground.AddComponent<GroundSurface>().Set("dirt", 0.9f, 0.09f, 0.4f),
        "harbour" => ground.AddComponent<GroundSurface>().Set("concrete", 1f, 0.03f, 0.3f),
        "volcano" => ground.AddComponent<GroundSurface>().Set("ash", 0.85f, 0.11f, 0.4f),
        "canyon" => ground.AddComponent<GroundSurface>().Set("gravel", 0.9f, 0.1f, 0.4f),
        _ => ground.AddComponent<GroundSurface>().Set("grass", 0.85f, 0.14f, 0.4f),
    };
}
