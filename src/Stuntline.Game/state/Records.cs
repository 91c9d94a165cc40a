using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Input;
using Stuntline.Engine.Storage;

namespace Stuntline.Game.State;

/// <summary>A level's record: the best completed run's driving time, vehicle and checkpoint splits, and the best score.</summary>
public readonly record struct LevelRecord(int timeMs, int score, int vehicle, int[] splitsMs)
{
    /// <summary>No run completed yet.</summary>
    public bool isEmpty => timeMs <= 0;

    /// <summary>The stored form: one text, so a record is written in one go and never half of it.</summary>
    public string Format()
    {
        var sb = new StringBuilder();
        sb.Append("t=").Append(timeMs.ToString(CultureInfo.InvariantCulture));
        sb.Append(" s=").Append(score.ToString(CultureInfo.InvariantCulture));
        sb.Append(" v=").Append(vehicle.ToString(CultureInfo.InvariantCulture));
        sb.Append(" c=");
        for (int i = 0; i < splitsMs.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(splitsMs[i].ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>Reads <see cref="Format"/>'s text; anything damaged or absent reads as no record.</summary>
    public static LevelRecord Parse(string text)
    {
        int t = 0, s = 0, v = 0;
        var splits = new List<int>();
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (word.Length < 2 || word[1] != '=') return None;
            var value = word.AsSpan(2);
            switch (word[0])
            {
                case 't': if (!Int(value, out t)) return None; break;
                case 's': if (!Int(value, out s)) return None; break;
                case 'v': if (!Int(value, out v)) return None; break;
                case 'c':
                    foreach (var part in word[2..].Split(',', StringSplitOptions.RemoveEmptyEntries))
                    {
                        if (!Int(part, out int c)) return None;
                        splits.Add(c);
                    }
                    break;
            }
        }
        return t > 0 ? new LevelRecord(t, s, v, splits.ToArray()) : None;
    }

    static bool Int(ReadOnlySpan<char> s, out int v) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v) && v >= 0;

    /// <summary>An empty record.</summary>
    public static LevelRecord None => new(0, 0, 0, Array.Empty<int>());
}

/// <summary>What the last finished run left for the results screen.</summary>
public sealed record RunOutcome(int level, int timeMs, int score, bool completed, bool newRecord, LevelRecord best);

/// <summary>
/// The records of every level, in the store's own "records" section (apart from the shared keys), one text a level.
/// </summary>
public static class Records
{
    public const string SectionName = "records";

    static IKeyValueStore Section => GameHost.current.store.Section(SectionName);

    static string Key(int level) => "level" + level.ToString(CultureInfo.InvariantCulture);

    public static LevelRecord Get(int level) => LevelRecord.Parse(Section.GetString(Key(level)));

    /// <summary>
    /// Takes a finished run: a completed one that is faster becomes the level's record (with its vehicle and splits),
    /// and a higher score raises the best score; either way one write. Returns what the results screen shows, and
    /// keeps it as the level run's outcome.
    /// </summary>
    public static RunOutcome Offer(int level, int timeMs, int score, int vehicle, int[] splitsMs, bool completed)
    {
        var old = Get(level);
        bool faster = completed && timeMs > 0 && (old.isEmpty || timeMs < old.timeMs);
        var best = old;
        if (faster) best = new LevelRecord(timeMs, Math.Max(score, old.score), vehicle, splitsMs);
        else if (completed && !old.isEmpty && score > old.score) best = old with { score = score };
        if (!ReferenceEquals(best.splitsMs, old.splitsMs) || best.score != old.score || best.timeMs != old.timeMs)
            Section.SetString(Key(level), best.Format());
        var outcome = new RunOutcome(level, timeMs, score, completed, faster, best);
        Play.LevelRun.current.outcome = outcome;
        return outcome;
    }

    /// <summary>A driving time as the game shows it: "0:31.42".</summary>
    public static string FormatTime(int ms)
    {
        if (ms < 0) ms = 0;
        int cs = ms / 10;
        return (cs / 6000).ToString(CultureInfo.InvariantCulture) + ":" + (cs / 100 % 60).ToString("00", CultureInfo.InvariantCulture)
            + "." + (cs % 100).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>A split against the best: "-1.23" ahead, "+0.50" behind.</summary>
    public static string FormatSplit(int deltaMs)
    {
        int cs = Math.Abs(deltaMs) / 10;
        string body = (cs / 100).ToString(CultureInfo.InvariantCulture) + "." + (cs % 100).ToString("00", CultureInfo.InvariantCulture);
        return (deltaMs < 0 ? "-" : "+") + body;
    }
}
