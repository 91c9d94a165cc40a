namespace Stuntline.Game.Content.Pieces;

/// <summary>No road: the jump a car flies between a kicker and a landing.</summary>
public sealed class Gap : TrackPiece
{
    public static readonly PieceKind Kind = new("gap", "no road: the jump between a kicker and a landing", new[] { PieceFields.Length, PieceFields.Drop },
        (f, _) =>
        {
            var p = new Gap { length = PieceFields.ReadLength(f), line = f.line };
            p.drop = PieceFields.ReadDrop(f, p.length);
            return p;
        })
    { example = "length=14 drop=0" };

    /// <summary>How far the far side lies below the lip, m (negative: above it).</summary>
    public float drop;

    public override PieceKind kind => Kind;
    public override bool surface => false;

    public override void Climb(float t, float h0, ref float h, ref float slope)
    {
        h = h0 + -drop * t;
        slope = -drop / length;
    }
}
