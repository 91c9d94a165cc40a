/*
 * Checks level records from their stored text to the labels that show them. The first tests work
 * on LevelRecord and Records directly: parsing, the rules for replacing a record, and the time
 * formats. The long test drives level 1 three times with the autopilot through Drive, then
 * compares the outcomes, the results label and the level button. Records persist between the
 * drives of one test, so their order matters: the first sets the best that the later ones are
 * measured against.
 */
using System;
using Stuntline.Engine;
using Stuntline.Engine.Storage;
using Stuntline.Engine.UI;
using Stuntline.Engine.Vehicles;
using Xunit;

namespace Stuntline.Game.Tests.Runs;

/// <summary>Level records: their stored form, when a run replaces one, and where they show.</summary>
public sealed class RecordsTests : GameHostTest
{
    /// <summary>
    /// One bad part discards the whole record: an unreadable or negative time, or a single bad
    /// split such as the x in 1,x, reads as all zeros. An empty split list is valid and gives 0
    /// splits.
    /// </summary>
    [Theory]
    [InlineData("t=31420 s=190 v=3 c=5200,12000", 31420, 190, 3, 2)]
    [InlineData("t=31420 s=190 v=3 c=", 31420, 190, 3, 0)]
    [InlineData("", 0, 0, 0, 0)]
    [InlineData("t=abc s=1 v=1 c=", 0, 0, 0, 0)]
    [InlineData("t=-5 s=1 v=1 c=", 0, 0, 0, 0)]
    [InlineData("t=100 s=1 v=1 c=1,x", 0, 0, 0, 0)]
    [InlineData("garbage", 0, 0, 0, 0)]
    public void StoredText_ReadsBack_AndDamageReadsAsNoRecord(string text, int time, int score, int vehicle, int splits)
    {
        var r = LevelRecord.Parse(text);
        Assert.Equal((time, score, vehicle, splits), (r.timeMs, r.score, r.vehicle, r.splitsMs.Length));
        // Formatting, parsing and formatting again must give the same text, or a record would
        // change each time it is stored.
        if (!r.isEmpty) Assert.Equal(r.Format(), LevelRecord.Parse(r.Format()).Format());
    }

    [Fact]
    public void FasterCompletedRun_TakesTheRecord_SlowerOnlyRaisesTheScore_FailedChangesNothing()
    {
        var first = Records.Offer(2, 40000, 120, 1, new[] { 9000 }, completed: true);
        Assert.True(first.newRecord);

        var slower = Records.Offer(2, 45000, 200, 4, new[] { 9500 }, completed: true);
        Assert.False(slower.newRecord);
        var r = Records.Get(2);
        // Time, vehicle and splits stay together from the faster run, while the score is the
        // highest of any completed run. Here 200 comes from the slower run and the rest from the
        // first.
        Assert.Equal((40000, 200, 1, 9000), (r.timeMs, r.score, r.vehicle, r.splitsMs[0]));

        // Both the time and the score would beat the record, so completed: false is what keeps
        // them out.
        var failed = Records.Offer(2, 1000, 999, 5, Array.Empty<int>(), completed: false);
        Assert.False(failed.newRecord);
        Assert.Equal(r.Format(), Records.Get(2).Format());

        var faster = Records.Offer(2, 39990, 50, 6, new[] { 8000 }, completed: true);
        Assert.True(faster.newRecord);
        r = Records.Get(2);
        // The new time brings its own vehicle and split, but its score of 50 does not lower the
        // stored 200.
        Assert.Equal((39990, 200, 6, 8000), (r.timeMs, r.score, r.vehicle, r.splitsMs[0]));

        // Kept apart from the shared keys: nothing of it under the level's name among them.
        Assert.Equal("", h.store.GetString("level2"));
        Assert.Equal(0, Records.Get(3).timeMs);
    }

    /// <summary>
    /// The 5 ms left over in 61005 is less than a hundredth and does not show. Minutes are not
    /// padded and may reach two digits.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00.00")]
    [InlineData(31420, "0:31.42")]
    [InlineData(61005, "1:01.00")]
    [InlineData(600000, "10:00.00")]
    public void Times_ShowAsMinutesSecondsHundredths(int ms, string text) => Assert.Equal(text, Records.FormatTime(ms));

    /// <summary>
    /// A negative split means faster than the best. Zero takes a plus sign.
    /// </summary>
    [Theory]
    [InlineData(-1230, "-1.23")]
    [InlineData(500, "+0.50")]
    [InlineData(0, "+0.00")]
    public void Splits_ShowTheirSign(int ms, string text) => Assert.Equal(text, Records.FormatSplit(ms));

    [Fact]
    public void ResultsLine_NamesANewRecord_ElseTheBestBesideThisRun()
    {
        var best = new LevelRecord(31420, 100, 1, Array.Empty<int>());
        Assert.Equal("Best 0:31.42 — new record!", RecordLine.Line(1, new RunOutcome(1, 31420, 100, true, true, best), best));
        Assert.Equal("Best 0:31.42   This run 0:33.00", RecordLine.Line(1, new RunOutcome(1, 33000, 100, true, false, best), best));
        // A run that was not completed leaves the best standing alone, and so does the next case,
        // where the outcome belongs to level 2 but the line is asked for level 1. With neither
        // outcome nor record the line is empty.
        Assert.Equal("Best 0:31.42", RecordLine.Line(1, new RunOutcome(1, 0, 0, false, false, best), best));
        Assert.Equal("Best 0:31.42", RecordLine.Line(1, new RunOutcome(2, 33000, 100, true, false, best), best));
        Assert.Equal("", RecordLine.Line(1, null, LevelRecord.None));
    }

    [Fact]
    public void LevelOneTwice_SecondResultsShowTheFirstBest_TimeCountsFixedStepsFromOK_AndTheLevelButtonShowsIt()
    {
        session.autopilot = true;
        var first = Drive();
        Assert.True(first.newRecord);
        Assert.Equal("Best " + Records.FormatTime(first.timeMs) + " — new record!", Label("RecordText"));

        // The same drive again ends in the same time: no new record, and the results show the first run's best.
        var second = Drive();
        // The times are equal, so this also shows that a tie does not take the record.
        Assert.Equal(first.timeMs, second.timeMs);
        Assert.False(second.newRecord);
        Assert.Equal("Best " + Records.FormatTime(first.timeMs) + "   This run " + Records.FormatTime(first.timeMs), Label("RecordText"));

        // A second's longer look at the objective (the autopilot presses OK itself after 1.5 s) is not counted:
        // the clock starts at OK. Only the car's settling on its springs differs, a step or so.
        var third = Drive(extraWait: 1);
        Assert.True(Math.Abs(third.timeMs - first.timeMs) < 200, $"{third.timeMs} ms against {first.timeMs} ms");

        var r = Records.Get(1);
        // The third drive may come out a step faster than the first and take the record, so either
        // time can be the stored one.
        Assert.Equal(Math.Min(first.timeMs, third.timeMs), r.timeMs);
        Assert.Equal(2, r.vehicle);
        // A completed run has one split for each checkpoint of the level.
        Assert.Equal(HudLevelCheckpoints, r.splitsMs.Length);
        Assert.True(r.timeMs is > 10000 and < 120000, $"time {r.timeMs} ms");

        h.StartScene("Mainmenu");
        h.Step(2);
        h.Find("LevelSelectionPanel")!.SetActive(true);
        h.Step();
        Assert.Equal(Records.FormatTime(r.timeMs), h.Find("LevelSelectionPanel/Board/Level1/Best")!.GetComponent<Text>()!.text);
        Assert.Equal("", h.Find("LevelSelectionPanel/Board/Level2/Best")!.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// Set by Drive while the gameplay scene is up, for comparison after the scene has changed.
    /// </summary>
    int HudLevelCheckpoints;

    /// <summary>
    /// Drives level 1 with vehicle 2 to its end and returns the outcome. The caller must have
    /// switched the autopilot on. An extra wait has to stay under the autopilot's own 1.5 s, or OK
    /// is already gone when this presses it.
    /// </summary>
    RunOutcome Drive(double extraWait = 0)
    {
        StartLevel(1, 2);
        HudLevelCheckpoints = HudCameraScript.instance!.levels[0].checkPoints.Length;
        if (extraWait > 0) h.StepSeconds(extraWait);
        Assert.True(h.Press("OK"));
        Assert.True(h.RunUntil(() => h.scene!.name == "Game Over", 200), "level 1 never ended");
        // Gives the results scene two steps to fill its labels, which callers read right after
        // this returns.
        h.Step(2);
        Assert.Equal("LevelComplete", h.store.GetString("GameOver"));
        return LevelRun.current.outcome!;
    }

    string Label(string name) => h.Find(name)!.GetComponent<Text>()!.text;
}
