using System;
using Stuntline.Engine;
using Stuntline.Engine.Input;
using Stuntline.Engine.Vehicles;
using Stuntline.Game.State;
using Xunit;
using Xunit.Abstractions;

namespace Stuntline.Game.Tests.Runs;

/// <summary>
/// A recorded run drives again to the same end, bit for bit, in the real gameplay scene: on three levels (the park,
/// the wall rides and loops, the moving decks), and played back at other frame rates than it was recorded at.
/// </summary>
public sealed class ReplayDeterminismTests
{
    readonly ITestOutputHelper _out;
    public ReplayDeterminismTests(ITestOutputHelper output) => _out = output;

    static Replay Record(int level, int vehicle, float frame)
    {
        using var f = new GameFixture(frameDuration: frame);
        f.session.autopilot = true;
        f.StartLevel(level, vehicle);
        Assert.True(f.h.RunUntil(() => f.session.lastReplay is not null, 240), $"level {level} never ended");
        return Replay.FromBytes(f.session.lastReplay!.ToBytes());
    }

    /// <summary>The played-back run's end; null when it never ended.</summary>
    static Replay? Play(Replay recorded, float frame)
    {
        using var f = new GameFixture(frameDuration: frame);
        f.session.pendingPlayback = recorded;
        f.StartLevel(recorded.level, recorded.vehicle);
        Assert.True(f.h.RunUntil(() => f.session.playbackResult is not null || (RunRecorder.instance?.step ?? 0) > recorded.endStep + 600, 300));
        // A played-back run keeps no record.
        Assert.True(Records.Get(recorded.level).isEmpty);
        return f.session.playbackResult;
    }

    [Theory]
    [InlineData(1, 2, 1f / 60f, 1f / 60f)]
    [InlineData(1, 2, 1f / 60f, 1f / 23f)]
    [InlineData(5, 3, 1f / 144f, 1f / 60f)]
    [InlineData(13, 1, 1f / 60f, 1f / 37f)]
    [InlineData(13, 1, 1f / 30f, 1f / 60f)]
    public void RecordedRun_DrivesAgainToTheSamePose_AtAnyFrameRate(int level, int vehicle, float recordFrame, float playFrame)
    {
        var rec = Record(level, vehicle, recordFrame);
        _out.WriteLine($"level {level}: {rec.outcome} after {rec.endStep} steps, score {rec.score}, pose {rec.poseHash:x16}, {rec.ToBytes().Length} bytes");
        Assert.Equal("LevelComplete", rec.outcome);
        var again = Play(rec, playFrame);
        Assert.NotNull(again);
        Assert.Equal((rec.outcome, rec.endStep, rec.score, rec.poseHash), (again.outcome, again.endStep, again.score, again.poseHash));
    }

    [Fact]
    public void KeyRunThatEndsOutOfFuel_ReplaysToTheSameEnd_AtAnotherFrameRate()
    {
        // Throttle and right lock held: the car circles on the grass until its tank runs dry, so the level ends on
        // the fuel gauge (drained in fixed steps, not frames) rather than on a trigger. Only with the recovery off:
        // on, the car would be put back on the road.
        Replay rec;
        using (var f = new GameFixture(frameDuration: 1f / 60f))
        {
            f.h.host.settings.Change(s => GameSwitches.SetAutoRecover(s, false));
            f.StartLevel(1, 5);
            Assert.True(f.h.Press("OK"));
            f.h.KeyDown(Key.Up);
            // Through the fuel-start zone first: the grass holds a circling car too slow to reach it.
            f.h.StepSeconds(2.5);
            f.h.KeyDown(Key.Right);
            Assert.True(f.h.RunUntil(() => f.session.lastReplay is not null, 120), "the run never ended");
            rec = Replay.FromBytes(f.session.lastReplay!.ToBytes());
        }
        _out.WriteLine($"{rec.outcome} after {rec.endStep} steps, score {rec.score}");
        Assert.NotEqual("LevelComplete", rec.outcome);
        var again = Play(rec, 1f / 29f);
        Assert.NotNull(again);
        Assert.Equal((rec.outcome, rec.endStep, rec.score, rec.poseHash), (again!.outcome, again.endStep, again.score, again.poseHash));
    }

    [Fact]
    public void AnEditedCommand_Diverges()
    {
        var rec = Record(1, 2, 1f / 60f);
        // A tap of the brake just before the finish: the run still ends there, but later and elsewhere. The played
        // run must end, or a playback that drives nothing would pass for one that diverged.
        int k = rec.endStep - 40;
        for (int i = k; i < k + 12; i++) { var s = rec.steps[i]; s.brake = 65535; s.throttle = 0; rec.steps[i] = s; }
        var again = Play(rec, 1f / 60f);
        Assert.NotNull(again);
        Assert.Equal(rec.outcome, again.outcome);
        Assert.True(again.endStep > rec.endStep, $"ended after {again.endStep} steps, recorded {rec.endStep}: the brake did nothing");
        Assert.NotEqual(rec.poseHash, again.poseHash);
    }
}
