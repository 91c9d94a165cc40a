namespace Stuntline.Game.Content;

/// <summary>The level themes: the words a level's <c>env</c> line may name, each a scenery set.</summary>
public static class Themes
{
    /// <summary>Every theme word a level's <c>env</c> line may name.</summary>
    public static readonly string[] All =
    {
        "park", "desert", "snow", "night", "forest", "city", "harbour", "volcano", "lake", "canyon", "autumn",
    };
}
