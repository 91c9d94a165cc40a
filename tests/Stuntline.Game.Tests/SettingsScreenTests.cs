using System.IO;
using Stuntline.Desktop;
using Stuntline.Engine;
using Stuntline.Engine.UI;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class SettingsScreenTests
{
    static string Value(MenuHost m, string row) => m.Comp<Text>(row + "Box/Value").text;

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

        Tap(m, Key.Enter);
        Assert.Equal("90 %", Value(m, "MasterVolume"));
        Tap(m, Key.Right);
        Assert.Same(m.Comp<Button>("MasterVolumePlus"), m.h.host.ui.focused);
        Tap(m, Key.Enter);
        Assert.Equal("100 %", Value(m, "MasterVolume"));

        TapPad(m, PadButton.DPadDown);
        Assert.Same(m.Comp<Button>("EffectsVolumePlus"), m.h.host.ui.focused);
        TapPad(m, PadButton.DPadLeft);
        TapPad(m, PadButton.A);
        Assert.Equal("90 %", Value(m, "EffectsVolume"));
        Assert.Equal(0.9f, m.h.host.settings.current.effectsVolume, 3);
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
        m.h.host.settings.SetBindings(Rebound());
        Assert.Equal("65°", Value(m, "FieldOfView"));

        m.Press("SettingsReset");

        Assert.Equal("60°", Value(m, "FieldOfView"));
        Assert.Equal("HIGH", Value(m, "Quality"));
        Assert.Equal(Key.Up, m.h.host.settings.bindings.GetKey(InputAction.Throttle, 0));
    }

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
        Assert.Equal(("LOW", "OFF", "OFF", "300 m"), (Value(m, "Quality"), Value(m, "Shadows"), Value(m, "Particles"), Value(m, "DrawDistance")));
        m.Press("ShadowsPlus");
        Assert.Equal(("CUSTOM", "ON"), (Value(m, "Quality"), Value(m, "Shadows")));
    }

    [Theory]
    [InlineData(16384, 16384, 1280, 720, 1280, 720)]   // a huge request opens at the monitor's size
    [InlineData(1920, 1080, 2560, 1440, 1920, 1080)]   // fits: kept
    [InlineData(100, 100, 1920, 1080, 320, 200)]       // below the smallest window
    [InlineData(16384, 16384, 0, 0, 3840, 2160)]       // no monitor known: a sane maximum
    public void WindowFit_HoldsTheSizeWithinTheMonitor(int w, int h, int mw, int mh, int ew, int eh)
        => Assert.Equal((ew, eh), WindowControl.Fit(w, h, mw, mh));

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
        Assert.Equal(toggles, WindowControl.ToggleRequested(input));
    }

    [Fact]
    public void CommittedIcons_AreTheGamesOwnDrawing()
    {
        var dir = new DirectoryInfo(System.AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Stuntline.slnx"))) dir = dir.Parent;
        string icons = Path.Combine(dir!.FullName, "src", "Stuntline.Desktop", "assets", "icon");
        Assert.Equal(GameIcon.Png(256), File.ReadAllBytes(Path.Combine(icons, "stuntline.png")));
        Assert.Equal(GameIcon.Ico(16, 32, 48, 256), File.ReadAllBytes(Path.Combine(icons, "stuntline.ico")));
    }
}
