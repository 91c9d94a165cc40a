using System.Globalization;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Game.Content;

namespace Stuntline.Game.Scenes;

/// <summary>
/// A play-script step that compares a stored number with a count of the game's content, so a script stays true
/// when a level or a vehicle is added:
/// <code>
/// library expect int KEY levels|vehicles   the stored KEY is the number of levels (vehicles) there are
/// </code>
/// </summary>
public static class LibraryScriptSteps
{
    public const string Word = "library";
    const string Usage = "library expect int KEY levels|vehicles";

    public static void Register() => ScriptSteps.Register(Word, Check, Run, Usage);

    static string? Check(string[] w) =>
        w.Length == 5 && w[1] == "expect" && w[2] == "int" && w[4] is "levels" or "vehicles" ? null : "expected: " + Usage;

    static string? Run(HeadlessHost h, ScriptStep step, out bool fatal)
    {
        fatal = false;
        var w = step.words;
        int want = w[4] == "levels" ? LevelLibrary.Count : VehicleCatalog.Count;
        int found = h.store.GetInt(w[3]);
        return found == want ? null : string.Create(CultureInfo.InvariantCulture, $"found {found}, there are {want} {w[4]}");
    }
}
