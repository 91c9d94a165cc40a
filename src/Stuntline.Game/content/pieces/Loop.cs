using System;

namespace Stuntline.Game.Content.Pieces;

/// <summary>A vertical loop that comes out beside its entry, heading as it came in.</summary>
public sealed class Loop : RollPiece
{
    static readonly KindField RadiusField = new("radius", "metres at the top", 9f, 5f, 16f);
    static readonly KindField OffsetField = new("offset", "metres the exit lies right (− left) of the entry; road width + curbs + 2 unless given", null, 0f, 40f, magnitude: true);

    public static readonly PieceKind Kind = new("loop", "a vertical loop", new[] { RadiusField, OffsetField },
        (f, level) =>
        {
            var p = new Loop { line = f.line };
            p.radius = RadiusField.Read(f);
            p.offset = f.Float(OffsetField.name, level.width + 2f * TrackLayout.CurbWidth + 2f);
            OffsetField.Check(f, p.offset);
            p.length = StuntPieces.LoopProfileLength(p.radius);
            return p;
        })
    { example = "radius=9", dashes = false, guideLeadIn = TrackLayout.GuideLeadIn };

    /// <summary>Sideways offset of the exit from the entry, m (positive to the right).</summary>
    public float offset;

    public override PieceKind kind => Kind;

    internal override float AxisSine(float profileLength, float profileRun)
        => Math.Clamp(offset / MathF.Max(profileLength - profileRun, 1f), -0.7f, 0.7f);

    public override (string field, string problem)? Misfit(LevelData level)
    {
        // Checked once the road's width is certain: the exit must clear the entry's road and curbs.
        float clear = level.width + 2f * TrackLayout.CurbWidth + 1f;
        return MathF.Abs(offset) < clear ? (OffsetField.name, $"a loop's exit must clear its entry: at least {clear:0.#} m on this road") : null;
    }
}
