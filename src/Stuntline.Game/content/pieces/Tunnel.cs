/*
 * Reads a roofed road piece in one of two forms, chosen by its angle: zero takes the length from
 * the line, and a turn works it out from angle and radius. Both forms end at the same length
 * limit.
 */
using System;
using Stuntline.Engine;

namespace Stuntline.Game.Content.Pieces;

/// <summary>A straight or curved road under a roof.</summary>
public sealed class Tunnel : TrackPiece
{
    static readonly KindField LengthField = new("length", "metres, for a straight tunnel", null, 0f, 600f);
    static readonly KindField AngleField = new("angle", "degrees of turn, + right; 0 runs straight", 0f, 0f, 270f, magnitude: true);
    static readonly KindField RadiusField = new("radius", "metres, for a curved tunnel", null, 12f, 400f);

    public static readonly PieceKind Kind = new("tunnel", "a straight or curved road under a roof", new[] { LengthField, AngleField, RadiusField },
        (f, _) =>
        {
            var p = new Tunnel { line = f.line };
            p.angle = f.Float(AngleField.name, AngleField.fallback);
            // A straight tunnel never reads a radius, so the field stays 0; a curved one never
            // reads a length.
            if (p.angle != 0f)
            {
                p.radius = f.Positive(RadiusField.name);
                AngleField.Check(f, p.angle);
                RadiusField.Check(f, p.radius);
                // Arc length, angle in radians times radius: 90° at radius 40 gives about 62.8 m,
                // whichever way it turns.
                p.length = MathF.Abs(p.angle) * Mathf.Deg2Rad * p.radius;
            }
            else p.length = f.Positive(LengthField.name);
            // Also caps the worked-out arc: 270° at radius 130 is about 613 m and is refused,
            // though both fields are within their own bounds.
            if (p.length > LengthField.max) throw f.Error(LengthField.name, $"must be at most {LengthField.max}");
            return p;
        })
    { example = "length=60" };

    /// <summary>Turn in degrees, positive to the right; 0 for a straight tunnel.</summary>
    public float angle;
    public float radius;

    public override PieceKind kind => Kind;
    public override float turn => angle;
}
