using System;
using Stuntline.Engine;

namespace Stuntline.Game.Content.Pieces;

/// <summary>A flat turn of a given radius; <see cref="Banked"/> leans into it.</summary>
public class Curve : TrackPiece
{
    public static readonly PieceKind Kind = new("curve", "a flat turn", new[] { PieceFields.Angle, PieceFields.Radius },
        (f, _) => Read(new Curve(), f))
    { example = "angle=90 radius=40" };

    /// <summary>Turn in degrees, positive to the right.</summary>
    public float angle;
    public float radius;

    public override PieceKind kind => Kind;
    public override float turn => angle;

    /// <summary>Reads a turn's angle and radius into <paramref name="p"/> and lays its length.</summary>
    protected static T Read<T>(T p, LevelFields f) where T : Curve
    {
        p.line = f.line;
        p.angle = f.Float(PieceFields.Angle.name, null);
        p.radius = f.Positive(PieceFields.Radius.name);
        if (p.angle == 0f || MathF.Abs(p.angle) > PieceFields.Angle.max) throw f.Error(PieceFields.Angle.name, "must be non-zero and within ±270");
        if (p.radius < PieceFields.Radius.min) throw f.Error(PieceFields.Radius.name, $"must be at least {PieceFields.Radius.min}");
        if (p.radius > PieceFields.Radius.max) throw f.Error(PieceFields.Radius.name, $"must be at most {PieceFields.Radius.max}");
        p.length = MathF.Abs(p.angle) * Mathf.Deg2Rad * p.radius;
        return p;
    }
}
