/*
 * Exercises the main menu scene: what its start resets, the rate prompt, the outgoing links, the
 * hand-over to the showroom, the exit dialog with its back key, and the camera flight. Most tests
 * build a MenuHost with RateUs seeded to 1, which keeps the rate prompt away, then press buttons
 * by name and step simulated time. Results are read from the objects, the store, the log and the
 * platform, which records opened addresses and quit requests.
 */
using Stuntline.Engine;
using Stuntline.Engine.Audio;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Input;
using Xunit;

namespace Stuntline.Game.Tests;

public class MainMenuTests
{
    [Fact]
    public void Start_RestoresTimeVolumeAndSleep_AndShowsRatePrompt_OnEmptyStore()
    {
        // Uses a bare host, as the clock and volume have to be spoiled before the scene starts.
        // Both are set to 0, so the 1 read later must come from the menu's start.
        using var h = GameFixture.NewHost(new Stuntline.Engine.Storage.MemoryKeyValueStore());
        h.host.clock.timeScale = 0f;
        h.host.audio.listenerVolume = 0f;
        h.StartScene("Mainmenu");
        h.Step();
        Assert.Equal(1f, h.host.clock.timeScale);
        Assert.Equal(1f, AudioListener.volume);
        Assert.Equal(SleepTimeout.NeverSleep, h.platform!.sleepTimeout);
        Assert.True(h.Find("RateDialog")!.activeSelf);
        // Rateus and RateUs are two keys that differ only in case. Showing the prompt sets the
        // first; choosing to rate sets the second, and that one suppresses the prompt at the next
        // start.
        Assert.Equal(1, h.store.GetInt("Rateus"));
        Assert.Equal(0, h.store.GetInt("RateUs"));
        Assert.True(h.Find("Main Camera")!.GetComponent<Animator>()!.enabled);
    }

    [Fact]
    public void RatePrompt_IsNotShown_AfterRateNowWasChosen()
    {
        using var m = new MenuHost(seed: s => s.SetInt("RateUs", 1));
        Assert.False(m.Obj("RateDialog").activeSelf);
        Assert.Equal(0, m.Int("Rateus"));
    }

    [Fact]
    public void RateNow_WritesRateUsAndOpensStorePage_WhileLaterAndRateButtonLeaveItUnset()
    {
        // The space in the package id is there to show escaping: it must arrive as %20 in the
        // opened address.
        static void Links(GameSettings g) { g.links.storeHost = "https://store.example"; g.links.packageId = "game.stunt line"; }
        using var m = new MenuHost(settings: Links);
        m.Press("Rate");
        Assert.Equal(0, m.Int("RateUs"));
        m.Press("RateLater");
        Assert.Equal(0, m.Int("RateUs"));
        Assert.False(m.Obj("RateDialog").activeSelf);

        // A second menu is needed because RateLater has closed the first one's dialog.
        using var again = new MenuHost(settings: Links);
        again.Press("RateNow");
        Assert.Equal(1, again.Int("RateUs"));
        Assert.False(again.Obj("RateDialog").activeSelf);
        Assert.Equal("https://store.example/store/apps/details?id=game.stunt%20line", again.h.platform!.openedUrls[^1]);
    }

    /// <summary>
    /// The first three rows are refused for their address: text before an @ is user information, so
    /// the real host there is evil.example; the second starts with a space and the third carries a
    /// path and query. The last row has an acceptable address and takes the other branch, where the
    /// page does open.
    /// </summary>
    [Theory]
    [InlineData("https://trusted.example@evil.example", "game.stuntline")]
    [InlineData(" https://store.example", "game.stuntline")]
    [InlineData("https://store.example/other?page=1", "game.stuntline")]
    [InlineData("https://store.example", "game.stuntline\n")]
    public void RateNow_OpensNothing_WhenTheStoreLinkIsHostile(string host, string package)
    {
        using var m = new MenuHost(settings: g => { g.links.storeHost = host; g.links.packageId = package; });
        m.Press("RateNow");
        // A package name is escaped into the query, so only a hostile store address can be refused.
        if (package.EndsWith('\n')) Assert.Equal("https://store.example/store/apps/details?id=game.stuntline%0A", m.h.platform!.openedUrls[^1]);
        else
        {
            Assert.Empty(m.h.platform!.openedUrls);
            Assert.Contains(m.h.log.lines, l => l.level == Engine.LogLevel.Error && l.text.Contains("refused", System.StringComparison.OrdinalIgnoreCase));
        }
    }

    [Theory]
    [InlineData("MoreGames")]
    [InlineData("Promoted")]
    [InlineData("Social")]
    public void LinkButton_LogsAndOpensNothing_WhenItsLinkIsUnset(string button)
    {
        // No link settings are passed, so each button finds its link unset and must leave a log
        // line instead of opening a page.
        using var m = new MenuHost(seed: s => s.SetInt("RateUs", 1));
        m.Press(button);
        Assert.Empty(m.h.platform!.openedUrls);
        Assert.Contains(m.h.log.lines, l => l.text.StartsWith("No link is set", System.StringComparison.Ordinal));
    }

    [Fact]
    public void Play_HandsOverToShowroomAfterThreeSeconds_WithOverlayFillAtThreeQuarters()
    {
        using var m = new MenuHost(seed: s => s.SetInt("RateUs", 1));
        m.Press("Play");
        Assert.True(m.Shown("MenuLoading"));
        Assert.Equal(0f, m.Fill("MenuLoading"));
        Assert.False(m.Obj("Main Camera").GetComponent<Animator>()!.enabled);

        // Stops just short of the three seconds, where the menu must still be up and the
        // showroom's script inactive; the next 0.05 completes the delay.
        m.h.StepSeconds(2.95);
        Assert.True(m.Shown("MainMenuPanel"));
        Assert.False(m.Obj("VehicleSelectionScript").activeSelf);

        m.h.StepSeconds(0.05);
        // Read after the hand-over, when the overlay is already hidden but keeps its last fill.
        Assert.Equal(0.75f, m.Fill("MenuLoading"), 3);
        Assert.False(m.Shown("MenuLoading"));
        Assert.True(m.Shown("VehicleSelectionPanel"));
        Assert.True(m.Obj("VehicleSelectionScript").activeSelf);
        Assert.False(m.Obj("MainMenuScript").activeSelf);
        Assert.False(m.Obj("MainMenuPanel").activeSelf);
    }

    [Fact]
    public void ExitDialog_ComesBackWhileBackKeyHeld_AndClosesOnNoOnceReleased()
    {
        using var m = new MenuHost(seed: s => s.SetInt("RateUs", 1));
        m.h.KeyDown(Key.Escape);
        m.h.Step();
        Assert.True(m.Shown("ExitDialog"));
        // The key is still down, so the dialog closes at once but the next step opens it again:
        // the menu reacts to the key being held, not only to the moment it goes down.
        m.Press("ExitNo");
        Assert.False(m.Obj("ExitDialog").activeSelf);
        m.h.Step();
        Assert.True(m.Shown("ExitDialog"));

        m.h.KeyUp(Key.Escape);
        m.h.Step();
        m.Press("ExitNo");
        // Several steps after the release show that the dialog stays closed.
        m.h.Step(5);
        Assert.False(m.Obj("ExitDialog").activeSelf);

        m.h.KeyDown(Key.Escape);
        m.h.Step();
        m.h.KeyUp(Key.Escape);
        m.Press("ExitYes");
        Assert.True(m.h.platform!.quitRequested);
    }

    [Theory]
    [InlineData(PadButton.B)]
    [InlineData(PadButton.Back)]
    public void PadBackButtons_AreTheBackKey(PadButton button)
    {
        using var m = new MenuHost(seed: s => s.SetInt("RateUs", 1));
        m.h.input.SetPadButton(button, true);
        m.h.Step();
        Assert.True(m.Shown("ExitDialog"));
    }

    [Fact]
    public void BackKey_RemappedOnTheSettingsScreen_OpensTheExitDialog_AndEscapeNoLonger()
    {
        using var m = new MenuHost(seed: s => s.SetInt("RateUs", 1));
        m.Press("SettingsButton");
        m.Press("TabControls");
        m.Press("BindMenuBackKey1");
        // The press on the binding button starts waiting for a key. Q then goes down and up with a
        // step after each change, so it is bound and released before the settings screen closes.
        m.h.Step();
        m.h.KeyDown(Key.Q); m.h.Step(); m.h.KeyUp(Key.Q); m.h.Step();
        m.Press("SettingsBack");
        Assert.True(m.Shown("MainMenuPanel"));

        // Escape is tried first, while no dialog is open; afterwards only Q can account for the
        // dialog appearing.
        m.h.KeyDown(Key.Escape);
        m.h.Step(2);
        Assert.False(m.Obj("ExitDialog").activeSelf);
        m.h.KeyUp(Key.Escape);
        m.h.KeyDown(Key.Q);
        m.h.Step();
        Assert.True(m.Shown("ExitDialog"));
    }
}

/// <summary>
/// The camera is moved by its Animator, which Play disables, so its position shows whether the
/// animation runs.
/// </summary>
public class MenuCameraTests
{
    [Fact]
    public void MenuCamera_FliesWhileMainMenuShown_AndStopsWherePlayLeavesIt()
    {
        using var m = new MenuHost(seed: s => s.SetInt("RateUs", 1));
        var cam = m.Obj("Main Camera").transform;
        var start = cam.position;
        m.h.StepSeconds(1.0);
        var moved = cam.position;
        Assert.True(System.Numerics.Vector3.Distance(start, moved) > 0.1f);
        m.Press("Play");
        // Two seconds in all pass after Play, less than the three before the showroom takes over,
        // so the camera is compared while the menu is still up. The positions must match exactly,
        // as even slow drift would mean it still moves.
        m.h.StepSeconds(1.0);
        var stopped = cam.position;
        m.h.StepSeconds(1.0);
        Assert.Equal(stopped, cam.position);
    }
}
