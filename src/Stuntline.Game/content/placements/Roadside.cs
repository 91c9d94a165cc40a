namespace Stuntline.Game.Content.Placements;

/// <summary>Scenery placed by hand along the road, beside what the level's scenery scatters.</summary>
public static class Roadside
{
    public static readonly PlacementKind Tree = new("tree", "a tree of the theme", PlacementGroup.Scenery);
    public static readonly PlacementKind Rock = new("rock", "a rock of the theme", PlacementGroup.Scenery);
    public static readonly PlacementKind Flag = new("flag", "a flag on a pole", PlacementGroup.Scenery);
}
