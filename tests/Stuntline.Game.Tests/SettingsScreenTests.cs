/*
 * Drives the settings screen inside a hosted menu and checks what its rows, focus, reset dialog
 * and status line show, then checks the desktop pieces behind it: window sizing, the full screen
 * chord and the icon files. The screen tests each build their own MenuHost, open the panel by
 * pressing SettingsButton, act on objects by name and read the row texts back, stepping frames
 * where input or an outside change has to be taken up. The desktop tests need no host: they call
 * WindowSizing, WindowControl, FullscreenChord and GameIcon directly. WindowSizing and
 * FullscreenChord carry state from call to call, so the order of the steps in their tests matters.
 */
using System.IO;
using Stuntline.Desktop;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Input;
using Stuntline.Engine.UI;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class SettingsScreenTests
{
    /// <summary>
    /// Finds the text by path, so "MasterVolume" reads the object "MasterVolumeBox/Value"; renaming
    /// a row's box or its value text breaks the tests that go through here.
    /// </summary>
    static string Value(MenuHost m, string row) => m.Comp<Text>(row + "Box/Value").text;

    /// <summary>
    /// One frame with the key down and one with it up, so that two taps in a row count as two
    /// presses.
    /// </summary>
    static void Tap(MenuHost m, Key k) { m.h.KeyDown(k); m.h.Step(); m.h.KeyUp(k); m.h.Step(); }

    static void TapPad(MenuHost m, PadButton b) { m.h.input.SetPadButton(b, true); m.h.Step(); m.h.input.SetPadButton(b, false); m.h.Step(); }

    [Fact]
    public void Rows_StepWithTheKeysAndThePad_ThroughTheFocus()
    {
        using var m = new MenuHost(seed: s => s.SetInt("RateUs", 1));
        m.Press("SettingsButton");
        m.Press("TabAudio");
        m.h.Step();
        m.h.host.ui.SetFocus(m.Comp<Button>("MasterVolumeMinus"));
        Assert.Same(m.Comp<Button>("MasterVolumeMinus"), m.h.host.ui.focused);

        // The focus is on the minus button, so Enter takes one step of ten off: 100 to 90. Left
        // then gives 80, and two Rights give 100 again.
        Tap(m, Key.Enter);
        Assert.Equal("90 %", Value(m, "MasterVolume"));
        // Left and Right change the row's value where the focus stands; Up and Down go from row to row.
        Tap(m, Key.Left);
        Assert.Equal("80 %", Value(m, "MasterVolume"));
        Tap(m, Key.Right);
        Tap(m, Key.Right);
        // Right raised the value without moving the focus to the plus button.
        Assert.Same(m.Comp<Button>("MasterVolumeMinus"), m.h.host.ui.focused);
        Assert.Equal("100 %", Value(m, "MasterVolume"));

        TapPad(m, PadButton.DPadDown);
        Assert.Same(m.Comp<Button>("EffectsVolumeMinus"), m.h.host.ui.focused);
        TapPad(m, PadButton.DPadLeft);
        Assert.Equal("90 %", Value(m, "EffectsVolume"));
        TapPad(m, PadButton.A);
        Assert.Equal("80 %", Value(m, "EffectsVolume"));
        // The row shows a percentage while the setting holds a fraction, so 80 % is compared with
        // 0.8 to three decimals.
        Assert.Equal(0.8f, m.h.host.settings.current.effectsVolume, 3);
    }

    [Fact]
    public void Opened_WithTheKeys_PutsTheFocusOnTheFirstRow()
    {
        using var m = new MenuHost(seed: s => s.SetInt("RateUs", 1));
        m.h.Step();
        m.h.host.ui.SetFocus(m.Comp<Button>("SettingsButton"));
        Tap(m, Key.Enter);
        Assert.True(m.Shown("SettingsPanel"));
        m.h.Step();
        // Enter opened the panel, so the focus has to land on a row without a pointer, and be
        // drawn, for a key or pad user to go on.
        Assert.Same(m.Comp<Button>("WindowSizeMinus"), m.h.host.ui.focused);
        Assert.True(m.h.host.ui.focusVisible);
    }

    [Fact]
    public void Reset_PutsEveryRowAndBindingBack()
    {
        using var m = new MenuHost(seed: s => s.SetInt("RateUs", 1));
        m.Press("SettingsButton");
        m.Press("QualityMinus");
        m.Press("TabCamera");
        m.Press("FieldOfViewPlus");
        // The binding is changed straight in the settings, not through the screen, so the reset
        // has to cover more than the pages visited here.
        m.h.host.settings.SetBindings(Rebound());
        Assert.Equal("65°", Value(m, "FieldOfView"));

        // It asks first: NO, Escape and the focused default keep everything.
        m.Press("SettingsReset");
        m.h.Step();
        Assert.True(m.Shown("ResetDialog"));
        Assert.Same(m.Obj("ResetNo"), m.h.host.ui.focused?.gameObject);
        m.Press("ResetNo");
        Assert.False(m.Shown("ResetDialog"));
        Assert.Equal("65°", Value(m, "FieldOfView"));
        m.Press("SettingsReset");
        // Escape must close the dialog alone; the panel beneath stays open with its values
        // untouched.
        m.h.KeyDown(Key.Escape); m.h.Step(); m.h.KeyUp(Key.Escape); m.h.Step(2);
        Assert.False(m.Shown("ResetDialog"));
        Assert.True(m.Shown("SettingsPanel"));
        Assert.Equal("65°", Value(m, "FieldOfView"));

        m.Press("SettingsReset");
        m.Press("ResetYes");

        Assert.False(m.Shown("ResetDialog"));
        // The quality row sits on a page that is not showing now, and the throttle key was T until
        // the reset.
        Assert.Equal("60°", Value(m, "FieldOfView"));
        Assert.Equal("HIGH", Value(m, "Quality"));
        Assert.Equal(Key.Up, m.h.host.settings.bindings.GetKey(InputAction.Throttle, 0));
    }

    /// <summary>
    /// Each case names a page, a button there that writes a status message, and another page whose
    /// opening must clear it.
    /// </summary>
    [Theory]
    [InlineData("TabAudio", "MasterVolumeMinus", "TabCamera")]
    [InlineData("TabControls", "StickDeadZonePlus", "TabDisplay")]
    [InlineData("TabCamera", "FieldOfViewPlus", "TabControls")]
    public void StatusLine_IsCleared_WhenAnotherPageOpens(string tab, string button, string nextTab)
    {
        using var m = new MenuHost(seed: s => s.SetInt("RateUs", 1));
        m.Press("SettingsButton");
        m.Press(tab);
        m.Press(button);
        Assert.NotEqual("", m.Comp<Text>("SettingsStatus").text);
        // The same tab again leaves what was just said.
        m.Press(tab);
        Assert.NotEqual("", m.Comp<Text>("SettingsStatus").text);

        m.Press(nextTab);

        Assert.Equal("", m.Comp<Text>("SettingsStatus").text);
    }

    /// <summary>
    /// Starts from the defaults and changes a single key, so the throttle's first slot tells
    /// whether a reset took place.
    /// </summary>
    static InputBindings Rebound()
    {
        var b = InputBindings.Defaults();
        b.BindKey(InputAction.Throttle, 0, Key.T);
        return b;
    }

    [Fact]
    public void QualityPreset_SetsItsParts_AndAPartSetByHandMakesItCustom()
    {
        using var m = new MenuHost(seed: s => s.SetInt("RateUs", 1));
        m.Press("SettingsButton");
        m.Press("QualityMinus");
        m.Press("QualityMinus");
        // Two steps down from HIGH reach LOW, and the preset has carried its parts with it.
        Assert.Equal(("LOW", "OFF", "OFF", "300 m"), (Value(m, "Quality"), Value(m, "Shadows"), Value(m, "Particles"), Value(m, "DrawDistance")));
        m.Press("ShadowsPlus");
        // Shadows on no longer matches LOW, so the quality row gives up the preset's name.
        Assert.Equal(("CUSTOM", "ON"), (Value(m, "Quality"), Value(m, "Shadows")));
    }

    [Fact]
    public void FullScreenRow_FollowsTheWindowsOwnKeys_WhileTheScreenIsOpen()
    {
        using var m = new MenuHost(seed: s => s.SetInt("RateUs", 1));
        m.Press("SettingsButton");
        Assert.Equal("OFF", Value(m, "FullScreen"));
        // F11 and Alt+Enter change the setting from the window, not through the screen's buttons.
        m.h.host.settings.Change(s => s.fullscreen = true);
        // The change did not come through the row's buttons, so a frame has to run before the row
        // is read.
        m.h.Step();
        Assert.Equal("ON", Value(m, "FullScreen"));
        m.h.host.settings.Change(s => s.fullscreen = false);
        m.h.Step();
        Assert.Equal("OFF", Value(m, "FullScreen"));
        Assert.False(m.h.host.settings.current.fullscreen);
    }

    [Fact]
    public void WindowSizing_KeepsTheRunsWindowSize_UntilTheSizeSettingItselfChanges()
    {
        // Started with --window 1600x900 over a file that says 1280×720.
        var s = new Settings { windowWidth = 1280, windowHeight = 720 };
        var sizing = new WindowSizing(s, 1600, 900);
        // Edits the shared settings, then asks what the window should do. The full screen flag and
        // size passed in describe the window as it stands before the answer is applied.
        WindowSizing.Action Change(System.Action<Settings> edit, bool fullNow, int w = 1600, int h = 900) { edit(s); return sizing.Next(s, fullNow, w, h); }

        // The settings still say 1280×720 while the window is 1600×900: an edit to something else
        // must not snap the window to the stored size.
        Assert.Equal(default, Change(x => x.shadows = !x.shadows, false));
        Assert.Equal(default, Change(x => x.volume = 0.5f, false));
        Assert.Equal(new WindowSizing.Action(true, false, 0, 0), Change(x => x.fullscreen = true, false));
        Assert.Equal(default, Change(x => x.particles = !x.particles, true));
        Assert.Equal(new WindowSizing.Action(false, true, 1600, 900), Change(x => x.fullscreen = false, true));
        // A size dragged by hand is what leaving full screen comes back to.
        Assert.Equal(new WindowSizing.Action(true, false, 0, 0), Change(x => x.fullscreen = true, false, 1500, 800));
        // The call passes 1600×900 as the present size, so 1500×800 can only come from what was
        // remembered on entering full screen.
        Assert.Equal(new WindowSizing.Action(false, true, 1500, 800), Change(x => x.fullscreen = false, true));
        // The size setting itself: applied at once when windowed, kept for later when full screen.
        Assert.Equal(new WindowSizing.Action(false, false, 1920, 1080), Change(x => (x.windowWidth, x.windowHeight) = (1920, 1080), false));
        Assert.Equal(default, Change(x => x.frameCap = 30, false, 1920, 1080));
        // Not checked, but needed: it puts the sizing into full screen for the two steps below.
        Change(x => x.fullscreen = true, false, 1920, 1080);
        Assert.Equal(default, Change(x => (x.windowWidth, x.windowHeight) = (1280, 720), true));
        // The size chosen during full screen wins over the 1920×1080 the window had before it.
        Assert.Equal(new WindowSizing.Action(false, true, 1280, 720), Change(x => x.fullscreen = false, true));
    }

    [Theory]
    [InlineData(16384, 16384, 1280, 720, 1280, 720)]   // a huge request opens at the monitor's size
    [InlineData(1920, 1080, 2560, 1440, 1920, 1080)]   // fits: kept
    [InlineData(100, 100, 1920, 1080, 320, 200)]       // below the smallest window
    [InlineData(16384, 16384, 0, 0, 3840, 2160)]       // no monitor known: a sane maximum
    public void WindowFit_HoldsTheSizeWithinTheMonitor(int w, int h, int mw, int mh, int ew, int eh)
        => Assert.Equal((ew, eh), WindowControl.Fit(w, h, mw, mh));

    /// <summary>
    /// All the keys go down in the same frame and the chord is polled once, so each case shows
    /// whether that combination toggles by itself.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.F11 }, true)]
    [InlineData(new[] { Key.LeftAlt, Key.Enter }, true)]
    [InlineData(new[] { Key.RightAlt, Key.Enter }, true)]
    [InlineData(new[] { Key.Enter }, false)]
    [InlineData(new[] { Key.LeftControl, Key.Enter }, false)]
    [InlineData(new[] { Key.F10 }, false)]
    public void FullScreenChord_IsF11OrAltEnter(Key[] held, bool toggles)
    {
        var input = new InputState();
        input.BeginFrame();
        foreach (var k in held) input.SetKey(k, true);
        Assert.Equal(toggles, new FullscreenChord().Poll(input));
    }

    /// <summary>
    /// Key.None as the second key stands for a chord of one key.
    /// </summary>
    [Theory]
    [InlineData(Key.LeftAlt, Key.Enter)]
    [InlineData(Key.F11, Key.None)]
    public void FullScreenChord_HeldDown_SwitchesOncePerPress_AndTheGameNeverSeesItsEnter(Key first, Key second)
    {
        var input = new InputState();
        var chord = new FullscreenChord();
        int switches = 0, enterSeen = 0;
        // As the desktop loop runs: the poller copies what the keyboard holds each frame, then the chord looks.
        void Frame(bool held)
        {
            // The order matters: SetKey reports Enter as held again in each frame, so the chord
            // has to be polled after it and before Enter is read.
            input.BeginFrame();
            input.SetKey(first, held);
            if (second != Key.None) input.SetKey(second, held);
            if (chord.Poll(input)) switches++;
            if (input.GetKey(Key.Enter) || input.GetKeyDown(Key.Enter)) enterSeen++;
        }
        for (int press = 0; press < 2; press++)
        {
            for (int f = 0; f < 90; f++) Frame(held: true);
            Frame(held: false);
        }
        // Two presses of 90 frames each give two switches; a chord that answered on every held
        // frame would give 180.
        Assert.Equal(2, switches);
        Assert.Equal(0, enterSeen);

        // Alt let go first while Enter stays down: still no fresh Enter for the game until it too is let go.
        if (second == Key.Enter)
        {
            input.BeginFrame(); input.SetKey(Key.LeftAlt, true); input.SetKey(Key.Enter, true); Assert.True(chord.Poll(input));
            input.BeginFrame(); input.SetKey(Key.LeftAlt, false); input.SetKey(Key.Enter, true); Assert.False(chord.Poll(input));
            Assert.False(input.GetKeyDown(Key.Enter));
            // This poll lets the chord see Enter up; the next press is then a plain Enter.
            input.BeginFrame(); input.SetKey(Key.Enter, false); chord.Poll(input);
            input.BeginFrame(); input.SetKey(Key.Enter, true); Assert.False(chord.Poll(input));
            Assert.True(input.GetKeyDown(Key.Enter), "a plain Enter afterwards reaches the game");
        }
    }

    [Fact]
    public void CommittedIcons_AreTheGamesOwnDrawing()
    {
        // Climbs from the test's output folder to the one holding Stuntline.slnx, so the icons are
        // found wherever the build puts the binaries inside the repository.
        var dir = new DirectoryInfo(System.AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Stuntline.slnx"))) dir = dir.Parent;
        string icons = Path.Combine(dir!.FullName, "src", "Stuntline.Desktop", "assets", "icon");
        // Compared byte for byte, so a change to the drawing in GameIcon needs both icon files
        // written again, the .ico with the same four sizes in this order.
        Assert.Equal(GameIcon.Png(256), File.ReadAllBytes(Path.Combine(icons, "stuntline.png")));
        Assert.Equal(GameIcon.Ico(16, 32, 48, 256), File.ReadAllBytes(Path.Combine(icons, "stuntline.ico")));
    }
}
