using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using Stuntline.Engine.Hosting;
using Stuntline.Game.Content;
using Stuntline.Game.Scenes;
using Xunit;

namespace Stuntline.Game.Tests;

/// <summary>A level many times the length of the longest shipped one reads, passes the checks and keeps within the renderer's budget.</summary>
public sealed class LongLevelTests
{
    /// <summary>
    /// The last shipped level laid <paramref name="copies"/> times, a wide half turn between copies to bring the track
    /// back round clear of the last; each copy's placements moved along by where it starts, one fuel start and one end.
    /// </summary>
    internal static string Repeated(int copies)
    {
        var lines = LevelLibrary.ReadText(LevelLibrary.Count).Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        string Word(string l) => l.Split(' ', 2)[0];
        var head = lines.Where(l => Word(l) is "name" or "objective" or "score" or "env" or "scenery" or "track").ToList();
        var placements = lines.Where(l => l.Contains(" at=", StringComparison.Ordinal) && !l.StartsWith('#')).ToList();
        var pieces = lines.Where(l => l.Length > 0 && !l.StartsWith('#') && !head.Contains(l) && !placements.Contains(l) && Word(l) is not ("time" or "author")).ToList();

        const string Turn = "curve angle=-180 radius=200\n";
        var track = new StringBuilder(string.Join('\n', head)).Append("\ntime 3600\n");
        for (int k = 0; k < copies; k++)
        {
            foreach (var p in pieces) track.Append(p).Append('\n');
            if (k + 1 < copies) track.Append(Turn);
        }
        // Where each copy starts along the track: the span of its first piece (a mega ramp lays several).
        const string Ends = "checkpoint at=40\nend at=90\n";
        var laid = new TrackPath(LevelParser.Parse(track + Ends, "long.level", 1));
        int perCopy = LevelParser.Parse(string.Join('\n', head) + "\n" + string.Join('\n', pieces) + "\n" + Turn + Ends, "copy.level", 1).pieces.Count;
        var text = new StringBuilder(track.ToString());
        for (int k = 0; k < copies; k++)
        {
            float start = laid.pieceSpans[k * perCopy].start;
            foreach (var p in placements)
            {
                var w = Word(p);
                if ((w == "fuelstart" && k > 0) || (w == "end" && k + 1 < copies)) continue;
                var at = p.Split(' ').First(f => f.StartsWith("at=", StringComparison.Ordinal));
                float moved = float.Parse(at[3..], CultureInfo.InvariantCulture) + start;
                text.Append(p.Replace(at, "at=" + moved.ToString("0.##", CultureInfo.InvariantCulture), StringComparison.Ordinal)).Append('\n');
            }
            // Checkpoints round the turn to the next copy keep the driving line on the road.
            if (k + 1 < copies)
            {
                var (from, to) = laid.pieceSpans[(k + 1) * perCopy - 1];
                for (float at = from + 20f; at < to; at += 60f)
                    text.Append(string.Create(CultureInfo.InvariantCulture, $"checkpoint at={at:0.##}\n"));
                // And fuel at some of them (the driving line passes there), so no stretch runs longer than a tank.
                foreach (float at in new[] { from + 20f, from + 260f, from + 440f, from + 620f })
                    text.Append(string.Create(CultureInfo.InvariantCulture, $"fuel at={at:0.##}\n"));
            }
        }
        return text.ToString();
    }

    [Fact]
    public void EightTimesTheLastLevel_Reads_PassesTheChecks_AndKeepsWithinTheBudget()
    {
        var one = LevelLibrary.Load(LevelLibrary.Count);
        var text = Repeated(8);
        var level = LevelParser.Parse(text, "long.level", 1);
        float length = new TrackPath(level).length;
        Assert.True(length > 8f * new TrackPath(one).length, $"the track is {length:F0} m");
        Assert.True(length <= LevelBounds.TrackLength);
        Assert.Empty(LevelValidator.CheckText(text, "long.level"));
        // The heaviest view of the long track is about that of one copy: the budget holds per view, not per level.
        using var h = new HeadlessHost(new Engine.Storage.MemoryKeyValueStore());
        Assert.Null(LevelBudget.Check(level));
    }
}
