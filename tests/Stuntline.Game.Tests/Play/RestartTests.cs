/*
 * Checks that a run can be begun again quickly, by key, from the pause menu or from the results,
 * and when the objective panel or the helicopter opening stands in the way. StartLevel leaves the
 * objective showing; DriveAway accepts it and drives, and Hold taps or holds a key for a stretch
 * of game time. What is on screen is read by looking objects up afresh by name, since a restart
 * may replace them. The start of a scene with the same level and vehicle counts as a restart, and
 * anything else as a new visit.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Input;
using Stuntline.Engine.Vehicles;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class RestartTests : GameHostTest
{
    GameObject Controls => h.Find("controls")!;
    bool ObjectiveShown => h.Find("ObjectivePanel")!.activeInHierarchy;

    /// <summary>
    /// The release is seen only by the next step, so a caller that needs the game to notice it has
    /// to step again.
    /// </summary>
    void Hold(Key k, double seconds)
    {
        h.KeyDown(k);
        h.StepSeconds(seconds);
        h.KeyUp(k);
    }

    void DriveAway(double seconds)
    {
        Assert.True(h.Press("OK"));
        // A driving key skips the helicopter's opening, so the throttle drives on every level.
        Hold(Key.Up, seconds);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 3)]
    [InlineData(12, 6)]
    public void RestartKey_PutsTheCarBackOnTheStartDrivable_WithinAFewFrames(int level, int vehicle)
    {
        StartLevel(level, vehicle);
        // Levels count from 1 and the array from 0. The position is taken as a value before the
        // restart, so it does not depend on the old scene's objects.
        var start = HudCameraScript.instance!.levels[level - 1].startPoint!.position;
        DriveAway(3);
        // Without this a key that did nothing could still pass the 3 m check below, with a car
        // that never moved.
        Assert.True(Vector3.Distance(Force.instance!.transform.position, start) > 10f, "the car never left the start");

        h.KeyDown(Key.Delete);
        // 0.3 s is the whole allowance for the restart: everything below is checked with no
        // further wait.
        h.StepSeconds(0.3);
        h.KeyUp(Key.Delete);

        Assert.Equal("Gameplay", h.scene!.name);
        Assert.False(ObjectiveShown);
        Assert.True(Controls.activeInHierarchy);
        Assert.True(h.Find("Main Camera")!.activeInHierarchy);
        Assert.Equal(1f, Time.timeScale);
        // Read again after the restart, as the instance may belong to a new car.
        var car = Force.instance!;
        Assert.True(Vector3.Distance(car.transform.position, start) < 3f, $"the car is {car.transform.position}, the start {start}");
        Assert.Equal(0, GetPoints.instance!.score);
        // Drivable: the throttle moves it.
        Hold(Key.Up, 1);
        Assert.True(car.GetComponent<VehicleController>()!.forwardSpeed > 3f);
    }

    [Fact]
    public void RestartKey_WorksFromThePauseMenu_AndGivesTheSoundBack()
    {
        StartLevel(1, 1);
        DriveAway(1);
        Hold(Key.Escape, 0.05);
        // Makes sure the game really is paused, so that the restart has a stopped clock and a
        // silenced listener to undo.
        Assert.Equal(0f, Time.timeScale);
        Hold(Key.Delete, 0.05);
        h.Step(2);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1f, Engine.Audio.AudioListener.volume);
        Assert.False(h.Find("PauseMenu")!.activeInHierarchy);
        Assert.True(Controls.activeInHierarchy);
    }

    [Fact]
    public void RestartKey_IsRebindable()
    {
        // F5 takes Delete's place at index 0, so the old key must do nothing and the new one must
        // restart. The log tells the two apart, as the car's place after so short a drive would
        // not.
        h.input.bindings.BindKey(InputAction.Restart, 0, Key.F5);
        StartLevel(1, 1);
        DriveAway(1);
        Hold(Key.Delete, 0.05);
        Assert.False(Logged("restart key"));
        Hold(Key.F5, 0.05);
        Assert.True(Logged("restart key: level 1"));
    }

    /// <summary>Starts the gameplay scene straight from the one running, as the results and restarts do.</summary>
    void Restart(int level, int vehicle)
    {
        // The scene reads its level and vehicle from the store, so both are written before it
        // starts.
        h.store.SetInt("Level", level);
        h.store.SetInt("Vehicle", vehicle);
        h.StartScene("Gameplay");
        h.Step(2);
    }

    bool Logged(string part) => game.Logged(part);

    [Fact]
    public void ObjectiveShowsAgain_OnlyWhenTheVisitEnds()
    {
        StartLevel(2, 1);
        Assert.True(ObjectiveShown);
        DriveAway(0.5);

        // The pause menu's restart keeps its wait, then starts without the objective.
        Hold(Key.Escape, 0.05);
        Assert.True(h.Press("Restart"));
        Assert.True(h.RunUntil(() => h.scene!.name == "GamePlay", 4));
        h.Step(2);
        Assert.False(ObjectiveShown);
        Assert.True(Controls.activeInHierarchy);

        // The same start again is a restart; another vehicle is a new visit, and so is the menu in between.
        Restart(2, 1);
        Assert.False(ObjectiveShown);
        // Only the vehicle differs from the start before, and that alone brings the objective
        // back.
        Restart(2, 2);
        Assert.True(ObjectiveShown);
        // Level and vehicle stay as they were, so the menu is the only thing that can make the
        // next start a new visit.
        h.StartScene("Mainmenu");
        h.Step(2);
        Restart(2, 2);
        Assert.True(ObjectiveShown);
    }

    [Fact]
    public void ResultsRetry_StartsWithoutTheObjective_AndNextShowsIt()
    {
        StartLevel(3, 1);
        DriveAway(0.5);
        // Fails the run directly, which reaches the results without having to crash the car.
        HudCameraScript.instance!.LevelFailed();
        Assert.True(h.RunUntil(() => h.scene!.name == "Game Over", 5));
        h.Step(2);
        Assert.True(h.Press("Retry"));
        Assert.True(h.RunUntil(() => h.scene!.name == "Gameplay", 4));
        h.Step(2);
        Assert.False(ObjectiveShown);

        // Goes on to level 4 after 3; the changed level makes it a new visit even straight after a
        // retry.
        Restart(4, 1);
        Assert.True(ObjectiveShown);
    }

    [Theory]
    [InlineData(Key.Up)]
    [InlineData(Key.Left)]
    [InlineData(Key.Space)]
    [InlineData(Key.Escape)]
    public void HelicopterOpening_IsSkippedByADrivingKeyOrPause_WithoutPausing(Key key)
    {
        StartLevel(4, 1);
        Assert.True(h.Press("OK"));
        Assert.True(h.RunUntil(() => Logged("Entered"), 3));
        // Nine seconds on, the first story object is showing and the controls are still hidden,
        // which proves the opening is under way before the key is tried.
        h.StepSeconds(9);
        Assert.True(h.Find("Story 1")!.activeInHierarchy);
        Assert.False(Controls.activeInHierarchy);

        Hold(key, 0.05);
        h.Step();
        Assert.True(Controls.activeInHierarchy);
        Assert.True(h.Find("Main Camera")!.activeInHierarchy);
        Assert.False(h.Find("Showcase Camera")!.activeInHierarchy);
        for (int i = 1; i <= 4; i++) Assert.False(h.Find("Story " + i)!.activeInHierarchy);
        Assert.False(h.Find("Fade In")!.activeInHierarchy);
        // Matters most for Escape: during the opening its press is used up by the skip and must
        // not open the menu or stop the clock as well.
        Assert.False(h.Find("PauseMenu")!.activeInHierarchy);
        Assert.Equal(1f, Time.timeScale);

        // The chains it had started are gone: nothing takes the camera away later.
        h.StepSeconds(20);
        Assert.True(h.Find("Main Camera")!.activeInHierarchy);
        Assert.True(Controls.activeInHierarchy);
    }

    [Fact]
    public void HelicopterOpening_WaitsForOK_BeforeAKeySkipsIt()
    {
        StartLevel(4, 1);
        // The same key that skips the opening is pressed while the objective still waits for OK;
        // the panel must stay and the main camera must remain off.
        Hold(Key.Up, 0.1);
        Assert.True(ObjectiveShown);
        Assert.False(h.Find("Main Camera")!.activeInHierarchy);
    }
}
