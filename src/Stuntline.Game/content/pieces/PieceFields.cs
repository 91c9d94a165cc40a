namespace Stuntline.Game.Content.Pieces;

/// <summary>Fields several piece kinds share, with the reader's bounds.</summary>
public static class PieceFields
{
    /// <summary>A plain piece's length: more than 0, at most <see cref="LevelBounds.PieceLength"/>.</summary>
    public static readonly KindField Length = new("length", "metres along the road", null, 0f, LevelBounds.PieceLength);
    /// <summary>A climb or fall over a piece, either way.</summary>
    public static readonly KindField Rise = new("rise", "metres gained (negative falls); at most 0.6 × length", null, -LevelBounds.Rise, LevelBounds.Rise);
    public static readonly KindField Drop = new("drop", "metres fallen; at most 0.6 × length + 2", 0f, -LevelBounds.Rise, LevelBounds.Rise);
    /// <summary>A turn, degrees, positive to the right.</summary>
    public static readonly KindField Angle = new("angle", "degrees of turn, + right; non-zero", null, 0f, 270f, magnitude: true);
    public static readonly KindField Radius = new("radius", "metres", null, 8f, LevelBounds.Radius);

    /// <summary>Reads a plain piece's length, held to its bounds.</summary>
    public static float ReadLength(LevelFields f) => f.Length(Length.name);

    /// <summary>Reads a climb, refused when it is too steep for <paramref name="length"/>.</summary>
    public static float ReadRise(LevelFields f, float length)
    {
        float rise = f.Within(Rise.name, null, Rise.min, Rise.max);
        if (System.MathF.Abs(rise) > length * 0.6f) throw f.Error(Rise.name, "too steep for its length");
        return rise;
    }

    /// <summary>Reads a fall, refused when it is too steep for <paramref name="length"/>.</summary>
    public static float ReadDrop(LevelFields f, float length)
    {
        float drop = f.Within(Drop.name, Drop.fallback, Drop.min, Drop.max);
        if (System.MathF.Abs(drop) > length * 0.6f + 2f) throw f.Error(Drop.name, "too steep for its length");
        return drop;
    }
}
