using Stuntline.Engine;
using Object = Stuntline.Engine.EngineObject;
using Xunit;

namespace Stuntline.Game.Tests.Play;

[Collection("Game")]
public sealed class TriggerZoneTests
{
    [Theory]
    [InlineData(40, true)]
    [InlineData(39, false)]
    public void EndPoint_CompletesOnlyAtTargetScore(int score, bool completes)
    {
        using var rig = new PlayRig(level: 2, withResults: true);
        rig.points.score = score;
        rig.h.log.Clear();
        PlayRig.Enter(rig.car, rig.endPoints[1].gameObject);

        if (completes)
        {
            Assert.True(rig.h.log.Contains("ok ho gya"));
            Assert.True(rig.car.GetComponent<Engine.Physics.Rigidbody>()!.isKinematic);
            Assert.True(rig.finishFx.activeSelf);
            Assert.Equal("LevelComplete", rig.Outcome);
            Assert.Equal(150, rig.Earning);
            Assert.True(rig.h.host.scenes.isLoading);
        }
        else
        {
            Assert.True(rig.h.log.Contains("nai score hoi"));
            Assert.Equal("Crash", rig.Outcome);
            Assert.True(rig.results!.transform.GetChild(0).gameObject.activeSelf);
            Assert.Equal(0f, Time.timeScale);
            Assert.False(rig.h.host.scenes.isLoading);
        }
    }

    [Fact]
    public void Checkpoints_ThreeInChain_RevealEachOtherThenEndPointAndAdd75()
    {
        using var rig = new PlayRig(level: 3);
        var cps = rig.checkpoints[2];
        for (int n = 0; n < 3; n++)
        {
            Assert.True(cps[n].gameObject.activeInHierarchy);
            Assert.False(rig.endPoints[2].gameObject.activeSelf);
            PlayRig.Enter(rig.car, cps[n].gameObject);
            Assert.False(cps[n].gameObject.activeSelf);
        }
        Assert.True(rig.endPoints[2].gameObject.activeInHierarchy);
        Assert.Equal(75f, rig.hud.mytime);

        // A contact after the end point is revealed reveals nothing and does not throw.
        PlayRig.Enter(rig.car, cps[1].gameObject);
        PlayRig.Enter(rig.car, cps[2].gameObject);
        Assert.Equal(125f, rig.hud.mytime);
        Assert.False(cps[2].gameObject.activeSelf);
        rig.hud.LevelComplete();
        Assert.Equal(125, rig.TimeKey);
    }

    [Theory]
    [InlineData("gameover", false)]
    [InlineData("GameOver", false)]
    [InlineData("gameover", true)]
    public void CrashZone_WithoutLiveResultsController_LoadsResultsAtOnce(string tag, bool staleController)
    {
        using var rig = new PlayRig();
        if (staleController)
        {
            // A results controller of a scene that is gone: its pointer outlives it.
            var old = new GameObject("OldResults");
            var panel = new GameObject("OldCrash");
            var fgo = old.AddComponent<FinalGameOver>();
            fgo.crash = panel;
            rig.h.Step();
            Object.Destroy(old);
            rig.h.Step();
            Assert.Same(fgo, FinalGameOver.instance);
        }
        PlayRig.Enter(rig.car, PlayRig.Zone(tag));
        Assert.Equal("Crash", rig.Outcome);
        Assert.Equal(1f, Time.timeScale);
        rig.h.Step();
        Assert.Equal("Game Over", rig.SceneName);
    }

    [Fact]
    public void ControllerTwin_IgnoresLowercaseCrashZone_AndCompletesWithoutScoreGate()
    {
        using var rig = new PlayRig(level: 1);
        var twin = new GameObject("TwinCar") { tag = "Player" };
        twin.AddComponent<PlayerTriggerController>();
        rig.h.Step();
        PlayRig.Enter(twin, PlayRig.Zone("gameover"));
        Assert.Equal("", rig.Outcome);
        Assert.False(rig.h.host.scenes.isLoading);

        foreach (var cp in rig.checkpoints[0]) PlayRig.Enter(twin, cp.gameObject);
        Assert.True(rig.endPoints[0].gameObject.activeInHierarchy);

        rig.points.score = 0;
        PlayRig.Enter(twin, rig.endPoints[0].gameObject);
        Assert.True(rig.h.log.Contains("enter"));
        Assert.Equal("LevelComplete", rig.Outcome);
        Assert.Equal(75, rig.TimeKey);
    }

    [Fact]
    public void Obstacle_RestartsGamePlayOnPlayerCollision_WithoutTouchingRecord()
    {
        using var rig = new PlayRig();
        rig.h.store.SetString("GameOver", "FuelOut");
        var rock = new GameObject("Rock");
        rock.AddComponent<GameOver>();
        rig.h.Step();
        PlayRig.Collide(rock, new GameObject("Ball") { tag = "football" });
        Assert.False(rig.h.host.scenes.isLoading);
        PlayRig.Collide(rock, rig.car);
        Assert.True(rig.h.log.Contains("game Over"));
        rig.h.Step();
        Assert.Equal("Game_Play", rig.SceneName);
        Assert.Equal("FuelOut", rig.Outcome);
    }

    [Fact]
    public void ResultsRequests_RepeatedWhileLoading_StartOneLoad()
    {
        using var rig = new PlayRig(fuelStart: 0f);
        int before = rig.h.host.scenes.loadsStarted;
        // An empty tank asks for the results every frame; a wreck and the controller ask again.
        rig.hud.LevelFailed();
        rig.h.Step(3);
        Assert.Equal("Game Over", rig.SceneName);
        Assert.Equal(before + 1, rig.h.host.scenes.loadsStarted);
    }
}
