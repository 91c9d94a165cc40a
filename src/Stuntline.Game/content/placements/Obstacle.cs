/*
 * Reads a block's width, length and height from a level line, 2 each by default, and presents it
 * as a hazard through IHazard.
 */
namespace Stuntline.Game.Content.Placements;

/// <summary>A solid block that ends the run of a car that hits it.</summary>
public sealed class Obstacle : Placement, IHazard
{
    static readonly KindField W = PlacementFields.Width(2f), L = PlacementFields.Length(2f);
    static readonly KindField H = new("h", "metres high", 2f, 0f, LevelBounds.Height);

    /// <summary>
    /// Static fields initialise in the order written, so W, L and H must stay above this or the
    /// array would hold nulls.
    /// </summary>
    public static readonly PlacementKind Kind = new PlacementKind<Obstacle>("obstacle", "a block that ends the run", PlacementGroup.Zone, new[] { W, L, H },
        (f, p) =>
        {
            p.width = f.Float(W.name, W.fallback); p.length = f.Float(L.name, L.fallback); p.height = f.Float(H.name, H.fallback);
            PlacementFields.CheckSize(f, p.width, p.length, p.height);
        })
    { example = "w=2 l=2 h=2" };

    public float width { get; set; }
    public float length { get; set; }
    public float height;

    /// <summary>
    /// Follows the height read from the line.
    /// </summary>
    public float top => height;
    public string what => "obstacle";
}
