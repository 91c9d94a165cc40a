using System;
using Stuntline.Engine;

namespace Stuntline.Game.Content.Pieces;

/// <summary>A curve whose road leans up to a wall, rising so its low edge stays above the ground.</summary>
public sealed class Wallride : TrackPiece
{
    static readonly KindField AngleField = new("angle", "degrees of turn, + right", null, 30f, 270f, magnitude: true);
    static readonly KindField RadiusField = new("radius", "metres", null, 15f, 200f);
    static readonly KindField BankField = new("bank", "degrees the wall leans at its middle", 70f, 40f, 85f);

    public static readonly PieceKind Kind = new("wallride", "a curve leaning up into a wall", new[] { AngleField, RadiusField, BankField },
        (f, _) =>
        {
            var p = new Wallride { line = f.line };
            p.angle = f.Float(AngleField.name, null);
            p.radius = f.Positive(RadiusField.name);
            AngleField.Check(f, p.angle);
            RadiusField.Check(f, p.radius);
            p.length = MathF.Abs(p.angle) * Mathf.Deg2Rad * p.radius;
            p.bank = BankField.Read(f);
            return p;
        })
    { example = "angle=90 radius=30 bank=75", dashes = false, guideLeadIn = 5f };

    /// <summary>Turn in degrees, positive to the right.</summary>
    public float angle;
    public float radius;
    /// <summary>Peak lean of the wall, degrees.</summary>
    public float bank;

    public override PieceKind kind => Kind;
    public override float turn => angle;

    public override float Bank(float t)
    {
        float e = MathF.Sin(MathF.PI * t);
        return MathF.Sign(angle) * bank * e * e;
    }
}
