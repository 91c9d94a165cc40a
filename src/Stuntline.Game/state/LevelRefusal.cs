using Stuntline.Engine;

namespace Stuntline.Game.State;

/// <summary>
/// Carries, across the switch back to the menu, why a chosen level could not be played: the menu scene then
/// opens on the level selection and shows it.
/// </summary>
public static class LevelRefusal
{
    /// <summary>The message waiting for the level selection; taken (and cleared) by the menu scene's builder.</summary>
    public static string? pending;

    /// <summary>The waiting message, cleared.</summary>
    public static string? Take()
    {
        var m = pending;
        pending = null;
        return m;
    }
}
