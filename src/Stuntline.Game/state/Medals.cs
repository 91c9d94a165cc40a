using System.Globalization;
using Stuntline.Game.Content;

namespace Stuntline.Game.State;

/// <summary>What a level's best time earns against its author time.</summary>
public enum Medal { None, Bronze, Silver, Gold, Author }

/// <summary>
/// Medals at fixed factors of the level's author time (the autopilot's best over the eight vehicles): gold within
/// 10 % of it, silver within 25 %, bronze within 50 %; beating the autopilot outright earns the author medal.
/// </summary>
public static class Medals
{
    public const double Gold = 1.10, Silver = 1.25, Bronze = 1.50;

    /// <summary>The medal a driving time earns; none without a time or an author time.</summary>
    public static Medal For(int timeMs, float authorSeconds)
    {
        if (timeMs <= 0 || !(authorSeconds > 0f)) return Medal.None;
        double author = authorSeconds * 1000.0;
        if (timeMs < author) return Medal.Author;
        if (timeMs <= author * Gold) return Medal.Gold;
        if (timeMs <= author * Silver) return Medal.Silver;
        if (timeMs <= author * Bronze) return Medal.Bronze;
        return Medal.None;
    }

    /// <summary>The medal of level <paramref name="level"/>'s record.</summary>
    public static Medal ForLevel(int level)
    {
        var best = Records.Get(level);
        if (best.isEmpty || !LevelLibrary.TryLoad(level, out var data, out _)) return Medal.None;
        return For(best.timeMs, data!.authorTime);
    }

    /// <summary>Lit stars on the level button: one for bronze, two for silver, three for gold and author.</summary>
    public static int Stars(Medal m) => m switch { Medal.Bronze => 1, Medal.Silver => 2, Medal.Gold or Medal.Author => 3, _ => 0 };

    /// <summary>The time a medal asks for, ms.</summary>
    public static int TimeFor(Medal m, float authorSeconds) => (int)System.Math.Floor(authorSeconds * 1000.0 * m switch
    {
        Medal.Gold => Gold, Medal.Silver => Silver, Medal.Bronze => Bronze, _ => 1.0,
    });

    /// <summary>The results screen's medal line: the medal won, or the time the next one asks for.</summary>
    public static string Line(int bestMs, float authorSeconds)
    {
        if (!(authorSeconds > 0f)) return "";
        var m = For(bestMs, authorSeconds);
        string author = Records.FormatTime((int)System.Math.Round(authorSeconds * 1000.0));
        return m switch
        {
            Medal.Author => "AUTHOR MEDAL — you beat the autopilot's " + author,
            Medal.Gold => "GOLD MEDAL   Author " + author,
            Medal.Silver => "SILVER MEDAL   Gold at " + Records.FormatTime(TimeFor(Medal.Gold, authorSeconds)),
            Medal.Bronze => "BRONZE MEDAL   Silver at " + Records.FormatTime(TimeFor(Medal.Silver, authorSeconds)),
            _ => "Bronze at " + Records.FormatTime(TimeFor(Medal.Bronze, authorSeconds)),
        };
    }
}
