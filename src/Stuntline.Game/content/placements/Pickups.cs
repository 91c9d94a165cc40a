namespace Stuntline.Game.Content.Placements;

/// <summary>What a car collects; their values are the score component's and the checks' one table.</summary>
public static class Pickups
{
    /// <summary>A score pickup (a star); a ring carries one in its middle.</summary>
    public static readonly PlacementKind Point = new("point", "a star worth 20", PlacementGroup.Pickup) { value = 20 };
    public static readonly PlacementKind Fuel = new("fuel", "a fuel can: refills the tank and pushes the car on", PlacementGroup.Pickup);
    public static readonly PlacementKind Football = new("football", "a football worth 10, knocked aside", PlacementGroup.Pickup) { value = 10 };
    public static readonly PlacementKind Bottle = new("bottle", "a bottle worth 20, knocked aside", PlacementGroup.Pickup) { value = 20 };
}
