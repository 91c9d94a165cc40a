using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Game.State;

namespace Stuntline.Game.Scenes;

/// <summary>
/// A play-script step that hands the wheel of the level runs that follow to the autopilot, as the command line's
/// --autopilot does, so a script reaches a level's results from a menu:
/// <code>
/// autopilot on|off   the next levels are driven by the autopilot (on) or the player (off)
/// </code>
/// </summary>
public static class AutopilotScriptStep
{
    public const string Word = "autopilot";
    const string Usage = "autopilot on|off";

    public static void Register() => ScriptSteps.Register(Word, Check, Run, Usage);

    static string? Check(string[] w) => w.Length == 2 && w[1] is "on" or "off" ? null : "expected: " + Usage;

    static string? Run(HeadlessHost h, ScriptStep step, out bool fatal)
    {
        fatal = false;
        GameSession.Of(h.host).autopilot = step.words[1] == "on";
        return null;
    }
}
