namespace Stuntline.Game;

/// <summary>Tags that both the level builders and the track components read, kept below both.</summary>
public static class PropTags
{
    /// <summary>The smashable roadside props; entry k is replaced by the k-th smashed template.</summary>
    public static readonly string[] All =
    {
        "speed10", "speed20", "barrier2", "billboard3", "folding1", "billboard2", "billboard1",
        "folding5", "Cart1", "bench1", "booth2", "booth1", "warning", "detour",
    };
}
