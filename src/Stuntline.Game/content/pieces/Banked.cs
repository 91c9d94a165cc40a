using System;

namespace Stuntline.Game.Content.Pieces;

/// <summary>A turn whose road leans into it, the lean eased in and out.</summary>
public sealed class Banked : Curve
{
    static readonly KindField BankField = new("bank", "degrees of lean at the middle", 12f, 0f, 35f);

    public static new readonly PieceKind Kind = new("banked", "a turn leaning into it", new[] { PieceFields.Angle, PieceFields.Radius, BankField },
        (f, _) =>
        {
            var p = Read(new Banked(), f);
            p.bank = BankField.Read(f);
            return p;
        })
    { example = "angle=90 radius=40 bank=12" };

    /// <summary>Peak lean, degrees.</summary>
    public float bank;

    public override PieceKind kind => Kind;

    public override float Bank(float t)
    {
        // The roll eases in and out, so neither it nor the lift that keeps the low edge clear kinks the road.
        float e = MathF.Sin(MathF.PI * t);
        return MathF.Sign(angle) * bank * e * e;
    }
}
