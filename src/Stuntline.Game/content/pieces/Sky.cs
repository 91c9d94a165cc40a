namespace Stuntline.Game.Content.Pieces;

/// <summary>A narrow deck with open drops on both sides: the road narrows, holds, and widens again.</summary>
public sealed class Sky : TrackPiece
{
    static readonly KindField LengthField = new("length", "metres", null, 20f, 600f);
    static readonly KindField WidthField = new("width", "metres of deck, under the road's width", 5f, 3f);

    public static readonly PieceKind Kind = new("sky", "a narrow deck with open drops", new[] { LengthField, WidthField },
        (f, _) =>
        {
            var p = new Sky { line = f.line };
            p.length = f.Positive(LengthField.name);
            LengthField.Check(f, p.length);
            p.width = WidthField.Read(f);
            return p;
        })
    { example = "length=60 width=5", kerbs = false, pillars = false };

    /// <summary>Width of the deck where it is narrowest, m.</summary>
    public float width;

    public override PieceKind kind => Kind;

    public override float HalfWidth(float roadHalfWidth, float t) => StuntPieces.SkyHalfWidth(this, roadHalfWidth, t * length);

    public override (string field, string problem)? Misfit(LevelData level)
        => width > level.width ? (WidthField.name, "a sky section is narrower than the road") : null;
}
