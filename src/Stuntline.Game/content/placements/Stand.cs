namespace Stuntline.Game.Content.Placements;

/// <summary>A grandstand beside the road, facing it.</summary>
public sealed class Stand : Placement
{
    static readonly KindField L = PlacementFields.Length(24f);

    public static readonly PlacementKind Kind = new PlacementKind<Stand>("stand", "a grandstand facing the road", PlacementGroup.Scenery, new[] { L },
        (f, p) =>
        {
            p.length = f.Float(L.name, L.fallback);
            PlacementFields.CheckSize(f, 0f, p.length, 0f);
        })
    { example = "l=24" };

    /// <summary>Length of the stand along the road, m.</summary>
    public float length;
}
