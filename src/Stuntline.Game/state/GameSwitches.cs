using Stuntline.Engine;
using Stuntline.Engine.Hosting;

namespace Stuntline.Game.State;

/// <summary>
/// The game's switches kept in the host's "settings.json" among its own keys (the settings screen shows them
/// beside the host's): the host keeps them for the game without knowing what they mean.
/// </summary>
public static class GameSwitches
{
    /// <summary>The key of the switch that shows the ghost of a level's best run while it is driven again.</summary>
    public const string GhostKey = "ghost";

    /// <summary>Whether the ghost of the best run is shown (on until switched off).</summary>
    public static bool Ghost(Settings s) => s.GetSwitch(GhostKey, true);

    public static void SetGhost(Settings s, bool on) => s.SetSwitch(GhostKey, on);

    /// <summary>The key of the switch that puts a car lost off the road, stuck or fallen below the world back at
    /// its last checkpoint by itself.</summary>
    public const string AutoRecoverKey = "autoRecover";

    /// <summary>Whether a lost car is put back by itself (on until switched off).</summary>
    public static bool AutoRecover(Settings s) => s.GetSwitch(AutoRecoverKey, true);

    public static void SetAutoRecover(Settings s, bool on) => s.SetSwitch(AutoRecoverKey, on);

    /// <summary>
    /// Writes each switch's value in, so a settings file saved from now on lists it for the player to edit, and
    /// drops every other key the host does not know (the switches earlier builds kept there now live in "game.json").
    /// </summary>
    public static void Seed(Settings s)
    {
        bool ghost = Ghost(s), recover = AutoRecover(s);
        s.extra?.Clear();
        SetGhost(s, ghost);
        SetAutoRecover(s, recover);
    }
}
