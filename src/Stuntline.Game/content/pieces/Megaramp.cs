namespace Stuntline.Game.Content.Pieces;

/// <summary>
/// Five plain pieces from one line: a steep roll-in, a run-out, a kicker to a 27° launch, a gap and a landing laid
/// under the flight of a car leaving the lip at the design speed.
/// </summary>
public static class Megaramp
{
    static readonly KindField DropField = new("drop", "metres the roll-in falls; at most 0.6 × length", null, 0f, LevelBounds.Rise);
    static readonly KindField LengthField = new("length", "metres of roll-in", null, 0f, 200f);
    static readonly KindField LipField = new("lip", "metres the kicker rises", 3f, 1f, 6f);
    static readonly KindField GapField = new("gap", "metres of jump", 24f, 8f, 60f);
    static readonly KindField SpeedField = new("speed", "m/s at the lip the landing is laid for", 24f, 12f, 45f);

    public static readonly PieceKind Kind = new("megaramp", "a roll-in, kicker, gap and landing laid for one launch speed",
        new[] { DropField, LengthField, LipField, GapField, SpeedField },
        (f, level, into) =>
        {
            float drop = f.Positive(DropField.name), length = f.Positive(LengthField.name);
            float lip = f.Float(LipField.name, LipField.fallback), gap = f.Float(GapField.name, GapField.fallback), speed = f.Float(SpeedField.name, SpeedField.fallback);
            if (drop > length * 0.6f) throw f.Error(DropField.name, "too steep for its length");
            if (length > LengthField.max) throw f.Error(LengthField.name, $"must be at most {LengthField.max}");
            LipField.Check(f, lip);
            GapField.Check(f, gap);
            SpeedField.Check(f, speed);
            var parts = StuntPieces.Megaramp(drop, length, lip, gap, speed, f.line, out var problem) ?? throw f.Error(GapField.name, problem);
            into.AddRange(parts);
        })
    { example = "drop=18 length=70 lip=3 gap=44 speed=28", expands = true };
}
