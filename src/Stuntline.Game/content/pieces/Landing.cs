namespace Stuntline.Game.Content.Pieces;

/// <summary>Where a jump comes down: steepest at its start, easing out level.</summary>
public sealed class Landing : TrackPiece
{
    public static readonly PieceKind Kind = new("landing", "where a jump comes down, easing out level", new[] { PieceFields.Length, PieceFields.Drop },
        (f, _) =>
        {
            var p = new Landing { length = PieceFields.ReadLength(f), line = f.line };
            p.drop = PieceFields.ReadDrop(f, p.length);
            return p;
        })
    { example = "length=16 drop=2", dashes = false };

    /// <summary>Height lost over the landing, m.</summary>
    public float drop;

    public override PieceKind kind => Kind;

    public override void Climb(float t, float h0, ref float h, ref float slope)
    {
        h = h0 + -drop * (1f - (1f - t) * (1f - t));
        slope = 2f * -drop / length * (1f - t);
    }
}
