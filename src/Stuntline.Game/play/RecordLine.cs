using Stuntline.Engine;
using Stuntline.Engine.Storage;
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
    /// <summary>What holds the run's caption, time and badge; hidden when no run of this level led here.</summary>
    public GameObject? hero;
    /// <summary>The badge of the medal this run won, and the medal's name on it.</summary>
    public Image? badge;
    public Text? badgeName;
    public Image? badgeStar;

    protected override void Start()
    {
        if (text is null) return;
        if (LevelRun.current.own is { } own) { ShowOwn(own, LevelRun.current); return; }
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
        ShowRun(ran ? last : null, author);
    }

    /// <summary>The run the screen leads with (null: none of this level's), its time and the medal it won against <paramref name="authorSeconds"/>.</summary>
    void ShowRun(RunOutcome? run, float authorSeconds)
    {
        // The record may say otherwise than the run (a late wreck after the finish): the screen's outcome decides.
        bool finished = run is { completed: true } && PlayerPrefs.GetString("GameOver") == "LevelComplete";
        hero?.SetActive(run is not null);
        if (runTime is not null)
        {
            runTime.text = run is null ? "" : Records.FormatTime(run.timeMs);
            // A run that did not finish keeps its time, greyed: it is no result.
            if (run is not null && !finished) runTime.color = new Color(0.6f, 0.63f, 0.7f);
        }
        var won = finished ? Medals.For(run!.timeMs, authorSeconds) : Medal.None;
        // Dark on the bright metals, light on the grey of no medal.
        var ink = won == Medal.None ? Color.white : new Color(0.10f, 0.11f, 0.17f);
        if (badgeName is not null) { badgeName.text = run is null ? "" : BadgeName(won); badgeName.color = ink; badgeName.shadow = won == Medal.None; }
        if (badgeStar is not null) badgeStar.iconColor = ink.WithAlpha(0.85f);
        if (badge is not null)
        {
            // Without an author time (an own level not proved on its track) there is no medal to win or miss.
            badge.gameObject.SetActive(run is not null && authorSeconds > 0f);
            badge.color = BadgeColour(won);
        }
    }

    /// <summary>A player's own level: its record on this track and the medal against its author time, once proved on it.</summary>
    void ShowOwn(OwnLevel own, LevelRun run)
    {
        var best = MyLevelRecords.Get(own.fileName, own.track);
        var last = run.outcome;
        string line = "";
        if (last is not null && last.newRecord) line = "Best " + Records.FormatTime(best.timeMs) + " — new record!";
        else if (!best.isEmpty)
        {
            line = "Best " + Records.FormatTime(best.timeMs);
            if (last is not null && last.completed) line += "   This run " + Records.FormatTime(last.timeMs);
        }
        if (run.ownRecord is { setAside.isEmpty: false } r)
            line += $"   (the track changed: {Records.FormatTime(r.setAside.timeMs)} on the old one is kept aside)";
        text!.text = line;
        // The same sting as a shipped level's: a record, else a medal won on this run.
        Sound.Sfx? sting = last is null || !last.completed ? null
            : last.newRecord ? Sound.Sfx.Record
            : own.authorHolds && Medals.For(last.timeMs, own.data.authorTime) != Medal.None ? Sound.Sfx.Medal : null;
        if (sting is Sound.Sfx s) StartCoroutine(Sound.Cue.After(1.3f, s));
        if (medal is not null)
            medal.text = !best.isEmpty && own.authorHolds ? Medals.Line(best.timeMs, own.data.authorTime) : "";
        ShowRun(last, own.authorHolds ? own.data.authorTime : 0f);
    }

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
