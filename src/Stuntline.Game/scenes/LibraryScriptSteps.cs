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
/// library copies N                         the level being played laid N times end to end, 3 km apart, the car in the first
/// </code>
/// The second is for measuring: whether a frame's cost grows with the level when the view stays the same.
/// </summary>
public static class LibraryScriptSteps
{
    public const string Word = "library";
    const string Usage = "library expect int KEY levels|vehicles / library copies N";

    /// <summary>How far apart the copies of <c>library copies</c> lie along Z, metres: out of each other's view.</summary>
    public const float CopySpacing = 3000f;

    public static void Register() => ScriptSteps.Register(Word, Check, Run, Usage);

    static string? Check(string[] w)
    {
        if (w.Length == 3 && w[1] == "copies") return int.TryParse(w[2], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= 64 ? null : "library copies needs a count from 1 to 64";
        return w.Length == 5 && w[1] == "expect" && w[2] == "int" && w[4] is "levels" or "vehicles" ? null : "expected: " + Usage;
    }

    static string? Run(HeadlessHost h, ScriptStep step, out bool fatal)
    {
        fatal = false;
        var w = step.words;
        if (w[1] == "copies")
        {
            int level = h.store.GetInt("Level");
            if (h.Find("LevelParent") is not { } parent || Resources.Load("Level" + level) is not { } template)
            {
                fatal = true;
                return "library copies needs a level being played";
            }
            int copies = int.Parse(w[2], CultureInfo.InvariantCulture);
            for (int c = 1; c < copies; c++)
                GameObject.Instantiate(template, new System.Numerics.Vector3(0f, 0f, c * CopySpacing), System.Numerics.Quaternion.Identity, parent.transform);
            return null;
        }
        int want = w[4] == "levels" ? LevelLibrary.Count : VehicleCatalog.Count;
        int found = h.store.GetInt(w[3]);
        return found == want ? null : string.Create(CultureInfo.InvariantCulture, $"found {found}, there are {want} {w[4]}");
    }
}
