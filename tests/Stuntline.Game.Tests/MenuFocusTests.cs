/*
 * Presses keys and pad buttons on a stepped game host and checks which button holds the visible
 * focus in the menus, the results scene and the gameplay HUD. What the store holds decides which
 * screen appears and which button leads, so each test seeds it before the scene starts. Presses go
 * through Tap or TapPad, and Focused then reads the outcome as an object name. The later tests
 * follow the focus through a whole exchange: Enter alone to a level, the exit dialog, pausing and
 * resuming, and a pad being unplugged.
 */
using System;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Input;
using Stuntline.Engine.Storage;
using Stuntline.Engine.UI;
using Stuntline.Game.Play;
using Stuntline.Game.State;
using Xunit;

namespace Stuntline.Game.Tests;

/// <summary>Every screen opens with its main or safe button focused and shown, so the first Enter or pad A acts.</summary>
public class MenuFocusTests
{
    /// <summary>
    /// Steps once with the key down and once with it up, so a second Tap of the same key counts as
    /// a new press. It takes the base fixture, which lets the menu tests and the gameplay tests
    /// share it.
    /// </summary>
    static void Tap(GameFixture m, Key k)
    {
        m.h.KeyDown(k); m.h.Step();
        m.h.KeyUp(k); m.h.Step();
    }

    static void TapPad(GameFixture m, PadButton b)
    {
        m.h.input.SetPadButton(b, true); m.h.Step();
        m.h.input.SetPadButton(b, false); m.h.Step();
    }

    /// <summary>
    /// Gives null both when nothing is focused and when the focus is there but not shown, so a
    /// hidden focus fails a test that expects a name.
    /// </summary>
    static string? Focused(GameFixture m) => m.h.host.ui.focusVisible ? m.h.host.ui.focused?.gameObject.name : null;

    static void Finished(IKeyValueStore s, int levels)
    {
        // Fills level1 up to the given count without a gap; with 3 records the level screen should
        // lead with Level4.
        for (int n = 1; n <= levels; n++)
            s.Section(Records.SectionName).SetString("level" + n, new LevelRecord(30_000 + n, 100, 1, Array.Empty<int>()).Format());
    }

    [Theory]
    [InlineData("menu", "Play")]
    [InlineData("rate", "RateLater")]
    [InlineData("showroom", "ShowroomNext")]
    [InlineData("levels", "Level1")]
    [InlineData("levels after 3", "Level4")]
    public void Screen_OpensOnItsPrimaryButton(string screen, string expected)
    {
        using var m = new MenuHost(seed: s =>
        {
            // A stored RateUs of 1 keeps the rating prompt away. The "rate" case leaves it unset,
            // so the prompt covers the menu and must hold the focus itself.
            if (screen != "rate") s.SetInt("RateUs", 1);
            if (screen == "levels after 3") Finished(s, 3);
        });
        if (screen == "showroom") m.OpenShowroom();
        // The prefix matches both "levels" and "levels after 3", which differ just in the records
        // seeded above.
        if (screen.StartsWith("levels", StringComparison.Ordinal)) m.OpenLevelSelection();
        m.h.Step();
        Assert.Equal(expected, Focused(m));
    }

    [Fact]
    public void EnterAlone_WalksFromTheMainMenuToALevel()
    {
        using var m = new MenuHost(seed: s => s.SetInt("RateUs", 1));
        Tap(m, Key.Enter);
        // The wait lets the change of panel finish, so the next Enter lands on the new panel and
        // not on the one going away.
        m.h.StepSeconds(3.0);
        Assert.True(m.Shown("VehicleSelectionPanel"));
        Tap(m, Key.Enter);
        m.h.StepSeconds(3.0);
        Assert.True(m.Shown("LevelSelectionPanel"));
        Tap(m, Key.Enter);
        Assert.Equal(1, m.Int("Level"));
    }

    [Fact]
    public void ExitDialog_OpensOnNo_SoDownAndEnterKeepTheGame()
    {
        using var m = new MenuHost(seed: s => s.SetInt("RateUs", 1));
        Tap(m, Key.Escape);
        Assert.True(m.Shown("ExitDialog"));
        Assert.Equal("ExitNo", Focused(m));
        // Down must not reach the quitting button: Enter afterwards still answers No, and no quit
        // is requested.
        Tap(m, Key.Down);
        Tap(m, Key.Enter);
        Assert.False(m.Shown("ExitDialog"));
        Assert.False(m.h.platform!.quitRequested);
        // The menu has its focus back where it opens.
        Assert.Equal("Play", Focused(m));

        Tap(m, Key.Escape);
        Assert.Equal("ExitNo", Focused(m));
        // Left does reach the other button, and the same Enter now quits. This shows the first
        // half passed because of where the focus stood, not because the dialog cannot quit.
        Tap(m, Key.Left);
        Tap(m, Key.Enter);
        Assert.True(m.h.platform!.quitRequested);
    }

    [Theory]
    [InlineData("LevelComplete", "NextLevel")]
    [InlineData("Crash", "Retry")]
    [InlineData("FuelOut", "Retry")]
    public void Results_OpenOnTheWayOn(string outcome, string expected)
    {
        using var g = new GameFixture();
        g.h.store.SetInt("RateUs", 1);
        // The level and the outcome have to be in the store before the scene starts, as they
        // choose the results shown.
        g.h.store.SetInt("Level", 1);
        g.h.store.SetString("GameOver", outcome);
        g.h.StartScene("Game Over");
        g.h.Step(3);
        Assert.Equal(expected, Focused(g));
    }

    [Fact]
    public void Gameplay_OkIsFocused_PauseOpensOnResume_AndTheBackButtonsResume()
    {
        using var g = new GameFixture();
        g.StartLevel(1, 1);
        g.h.Step();
        Assert.Equal("OK", Focused(g));
        Tap(g, Key.Enter);
        var hud = HudCameraScript.instance!;
        Assert.True(hud.controls!.activeInHierarchy);

        // PadButton.None stands for the Escape key here. The first round closes the pause menu
        // with pad B, the second with Escape again; each round needs the one before it to have
        // left the game running.
        foreach (var back in new[] { PadButton.B, PadButton.None })
        {
            Tap(g, Key.Escape);
            Assert.True(hud.pauseMenu!.activeSelf);
            Assert.Equal("Resume", Focused(g));
            if (back == PadButton.None) Tap(g, Key.Escape); else TapPad(g, back);
            Assert.False(hud.pauseMenu.activeSelf);
            Assert.True(hud.controls.activeInHierarchy);
        }
    }

    [Fact]
    public void UnpluggingThePadInUse_PausesTheDrivenLevel_AKeyboardPlayerIsLeftAlone()
    {
        using var g = new GameFixture();
        g.StartLevel(1, 1);
        g.h.input.gamepadConnected = true;
        g.h.Step();
        Tap(g, Key.Enter);
        var hud = HudCameraScript.instance!;
        // Driving on the keyboard with a pad lying by: pulling its cable changes nothing.
        g.h.KeyDown(Key.Up); g.h.Step(10);
        g.h.input.gamepadConnected = false; g.h.Step(2);
        Assert.False(hud.pauseMenu!.activeSelf);
        g.h.KeyUp(Key.Up);

        g.h.input.gamepadConnected = true;
        // Ten steps with a pad axis held make the pad the device in use. It is zeroed and
        // unplugged with no step between, so the game goes straight from a driving pad to no pad
        // at all.
        g.h.input.SetPadAxes(Vector2.Zero, Vector2.Zero, 0f, 1f);
        g.h.Step(10);
        g.h.input.SetPadAxes(Vector2.Zero, Vector2.Zero, 0f, 0f);
        g.h.input.gamepadConnected = false;
        g.h.Step(2);
        Assert.True(hud.pauseMenu.activeSelf);
        Assert.True(g.Logged("pad disconnected: paused"));
    }
}
