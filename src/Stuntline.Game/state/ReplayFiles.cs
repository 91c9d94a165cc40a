using System;
using System.Globalization;
using System.IO;
using System.Reflection;
using Stuntline.Game.Content;

namespace Stuntline.Game.State;

/// <summary>Where replays live, what they are checked against, and the one waiting to be played.</summary>
public static class ReplayFiles
{
    /// <summary>The data folder's "replays" folder; null: runs are kept in memory only (tests, no data folder).</summary>
    public static string? folder;

    /// <summary>The game's version as replays record it; the host sets the program's own.</summary>
    public static string gameVersion = DefaultVersion();

    /// <summary>The replay the next gameplay scene drives instead of a player; taken by that scene.</summary>
    public static Replay? pendingPlayback;

    /// <summary>How the last replay driven ended; null until one has.</summary>
    public static Replay? playbackResult;

    /// <summary>The last run recorded in this session (whether or not it was saved to a file).</summary>
    public static Replay? last;

    /// <summary>
    /// Level <paramref name="level"/>'s best run to race as a ghost: null when there is none, and null with one
    /// line in <paramref name="refusal"/> when the file is damaged or was recorded on another level or game version.
    /// </summary>
    public static Replay? Ghost(int level, out string? refusal)
    {
        refusal = null;
        if (folder is null) return null;
        string path = BestPath(folder, level);
        if (!File.Exists(path)) return null;
        string name = Path.GetFileName(path);
        try
        {
            var rp = Replay.Load(path);
            if (rp.level != level) refusal = $"ghost refused: {name}: it is a run of level {rp.level}";
            else if (rp.Mismatch(gameVersion, LevelHash) is { } why) refusal = $"ghost refused: {name}: {why}";
            else if (rp.poses.Count == 0) refusal = $"ghost refused: {name}: it holds no poses";
            return refusal is null ? rp : null;
        }
        catch (ReplayRefusedException e)
        {
            refusal = $"ghost refused: {name}: {e.Message}";
            return null;
        }
    }

    public static string LastPath(string dir, int level) => Path.Combine(dir, $"level{level:00}-last{Replay.Extension}");
    public static string BestPath(string dir, int level) => Path.Combine(dir, $"level{level:00}-best{Replay.Extension}");

    /// <summary>The hash of a level file's track (<see cref="LevelLibrary.TrackHash"/>).</summary>
    public static string TrackHash(string text) => LevelLibrary.TrackHash(text);

    /// <summary>Level <paramref name="n"/>'s track hash; null when there is no such level or its file cannot be read.</summary>
    public static string? LevelHash(int n)
    {
        if (n < 1 || n > LevelLibrary.Count) return null;
        try { return TrackHash(LevelLibrary.ReadText(n)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    static string DefaultVersion()
    {
        var asm = typeof(ReplayFiles).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        int plus = info.IndexOf('+');
        return plus < 0 ? info : info[..plus];
    }
}
