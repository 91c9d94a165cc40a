using System;

namespace Stuntline.Game.Content.Pieces;

/// <summary>A crest in the road: it rises and falls back to where it started, so a fast car leaves the ground over it.</summary>
public sealed class Hump : TrackPiece
{
    static readonly KindField LengthField = new("length", "metres from foot to foot", 24f, 10f, 80f);
    static readonly KindField HeightField = new("height", "metres at the crest; at most 0.15 × length", 1.2f, 0.3f, 6f);

    public static readonly PieceKind Kind = new("hump", "a crest that lifts a fast car off the road", new[] { LengthField, HeightField },
        (f, _) =>
        {
            var p = new Hump { line = f.line, length = LengthField.Read(f), height = HeightField.Read(f) };
            if (p.height > p.length * 0.15f) throw f.Error(HeightField.name, "too steep for its length");
            return p;
        })
    { example = "length=24 height=1.2" };

    /// <summary>Height of the crest over the hump's feet, m.</summary>
    public float height;

    public override PieceKind kind => Kind;

    public override void Climb(float t, float h0, ref float h, ref float slope)
    {
        // sin² from foot to foot: level where it meets the road on either side, so neither join kinks.
        float s = MathF.Sin(MathF.PI * t);
        h = h0 + height * s * s;
        slope = height * MathF.PI / length * MathF.Sin(2f * MathF.PI * t);
    }
}
