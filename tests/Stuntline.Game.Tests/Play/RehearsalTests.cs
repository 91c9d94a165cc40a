using System.Threading;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Xunit;

namespace Stuntline.Game.Tests.Play;

/// <summary>The level played out of sight to warm the code up leaves the game as it found it.</summary>
public sealed class RehearsalTests
{
    [Fact]
    public void Rehearsal_OnItsOwnThread_LeavesTheGamesRunUntouched_AndTheLevelChosenAfterPlaysItsOwn()
    {
        using var f = new GameFixture();
        var t = new Thread(() => Rehearsal.Run(1, 2));
        t.Start();
        t.Join();

        // The game thread's host is still its own, and the level run out of sight was the rehearsal's alone.
        Assert.Same(f.h.host, GameHost.current);
        var run = LevelRun.current;
        Assert.Null(run.outcome);
        Assert.Null(run.recorder);
        Assert.Null(HudCameraScript.instance);
        Assert.Null(Force.instance);
        Assert.Null(GetPoints.instance);
        Assert.Null(f.session.lastReplay);
        Assert.Null(f.session.levelRefusal);

        f.StartLevel(1, 2);
        Assert.Same(f.h.scene, HudCameraScript.instance!.gameObject.scene);
        Assert.Same(f.h.scene, Force.instance!.gameObject.scene);
        Assert.False(Force.instance.gameObject.isDestroyed);
    }
}
