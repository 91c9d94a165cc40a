/*
 * Checks how settings travel between memory, the JSON file and the running host. A test saves or
 * writes a file and reads it back with Settings.Load, or drives a SettingsService and looks at its
 * current settings, its Changed event and the disk. Load reports trouble through its out
 * parameter, so a null problem is as much a part of the expected result as the values. xUnit
 * builds a new instance for each case, so the constructor and Dispose give each one its own
 * folder, and PathOf names nothing until the case creates it.
 */
using System;
using System.IO;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Input;
using Xunit;

namespace Stuntline.Engine.Tests.Api;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// The GUID keeps cases apart even when test classes run in parallel or an earlier run left its
    /// folder behind.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "stuntline-settings-" + Guid.NewGuid().ToString("N"));
    string PathOf => Path.Combine(_dir, Settings.FileName);

    public SettingsTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// The delete is recursive because the folder holds the settings file, or in one test a
    /// directory in its place. An IOException is swallowed so that a file still held open does not
    /// fail a test that has passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public void Save_ThenLoad_KeepsWindowDisplayAudioCameraAndBindings()
    {
        // Values must differ from the defaults to prove anything: a size lost in the save would
        // come back as 1280 by 720, the volume as 1 and vsync as on, and the asserts below would
        // fail.
        var s = new Settings
        {
            windowWidth = 1600, windowHeight = 900, fullscreen = true, windowX = 40, windowY = 60, volume = 0.25f, antialiasing = false,
            vsync = false, frameCap = 144, effectsVolume = 0.5f, engineVolume = 0.3f, ambientVolume = 0.2f, fieldOfView = 75f, chaseDistance = 10f,
        };
        var b = InputBindings.Defaults();
        b.BindKey(InputAction.Throttle, 0, Key.T);
        // The rebinding is made on a separate InputBindings, so it has to be put into the settings
        // before the save.
        s.SetBindings(b);
        s.Save(PathOf);

        var back = Settings.Load(PathOf, out var problem);

        Assert.Null(problem);
        Assert.Equal((1600, 900, true, 40, 60, 0.25f), (back.windowWidth, back.windowHeight, back.fullscreen, back.windowX, back.windowY, back.volume));
        Assert.Equal((false, 144, 0.5f, 0.3f, 0.2f, 75f, 10f), (back.vsync, back.frameCap, back.effectsVolume, back.engineVolume, back.ambientVolume, back.fieldOfView, back.chaseDistance));
        Assert.False(back.antialiasing);
        Assert.Equal(Key.T, back.Bindings().GetKey(InputAction.Throttle, 0));
        Assert.Null(new Settings().antialiasing); // unset: the window decides by its renderer
        // The save ends in a rename, so a leftover .tmp file would mean that it did not complete.
        Assert.False(File.Exists(PathOf + ".tmp"));
    }

    /// <summary>
    /// The cases are a cut-off object, a value of the wrong type, an array as the root, plain text
    /// and a bare null. The last is valid JSON, so it has to be reported although nothing fails to
    /// parse.
    /// </summary>
    [Theory]
    [InlineData("{ \"windowWidth\": 1600, ")]
    [InlineData("{ \"windowWidth\": \"wide\" }")]
    [InlineData("[1, 2, 3]")]
    [InlineData("not json at all")]
    [InlineData("null")]
    public void Load_GivesDefaultsAndNamesTheFile_WhenMalformed(string text)
    {
        File.WriteAllText(PathOf, text);

        var s = Settings.Load(PathOf, out var problem);

        Assert.NotNull(problem);
        Assert.Contains(PathOf, problem);
        Assert.Contains("defaults", problem);
        Assert.DoesNotContain('\n', problem);
        Assert.Equal((1280, 720, false, 1f), (s.windowWidth, s.windowHeight, s.fullscreen, s.volume));
    }

    /// <summary>The line a hand-edited file is wrong on, counted from 1 as an editor shows it.</summary>
    [Theory]
    [InlineData("{ \"windowWidth\": \"wide\" }", 1)]
    [InlineData("{\n  \"volume\": 0.5,\n  \"windowWidth\": \"wide\"\n}", 3)]
    [InlineData("{\n\n\n\n  \"vsync\": maybe\n}", 5)]
    public void Load_NamesTheLineTheFaultIsOn(string text, int line)
    {
        File.WriteAllText(PathOf, text);

        Settings.Load(PathOf, out var problem);

        Assert.Contains($"at line {line} ", problem);
    }

    /// <summary>
    /// A copy owns its binding tables: the settings screen resets to a copy of the defaults and rebinds that copy, so
    /// a shared table would carry the rebinding into every later reset.
    /// </summary>
    [Fact]
    public void Clone_OwnsItsBindingTables_SoResetRebindResetGivesTheDefaults()
    {
        var defaults = new Settings();
        var first = defaults.Clone();
        first.controls.keys["Throttle"] = "T";
        first.controls.pad["Throttle"] = "FaceDown";

        var second = defaults.Clone();

        Assert.Equal(Key.Up, second.Bindings().GetKey(InputAction.Throttle, 0));
        // The table may leave out an action or hold its default, and both are right. ContainsKey
        // comes first so that a missing entry is not looked up.
        Assert.False(second.controls.keys.ContainsKey("Throttle") && second.controls.keys["Throttle"] == "T");
        Assert.False(second.controls.pad.ContainsKey("Throttle") && second.controls.pad["Throttle"] == "FaceDown");
    }

    [Fact]
    public void Load_HoldsValuesInRange_AndFillsMissingFieldsWithDefaults()
    {
        // Each value breaks a different rule: 10 rises to MinWidth, 99999 drops to MaxSize, volume
        // 7 becomes 1, engine volume -1 becomes 0, and the null controls are replaced by a usable
        // table. None of this counts as a problem, unlike text that cannot be read.
        File.WriteAllText(PathOf, "{ \"windowWidth\": 10, \"windowHeight\": 99999, \"volume\": 7, \"engineVolume\": -1, \"fieldOfView\": 500, \"quality\": \"ultra\", \"controls\": null }");

        var s = Settings.Load(PathOf, out var problem);

        Assert.Null(problem);
        Assert.Equal((Settings.MinWidth, Settings.MaxSize, 1f, 0f), (s.windowWidth, s.windowHeight, s.volume, s.engineVolume));
        Assert.Equal((Settings.MaxFieldOfView, "custom"), (s.fieldOfView, s.quality));
        Assert.NotNull(s.controls);
        Assert.Equal(Key.Up, s.Bindings().GetKey(InputAction.Throttle, 0));
    }

    [Fact]
    public void KeysTheHostDoesNotKnow_AreKeptForTheGame_UnderTheirOwnNames()
    {
        File.WriteAllText(PathOf, "{ \"volume\": 0.5, \"ghost\": false, \"odd\": \"yes\" }");
        var s = Settings.Load(PathOf, out var problem);
        Assert.Null(problem);
        // The fallback passed in is the opposite of the stored value, so a result of false can
        // only have come from the file.
        Assert.False(s.GetSwitch("ghost", true));
        // Unset, or not true or false: the game's own default.
        Assert.True(s.GetSwitch("odd", true));
        Assert.False(s.GetSwitch("absent", false));

        // The clone must own its unknown keys too, or switching ghost on in the copy would show in
        // s.
        var copy = s.Clone();
        copy.SetSwitch("ghost", true);
        Assert.False(s.GetSwitch("ghost", true));

        copy.Save(PathOf);
        var text = File.ReadAllText(PathOf);
        // The text is matched with one space after the colon, so this also depends on how the
        // writer lays out the JSON.
        Assert.Contains("\"ghost\": true", text);
        Assert.Contains("\"odd\": \"yes\"", text);
        var again = Settings.Load(PathOf, out _);
        Assert.True(again.GetSwitch("ghost", false));
        Assert.Equal(0.5f, again.volume);
    }

    /// <summary>
    /// A missing file is a normal start, so it gives defaults with no problem, while a malformed
    /// one gives defaults and a message.
    /// </summary>
    [Fact]
    public void Load_GivesDefaultsQuietly_WhenTheFileIsMissing()
    {
        var s = Settings.Load(PathOf, out var problem);
        Assert.Null(problem);
        Assert.Equal(1280, s.windowWidth);
    }

    [Fact]
    public void Change_WritesTheFileAtOnceAndTellsTheHost()
    {
        var service = new SettingsService(new Settings(), PathOf);
        Settings? told = null;
        service.Changed += s => told = s;

        service.Change(s => { s.effectsVolume = 0.4f; s.fullscreen = true; });

        // The event hands over the very object the service now holds, not an equal copy. The file
        // is read straight after Change returns, so the write has to be finished by then.
        Assert.Same(service.current, told);
        var onDisk = Settings.Load(PathOf, out var problem);
        Assert.Null(problem);
        Assert.Equal((0.4f, true), (onDisk.effectsVolume, onDisk.fullscreen));
        Assert.False(File.Exists(PathOf + ".tmp"));
    }

    [Fact]
    public void Change_ReachesTheHostsInputAndMixer()
    {
        using var h = new HeadlessHost(new Storage.MemoryKeyValueStore());
        h.host.settings.Change(s =>
        {
            s.controls.stickDeadZone = 0.3f; s.controls.triggerDeadZone = 0.2f; s.engineVolume = 0.25f; s.ambientVolume = 0.5f;
            s.controls.keys["Throttle"] = "T";
        });

        Assert.Equal((0.3f, 0.2f), (h.input.stickDeadZone, h.input.triggerDeadZone));
        Assert.Equal(Key.T, h.input.bindings.GetKey(InputAction.Throttle, 0));
        Assert.Equal(0.25f, h.host.audio.groupVolumes[(int)Audio.AudioGroup.Engine]);
        Assert.Equal(0.5f, h.host.audio.groupVolumes[(int)Audio.AudioGroup.Ambient]);
        // Effects was not changed and must stay at 1, which shows that each volume reaches its own
        // group.
        Assert.Equal(1f, h.host.audio.groupVolumes[(int)Audio.AudioGroup.Effects]);
    }

    [Fact]
    public void Change_ReportsOneLineAndKeepsTheChange_WhenTheFileCannotBeWritten()
    {
        // A folder where the file should be: the rename over it fails.
        Directory.CreateDirectory(PathOf);
        var lines = new System.Collections.Generic.List<string>();
        var service = new SettingsService(new Settings(), PathOf) { report = lines.Add };

        service.Change(s => s.volume = 0.5f);

        // One failed write gives one report and no exception. The new volume stays in force for
        // the session, and saveProblem keeps the failure for later readers.
        Assert.Single(lines);
        Assert.Contains(PathOf, lines[0]);
        Assert.Equal(0.5f, service.current.volume);
        Assert.NotNull(service.saveProblem);
    }

    [Fact]
    public void ResetToDefaults_RestoresEverythingButTheWindowsPlace()
    {
        var service = new SettingsService(new Settings { windowX = 5, windowY = 7, volume = 0.1f, chaseHeight = 5f, vsync = false }, PathOf);
        // The rebinding goes through Change so that the service's own bindings hold T before the
        // reset has to bring back Up.
        service.Change(s => s.controls.keys["Throttle"] = "T");

        service.ResetToDefaults();

        var s = service.current;
        Assert.Equal((5, 7), (s.windowX, s.windowY));
        Assert.Equal((1f, 2.6f, true), (s.volume, s.chaseHeight, s.vsync));
        Assert.Equal(Key.Up, service.bindings.GetKey(InputAction.Throttle, 0));
    }

    [Theory]
    [InlineData("low", false, false, 300f, false, false, false)]
    [InlineData("medium", true, true, 550f, false, null, false)]
    [InlineData("high", true, true, 800f, null, null, null)]
    public void ApplyQuality_SetsTheParts(string preset, bool shadows, bool particles, float distance, bool? sun, bool? surfaces, bool? post)
    {
        // Every part starts at something other than the expected result, so one that ApplyQuality
        // forgot would fail. For an expected null or false, the != true test starts the part at
        // true.
        var s = new Settings { shadows = !shadows, particles = !particles, drawDistance = 999f, sunShadows = sun != true, surfaces = surfaces != true, postEffects = post != true };
        s.ApplyQuality(preset);
        Assert.Equal((preset, shadows, particles, distance), (s.quality, s.shadows, s.particles, s.drawDistance));
        Assert.Equal((sun, surfaces, post), (s.sunShadows, s.surfaces, s.postEffects));
        // Low and medium switch antialiasing off, while high leaves it unset for the window to
        // decide.
        Assert.Equal(preset == "high" ? null : false, s.antialiasing);
    }
}
