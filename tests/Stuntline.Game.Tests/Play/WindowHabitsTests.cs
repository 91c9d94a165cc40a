/*
 * Drives level 1 through simulated keys, pad, pointer, window focus and settings changes, and
 * reads the effect off the car's speed, the screens, the mixed sound and the camera. Input set on
 * the inherited host helper h takes effect in the next step, and OK has to dismiss the objective
 * before the car can be driven. The second class boots whole hosts from command-line options, two
 * in a row over one data folder, to show that settings outlast a run.
 */
using System.IO;
using Stuntline.Desktop;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Input;
using Stuntline.Engine.Physics;
using Stuntline.Engine.UI;
using Xunit;

namespace Stuntline.Game.Tests.Play;

public sealed class WindowHabitsTests : GameHostTest
{
    /// <summary>
    /// Taken from the body the HUD camera follows, so a level must be running; being a length, it
    /// counts sideways and vertical motion too.
    /// </summary>
    float Speed() => HudCameraScript.instance!.target!.GetComponent<Rigidbody>()!.velocity.Length();

    /// <summary>
    /// Press and release each get a step of their own, so the game sees the key down in one frame
    /// and up in a later one.
    /// </summary>
    void Tap(Key k) { h.KeyDown(k); h.Step(); h.KeyUp(k); h.Step(); }

    [Fact]
    public void ThrottleRemappedOnTheSettingsScreen_DrivesTheCar_AndItsOldKeysNoLonger()
    {
        StartLevel(1, 1);
        Assert.True(h.Press("OK"));
        Assert.True(h.Press("Pause"));
        Assert.True(h.Press("PauseSettings"));
        Assert.True(h.Press("TabControls"));
        Assert.True(h.Press("BindThrottleKey1"));
        h.Step();
        Tap(Key.T);
        // Both slots are rebound, for a default key left in either one would go on driving the
        // car.
        Assert.True(h.Press("BindThrottleKey2"));
        h.Step();
        Tap(Key.G);
        Assert.Equal("T", h.Find("BindThrottleKey1/Caption")!.GetComponent<Text>()!.text);
        Assert.Equal("G", h.Find("BindThrottleKey2/Caption")!.GetComponent<Text>()!.text);
        Assert.True(h.Press("SettingsBack"));
        Assert.True(h.Press("Resume"));

        // The old keys come first, while the car still stands: once T has brought it up to speed,
        // a reading under 0.5 m/s would no longer tell whether they work.
        h.HoldKey(Key.Up, 1.0);
        h.HoldKey(Key.W, 1.0);
        h.StepSeconds(1.2);
        Assert.True(Speed() < 0.5f, $"Up and W still drive: {Speed():F2} m/s");

        h.HoldKey(Key.T, 2.0);
        h.StepSeconds(2.0);
        Assert.True(Speed() > 4f, $"T does not drive: {Speed():F2} m/s");
    }

    [Fact]
    public void LeftStick_PushedForwardDrives_AndInsideItsDeadZoneDoesNot()
    {
        StartLevel(1, 1);
        h.Press("OK");
        // The pad reports y down: forward is negative.
        h.input.SetPadAxes(new System.Numerics.Vector2(0f, -0.1f), System.Numerics.Vector2.Zero, 0f, 0f);
        h.StepSeconds(1.0);
        Assert.True(Speed() < 0.5f, $"a stick inside its dead zone drives: {Speed():F2} m/s");
        h.input.SetPadAxes(new System.Numerics.Vector2(0f, -1f), System.Numerics.Vector2.Zero, 0f, 0f);
        h.StepSeconds(2.0);
        Assert.True(Speed() > 4f, $"the stick does not drive: {Speed():F2} m/s");
    }

    [Fact]
    public void EngineVolume_ReachesTheCarsEngineSound_WhileTheLevelRuns()
    {
        StartLevel(1, 1);
        h.Press("OK");
        h.host.audio.outputAttached = true;
        // With the other three volumes at zero, what is left in the mix comes from the engine.
        h.host.settings.Change(s => { s.effectsVolume = 0f; s.ambientVolume = 0f; s.musicVolume = 0f; });
        h.Step(3);
        // Sums the squares of the second block, so that positive and negative samples cannot
        // cancel; the first block, where a changed volume is still ramping, is overwritten. That
        // is what lets the muted engine be held to exactly 0.
        float Loudness()
        {
            var buf = new float[2048];
            h.host.audio.Mix(buf, 44100);
            h.host.audio.Mix(buf, 44100);   // past the gain ramp
            float e = 0f;
            foreach (var x in buf) e += x * x;
            return e;
        }
        Assert.True(Loudness() > 1e-3f, "the engine is silent at full engine volume");

        h.host.settings.Change(s => s.engineVolume = 0f);
        h.Step();
        Assert.Equal(0f, Loudness());
    }

    [Fact]
    public void CameraSettings_MoveTheChaseCamera_WhileTheLevelRuns()
    {
        StartLevel(1, 1);
        h.Press("OK");
        h.StepSeconds(1.0);
        var cam = h.Find("Main Camera")!;
        var car = HudCameraScript.instance!.target!;
        float Behind() => (cam.transform.position - car.position).Length();
        float near = Behind();
        float fov = cam.GetComponent<Engine.Rendering.Camera>()!.fieldOfView;

        h.host.settings.Change(s => { s.chaseDistance = Settings.MaxChaseDistance; s.fieldOfView = 80f; });
        h.StepSeconds(2.0);

        Assert.True(Behind() > near + 3f, $"the camera stayed at {Behind():F1} m (was {near:F1} m)");
        // 80 degrees has to be at least 19 above the starting value, so this holds for a start of
        // 61 or less: from 60, the bound is 79.
        Assert.True(cam.GetComponent<Engine.Rendering.Camera>()!.fieldOfView >= fov + 19f);
    }

    [Fact]
    public void BindingAKeyOfAnotherAction_SaysWhichLostIt_AndEscapeCancelsListening()
    {
        StartLevel(1, 1);
        h.Press("OK");
        h.Press("Pause");
        h.Press("PauseSettings");
        h.Press("TabControls");
        var status = h.Find("SettingsStatus")!.GetComponent<Text>()!;

        h.Press("BindThrottleKey1");
        h.Step();
        Tap(Key.Space);
        Assert.Contains("Handbrake", status.text);
        // The key moves rather than being shared: Space leaves its handbrake slot, which shows a
        // dash, and the stored bindings agree with the caption.
        Assert.Equal("-", h.Find("BindHandbrakeKey1/Caption")!.GetComponent<Text>()!.text);
        Assert.False(h.host.settings.bindings.Has(InputAction.Handbrake, Key.Space));

        h.Press("BindBrakeKey1");
        h.Step();
        Tap(Key.Escape);
        // The buttons count slots from 1 and GetKey from 0, so this is the slot of BindBrakeKey1,
        // still holding Down.
        Assert.Equal(Key.Down, h.host.settings.bindings.GetKey(InputAction.Brake, 0));
        // Cancelling did not also leave the screen.
        Assert.True(h.Find("SettingsPanel")!.activeSelf);
    }

    [Fact]
    public void FocusLoss_PausesALevelBeingDriven_AndThePauseMenuIsThereOnReturn()
    {
        StartLevel(1, 1);
        // The objective is still up: nothing is being driven, nothing to pause.
        h.input.windowFocused = false;
        h.Step(2);
        Assert.False(h.Find("PauseMenu")!.activeSelf);
        h.input.windowFocused = true;

        h.Press("OK");
        h.Step(2);
        Assert.True(h.host.keepAwake);
        h.input.windowFocused = false;
        h.Step();
        Assert.Equal(0f, Time.timeScale);
        Assert.True(h.Find("PauseMenu")!.activeSelf);
        Assert.False(h.host.keepAwake);

        h.input.windowFocused = true;
        h.Step(5);
        Assert.True(h.Find("PauseMenu")!.activeSelf);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void TouchArrows_ShowAfterThePointerIsUsedInPlay_AndHideOnAKeyOrPadPress()
    {
        StartLevel(1, 1);
        h.Press("OK");
        h.Step(2);
        var throttle = h.Find("controls/Throttle")!;
        Assert.True(h.Find("controls")!.activeSelf);
        Assert.False(throttle.activeSelf);

        h.input.SetMouseButton(0, true);
        h.Step();
        h.input.SetMouseButton(0, false);
        h.Step();
        Assert.True(throttle.activeSelf);

        Tap(Key.Left);
        Assert.False(throttle.activeSelf);

        // The key press has hidden the arrows, so a second click brings them back before the pad
        // button is tried.
        h.input.SetMouseButton(0, true);
        h.Step();
        h.input.SetMouseButton(0, false);
        h.Step();
        h.input.SetPadButton(PadButton.A, true);
        h.Step();
        h.input.SetPadButton(PadButton.A, false);
        h.Step();
        Assert.False(throttle.activeSelf);
    }
}

public sealed class SettingsScriptTests
{
    [Fact]
    public void SettingsScript_ChangesVolumeAndFullScreen_AndAFreshStartReadsBothBack()
    {
        string dir = Path.Combine(Path.GetTempPath(), "stuntline-settings-script-" + System.Guid.NewGuid().ToString("N"));
        try
        {
            // Order matters: the first script writes the settings into the folder, and the second,
            // in a new host, reads them back from it.
            Assert.Equal(0, Run(dir, "settings.play"));
            Assert.Equal(0, Run(dir, "settings-readback.play", "--scene", "Mainmenu"));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Runs one script headless and returns its result, 0 for success. The host is disposed on
    /// return, before the next run opens the same folder.
    /// </summary>
    static int Run(string dir, string script, params string[] extra)
    {
        string path = Path.Combine(ScriptsFolder(), script);
        var args = new System.Collections.Generic.List<string> { "--headless", "--data-dir", dir, "--play", path };
        args.AddRange(extra);
        var o = GameOptions.Parse(args, out var error)!;
        Assert.Null(error);
        var s = Boot.LoadScript(path, System.Console.Error)!;
        using var host = Boot.CreateHost(o, out error)!;
        Assert.Null(error);
        return Boot.RunScript(host, s, null);
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the nearest ancestor that holds tests/scripts, so
    /// the working directory does not matter.
    /// </summary>
    static string ScriptsFolder()
    {
        var d = new DirectoryInfo(System.AppContext.BaseDirectory);
        while (d is not null && !Directory.Exists(Path.Combine(d.FullName, "tests", "scripts"))) d = d.Parent;
        return Path.Combine(d!.FullName, "tests", "scripts");
    }
}
