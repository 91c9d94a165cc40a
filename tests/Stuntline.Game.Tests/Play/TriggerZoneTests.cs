/*
 * Sends the car through checkpoints, end point, crash zones and an obstacle, and checks the
 * outcome stored and the scene that follows. Play starts a level and returns its LevelInfo, whose
 * checkpoints have to be passed in order before the end point can be reached. Contacts.Into brings
 * a body to a zone and runs until a condition holds, often that "GameOver" in the store is no
 * longer empty. Log lines tell which branch ran, and the last test counts scene loads.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Physics;
using Object = Stuntline.Engine.EngineObject;
using Xunit;

namespace Stuntline.Game.Tests.Play;

/// <summary>The track's zones in the real gameplay scene, entered through the physics engine.</summary>
public sealed class TriggerZoneTests : GameHostTest
{
    GameObject Car => Force.instance!.gameObject;

    /// <summary>
    /// Levels are numbered from 1 and the array from 0, so level 2 is levels[1].
    /// </summary>
    LevelInfo Play(int level)
    {
        StartLevel(level, 2);
        Assert.True(h.Press("OK"));
        h.Step();
        return HudCameraScript.instance!.levels[level - 1];
    }

    /// <summary>
    /// Array order matters: a later checkpoint is inactive until the one before it has been passed.
    /// Each hides itself when passed, and that is the signal waited for.
    /// </summary>
    void PassEveryCheckpoint(LevelInfo record)
    {
        foreach (var cp in record.checkPoints)
            Assert.True(Contacts.Into(h, Car, cp.gameObject, () => !cp.gameObject.activeSelf), "passed " + cp.name);
    }

    /// <summary>
    /// 290 is level 2's target, so the rows sit on the limit and one below it; equality is enough
    /// to complete.
    /// </summary>
    [Theory]
    [InlineData(290, true)]
    [InlineData(289, false)]
    public void EndPoint_CompletesOnlyAtTargetScore(int score, bool completes)
    {
        var record = Play(2);
        Assert.Equal(290, record.levelscore);
        PassEveryCheckpoint(record);
        // Set after the checkpoints, so points picked up on the way cannot shift the score off the
        // limit.
        GetPoints.instance!.score = score;
        // Cleared so that the lines checked below can come only from the approach to the end
        // point.
        h.log.Clear();
        var end = record.EndPoint!.gameObject;
        Assert.True(Contacts.Into(h, Car, end, () => h.store.GetString("GameOver") != ""));

        if (completes)
        {
            Assert.True(h.log.Contains("ok ho gya"));
            // The finish effect under the car's model shows.
            Assert.True(Car.transform.Find("gadi")!.GetChild(0).gameObject.activeSelf);
            Assert.True(Car.GetComponent<Rigidbody>()!.isKinematic);
            Assert.Equal("LevelComplete", h.store.GetString("GameOver"));
            Assert.Equal(150, h.store.GetInt("Earning"));
            Assert.True(h.host.scenes.isLoading);
        }
        else
        {
            Assert.True(h.log.Contains("nai score hoi"));
            // Arriving short of the target is stored as a crash that earns nothing; there is no
            // outcome of its own for it.
            Assert.Equal("Crash", h.store.GetString("GameOver"));
            Assert.Equal(0, h.store.GetInt("Earning"));
        }
    }

    [Fact]
    public void Checkpoints_RevealEachOtherInTurn_ThenTheEndPoint_Adding25Each()
    {
        var record = Play(3);
        var cps = record.checkPoints;
        Assert.True(cps.Length >= 3);
        var end = record.EndPoint!.gameObject;
        for (int n = 0; n < cps.Length; n++)
        {
            Assert.True(cps[n].gameObject.activeInHierarchy);
            for (int later = n + 1; later < cps.Length; later++) Assert.False(cps[later].gameObject.activeSelf);
            Assert.False(end.activeSelf);
            Assert.True(Contacts.Into(h, Car, cps[n].gameObject, () => !cps[n].gameObject.activeSelf));
            // Each checkpoint adds 25 to the running total, so the third brings it to 75.
            Assert.Equal(25f * (n + 1), HudCameraScript.instance!.mytime);
        }
        Assert.True(end.activeInHierarchy);

        // A passed checkpoint is hidden: driving through its place again counts nothing.
        Contacts.Place(Car, Contacts.Centre(cps[1].gameObject));
        // Half a second is time enough for a contact to register if the hidden zone still reacted.
        h.StepSeconds(0.5);
        Assert.Equal(25f * cps.Length, HudCameraScript.instance!.mytime);
    }

    /// <summary>
    /// Level 1's zone is tagged "gameover" and level 2's "GameOver"; the car must react to both
    /// spellings.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(1, true)]
    public void CrashZone_WithoutLiveResultsController_LoadsResultsAtOnce(int level, bool staleController)
    {
        Play(level);
        if (staleController)
        {
            // A results controller of a scene that is gone: its pointer outlives it.
            var old = new GameObject("OldResults");
            var fgo = old.AddComponent<FinalGameOver>();
            fgo.crash = new GameObject("OldCrash");
            // This frame lets the controller start and set itself as the instance. The destruction
            // needs the next frame, after which the static field still points to the dead
            // controller, and the crash must not rely on it.
            h.Step();
            Object.Destroy(old);
            h.Step();
            Assert.Same(fgo, FinalGameOver.instance);
        }
        var zone = h.Find("Crash Zone")!;
        Assert.Equal(level == 1 ? "gameover" : "GameOver", zone.tag);
        Assert.True(Contacts.Into(h, Car, zone, () => h.store.GetString("GameOver") != ""));
        Assert.Equal("Crash", h.store.GetString("GameOver"));
        Assert.Equal(1f, Time.timeScale);
        // One frame is enough to reach the results, with no wait as after a wreck.
        h.Step();
        Assert.Equal("Game Over", h.scene!.name);
    }

    [Fact]
    public void ControllerTwin_IgnoresLowercaseCrashZone_AndCompletesWithoutScoreGate()
    {
        var record = Play(1);
        // The twin component on a body of its own, beside the level's vehicle.
        var twin = new GameObject("TwinCar") { tag = "Player" };
        // Twenty units behind the car, so the two bodies do not start out overlapping.
        twin.transform.position = Car.transform.position + new Vector3(0, 0, -20);
        twin.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.2f, 4f);
        twin.AddComponent<Rigidbody>();
        twin.AddComponent<PlayerTriggerController>();
        h.Step();

        // Level 1's zone has the lowercase tag, which stops the car but has no effect on this
        // component.
        Contacts.Place(twin, Contacts.Centre(h.Find("Crash Zone")!));
        h.StepSeconds(0.5);
        Assert.Equal("", h.store.GetString("GameOver"));
        Assert.False(h.host.scenes.isLoading);

        foreach (var cp in record.checkPoints)
            Assert.True(Contacts.Into(h, twin, cp.gameObject, () => !cp.gameObject.activeSelf));
        Assert.True(record.EndPoint!.gameObject.activeInHierarchy);

        // With a score of 0 the car's own component would refuse the finish; this one completes
        // anyway.
        GetPoints.instance!.score = 0;
        Assert.True(Contacts.Into(h, twin, record.EndPoint.gameObject, () => h.store.GetString("GameOver") != ""));
        Assert.True(h.log.Contains("enter"));
        Assert.Equal("LevelComplete", h.store.GetString("GameOver"));
        Assert.Equal(25 * record.checkPoints.Length, h.store.GetInt("Time"));
    }

    [Fact]
    public void Obstacle_RestartsGamePlayWhenTheCarHitsIt_WithoutTouchingRecord()
    {
        Play(1);
        // Stored beforehand so that any write by the obstacle would show as a changed value.
        h.store.SetString("GameOver", "FuelOut");
        var rock = h.Find("Obstacle")!;
        Assert.NotNull(rock.GetComponent<GameOver>());
        // Set down in front of the block, rolling into it.
        var centre = Contacts.Centre(rock);
        Contacts.Place(Car, centre - rock.transform.forward * 5f + new Vector3(0, 0.3f, 0));
        // At 8 a second the 5 units take about 0.6 s, inside the three seconds allowed.
        Car.GetComponent<Rigidbody>()!.velocity = rock.transform.forward * 8f;
        Assert.True(h.RunUntil(() => h.scene!.name != "Gameplay", 3), "the hit restarts the level");
        Assert.True(h.log.Contains("game Over"));
        // "Game_Play" is a scene name distinct from "Gameplay", which the wait above relies on to
        // notice the change.
        Assert.Equal("Game_Play", h.scene!.name);
        Assert.Equal("FuelOut", h.store.GetString("GameOver"));
    }

    [Fact]
    public void ResultsRequests_RepeatedWhileLoading_StartOneLoad()
    {
        Play(1);
        int before = h.host.scenes.loadsStarted;
        // An empty tank asks for the results every frame; the controller asks again.
        Force.instance!.fuelimage!.fillAmount = 0f;
        // Two separate sources now ask for the same scene over several frames, and only the first
        // request may start a load.
        HudCameraScript.instance!.LevelFailed();
        h.Step(3);
        Assert.Equal("Game Over", h.scene!.name);
        Assert.Equal(before + 1, h.host.scenes.loadsStarted);
    }
}
