/*
 * Drives the level selection screen through a menu host and checks what is shown, what reaches the
 * key-value store and which scene follows. Open seeds the store, builds the menu and shows the
 * screen; a test then presses a button by name or calls the script that Screen finds, steps
 * simulated time, and reads back stored integers, active objects and the scene's name. Expected
 * counts mostly come from LevelLibrary, so the tests follow the level files. Objects are looked up
 * by name, so renaming one in the menu breaks the tests that use it.
 */
using System;
using System.IO;
using Stuntline.Desktop;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.UI;
using Xunit;

namespace Stuntline.Game.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters because the last test
/// points the static LevelLibrary at another folder for a while.
/// </summary>
[Collection(AloneCollection.Name)]
public class LevelSelectionTests
{
    /// <summary>
    /// The caller owns the returned host and disposes it. Its own seed runs after the default one,
    /// so it can add keys or override RateUs.
    /// </summary>
    static MenuHost Open(System.Action<Stuntline.Engine.Storage.IKeyValueStore>? seed = null)
    {
        // With RateUs at 1 the menu starts without its rate prompt, which would otherwise be open
        // as well.
        var m = new MenuHost(seed: s => { s.SetInt("RateUs", 1); seed?.Invoke(s); });
        m.OpenLevelSelection();
        return m;
    }

    static Levelselection Screen(MenuHost m) => m.Comp<Levelselection>("LevelSelectionScript");

    /// <summary>The first level number past the library's last (16 with the fifteen shipped levels).</summary>
    static int PastLast => LevelLibrary.Count + 1;

    /// <summary>
    /// Nothing seeds UnlockedLevel, so the full count read here was written by showing the screen.
    /// Levels and their tiles are numbered from 1.
    /// </summary>
    [Fact]
    public void Showing_UnlocksEveryLevel_AndHidesEveryLockBadge()
    {
        using var m = Open();
        Assert.Equal(LevelLibrary.Count, m.Int("UnlockedLevel"));
        Assert.Equal(1, Screen(m).levelNum);
        for (int k = 1; k <= LevelLibrary.Count; k++) Assert.False(m.Obj($"Level{k}/Lock").activeSelf);
    }

    [Fact]
    public void EveryTile_ShowsItsLevelsName()
    {
        using var m = Open();
        for (int n = 1; n <= LevelLibrary.Count; n++)
            Assert.Equal(LevelLibrary.Load(n).name, m.Comp<Text>($"Level{n}/Name").text);
        // The loop would still pass if library and tile agreed on a wrong name; this literal ties
        // one tile to the shipped content, so renaming or moving level 9 means changing it.
        Assert.Equal("Mega Ramp", m.Comp<Text>("Level9/Name").text);
    }

    /// <summary>Each tile's picture is its own track seen from above, on its own ground, inside the picture.</summary>
    [Fact]
    public void EveryTile_ShowsItsTracksPlan_OnItsGround()
    {
        using var m = Open();
        var shapes = new System.Collections.Generic.List<string>();
        for (int n = 1; n <= LevelLibrary.Count; n++)
        {
            var data = LevelLibrary.Load(n);
            var picture = m.Obj($"Level{n}/Picture");
            Assert.Equal(data.environment.ground, picture.GetComponent<Image>()!.color);
            var size = picture.GetComponent<UIRect>()!.sizeDelta;
            var plan = UserLevelFiles.Plan(data);
            Assert.Equal(UserLevelFiles.PlanPoints, plan.Length);
            var dots = new System.Numerics.Vector2[plan.Length];
            for (int d = 0; d < plan.Length; d++)
            {
                var dot = m.Obj($"Level{n}/Picture/Plan{d}");
                Assert.True(dot.activeSelf);
                var r = dot.GetComponent<UIRect>()!;
                // Takes the dot's centre: a dot anchored at 10 with a size of 4 counts as 12. The
                // range checks below therefore bound centres, and a dot on the border may overhang
                // by half its size.
                dots[d] = r.anchoredPosition + r.sizeDelta / 2f;
                Assert.InRange(dots[d].X, 0f, size.X);
                Assert.InRange(dots[d].Y, 0f, size.Y);
            }
            // The dots draw the plan's shape: the same points once both are fitted to their own bounds.
            var a = Fitted(dots);
            var b = Fitted(plan);
            for (int d = 0; d < plan.Length; d++) Assert.True(System.Numerics.Vector2.Distance(a[d], b[d]) < 0.02f, $"level {n} dot {d}: {a[d]} against the plan's {b[d]}");
            // Rounding to one decimal turns a shape into a comparable key, so plans that differ
            // only slightly count as the same picture.
            shapes.Add(string.Join(",", System.Linq.Enumerable.Select(a, v => $"{v.X:0.0}/{v.Y:0.0}")));
        }
        // With fifteen levels the integer half is 7, so at least 8 different shapes are needed;
        // some tracks may look alike.
        Assert.True(System.Linq.Enumerable.Count(System.Linq.Enumerable.Distinct(shapes)) > LevelLibrary.Count / 2, "the tiles show the same picture");
    }

    /// <summary>
    /// Moves the points so their lowest corner is the origin and divides both axes by the longer
    /// side, which removes place and scale but keeps proportions. For (2,4) and (6,6) the side is
    /// 4, giving (0,0) and (1,0.5).
    /// </summary>
    static System.Numerics.Vector2[] Fitted(System.Numerics.Vector2[] points)
    {
        var min = new System.Numerics.Vector2(float.MaxValue);
        var max = new System.Numerics.Vector2(float.MinValue);
        foreach (var p in points) { min = System.Numerics.Vector2.Min(min, p); max = System.Numerics.Vector2.Max(max, p); }
        // The floor keeps the division finite when all points coincide and both extents are zero.
        float side = MathF.Max(MathF.Max(max.X - min.X, max.Y - min.Y), 1e-3f);
        var result = new System.Numerics.Vector2[points.Length];
        for (int i = 0; i < points.Length; i++) result[i] = (points[i] - min) / side;
        return result;
    }

    [Fact]
    public void LoadLevel7_WritesLevel_ShowsOverlayAtZero_AndLoadsGameplayWithoutWaiting()
    {
        using var m = Open();
        m.Press("Level7");
        // These checks come before the test steps any time, so they see the state the press itself
        // leaves: level stored, overlay up and empty, load already under way.
        Assert.Equal(7, m.Int("Level"));
        Assert.True(m.Shown("LevelLoading"));
        Assert.Equal(0f, m.Fill("LevelLoading"));
        Assert.True(m.h.host.scenes.isLoading);
        Assert.True(m.h.log.Contains("7"));
        Assert.True(m.h.RunUntil(() => m.h.scene!.name == "Gameplay", 1.0));
    }

    /// <summary>
    /// The level is stored even though it is refused, so a stored Level alone does not mean that a
    /// load began.
    /// </summary>
    [Fact]
    public void LoadLevelPastTheLast_WritesLevelButShowsLockDialog_AndStartsNoSwitch()
    {
        using var m = Open();
        Screen(m).LoadLevel(PastLast.ToString());
        Assert.Equal(PastLast, m.Int("Level"));
        Assert.True(m.Shown("LockDialog"));
        Assert.False(m.Obj("LevelLoading").activeSelf);
        Assert.False(m.h.host.scenes.isLoading);
        m.Press("LockOK");
        Assert.False(m.Obj("LockDialog").activeSelf);
    }

    [Theory]
    [InlineData("seven")]
    [InlineData("")]
    [InlineData("7.5")]
    public void LoadLevel_DoesNothingAfterClick_WhenNotAWholeNumber(string text)
    {
        // Seeding 3 makes an untouched value distinguishable from an unset one. The "7.5" case
        // would show up as 7 if the text were truncated instead of rejected.
        using var m = Open(s => s.SetInt("Level", 3));
        Screen(m).LoadLevel(text);
        Assert.Equal(3, m.Int("Level"));
        Assert.False(m.Obj("LockDialog").activeSelf);
        Assert.False(m.Obj("LevelLoading").activeSelf);
        Assert.False(m.h.host.scenes.isLoading);
    }

    [Fact]
    public void UnlockLevelButton_RaisesPastTheLast_AndNextShowingResetsToTheLast()
    {
        using var m = Open();
        Screen(m).unlocklevelbutton();
        Assert.Equal(PastLast, m.Int("UnlockedLevel"));
        Assert.Equal(1, m.Int("unlockleveladd"));
        Assert.Equal(PastLast, Screen(m).unlockedLevels);

        // Switching the script's object off and on shows the screen again, which writes the
        // library's count over the raised value; the extra level is locked once more.
        m.Obj("LevelSelectionScript").SetActive(false);
        m.Obj("LevelSelectionScript").SetActive(true);
        Assert.Equal(LevelLibrary.Count, m.Int("UnlockedLevel"));
        Screen(m).LoadLevel(PastLast.ToString());
        Assert.True(m.Shown("LockDialog"));
    }

    [Fact]
    public void UnlockLevelButton_StopsAtTheLargestLevel_InsteadOfWrapping()
    {
        using var m = Open();
        // Set after Open, because showing the screen overwrites UnlockedLevel and a seed would be
        // lost. Adding one to this value without a guard would wrap to a negative number.
        m.Store.SetInt("UnlockedLevel", int.MaxValue);
        Screen(m).unlocklevelbutton();
        Assert.Equal(int.MaxValue, m.Int("UnlockedLevel"));
    }

    /// <summary>
    /// Modes 1 and 2 each have a scene; 0 and 3 stand for values on either side, where no overlay
    /// appears and the menu stays.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(3, null)]
    [InlineData(1, "Game Play 1")]
    [InlineData(2, "Game Play")]
    public void ModeSelection_PicksSceneBySelectedMode_AfterTwoSeconds(int mode, string? scene)
    {
        using var m = Open(s => s.SetInt("Selectedmode", mode));
        Screen(m).modeselction();
        Assert.Equal(scene is not null, m.Obj("LevelLoading").activeSelf);
        // The steps bracket the delay: at 1.9 seconds the menu is still there, at 2.1 the switch
        // has happened.
        m.h.StepSeconds(1.9);
        Assert.Equal("Mainmenu", m.h.scene!.name);
        m.h.StepSeconds(0.2);
        Assert.Equal(scene ?? "Mainmenu", m.h.scene!.name);
    }

    [Fact]
    public void SelectLevel_RightAfterShowing_WritesLevel1_AndLoadsGamePlayAfterTwoSeconds()
    {
        using var m = Open();
        Screen(m).selectlevel();
        Assert.Equal(1, m.Int("Level"));
        m.h.StepSeconds(2.05);
        // "Game Play" with a space is a different scene from the "Gameplay" that LoadLevel opens.
        Assert.Equal("Game Play", m.h.scene!.name);
    }

    [Fact]
    public void Back_ShowsMainMenuAfterThreeSeconds_WithFillAtThreeQuarters_AndPlayStartsAtShowroom()
    {
        using var m = Open();
        m.Press("LevelBack");
        m.h.StepSeconds(2.95);
        Assert.True(m.Shown("LevelSelectionPanel"));
        m.h.StepSeconds(0.05);
        // The overlay is already hidden here; its fill keeps the last value written, so it can
        // still be read.
        Assert.Equal(0.75f, m.Fill("LevelLoading"), 3);
        Assert.False(m.Obj("LevelLoading").activeSelf);
        Assert.True(m.Shown("MainMenuPanel"));
        Assert.False(m.Obj("LevelSelectionScript").activeSelf);
        Assert.False(m.Obj("LevelSelectionPanel").activeSelf);
        m.OpenShowroom();
        Assert.False(m.Obj("LevelSelectionPanel").activeSelf);
    }

    [Fact]
    public void LevelButtonsAndTheLevelOption_FollowTheLibrary_OneMoreFileGivesOneMoreLevel()
    {
        // Read before the folder is swapped, since Count changes inside the using block.
        int shipped = LevelLibrary.Count, added = shipped + 1;
        string n = added.ToString();
        // With fifteen shipped levels this folder gets files 1 to 16 and 18. Numbers past 15 reuse
        // the text of level 15, and counting stops at 16 because 17 is absent.
        var dir = Directory.CreateTempSubdirectory("stuntline-levels").FullName;
        try
        {
            // The shipped levels and one more (16 with fifteen shipped), then a gap: the file past the gap does not count.
            for (int k = 1; k <= shipped + 3; k++)
                if (k != shipped + 2)
                    File.WriteAllText(Path.Combine(dir, LevelLibrary.FileName(k)), LevelLibrary.ReadText(Math.Min(k, shipped)));
            // The menu host is disposed at the end of the inner block, before the shipped folder
            // comes back, and the directory is deleted only after both.
            using (LevelLibrary.UseFolder(dir))
            {
                Assert.Equal(added, LevelLibrary.Count);
                using var m = Open();
                Assert.Equal(added, Screen(m).levelButton.Length);
                // The new one is open like the others: its button starts it, and the gameplay scene plays it.
                Assert.Equal(added, m.Int("UnlockedLevel"));
                Assert.False(m.Obj($"Level{n}/Lock").activeSelf);
                m.Press("Level" + n);
                Assert.Equal(added, m.Int("Level"));
                Assert.False(m.Obj("LockDialog").activeSelf);
                m.h.StepSeconds(3);
                Assert.Equal("Gameplay", m.h.scene!.name);
                Assert.Equal(added, HudCameraScript.instance!.levels.Length);
                Assert.Equal("LEVEL " + n, m.h.Find("ObjectivePanel/Box/Title")!.GetComponent<Text>()!.text);

                Assert.Equal(added, GameOptions.Parse(new[] { "--level", n }, out _)!.level);
                // The option's upper limit and its error text must follow the swapped folder too:
                // with 16 levels, 17 is refused.
                Assert.Null(GameOptions.Parse(new[] { "--level", (added + 1).ToString() }, out var error));
                Assert.Contains($"from 1 to {n}", error);
            }
            Assert.Equal(shipped, LevelLibrary.Count);
            Assert.Null(GameOptions.Parse(new[] { "--level", n }, out _));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
