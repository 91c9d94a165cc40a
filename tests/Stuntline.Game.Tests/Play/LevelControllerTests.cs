/*
 * Checks the level controller, rig.hud, against the cars, level objects and panels that PlayRig
 * supplies. Each test makes a rig of its own, calls the controller's methods directly and steps
 * the host wherever the effect comes over time. Setup is judged by what is shown once the rig
 * exists; pausing, restarting and leaving are judged by the panels together with Time.timeScale
 * and AudioListener.volume, which are reached by type name and not through the rig.
 */
using Stuntline.Engine;
using Stuntline.Engine.Audio;
using Stuntline.Engine.Hosting;
using Xunit;

namespace Stuntline.Game.Tests.Play;

public sealed class LevelControllerTests
{
    /// <summary>Chosen level and vehicle, the ones played and shown, snow; past the ends: the last level and vehicle.</summary>
    public static TheoryData<int, int, int, int, bool> Choices() => new()
    {
        { 1, 2, 1, 2, false },
        { 3, 1, 3, 1, true },
        { 0, 0, 1, 1, false },
        { 99, 99, LevelLibrary.Count, VehicleCatalog.Count, false },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Setup_ShowsChosenVehicleAndLevel_BringingOutOfRangeChoicesIntoRange(int level, int vehicle, int playedLevel, int shownVehicle, bool snow)
    {
        using var rig = new PlayRig(level: level, vehicle: vehicle);
        // Played level and shown vehicle count from 1 and the arrays from 0, hence the "- 1" in
        // the checks; the choice 99, 99 must show the last entry of each.
        Assert.Equal(playedLevel, rig.hud.levelpref);
        Assert.Same(rig.hud.Cars[shownVehicle - 1].transform, rig.hud.target);
        for (int k = 0; k < rig.hud.Cars.Length; k++) Assert.Equal(k == shownVehicle - 1, rig.hud.Cars[k].activeSelf);
        Assert.Same(rig.hud.Cars[shownVehicle - 1].GetComponent<Force>(), Force.instance);
        for (int n = 0; n < rig.levelObjects.Length; n++) Assert.Equal(n == playedLevel - 1, rig.levelObjects[n].activeSelf);
        Assert.Equal(snow, rig.snow.activeSelf);
        Assert.Equal("Level" + playedLevel, rig.hud.spawnedLevel!.name);
        Assert.Same(rig.hud.LevelParent, rig.hud.spawnedLevel.transform.parent);
        Assert.Equal(SleepTimeout.NeverSleep, rig.h.platform!.sleepTimeout);
        // The log line is expected exactly when a choice was changed: 0, 0 is played as 1, 1 and
        // must be logged, while 3, 1 is kept and must not be.
        bool outOfRange = level != playedLevel || vehicle != shownVehicle;
        Assert.Equal(outOfRange, rig.Logged("outside"));
    }

    [Fact]
    public void Setup_MissingTemplate_LogsAndStillShowsLevel()
    {
        // With one template and level 2 chosen nothing can be spawned, yet the level's own object,
        // at index 1, must still be shown.
        using var rig = new PlayRig(level: 2, templates: 1);
        Assert.Null(rig.hud.spawnedLevel);
        Assert.True(rig.levelObjects[1].activeSelf);
        Assert.True(rig.Logged("No level template for level 2"));
    }

    [Fact]
    public void Controller_FollowsVehicle_AndResetLiftsItTwoUnits()
    {
        using var rig = new PlayRig();
        rig.car.transform.SetPositionAndRotation(new System.Numerics.Vector3(4, 1, 9), Rotations.Euler(0, 30, 0));
        rig.h.Step();
        Assert.Equal(rig.car.transform.position, rig.hud.transform.position);
        // Read after the step and not taken from the height of 1 set above, since that step may
        // already have moved the car.
        var before = rig.car.transform.position;
        rig.hud.ResetCar1();
        // Carried out in the next fixed step, so a replay repeats it: two units up from where the car stands then.
        rig.h.Step();
        var after = rig.car.transform.position;
        // The 0.05 is a tolerance, leaving room for what the car moves by itself in the step that
        // lifts it.
        Assert.Equal(before.Y + 2f, after.Y, 0.05f);
        Assert.Equal(before.X, after.X, 0.05f);
        Assert.Equal(before.Z, after.Z, 0.05f);
        // The last argument here is a number of decimal places, not a tolerance as above; the
        // heading must survive the reset.
        Assert.Equal(30f, rig.car.transform.eulerAngles.Y, 1);
    }

    [Fact]
    public void ObjectiveOK_ClosesPanelShowsControlsAndStartsTime()
    {
        using var rig = new PlayRig();
        // Stopped first, so that the 1 checked below can only come from ObjectiveOK.
        Time.timeScale = 0f;
        rig.hud.ObjectiveOK();
        Assert.False(rig.objective.activeSelf);
        Assert.True(rig.controls.activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void PauseAndResume_MuteAndFreeze_ThenRestore()
    {
        using var rig = new PlayRig();
        // This shows the controls, so that pausing has something to hide and resuming something to
        // bring back.
        rig.hud.ObjectiveOK();
        rig.hud.pauseFunction();
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(0f, AudioListener.volume);
        Assert.False(rig.controls.activeSelf);
        Assert.True(rig.pause.activeSelf);
        rig.hud.resumeFunction();
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1f, AudioListener.volume);
        Assert.True(rig.controls.activeSelf);
        Assert.False(rig.pause.activeSelf);
    }

    [Theory]
    [InlineData(true, "GamePlay", 1f)]
    [InlineData(false, "Mainmenu", 0f)]
    public void RestartAndMenu_WhilePaused_FillOverlayForTwoSecondsThenLoad(bool restart, string scene, float volumeAfterWait)
    {
        using var rig = new PlayRig();
        rig.hud.pauseFunction();
        if (restart) rig.hud.restart(); else rig.hud.Menu();
        // Time must run again at once although the game was paused, because the fill stands still
        // at a time scale of 0.
        Assert.Equal(1f, Time.timeScale);
        Assert.True(rig.loading.activeSelf);
        Assert.Equal(0f, rig.loadingFill.fillAmount);
        rig.h.StepSeconds(1.0);
        // The fill takes four seconds: 1 s gives 0.25 and 2 s gives 0.5. The load begins at that
        // half, so the bar is not full when the scene changes.
        Assert.Equal(0.25f, rig.loadingFill.fillAmount, 2);
        Assert.Equal(0f, AudioListener.volume);
        Assert.False(rig.h.host.scenes.isLoading);
        rig.h.StepSeconds(1.0);
        Assert.Equal(0.5f, rig.loadingFill.fillAmount, 2);
        // Restart has the sound back by now, while the way to the menu leaves it muted.
        Assert.Equal(volumeAfterWait, AudioListener.volume);
        Assert.True(rig.h.host.scenes.isLoading);
        rig.h.Step(3);
        Assert.Equal(scene, rig.SceneName);
    }

    [Fact]
    public void LoadingFill_ZeroWhileFlagClear_FullAfterFourSecondsAndStays()
    {
        using var rig = new PlayRig();
        rig.loadingFill.fillAmount = 0.7f;
        rig.h.Step();
        Assert.Equal(0f, rig.loadingFill.fillAmount);
        rig.hud.FillAmount = true;
        // 3.9 of 4 s is about 0.975, still short of full; one second more would make 1.225, so the
        // value must be held at 1.
        rig.h.StepSeconds(3.9);
        Assert.True(rig.loadingFill.fillAmount < 1f);
        rig.h.StepSeconds(1.0);
        Assert.Equal(1f, rig.loadingFill.fillAmount);
        Time.timeScale = 0f;
        rig.hud.FillAmount = true;
        // With the flag set and time stopped the fill must neither grow nor fall back to 0.
        rig.loadingFill.fillAmount = 0.2f;
        rig.h.StepSeconds(1.0);
        Assert.Equal(0.2f, rig.loadingFill.fillAmount);
    }
}
