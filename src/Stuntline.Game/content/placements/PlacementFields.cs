/*
 * Holds the fields common to placement lines and the size rules that zone kinds share. A kind
 * makes its own size fields with Width and Length, reads them, then passes the values to
 * CheckSize, which throws on the first one out of bounds.
 */
namespace Stuntline.Game.Content.Placements;

/// <summary>The fields every placement takes, and the footprint checks zones share.</summary>
public static class PlacementFields
{
    public static readonly KindField At = new("at", "metres along the track", null, 0f, LevelBounds.At);
    public static readonly KindField X = new("x", "metres right (− left) of the centre line", 0f, -LevelBounds.Offset, LevelBounds.Offset);
    public static readonly KindField Y = new("y", "metres above the road (or the ground beside it)", 0f, -LevelBounds.Offset, LevelBounds.Offset);
    public static readonly KindField Yaw = new("yaw", "degrees turned from the road's heading", 0f, -LevelBounds.Degrees, LevelBounds.Degrees);
    public static readonly KindField Count = new("count", "copies", 1f, 1f, 200f);
    /// <summary>
    /// The range runs below zero, so a negative spacing is within bounds.
    /// </summary>
    public static readonly KindField Every = new("every", "metres between copies", 6f, -LevelBounds.Every, LevelBounds.Every);

    /// <summary>The fields every placement line takes besides its kind's own.</summary>
    public static readonly KindField[] Common = { At, X, Y, Yaw, Count, Every };

    /// <summary>A footprint's width, length and height, held to the level's bounds.</summary>
    public static void CheckSize(LevelFields f, float width, float length, float height)
    {
        // A negative size of any of the three is reported under "w"; zero passes, as do values
        // exactly at the limits below.
        if (width < 0f || length < 0f || height < 0f) throw f.Error("w", "sizes must not be negative");
        if (width > LevelBounds.Size) throw f.Error("w", $"must be at most {LevelBounds.Size}");
        if (length > LevelBounds.Size) throw f.Error("l", $"must be at most {LevelBounds.Size}");
        if (height > LevelBounds.Height) throw f.Error("h", $"must be at most {LevelBounds.Height}");
    }

    public static KindField Width(float fallback) => new("w", "metres across", fallback, 0f, LevelBounds.Size);
    public static KindField Length(float fallback) => new("l", "metres along", fallback, 0f, LevelBounds.Size);
}
