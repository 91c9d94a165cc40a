using System.Threading;
using Stuntline.Engine;
using Stuntline.Engine.Vehicles;
using Xunit;

namespace Stuntline.Game.Tests.Play;

/// <summary>The level played out of sight to warm the code up leaves the game as it found it.</summary>
[Collection("Game")]
public sealed class RehearsalTests
{
    [Fact]
    public void Rehearsal_OnItsOwnThread_LeavesNoRunOrLiveSingleton_AndTheLevelChosenAfterPlaysItsOwn()
    {
        GameFixture.ClearInstances();
        using var f = new GameFixture();
        Autopilot.enabledByDefault = true;
        try
        {
            var t = new Thread(() => Rehearsal.Run(1, 2));
            t.Start();
            t.Join();
        }
        finally { Autopilot.enabledByDefault = false; }

        // The game thread's host is still its own, and the run out of sight ended before any outcome.
        Assert.Same(f.h.host, GameHost.current);
        Assert.Null(Records.lastRun);
        Assert.Null(ReplayFiles.last);
        Assert.Null(LevelRefusal.pending);
        Assert.Null(RunRecorder.instance);
        // What it set is destroyed, as after leaving a level.
        Assert.NotNull(HudCameraScript.instance);
        Assert.True(HudCameraScript.instance!.gameObject.isDestroyed);
        Assert.True(Force.instance is null || Force.instance.gameObject.isDestroyed);

        f.StartLevel(1, 2);
        Assert.Same(f.h.scene, HudCameraScript.instance!.gameObject.scene);
        Assert.Same(f.h.scene, Force.instance!.gameObject.scene);
        Assert.False(Force.instance.gameObject.isDestroyed);
    }
}
