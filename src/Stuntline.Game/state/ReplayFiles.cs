using System;
using System.Globalization;
using System.IO;
using System.Reflection;
using Stuntline.Game.Content;

namespace Stuntline.Game.State;

/// <summary>Where replays live and what they are checked against; the host's <see cref="GameSession"/> says which folder and version.</summary>
public static class ReplayFiles
{
    /// <summary>The game assembly's version: what replays record unless the executable gives its own.</summary>
    public static readonly string AssemblyVersion = DefaultVersion();

    /// <summary>
    /// Level <paramref name="level"/>'s best run to race as a ghost: null when there is none, and null with one
    /// line in <paramref name="refusal"/> when the file is damaged or was recorded on another level or game version.
    /// </summary>
    public static Replay? Ghost(int level, out string? refusal)
    {
        var session = GameSession.current;
        return Ghost(session.replayFolder, session.gameVersion, level, out refusal);
    }

    /// <summary>As <see cref="Ghost(int, out string?)"/>, from <paramref name="folder"/> (none: no ghost) for a game of <paramref name="version"/>.</summary>
    public static Replay? Ghost(string? folder, string version, int level, out string? refusal)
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
            else if (rp.Mismatch(version, LevelHash) is { } why) refusal = $"ghost refused: {name}: {why}";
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
