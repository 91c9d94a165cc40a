/*
 * Checks the medal rules and where they show: the medal for a time, the author line and score
 * target in the level files, and the stars on the level buttons. The rule tests call Medals
 * directly with a time in milliseconds and an author time in seconds. The level file tests read
 * shipped level text, edit it in memory and count the faults LevelValidator returns, so nothing on
 * disk changes. The star test stores records first and opens the main menu afterwards, because the
 * panel's colours come from those records.
 */
using System;
using System.IO;
using Stuntline.Desktop;
using Stuntline.Engine;
using Stuntline.Engine.UI;
using Stuntline.Engine.Vehicles;
using Xunit;

namespace Stuntline.Game.Tests.Runs;

/// <summary>Medals against the author time: the factors, the level file's author line and its freshness, the stars.</summary>
public sealed class MedalTests : GameHostTest
{
    /// <summary>
    /// With an author time of 30 s the limits are 33000 ms for gold (1.1 times), 37500 ms for
    /// silver (1.25) and 45000 ms for bronze (1.5), each limit included. The author medal is
    /// strict: 29999 wins it, but 30000, an equal time, is gold. A run time of 0 or an author time
    /// of 0 gives no medal.
    /// </summary>
    [Theory]
    [InlineData(29999, 30f, Medal.Author)]
    [InlineData(30000, 30f, Medal.Gold)]
    [InlineData(33000, 30f, Medal.Gold)]
    [InlineData(33001, 30f, Medal.Silver)]
    [InlineData(37500, 30f, Medal.Silver)]
    [InlineData(37501, 30f, Medal.Bronze)]
    [InlineData(45000, 30f, Medal.Bronze)]
    [InlineData(45001, 30f, Medal.None)]
    [InlineData(0, 30f, Medal.None)]
    [InlineData(20000, 0f, Medal.None)]
    public void Medal_AtFixedFactorsOfTheAuthorTime(int ms, float author, Medal medal) => Assert.Equal(medal, Medals.For(ms, author));

    [Fact]
    public void EveryShippedLevel_CarriesAnAuthorTime_SetOnItsTrackAsItIs()
    {
        // Level numbers start at 1, so the last one equals Count.
        for (int n = 1; n <= LevelLibrary.Count; n++)
        {
            Assert.Empty(LevelValidator.CheckAuthor(LevelLibrary.ReadText(n), LevelLibrary.FileName(n)));
            Assert.Empty(LevelValidator.CheckTarget(LevelLibrary.ReadText(n), LevelLibrary.FileName(n)));
            // The author time is in seconds, unlike record times, which are whole milliseconds.
            Assert.InRange(LevelLibrary.Load(n).authorTime, 5f, 600f);
        }
        // The validator's shipped-level run holds them to it.
        Assert.Equal(Validate.AllPass, Validate.Run(Array.Empty<string>(), new StringWriter()));
    }

    [Fact]
    public void ChangedTrack_OrMissingAuthorLine_IsAFault_ButACommentIsNot()
    {
        string text = LevelLibrary.ReadText(1);
        // The added line begins with #, so the track hash stays the same and the author line still
        // matches it.
        Assert.Empty(LevelValidator.CheckAuthor("# reworded\n" + text, "level01.level"));
        // Puts a 1 in front of the target's digits, so 180 would become 1180. The author line
        // keeps its old hash, which no longer fits the text.
        var moved = LevelValidator.CheckAuthor(System.Text.RegularExpressions.Regex.Replace(text, "(?m)^score ", "score 1"), "level01.level");
        Assert.Contains("set on another track", Assert.Single(moved).message);
        var lines = text.Split('\n');
        var none = LevelValidator.CheckAuthor(string.Join('\n', Array.FindAll(lines, l => !l.StartsWith("author ", StringComparison.Ordinal))), "level01.level");
        Assert.Contains("no author time", Assert.Single(none).message);
    }

    /// <summary>A shipped level's target asks for most of what the autopilot collects: 60% to 90% of its median
    /// score over the vehicles, both ends included.</summary>
    [Theory]
    [InlineData(300, 179, false)]
    [InlineData(300, 180, true)]
    [InlineData(300, 270, true)]
    [InlineData(300, 271, false)]
    [InlineData(305, 183, true)]   // 60% is 183 exactly
    [InlineData(305, 182, false)]
    [InlineData(305, 274, true)]   // 90% is 274.5
    [InlineData(305, 275, false)]
    public void Target_LiesWithin60To90PercentOfTheAutopilotsMedian(int median, int target, bool fits)
    {
        string text = LevelLibrary.ReadText(1);
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Only the author line is touched here; the level's own score line has no equals sign
            // and is replaced separately below.
            if (lines[i].StartsWith("author ", StringComparison.Ordinal))
                lines[i] = System.Text.RegularExpressions.Regex.Replace(lines[i], "score=[0-9]+", "score=" + median);
        }
        // The target moves the track hash: the author line is set on the changed text, as the tool would.
        var changed = string.Join('\n', lines).Replace("score " + LevelLibrary.Load(1).requiredScore + "\n", "score " + target + "\n");
        // The hash must be taken after both score edits. Writing it into the author line does not
        // change it again, which the empty CheckAuthor result below confirms.
        changed = System.Text.RegularExpressions.Regex.Replace(changed, "track=[0-9a-f]+", "track=" + LevelLibrary.TrackHash(changed));
        Assert.Empty(LevelValidator.CheckAuthor(changed, "level01.level"));
        var faults = LevelValidator.CheckTarget(changed, "level01.level");
        Assert.Equal(fits, faults.Count == 0);
        // The bare rule must agree with the file check. For a median of 300 the range is 180 to
        // 270, so 179 and 271 each give a fault.
        Assert.Equal(fits, LevelValidator.TargetFault(target, median) is null);
        if (!fits)
        {
            // The fault must point at the score line, where the target is written, not at the
            // author line that holds the median.
            var f = Assert.Single(faults);
            Assert.Equal(LevelParser.Parse(changed, "level01.level").scoreLine, f.line);
            Assert.Contains("median score " + median, f.message);
        }
    }

    [Fact]
    public void AuthorLineWithoutAScore_IsAFault()
    {
        // The author time stays in place, so the missing score is the single fault CheckTarget can
        // report.
        string text = System.Text.RegularExpressions.Regex.Replace(LevelLibrary.ReadText(1), " score=[0-9]+", "");
        Assert.Contains("no author score", Assert.Single(LevelValidator.CheckTarget(text, "level01.level")).message);
    }

    [Fact]
    public void LevelButtons_LightTheStarsOfTheMedalWon()
    {
        float author = LevelLibrary.Load(1).authorTime;
        // 1.2 times the author time lies between the gold limit of 1.1 and the silver limit of
        // 1.25.
        Records.Offer(1, (int)(author * 1000 * 1.2), 100, 1, Array.Empty<int>(), completed: true);   // silver
        Records.Offer(2, (int)(LevelLibrary.Load(2).authorTime * 1000 - 50), 100, 1, Array.Empty<int>(), completed: true); // author
        h.StartScene("Mainmenu");
        h.Step(2);
        h.Find("LevelSelectionPanel")!.SetActive(true);
        // The panel needs a step after it is switched on before its stars are read.
        h.Step();
        var records = h.Find("LevelSelectionPanel")!.GetComponent<LevelRecords>()!;
        Color Star(int level, int s) => h.Find($"LevelSelectionPanel/Board/Level{level}/Star{s}")!.GetComponent<Image>()!.iconColor;
        // Silver lights two stars of three. An author medal lights all three in its own colour,
        // and level 3, which has no record, lights none.
        Assert.Equal(new[] { records.lit, records.lit, records.unlit }, new[] { Star(1, 1), Star(1, 2), Star(1, 3) });
        Assert.Equal(new[] { records.author, records.author, records.author }, new[] { Star(2, 1), Star(2, 2), Star(2, 3) });
        Assert.Equal(new[] { records.unlit, records.unlit, records.unlit }, new[] { Star(3, 1), Star(3, 2), Star(3, 3) });
    }

    [Fact]
    public void ResultsMedalLine_NamesTheMedal_OrWhatTheNextAsksFor()
    {
        // 31000 ms is gold, so the next goal shown is the author time itself. 50000 ms wins
        // nothing and the line names bronze as the goal. Without an author time the line is empty.
        Assert.Equal("GOLD MEDAL   Author 0:30.00", Medals.Line(31000, 30f));
        Assert.Equal("SILVER MEDAL   Gold at 0:33.00", Medals.Line(35000, 30f));
        Assert.Equal("BRONZE MEDAL   Silver at 0:37.50", Medals.Line(40000, 30f));
        Assert.Equal("Bronze at 0:45.00", Medals.Line(50000, 30f));
        Assert.StartsWith("AUTHOR MEDAL", Medals.Line(29000, 30f));
        Assert.Equal("", Medals.Line(29000, 0f));
    }
}
