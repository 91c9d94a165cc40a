/*
 * Drives the "Game Over" scene from stored values and checks what it shows, pays and loads next.
 * Open writes the finished run's keys, starts the scene and steps it, so the screen's start work
 * has run before a test looks at labels, panels or the store. Most tests then read the store back;
 * the button tests go on to press buttons and watch scene loads. Everything passes through the
 * store and the harness h, except the last test, which also sets the static LevelRun.current
 * before opening.
 */
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.UI;
using System.Linq;
using Xunit;

namespace Stuntline.Game.Tests.Play;

public sealed class ResultsScreenTests : GameHostTest
{
    /// <summary>
    /// The rating test expects the store URL built from these two values: the host, then
    /// /store/apps/details?id=, then the package id.
    /// </summary>
    public ResultsScreenTests()
    {
        // Retry and Next load "Gameplay" by name, so the name must be registered. Only the scene's
        // name is checked afterwards, so one object is content enough, and a scene registered
        // earlier is kept.
        if (!h.host.scenes.IsRegistered("Gameplay")) h.host.scenes.Register("Gameplay", s => { _ = new GameObject("Stand-in"); });
        StoreLinks.storeHost = "https://play.google.com";
        StoreLinks.packageId = "game.stuntline";
    }

    /// <summary>
    /// The keys must be written before StartScene, because the screen acts on them as it starts.
    /// Every call overwrites all seven, so a value left out goes back to 0 even if an earlier
    /// screen in the same test had stored something else.
    /// </summary>
    void Open(string outcome, int earning, int time, int level, int unlocked = 0, int balance = 0, int rateUs = 0)
    {
        h.store.SetString("GameOver", outcome);
        h.store.SetInt("Earning", earning);
        h.store.SetInt("Time", time);
        h.store.SetInt("Level", level);
        h.store.SetInt("UnlockedLevel", unlocked);
        h.store.SetInt("TotalEarning", balance);
        h.store.SetInt("RateUs", rateUs);
        h.StartScene("Game Over");
        h.Step();
    }

    /// <summary>
    /// Reads activeInHierarchy, so an object under a hidden parent counts as hidden. Tests expect
    /// false here, so Find has to return inactive objects as well.
    /// </summary>
    bool Shown(string name) => h.Find(name)!.activeInHierarchy;
    string Label(string name) => h.Find(name)!.GetComponent<Text>()!.text;

    [Theory]
    [InlineData("LevelComplete", 150, 57, 1150, "LevelCompletePanel")]
    [InlineData("Crash", 0, 0, 1000, "CrashPanel")]
    [InlineData("FuelOut", 0, 0, 1000, "FuelOutPanel")]
    [InlineData("TimeUp", 0, 0, 1000, "TimeUpPanel")]
    [InlineData("LevelSkipped", 0, 0, 1000, null)]
    [InlineData("", 0, 0, 1000, null)]
    public void Start_PaysEarningLabelsAndShowsOutcomePanel(string outcome, int earning, int time, int balanceAfter, string? panel)
    {
        // The earning is added to the balance whatever the outcome: 1000 + 150 = 1150, while 1000
        // + 0 stays 1000.
        Open(outcome, earning, time, level: 5, balance: 1000);
        Assert.Equal(balanceAfter, h.store.GetInt("TotalEarning"));
        Assert.Equal(" " + time + " Sec", Label("TimeText"));
        Assert.Equal(" $ " + earning, Label("EarningText"));
        // With a null panel the comparison is false for all four names, so skipped and empty
        // outcomes must show none of them.
        foreach (var p in new[] { "LevelCompletePanel", "CrashPanel", "FuelOutPanel", "TimeUpPanel" })
            Assert.Equal(p == panel, Shown(p));
    }

    [Fact]
    public void Start_BalanceNearMaximum_StopsAtLargestInteger()
    {
        // Adding 150 to a balance 100 short of the maximum would pass it by 50 and wrap to a
        // negative number; the sum has to be held at the maximum instead.
        Open("LevelComplete", 150, 10, level: 2, balance: int.MaxValue - 100);
        Assert.Equal(int.MaxValue, h.store.GetInt("TotalEarning"));
    }

    [Fact]
    public void Start_UnlockedLevelAtLargestInteger_StaysThere()
    {
        // Level and unlocked level are equal, so this completion qualifies for an unlock, and
        // adding 1 would wrap to the smallest integer.
        Open("LevelComplete", 150, 10, level: int.MaxValue, unlocked: int.MaxValue);
        Assert.Equal(int.MaxValue, h.store.GetInt("UnlockedLevel"));
    }

    /// <summary>
    /// Completing level 4 with 4 unlocked gives 5, replaying level 2 leaves 4 alone, and a crash on
    /// the highest level unlocks nothing.
    /// </summary>
    [Theory]
    [InlineData("LevelComplete", 4, 4, 5)]
    [InlineData("LevelComplete", 2, 4, 4)]
    [InlineData("LevelComplete", 15, 15, 16)]
    [InlineData("Crash", 4, 4, 4)]
    public void Start_UnlocksNextLevel_OnlyWhenCompletingTheHighestUnlocked(string outcome, int level, int unlocked, int after)
    {
        Open(outcome, outcome == "Crash" ? 0 : 150, 0, level, unlocked);
        Assert.Equal(after, h.store.GetInt("UnlockedLevel"));
    }

    /// <summary>
    /// Levels 6 and 15 divide by three and prompt; 4 does not; 9 does, but a stored RateUs of 1
    /// suppresses the prompt.
    /// </summary>
    [Theory]
    [InlineData(6, 0, true)]
    [InlineData(15, 0, true)]
    [InlineData(4, 0, false)]
    [InlineData(9, 1, false)]
    public void Start_ShowsRatingPromptEveryThirdLevel_UntilRated(int level, int rateUs, bool prompt)
    {
        Open("LevelComplete", 150, 0, level, rateUs: rateUs);
        Assert.Equal(prompt, Shown("RateUsDialog"));
        // "Rateus" is a key apart from "RateUs": the last row stores 1 under "RateUs" and still
        // expects 0 here. It records that the prompt was shown, not that the player rated.
        Assert.Equal(prompt ? 1 : 0, h.store.GetInt("Rateus"));
    }

    [Fact]
    public void RatePrompt_LaterHides_RateNowOpensStoreAndStopsForGood()
    {
        Open("LevelComplete", 150, 0, 6);
        Assert.True(h.Press("RateLater"));
        Assert.False(Shown("RateUsDialog"));
        // Later leaves the flag at 0, which is why level 9 can prompt again below.
        Assert.Equal(0, h.store.GetInt("RateUs"));

        Open("LevelComplete", 150, 0, 9);
        Assert.True(h.Press("RateNow"));
        Assert.False(Shown("RateUsDialog"));
        Assert.Equal(1, h.store.GetInt("RateUs"));
        Assert.Contains("https://play.google.com/store/apps/details?id=game.stuntline", h.platform!.openedUrls);

        // RateUs is passed as 1 because Open would otherwise write 0 over the flag that RateNow
        // stored.
        Open("LevelComplete", 150, 0, 12, rateUs: 1);
        Assert.False(Shown("RateUsDialog"));
    }

    [Theory]
    [InlineData("Retry", "Gameplay", 3)]
    [InlineData("MainMenu", "Mainmenu", 3)]
    public void RetryAndMenu_FromStoppedGame_RestartTimeFillTwoSecondsThenLoad(string button, string scene, int levelAfter)
    {
        Open("Crash", 0, 0, 3);
        // The buttons must work from a stopped clock and set it running themselves.
        Time.timeScale = 0f;
        Assert.True(h.Press(button));
        Assert.Equal(1f, Time.timeScale);
        Assert.True(Shown("Loading"));
        // Just short of two seconds the old scene is still up and the bar about half full: a
        // quarter per second gives 1.95 × 0.25 = 0.4875, which matches 0.49 at two decimals. The
        // next 0.1 s crosses the limit.
        h.StepSeconds(1.95);
        Assert.Equal("Game Over", h.scene!.name);
        Assert.Equal(0.49f, h.Find("LoadingFill")!.GetComponent<Image>()!.fillAmount, 2);
        h.StepSeconds(0.1);
        Assert.Equal(scene, h.scene!.name);
        Assert.Equal(levelAfter, h.store.GetInt("Level"));
    }

    /// <summary>Levels counted back from the library's last: 0 is the last level, 1 the one before.</summary>
    [Theory]
    [InlineData(1, true, 0)]
    [InlineData(0, false, 0)]
    public void Next_LoadsFollowingLevel_AndIsHiddenAndInertOnTheLastLevel(int fromLast, bool loads, int afterFromLast)
    {
        // Counting from the end keeps the rows valid when levels are added. With 1 the run starts
        // on the last level but one and Next moves to the last; with 0 it starts on the last and
        // stays there.
        int level = LevelLibrary.Count - fromLast, levelAfter = LevelLibrary.Count - afterFromLast;
        Open("LevelComplete", 150, 0, level);
        Assert.Equal(loads, Shown("NextLevel"));
        // The buttons shown close up in the middle of the card.
        float X(string name) => h.Find(name)!.GetComponent<UIRect>()!.anchoredPosition.X;
        // Buttons stand 200 apart around zero, so hiding one of three moves the other two from
        // -200 and 0 to -100 and 100.
        Assert.Equal(loads ? new[] { -200f, 0f, 200f } : new[] { -100f, 100f }, (loads ? new[] { "Retry", "MainMenu", "NextLevel" } : new[] { "Retry", "MainMenu" }).Select(X).ToArray());
        // Called directly because on the last level the button is hidden, and the method itself
        // must do nothing there.
        FinalGameOver.instance!.Next();
        Assert.Equal(loads, Shown("Loading"));
        Assert.Equal(levelAfter, h.store.GetInt("Level"));
        // Three frames are enough here, whereas Retry and MainMenu wait two seconds before
        // loading.
        h.Step(3);
        Assert.Equal(loads ? "Gameplay" : "Game Over", h.scene!.name);
    }

    /// <summary>The run the results lead with: its time large and the medal it won on its badge, against level 1's author time.</summary>
    [Theory]
    [InlineData(0.95, "LevelComplete", 1, "AUTHOR")]
    [InlineData(1.05, "LevelComplete", 1, "GOLD")]
    [InlineData(1.20, "LevelComplete", 1, "SILVER")]
    [InlineData(1.40, "LevelComplete", 1, "BRONZE")]
    [InlineData(2.00, "LevelComplete", 1, "NO MEDAL")]
    [InlineData(0.95, "Crash", 1, "NO MEDAL")]
    [InlineData(0.95, "FuelOut", 1, "NO MEDAL")]
    [InlineData(1.05, "LevelComplete", 2, null)]
    public void TheRun_LeadsWithItsTime_AndTheMedalItWon(double factor, string outcome, int runLevel, string? badge)
    {
        Assert.True(LevelLibrary.TryLoad(1, out var data, out _));
        // Seconds become whole milliseconds, scaled so that each factor lands in a different medal
        // band. An author time of 40 s with factor 1.20 would give about 48000 ms, a silver.
        int ms = (int)(data!.authorTime * 1000 * factor);
        bool completed = outcome == "LevelComplete";
        var best = new LevelRecord(ms, 100, 1, System.Array.Empty<int>());
        // The fuel ran out after the finish: the run finished, the screen says otherwise and is believed.
        LevelRun.current.outcome = new RunOutcome(runLevel, ms, 100, outcome != "Crash", true, best);
        Open(outcome, completed ? 150 : 0, 50, level: 1);
        // A run of another level is not this one's: nothing leads.
        Assert.Equal(badge is null ? "" : Records.FormatTime(ms), Label("RunTimeText"));
        Assert.Equal(badge is not null, Shown("MedalBadge"));
        Assert.Equal(badge is not null, Shown("RunCaption"));
        if (badge is not null) Assert.Equal(badge, Label("MedalName"));
        // The order must match the name list used below, since a badge's index there picks its
        // colour here. The distinct check comes first so that a matching colour can belong to one
        // medal only.
        var colours = new[] { Medal.Author, Medal.Gold, Medal.Silver, Medal.Bronze, Medal.None }.Select(RecordLine.BadgeColour).ToList();
        Assert.Equal(colours.Count, colours.Distinct().Count());
        if (badge is not null) Assert.Equal(colours[new[] { "AUTHOR", "GOLD", "SILVER", "BRONZE", "NO MEDAL" }.ToList().IndexOf(badge)], h.Find("MedalBadge")!.GetComponent<Image>()!.color);
        // The specified labels stay beside it.
        Assert.Equal(" 50 Sec", Label("TimeText"));
        Assert.Equal(completed ? " $ 150" : " $ 0", Label("EarningText"));
    }
}
