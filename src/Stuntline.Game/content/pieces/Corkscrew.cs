using System;

namespace Stuntline.Game.Content.Pieces;

/// <summary>The loop's cylinder turned to lie along the road: the road climbs, rolls onto its back and comes down.</summary>
public sealed class Corkscrew : RollPiece
{
    static readonly KindField RadiusField = new("radius", "metres at the top", 11f, 9f, 14f);
    static readonly KindField LengthField = new("length", "metres run on; 70 unless given, at most 0.55 × 4π × radius", null, 20f, 0.55f * 4f * MathF.PI * 14f);
    static readonly KindField RollField = new("roll", "360 or -360", 360f, 360f, 360f, magnitude: true);

    public static readonly PieceKind Kind = new("corkscrew", "a roll over onto the road's back and down", new[] { RadiusField, LengthField, RollField },
        (f, _) =>
        {
            var p = new Corkscrew { line = f.line };
            p.radius = RadiusField.Read(f);
            // Rolled any steeper, the road warps under the car faster than low cars clear it.
            float most = StuntPieces.LoopProfileLength(p.radius) * 0.55f;
            p.length = f.Float(LengthField.name, MathF.Min(70f, most));
            if (p.length < LengthField.min || p.length > most) throw f.Error(LengthField.name, $"must lie in 20..{most:0} for this radius");
            p.roll = f.Float(RollField.name, RollField.fallback);
            if (p.roll is not (360f or -360f)) throw f.Error(RollField.name, "must be 360 or -360: the road comes out upright");
            return p;
        })
    { example = "radius=11 length=70", dashes = false, guideLeadIn = TrackLayout.GuideLeadIn };

    /// <summary>360 rolls to the right, −360 to the left.</summary>
    public float roll;

    public override PieceKind kind => Kind;

    internal override float AxisSine(float profileLength, float profileRun)
    {
        float tanA = length / profileLength;
        return MathF.Sign(roll) * tanA / MathF.Sqrt(1f + tanA * tanA);
    }
}
