using System;
using System.Globalization;
using Stuntline.Engine;
using Stuntline.Engine.Input;
using Stuntline.Engine.Storage;

namespace Stuntline.Game.State;

/// <summary>A record on one of the player's own levels: the best driving time, and the track it was driven on.</summary>
public readonly record struct TrackRecord(string track, int timeMs)
{
    public bool isEmpty => timeMs <= 0 || string.IsNullOrEmpty(track);

    public string Format() => track + " " + timeMs.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads <see cref="Format"/>'s text; anything damaged or absent reads as no record.</summary>
    public static TrackRecord Parse(string text)
    {
        var w = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (w.Length != 2 || !int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out int ms) || ms <= 0) return default;
        return new TrackRecord(w[0], ms);
    }
}

/// <summary>What a finished drive did to a level's record.</summary>
public readonly record struct RecordOutcome(bool isNew, TrackRecord best, TrackRecord setAside);

/// <summary>
/// Records on the player's own levels, by file name, each tied to the hash of the track it was driven on: a record
/// holds only on that track, so after an edit the old one is kept aside (and said so) and the edited track starts
/// afresh. One text a key, written in one go.
/// </summary>
public static class MyLevelRecords
{
    public static string Key(string fileName) => "MyLevelRecord " + fileName;
    public static string AsideKey(string fileName) => "MyLevelRecordAside " + fileName;

    /// <summary>The record on <paramref name="fileName"/>'s track <paramref name="track"/>; empty when there is none on it.</summary>
    public static TrackRecord Get(string fileName, string track)
    {
        var r = TrackRecord.Parse(PlayerPrefs.GetString(Key(fileName)));
        return r.track == track ? r : default;
    }

    /// <summary>A record of <paramref name="fileName"/> kept aside from an earlier track, or empty.</summary>
    public static TrackRecord Aside(string fileName) => TrackRecord.Parse(PlayerPrefs.GetString(AsideKey(fileName)));

    /// <summary>Counts a finished drive of <paramref name="timeMs"/> on track <paramref name="track"/>.</summary>
    public static RecordOutcome Finish(string fileName, string track, int timeMs)
    {
        var stored = TrackRecord.Parse(PlayerPrefs.GetString(Key(fileName)));
        var aside = default(TrackRecord);
        if (!stored.isEmpty && stored.track != track)
        {
            // Driven on another track: it stays, apart, and the edited track's record starts with this run.
            PlayerPrefs.SetString(AsideKey(fileName), stored.Format());
            aside = stored;
            stored = default;
        }
        if (!stored.isEmpty && stored.timeMs <= timeMs) return new RecordOutcome(false, stored, aside);
        var best = new TrackRecord(track, timeMs);
        PlayerPrefs.SetString(Key(fileName), best.Format());
        return new RecordOutcome(true, best, aside);
    }
}
