/*
 * Checks which run, controller, car and score the named instances lead to, first with two hosts at
 * once and then across the end of one level and the start of the next. The instances follow the
 * host that is current, and a host becomes current by MakeCurrent or by being stepped. A finished
 * run stays in place until another level starts.
 */
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Game.Tests.Play;

/// <summary>A level is played in a run of the host's own: the named instances forward to it.</summary>
public sealed class LevelRunTests
{
    [Fact]
    public void TwoHostsSideBySide_EachNameTheirOwnController_CarAndScore()
    {
        using var a = new GameFixture();
        using var b = new GameFixture();
        // The host is made current before its level starts, so that the level's objects belong to
        // this host's run and not to the other's.
        a.h.host.MakeCurrent();
        a.StartLevel(1, 2);
        b.h.host.MakeCurrent();
        b.StartLevel(3, 5);

        // b was current last; stepping a is enough to turn the names back to a's objects.
        a.h.Step();
        var hudA = HudCameraScript.instance!;
        var carA = Force.instance!;
        Assert.Same(a.h.scene, hudA.gameObject.scene);
        Assert.Same(a.h.scene, carA.gameObject.scene);
        Assert.Same(a.session.run, LevelRun.current);

        b.h.Step();
        Assert.Same(b.h.scene, HudCameraScript.instance!.gameObject.scene);
        Assert.Same(b.h.scene, Force.instance!.gameObject.scene);
        Assert.Same(b.h.scene, GetPoints.instance!.gameObject.scene);
        Assert.NotSame(a.session.run, b.session.run);
        Assert.Same(hudA, a.session.run.controller);
        Assert.Same(carA, a.session.run.condition);
    }

    [Fact]
    public void FinishedRun_StaysTheHostsThroughTheResults_UntilTheNextLevelBeginsItsOwn()
    {
        using var f = new GameFixture();
        f.StartLevel(1, 2);
        Assert.True(f.h.Press("OK"));
        f.h.Step(30);
        var first = LevelRun.current;
        var hud = HudCameraScript.instance!;
        RunRecorder.instance!.End("Test");
        Assert.NotNull(first.outcome);

        f.h.StartScene("Game Over");
        f.h.Step();
        // The results read the run that ended; its controller is the one of the scene that is gone.
        Assert.Same(first, LevelRun.current);
        Assert.Same(hud, HudCameraScript.instance);
        // An instance that is not null may thus belong to a scene already gone; isDestroyed tells
        // the two apart.
        Assert.True(hud.gameObject.isDestroyed);
        Assert.NotNull(first.results);
        Assert.Same(FinalGameOver.instance, first.results);
        Assert.Null(RunRecorder.instance);

        // Only now do outcome and results start empty again and a recorder exist once more.
        f.StartLevel(1, 2);
        var second = LevelRun.current;
        Assert.NotSame(first, second);
        Assert.Null(second.outcome);
        Assert.Null(second.results);
        Assert.Same(f.h.scene, HudCameraScript.instance!.gameObject.scene);
        Assert.NotNull(RunRecorder.instance);
    }
}
