namespace Stuntline.Game.Content.Pieces;

/// <summary>A launch: the grade steepens all the way to the lip, which a gap follows.</summary>
public sealed class Kicker : TrackPiece
{
    public static readonly PieceKind Kind = new("kicker", "a launch, steepening to its lip; a gap follows", new[] { PieceFields.Length, PieceFields.Rise },
        (f, _) =>
        {
            var p = new Kicker { length = PieceFields.ReadLength(f), line = f.line };
            p.rise = PieceFields.ReadRise(f, p.length);
            return p;
        })
    { example = "length=10 rise=2", dashes = false };

    /// <summary>Height of the lip over the kicker's foot, m.</summary>
    public float rise;

    public override PieceKind kind => Kind;

    /// <summary>The slope the car leaves the lip at.</summary>
    public float lipSlope => 2f * rise / System.MathF.Max(length, 1e-3f);

    public override void Climb(float t, float h0, ref float h, ref float slope)
    {
        h = h0 + rise * t * t;
        slope = 2f * rise / length * t;
    }
}
