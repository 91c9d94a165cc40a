/*
 * Checks a level's timers across a pause: each test gets one running in level 1, pauses for ten
 * seconds and measures how much play time it still needs after the resume. The fuel test lets the
 * autopilot start the drain; the wreck and finish tests touch a zone through DriveInto and read
 * the outcome from the store's GameOver entry. PauseFor has to come after the timer has started,
 * or the pause would have nothing to hold.
 */
using System;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Vehicles;
using Xunit;

namespace Stuntline.Game.Tests.Play;

/// <summary>The pause stands every game-time clock of a level still: the fuel drain, the wreck's and the finish's waits.</summary>
public sealed class PausedClockTests : GameHostTest
{
    Force Car => Force.instance!;

    void Play()
    {
        StartLevel(1, 2);
        Assert.True(h.Press("OK"));
    }

    void DriveInto(GameObject zone, Func<bool> entered)
        => Assert.True(Contacts.Into(h, Car.gameObject, zone, entered), "the car entered " + zone.name);

    void PauseFor(double seconds)
    {
        HudCameraScript.instance!.pauseFunction();
        Assert.Equal(0f, Time.timeScale);
        h.StepSeconds(seconds);
        HudCameraScript.instance!.resumeFunction();
    }

    [Fact]
    public void Fuel_StandsStillWhilePaused_AndDrainsAtItsRateOnceResumed()
    {
        session.autopilot = true;
        Play();
        Assert.True(h.RunUntil(() => Car.CheckSpeed, 20), "the autopilot passed the fuel-start zone");
        h.StepSeconds(1);
        float fuel = Car.fuelimage!.fillAmount;
        Assert.True(fuel < 1f);

        PauseFor(10);
        Assert.Equal(fuel, Car.fuelimage.fillAmount);

        h.StepSeconds(2);
        // Two seconds cost 0.05 of the gauge, or 0.025 a second, so ten paused seconds would have
        // shown as another 0.25.
        Assert.Equal(fuel - 0.05f, Car.fuelimage.fillAmount, 3);
    }

    [Fact]
    public void WreckWait_StandsStillWhilePaused_ThenEndsTheLevelTwoGameSecondsAfterTheWreck()
    {
        Play();
        var pit = h.Find("Water Pit")!;
        Assert.NotNull(pit.GetComponent<Track.FailLevel>());
        DriveInto(pit, () => Car.FireParticle!.activeSelf);

        PauseFor(10);
        Assert.Equal("", h.store.GetString("GameOver"));
        // The checks at 1.9 and 2.1 s of play straddle the two-second wait.
        h.StepSeconds(1.9);
        Assert.Equal("", h.store.GetString("GameOver"));
        h.StepSeconds(0.2);
        Assert.Equal("Crash", h.store.GetString("GameOver"));
    }

    [Fact]
    public void FinishWaits_StandStillWhilePaused_ThenFreezeAndRecordOnTime()
    {
        Play();
        var finish = Scenes.PropLibrary.CompleteTrigger(14f);
        finish.transform.position = Car.transform.position + Car.transform.forward * 30f;
        h.Step();
        DriveInto(finish, () => Car.tag == GameObject.Untagged);
        var rb = Car.GetComponent<Rigidbody>()!;

        PauseFor(10);
        Assert.False(rb.isKinematic);
        h.StepSeconds(1.4);
        Assert.False(rb.isKinematic);
        h.StepSeconds(0.2);
        Assert.True(rb.isKinematic);

        PauseFor(10);
        // The freeze came 1.4 to 1.6 s after the touch; these steps reach 3.7 and then 4.0 s, and
        // the record must fall between them.
        h.StepSeconds(2.1);
        Assert.Equal("", h.store.GetString("GameOver"));
        h.StepSeconds(0.3);
        Assert.Equal("LevelComplete", h.store.GetString("GameOver"));
    }
}
