/*
 * Reads a rectangular zone and its style from a level line and presents it as a hazard through
 * IHazard. Width, length and style each fall back to a default, so a bare line gives 8 by 8 of
 * water.
 */
namespace Stuntline.Game.Content.Placements;

/// <summary>Water, lava or a chasm: a car that drives into it fails the level.</summary>
public sealed class FailArea : Placement, IHazard
{
    static readonly KindField W = PlacementFields.Width(8f), L = PlacementFields.Length(8f);
    static readonly KindField StyleField = new("style", "water, lava or chasm", choices: new[] { "water", "lava", "chasm" }, textFallback: "water");

    public static readonly PlacementKind Kind = new PlacementKind<FailArea>("fail", "water, lava or a chasm that fails the level", PlacementGroup.Zone, new[] { W, L, StyleField },
        (f, p) =>
        {
            p.width = f.Float(W.name, W.fallback); p.length = f.Float(L.name, L.fallback);
            p.style = f.Text(StyleField.name, StyleField.textFallback);
            // Only these exact lower-case words pass; a new style has to be added here as well as
            // to the field's choices.
            if (p.style is not ("water" or "lava" or "chasm")) throw f.Error(StyleField.name, "must be water, lava or chasm");
            PlacementFields.CheckSize(f, p.width, p.length, 0f);
        })
    { example = "w=8 l=8 style=water" };

    public float width { get; set; }
    public float length { get; set; }
    /// <summary>"water", "lava" or "chasm".</summary>
    public string style = "water";

    /// <summary>
    /// Fixed for all three styles, since the line gives no height.
    /// </summary>
    public float top => 1.3f;
    public string what => "fail zone";
}
