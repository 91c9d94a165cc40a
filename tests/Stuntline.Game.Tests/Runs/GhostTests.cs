/*
 * Records a best run of level 1 with the autopilot, then starts the level again in a second host
 * and looks at what became of that replay: a ghost car that keeps pace, or none when the setting
 * is off or the file is refused. RecordBest has to finish first, since the later host finds the
 * run only through the file in the shared folder.
 */
using System;
using System.IO;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Rendering;
using Stuntline.Engine.Vehicles;
using Xunit;

namespace Stuntline.Game.Tests.Runs;

/// <summary>The ghost: the level's best run, see-through and untouchable, keeping pace from OK; refused files leave none.</summary>
public sealed class GhostTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has a folder of its own, which
    /// Dispose deletes.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "stuntline-ghost-" + Guid.NewGuid().ToString("N"));

    /// <summary>A host whose runs keep their replays in this test's folder.</summary>
    GameFixture Fixture()
    {
        var f = new GameFixture();
        f.session.replayFolder = _dir;
        return f;
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    void RecordBest()
    {
        using var f = Fixture();
        f.session.autopilot = true;
        f.StartLevel(1, 4);
        Assert.True(f.h.RunUntil(() => f.session.lastReplay is not null, 240));
    }

    [Fact]
    public void BestRun_DrivesAsAGhost_SeeThrough_WithNothingToHit_KeepingPaceFromOK()
    {
        RecordBest();
        var best = Replay.Load(ReplayFiles.BestPath(_dir, 1));
        using var f = Fixture();
        f.StartLevel(1, 2);
        var ghost = f.h.Find("Ghost");
        Assert.NotNull(ghost);
        Assert.Empty(ghost!.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.Null(ghost.GetComponentInChildren<Rigidbody>(includeInactive: true));
        var renderers = ghost.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.True(r.material!.color.a < 0.9f));

        // Waiting on the objective, the ghost waits too, at most as far as its own OK.
        f.h.Step(30);
        Assert.True(Vector3.Distance(best.poses[0].position, ghost.transform.position) < 1f);

        Assert.True(f.h.Press("OK"));
        f.h.Step(240);
        // Both runs are counted from their own startStep, which lines the two OKs up. With a best
        // startStep of 100, 240 steps driven and a step fraction of 0.5, the pose wanted is 100 +
        // 240 - 1 + 0.5 = 339.5.
        var run = RunRecorder.instance!;
        // Drawn as the car is, a step behind and part of the way to the next.
        var want = best.PoseAt(best.startStep + (run.step - run.startStep) - 1f + f.h.host.clock.stepFraction);
        Assert.Equal(want.position, ghost.transform.position);
        // The pose a step earlier must differ, or the match above could come from a ghost standing
        // still.
        Assert.NotEqual(best.PoseAt(best.startStep + (run.step - run.startStep) - 2f).position, ghost.transform.position);
        // It drove off while this car, left alone, stayed at the start.
        Assert.True(Vector3.Distance(ghost.transform.position, run.transform.position) > 30f);
    }

    [Fact]
    public void SettingOff_LeavesNoGhost()
    {
        // A best run is on disk, so a missing ghost comes from the setting and not from the lack
        // of a replay.
        RecordBest();
        using var f = Fixture();
        f.h.host.settings.Change(s => GameSwitches.SetGhost(s, false));
        f.StartLevel(1, 2);
        Assert.Null(f.h.Find("Ghost"));
    }

    [Theory]
    [InlineData("hash", "ghost refused: level01-best.replay: recorded on another version of level 1")]
    [InlineData("version", "ghost refused: level01-best.replay: recorded by game version 0.0.1")]
    [InlineData("damage", "ghost refused: level01-best.replay: the file is damaged")]
    public void ForeignOrDamagedBest_IsRefusedWithOneLine_AndNoGhost(string edit, string line)
    {
        RecordBest();
        string path = ReplayFiles.BestPath(_dir, 1);
        if (edit == "damage")
        {
            var bytes = File.ReadAllBytes(path);
            // XOR with a nonzero value changes the byte whatever it held.
            bytes[bytes.Length / 3] ^= 0x55;
            File.WriteAllBytes(path, bytes);
        }
        else
        {
            // Saved again through Replay, the file stays readable, so the refusal comes from the
            // one foreign field.
            var r = Replay.Load(path);
            if (edit == "hash") r.levelHash = "ffffffffffffffff"; else r.gameVersion = "0.0.1";
            r.Save(path);
        }
        using var f = Fixture();
        f.StartLevel(1, 2);
        Assert.Null(f.h.Find("Ghost"));
        int lines = 0;
        foreach (var l in f.h.log.lines) if (l.text.Contains("ghost refused", StringComparison.Ordinal)) lines++;
        Assert.Equal(1, lines);
        Assert.True(f.Logged(line), "no line: " + line);
        // The level has to go on running without its ghost.
        f.h.Step(60);
    }
}
