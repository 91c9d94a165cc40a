/*
 * Plays the real gameplay scene through the host h, by button presses, key taps and stepped time,
 * and checks what the scene then shows and stores. A test starts its level either with StartLevel
 * or by storing Vehicle and Level and then starting the scene by name. The objective panel is up
 * at first, so a test that needs driving presses OK before anything else, except where the
 * autopilot is expected to do it. Describe supplies the failure text for the full autopilot run.
 */
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Input;
using Stuntline.Engine.Vehicles;
using Xunit;

namespace Stuntline.Game.Tests.Play;

public sealed class GameplaySceneTests : GameHostTest
{
    [Theory]
    [InlineData("Gameplay")]
    [InlineData("GamePlay")]
    [InlineData("Game_Play")]
    [InlineData("Game Play")]
    [InlineData("Game Play 1")]
    public void EveryGameplayName_BuildsSceneShowingOnlyChosenVehicle(string name)
    {
        // Both choices count from 1 and must be stored before the scene starts: vehicle 3 is
        // Cars[2] below, and level 2 is levels[1].
        h.store.SetInt("Vehicle", 3);
        h.store.SetInt("Level", 2);
        h.StartScene(name);
        h.Step(2);
        var hud = HudCameraScript.instance!;
        Assert.Equal(VehicleCatalog.Count, hud.Cars.Length);
        Assert.Equal(LevelLibrary.Count, hud.levels.Length);
        for (int k = 0; k < hud.Cars.Length; k++) Assert.Equal(k == 2, hud.Cars[k].activeSelf);
        Assert.Same(hud.Cars[2].GetComponent<Force>(), Force.instance);
        Assert.Same(hud.Cars[2].GetComponent<GetPoints>(), GetPoints.instance);
        Assert.Same(hud.Cars[2].transform, h.Find("Main Camera")!.GetComponent<ChaseCamera>()!.target);
        Assert.True(h.Find("ObjectivePanel")!.activeSelf);
        Assert.Equal("LEVEL 2", h.Find("ObjectivePanel/Box/Title")!.GetComponent<Engine.UI.Text>()!.text);
        // Level 2's file asks for 290.
        Assert.Equal(290, hud.levels[1].levelscore);
        Assert.Contains("Target score: 290", h.Find("ObjectivePanel/Box/Goal")!.GetComponent<Engine.UI.Text>()!.text);
        Assert.False(h.Find("controls")!.activeSelf);
    }

    [Fact]
    public void HudButtons_PauseResumeOkAndOverlay_WorkThroughTheRealScene()
    {
        StartLevel(1, 1);
        Assert.True(h.Press("OK"));
        Assert.True(h.Find("controls")!.activeSelf);
        Assert.True(h.Press("Pause"));
        Assert.Equal(0f, Time.timeScale);
        Assert.True(h.Find("PauseMenu")!.activeSelf);
        Assert.True(h.Press("Resume"));
        Assert.Equal(1f, Time.timeScale);
        Assert.True(h.Press("Pause"));
        Assert.True(h.Press("Menu"));
        Assert.True(h.Find("Loading")!.activeSelf);
        // The loading overlay stays up for about two seconds of running time before the menu scene
        // loads; 2.2 leaves a margin for the change of scene.
        h.StepSeconds(2.2);
        Assert.Equal("Mainmenu", h.scene!.name);
    }

    [Fact]
    public void BackKey_PausesOnlyWhileDriving_AndResumes()
    {
        StartLevel(1, 1);
        // A tap takes two steps, one with the key down and one with it up, so that the next tap
        // counts as a new press.
        void Tap(Key k) { h.KeyDown(k); h.Step(); h.KeyUp(k); h.Step(); }

        Tap(Key.Escape);   // the objective is still up: nothing to pause yet
        Assert.False(h.Find("PauseMenu")!.activeSelf);
        Assert.Equal(1f, Time.timeScale);

        Assert.True(h.Press("OK"));
        Tap(Key.Escape);
        Assert.True(h.Find("PauseMenu")!.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(0f, Engine.Audio.AudioListener.volume);

        // Escape made the pause and P ends it, so both keys must act on the same pause state.
        Tap(Key.P);
        Assert.False(h.Find("PauseMenu")!.activeSelf);
        Assert.True(h.Find("controls")!.activeInHierarchy);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Autopilot_AcknowledgesObjective_SoTheLevelStartsHandsFree()
    {
        session.autopilot = true;
        h.store.SetInt("Vehicle", 1);
        h.store.SetInt("Level", 1);
        h.StartScene("Gameplay");
        h.StepSeconds(1.0);
        // No OK is pressed here: the panel still up after one second and gone after two places the
        // autopilot's own acknowledgement between them.
        Assert.True(h.Find("ObjectivePanel")!.activeSelf);
        h.StepSeconds(1.0);
        Assert.False(h.Find("ObjectivePanel")!.activeSelf);
        Assert.True(h.Find("controls")!.activeInHierarchy);
    }

    [Fact]
    public void Level1_DrivenByAutopilot_CompletesAndResultsPay150()
    {
        session.autopilot = true;
        StartLevel(1, 2);
        Assert.True(h.Press("OK"));
        bool reached = h.RunUntil(() => h.scene!.name == "Game Over", 300);
        // The message is built even when the run succeeds, so Describe must also cope with there
        // being no vehicle.
        Assert.True(reached, "level 1 not completed: " + Describe());
        h.Step(2);
        Assert.Equal("LevelComplete", h.store.GetString("GameOver"));
        Assert.Equal(150, h.store.GetInt("Earning"));
        Assert.Equal(150, h.store.GetInt("TotalEarning"));
    }

    string Describe()
    {
        var car = Force.instance;
        return car is null ? "no vehicle" : $"vehicle at {car.transform.position}, score {GetPoints.instance?.score}, outcome '{h.store.GetString("GameOver")}'";
    }
}
