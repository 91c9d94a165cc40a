using System;

namespace Stuntline.Game.Content.Pieces;

/// <summary>A gap in the road filled by a moving platform that carries the car: a slide, or a turntable.</summary>
public sealed class Mover : TrackPiece
{
    static readonly KindField LengthField = new("length", "metres of gap", null, 6f, 40f);
    static readonly KindField StyleField = new("style", "slide or spin", choices: new[] { "slide", "spin" }, textFallback: "slide");
    static readonly KindField SlideField = new("travel", "slide: metres swayed; spin: degrees a second", 6f, 0.5f, 12f, unit: "m");
    static readonly KindField SpinField = new("travel", "spin: degrees a second", 20f, 2f, 90f, magnitude: true, unit: "degrees a second");
    static readonly KindField RateField = new("rate", "slide: metres a second", 1.5f, 0.1f, 6f, unit: "m/s");

    public static readonly PieceKind Kind = new("mover", "a gap bridged by a sliding or turning platform", new[] { LengthField, StyleField, SlideField, RateField },
        (f, _) =>
        {
            var p = new Mover { line = f.line };
            p.length = f.Positive(LengthField.name);
            LengthField.Check(f, p.length);
            p.style = f.Text(StyleField.name, StyleField.textFallback);
            if (p.style == "slide")
            {
                p.travel = f.Float(SlideField.name, SlideField.fallback);
                p.rate = f.Float(RateField.name, RateField.fallback);
                SlideField.Check(f, p.travel);
                RateField.Check(f, p.rate);
            }
            else if (p.style == "spin")
            {
                p.travel = SpinField.Read(f);
            }
            else throw f.Error(StyleField.name, "must be slide or spin");
            return p;
        })
    { example = "length=12 style=slide" };

    /// <summary>"slide" sways along the world's X axis; "spin" turns about the platform's centre.</summary>
    public string style = "slide";
    /// <summary>A slide's sway, m; a spin's turn, degrees a second.</summary>
    public float travel;
    /// <summary>A slide's speed, m/s.</summary>
    public float rate;

    public bool spins => style == "spin";

    public override PieceKind kind => Kind;
    public override bool surface => false;
}
