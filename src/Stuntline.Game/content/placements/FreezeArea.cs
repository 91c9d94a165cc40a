/*
 * Reads a plain rectangular zone, 6 by 4 unless the line says otherwise, and holds it to the
 * shared size limits. Unlike the crash and fail zones it does not implement IHazard.
 */
namespace Stuntline.Game.Content.Placements;

/// <summary>A zone that freezes the car where it stands.</summary>
public sealed class FreezeArea : Placement
{
    static readonly KindField W = PlacementFields.Width(6f), L = PlacementFields.Length(4f);

    public static readonly PlacementKind Kind = new PlacementKind<FreezeArea>("freeze", "a zone that stops the car", PlacementGroup.Zone, new[] { W, L },
        (f, p) =>
        {
            p.width = f.Float(W.name, W.fallback); p.length = f.Float(L.name, L.fallback);
            PlacementFields.CheckSize(f, p.width, p.length, 0f);
        })
    { example = "w=6 l=4" };

    public float width;
    public float length;
}
