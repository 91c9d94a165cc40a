/*
 * Reads a rectangular zone from a level line, with its size and one of two tags, and presents it
 * as a hazard through IHazard. The kind's reader fills the placement it is handed and throws on a
 * bad tag or size.
 */
namespace Stuntline.Game.Content.Placements;

/// <summary>A zone that crashes the car that enters it, tagged one of the two crash tags.</summary>
public sealed class CrashArea : Placement, IHazard
{
    static readonly KindField W = PlacementFields.Width(6f), L = PlacementFields.Length(4f);
    static readonly KindField TagField = new("tag", "gameover or GameOver", choices: new[] { "gameover", "GameOver" }, textFallback: "gameover");

    public static readonly PlacementKind Kind = new PlacementKind<CrashArea>("crash", "a zone that crashes the car", PlacementGroup.Zone, new[] { W, L, TagField },
        (f, p) =>
        {
            p.width = f.Float(W.name, W.fallback); p.length = f.Float(L.name, L.fallback);
            p.tag = f.Text(TagField.name, TagField.textFallback);
            // The match is case-sensitive, so "Gameover" is refused.
            if (p.tag != "gameover" && p.tag != "GameOver") throw f.Error(TagField.name, "must be gameover or GameOver");
            // Height goes in as 0 because the line has no such field; top is fixed at 2 instead.
            PlacementFields.CheckSize(f, p.width, p.length, 0f);
        })
    { example = "w=6 l=4 tag=gameover" };

    public float width { get; set; }
    public float length { get; set; }
    /// <summary>The zone's tag: "gameover" or "GameOver".</summary>
    public string tag = "gameover";

    public float top => 2f;
    public string what => "crash zone";
}
