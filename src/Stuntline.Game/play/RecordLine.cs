using Stuntline.Engine;
using Stuntline.Engine.UI;
using Stuntline.Game.State;

namespace Stuntline.Game.Play;

/// <summary>
/// The results screen's record line beside the time and earning: "Best 0:31.42 — new record!" after a record run,
/// else the level's best and this run's time; empty before the level has a record.
/// </summary>
public sealed class RecordLine : Behaviour
{
    public Text? text;
    /// <summary>The medal line under it: the medal the level's best has won, or what the next asks for.</summary>
    public Text? medal;
    /// <summary>The run's driving time, large: what the results lead with.</summary>
    public Text? runTime;
    /// <summary>The badge of the medal this run won, and the medal's name on it.</summary>
    public Image? badge;
    public Text? badgeName;
    public Image? badgeStar;

    protected override void Start()
    {
        if (text is null) return;
        // The level as the gameplay scene brought it into range (an unset key plays level 1); it has warned already.
        int level = PlayerPrefs.GetInt("Level");
        if (level < 1 || level > Content.LevelLibrary.Count) level = 1;
        var best = Records.Get(level);
        var last = LevelRun.current.outcome;
        text.text = Line(level, last, best);
        if (Sound.Cue.ResultsSting(level, last) is Sound.Sfx sting) StartCoroutine(Sound.Cue.After(1.3f, sting));
        float author = Content.LevelLibrary.TryLoad(level, out var data, out _) ? data!.authorTime : 0f;
        if (medal is not null) medal.text = !best.isEmpty ? Medals.Line(best.timeMs, author) : "";
        bool ran = last is not null && last.level == level;
        if (runTime is not null)
        {
            runTime.text = ran ? Records.FormatTime(last!.timeMs) : "";
            // A run that did not finish keeps its time, greyed: it is no result.
            if (ran && (!last!.completed || PlayerPrefs.GetString("GameOver") != "LevelComplete")) runTime.color = new Color(0.6f, 0.63f, 0.7f);
        }
        // The record may say otherwise than the run (a late wreck after the finish): the screen's outcome decides.
        var won = PlayerPrefs.GetString("GameOver") == "LevelComplete" ? RunMedal(level, last, author) : Medal.None;
        // Dark on the bright metals, light on the grey of no medal.
        var ink = won == Medal.None ? Color.white : new Color(0.10f, 0.11f, 0.17f);
        if (badgeName is not null) { badgeName.text = ran ? BadgeName(won) : ""; badgeName.color = ink; badgeName.shadow = won == Medal.None; }
        if (badgeStar is not null) badgeStar.iconColor = ink.WithAlpha(0.85f);
        if (badge is not null)
        {
            badge.gameObject.SetActive(ran);
            badge.color = BadgeColour(won);
        }
    }

    /// <summary>The medal this run won on <paramref name="level"/>: none unless it finished there.</summary>
    public static Medal RunMedal(int level, RunOutcome? last, float authorSeconds) =>
        last is { completed: true } && last.level == level ? Medals.For(last.timeMs, authorSeconds) : Medal.None;

    public static string BadgeName(Medal m) => m switch
    {
        Medal.Author => "AUTHOR", Medal.Gold => "GOLD", Medal.Silver => "SILVER", Medal.Bronze => "BRONZE", _ => "NO MEDAL",
    };

    public static Color BadgeColour(Medal m) => m switch
    {
        Medal.Author => new Color(0.30f, 0.78f, 0.95f),
        Medal.Gold => new Color(0.96f, 0.74f, 0.16f),
        Medal.Silver => new Color(0.74f, 0.78f, 0.84f),
        Medal.Bronze => new Color(0.78f, 0.48f, 0.24f),
        _ => new Color(0.30f, 0.32f, 0.40f),
    };

    /// <summary>The line for <paramref name="level"/>, given the session's last run and the stored record.</summary>
    public static string Line(int level, RunOutcome? last, LevelRecord best)
    {
        bool thisLevel = last is not null && last.level == level;
        if (thisLevel && last!.newRecord) return "Best " + Records.FormatTime(last.best.timeMs) + " — new record!";
        if (best.isEmpty) return "";
        string line = "Best " + Records.FormatTime(best.timeMs);
        if (thisLevel && last!.completed) line += "   This run " + Records.FormatTime(last.timeMs);
        return line;
    }
}
