/*
 * Plays a new player's first run through a host without a window and checks what each screen
 * leaves in the key-value store. One test presses the buttons itself, from the splash scene to the
 * results screen and back to the menu, so each stage depends on the keys and the scene left by the
 * one before. The others hand text scripts to PlayScript and ScriptRunner: the stored first-run
 * script with the autopilot on, and short ones for the library steps. A script can fail at two
 * points, as a parse error or as a run that doesn't pass, and the tests keep these apart.
 */
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Storage;
using Xunit;

namespace Stuntline.Game.Tests;

public class FirstRunTests
{
    [Fact]
    public void EmptyStore_FromSplashToLevel1_WritesTheFirstRunKeysInOrder()
    {
        var store = new MemoryKeyValueStore();
        using var h = GameFixture.NewHost(store);
        // Registered only when the name is still free, so that pressing Level1 has a scene to
        // load; the test looks at no more than that scene's name.
        if (!h.host.scenes.IsRegistered("Gameplay")) h.host.scenes.Register("Gameplay", _ => new GameObject("Stand-in"));
        h.StartScene(GameSetup.FirstScene);
        Assert.True(h.RunUntil(() => h.scene!.name == "Mainmenu", 5.0));
        h.Step();

        // 1. The main menu starts: prompt shown, "Rateus" written.
        Assert.True(h.Find("RateDialog")!.activeSelf);
        Assert.Equal(1, store.GetInt("Rateus"));
        Assert.Equal(0, store.GetInt("Vehicle2"));
        Assert.True(h.Press("RateLater"));

        // 2. Play opens the showroom: vehicles 1 to 7 owned, texture 0, balance 0.
        Assert.True(h.Press("Play"));
        h.StepSeconds(3.0);
        // Vehicle8 is read right after the loop to pin the upper edge of the owned range.
        for (int k = 1; k <= 7; k++) Assert.Equal(1, store.GetInt("Vehicle" + k));
        Assert.Equal(0, store.GetInt("Vehicle8"));
        Assert.Equal(0, store.GetInt("texture"));
        // Still 0 after the showroom, so the level count read further down must have been written
        // on the way into the level selection.
        Assert.Equal(0, store.GetInt("UnlockedLevel"));
        h.Step();
        Assert.Equal(" $ 0", h.Find("Balance")!.GetComponent<Stuntline.Engine.UI.Text>()!.text);

        // 3, 4. Next writes the vehicle; the level selection opens every level.
        Assert.True(h.Press("ShowroomNext"));
        h.StepSeconds(3.0);
        Assert.Equal(1, store.GetInt("Vehicle"));
        Assert.Equal(0, store.GetInt("texture"));
        Assert.Equal(LevelLibrary.Count, store.GetInt("UnlockedLevel"));

        // 5. Level 1 is written and the gameplay scene loads.
        Assert.True(h.Press("Level1"));
        Assert.Equal(1, store.GetInt("Level"));
        Assert.True(h.RunUntil(() => h.scene!.name == "Gameplay", 2.0));

        // 6. The results screen adds the earning to a balance of 0, and its menu button comes back here.
        store.SetInt("Earning", 150);
        store.SetInt("Time", 40);
        store.SetString("GameOver", "LevelComplete");
        // No level is driven here, so the test writes the run's result itself; the three keys must
        // be in the store before this scene loads and reads them.
        SceneManager.LoadScene("Game Over");
        Assert.True(h.RunUntil(() => h.scene!.name == "Game Over", 1.0));
        h.Step();
        Assert.Equal(150, store.GetInt("TotalEarning"));
        Assert.True(h.Press("MainMenu"));
        Assert.True(h.RunUntil(() => h.scene!.name == "Mainmenu", 3.0));
        h.Step();
        // The prompt shows again on the second visit, although RateLater was pressed and "Rateus"
        // was written on the first.
        Assert.True(h.Find("RateDialog")!.activeSelf);
    }
}

public class FirstRunScriptTests
{
    [Fact]
    public void FirstRunScript_PassesFromEmptyStore_WithTheAutopilotDriving()
    {
        string path = System.IO.Path.Combine(RepoRoot(), "tests", "scripts", "firstrun.play");
        var script = PlayScript.Load(path, out var errors);
        // Stops on a script that doesn't parse, so a misspelt step isn't taken for a failure in
        // the game.
        Assert.Empty(errors);
        using var h = GameFixture.NewHost(new MemoryKeyValueStore());
        // Set on this host's session before the first scene starts, as the script runs on into
        // driving.
        GameSession.Of(h.host).autopilot = true;
        h.StartScene(GameSetup.FirstScene);
        var output = new System.IO.StringWriter();
        var result = new ScriptRunner(h) { output = output }.Run(script);
        // The runner's output becomes the assert message, which shows where a failed run stopped.
        Assert.True(result.passed, output.ToString());
    }

    /// <summary>The library step against a store holding <c>UnlockedLevel</c> = the level count plus <c>offset</c>.</summary>
    [Theory]
    [InlineData("library expect int UnlockedLevel levels", 0, true)]
    [InlineData("library expect int UnlockedLevel levels", 1, false)]
    [InlineData("library expect int UnlockedLevel levels", -1, false)]
    [InlineData("library expect int UnlockedLevel vehicles", 0, false)]
    public void LibraryStep_ComparesAStoredNumber_WithTheContentCount(string line, int offset, bool passes)
    {
        // The library step has to be registered before Parse meets it, or the line could not be
        // read without errors.
        GameSetup.RegisterScriptSteps();
        var script = PlayScript.Parse(line, out var errors);
        Assert.Empty(errors);
        var store = new MemoryKeyValueStore();
        // Offsets of 1 and -1 show that the step wants an exact match, not a minimum. The
        // "vehicles" case stores the level count unchanged, so it fails only as long as the game
        // has different numbers of levels and vehicles.
        store.SetInt("UnlockedLevel", LevelLibrary.Count + offset);
        using var h = GameFixture.NewHost(store);
        var output = new System.IO.StringWriter();
        Assert.Equal(passes, new ScriptRunner(h) { output = output }.Run(script).passed);
        if (!passes) Assert.Contains($"found {LevelLibrary.Count + offset}", output.ToString());
    }

    [Theory]
    [InlineData("library expect int UnlockedLevel")]
    [InlineData("library expect int UnlockedLevel checkpoints")]
    [InlineData("library expect text UnlockedLevel levels")]
    public void LibraryStep_IsRefusedWhenRead_WhenMisspelt(string line)
    {
        GameSetup.RegisterScriptSteps();
        PlayScript.Parse(line, out var errors);
        // Assert.Single also requires that the bad line gives exactly one error, and that error
        // must spell out the right form.
        Assert.Contains("library expect int KEY levels|vehicles", Assert.Single(errors).ToString());
    }

    [Fact]
    public void LibraryCopies_LaysTheLevelBeingPlayedAgain_FarApart_AndNeedsALevel()
    {
        GameSetup.RegisterScriptSteps();
        // The level and vehicle keys are set before Gameplay starts, and the copies are asked for
        // only once the level is running.
        var script = PlayScript.Parse("set-int Level 2\nset-int Vehicle 2\nstart Gameplay\nframes 30\npress OK\nlibrary copies 3\nframes 2", out var errors);
        Assert.Empty(errors);
        using var h = GameFixture.NewHost(new MemoryKeyValueStore());
        Assert.True(new ScriptRunner(h) { output = new System.IO.StringWriter() }.Run(script).passed);
        var parent = h.Find("LevelParent")!.transform;
        var levels = new System.Collections.Generic.List<float>();
        for (int i = 0; i < parent.childCount; i++)
            if (parent.GetChild(i).gameObject.name.StartsWith("Level2", System.StringComparison.Ordinal)) levels.Add(parent.GetChild(i).position.Z);
        // Sorting makes the check independent of the order of the children.
        levels.Sort();
        // The count of 3 includes the level being played, which stays at Z 0; the two added ones
        // follow at one and two spacings.
        Assert.Equal(new[] { 0f, LibraryScriptSteps.CopySpacing, 2f * LibraryScriptSteps.CopySpacing }, levels);

        // In the menu there is no level to lay again.
        using var menu = GameFixture.NewHost(new MemoryKeyValueStore());
        // Parse errors are ignored here, because the refusal is looked for when the script runs.
        var lone = PlayScript.Parse("start Mainmenu\nlibrary copies 2", out _);
        Assert.False(new ScriptRunner(menu) { output = new System.IO.StringWriter() }.Run(lone).passed);
    }

    static string RepoRoot()
    {
        // Climbs from the test binaries' folder to the first one holding Stuntline.slnx. Above the
        // drive's root Parent is null, which ends the loop and leads to the exception.
        var dir = new System.IO.DirectoryInfo(System.AppContext.BaseDirectory);
        while (dir is not null && !System.IO.File.Exists(System.IO.Path.Combine(dir.FullName, "Stuntline.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new System.InvalidOperationException("repository root not found");
    }
}
