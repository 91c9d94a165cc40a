namespace Stuntline.Game.Content.Placements;

/// <summary>The markers and trigger lines of a level's run: checkpoints, the end point, where fuel starts to drain.</summary>
public static class Markers
{
    public static readonly PlacementKind CheckPoint = new("checkpoint", "a gate to pass, in track order", PlacementGroup.Marker) { single = true };
    public static readonly PlacementKind EndPoint = new("end", "the end point, after the last checkpoint", PlacementGroup.Marker) { single = true };
    public static readonly PlacementKind FuelStart = new("fuelstart", "the line past which the fuel drains", PlacementGroup.Zone);
    public static readonly PlacementKind Complete = new("complete", "a line that completes the level at once", PlacementGroup.Zone);
}
