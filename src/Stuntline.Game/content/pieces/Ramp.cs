using System;

namespace Stuntline.Game.Content.Pieces;

/// <summary>A climb (or fall) eased in and out: the grade rises and settles again.</summary>
public sealed class Ramp : TrackPiece
{
    public static readonly PieceKind Kind = new("ramp", "a climb or fall, eased at both ends", new[] { PieceFields.Length, PieceFields.Rise },
        (f, _) =>
        {
            var p = new Ramp { length = PieceFields.ReadLength(f), line = f.line };
            p.rise = PieceFields.ReadRise(f, p.length);
            return p;
        })
    { example = "length=30 rise=4" };

    /// <summary>Height gained over the piece, m (negative falls).</summary>
    public float rise;

    public override PieceKind kind => Kind;

    public override void Climb(float t, float h0, ref float h, ref float slope)
    {
        h = h0 + rise * (1f - MathF.Cos(MathF.PI * t)) * 0.5f;
        slope = rise / length * MathF.PI * 0.5f * MathF.Sin(MathF.PI * t);
    }
}
