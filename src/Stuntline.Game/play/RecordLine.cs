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
        if (medal is not null)
            medal.text = !best.isEmpty && Content.LevelLibrary.TryLoad(level, out var data, out _) ? Medals.Line(best.timeMs, data!.authorTime) : "";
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
    }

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
