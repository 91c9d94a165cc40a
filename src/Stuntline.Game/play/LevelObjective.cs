using System;
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game.Play;

/// <summary>Fills the objective panel with the goal of the level being played, once the controller knows it.</summary>
public sealed class LevelObjective : Behaviour
{
    public Text? title;
    public Text? goal;
    /// <summary>Per level (entry n − 1 for level n): a line describing the level.</summary>
    public string[] descriptions = Array.Empty<string>();

    protected override void Start()
    {
        var hud = HudCameraScript.instance;
        if (hud is null || hud.levels.Length == 0) return;
        int n = Math.Clamp(hud.levelpref, 1, hud.levels.Length);
        var level = hud.levels[n - 1];
        if (title is not null) title.text = LevelRun.current.own is { } own ? own.data.name.ToUpperInvariant() : "LEVEL " + n;
        string description = n - 1 < descriptions.Length ? descriptions[n - 1] : "";
        if (goal is not null)
            goal.text = description.Length > 0
                ? description + "\n\nTarget score: " + level.levelscore
                : "Collect at least " + level.levelscore + " points, pass every checkpoint and reach the finish.";
    }
}
