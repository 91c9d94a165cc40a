/*
 * Checks that Settings survives a save and a load, and how Load treats a malformed, out-of-range
 * or missing file. xUnit makes a new instance for each case, so the constructor creates a fresh
 * folder and Dispose removes it. In these cases Load returns usable settings and reports only
 * malformed text through problem.
 */
using System;
using System.IO;
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Engine.Tests;

public sealed class SettingsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "stuntline-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The file itself is not created here, so a test that writes nothing sees a missing one.
    /// </summary>
    string PathOf => Path.Combine(_dir, Settings.FileName);

    public SettingsTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public void Save_ThenLoad_KeepsWindowFullscreenVolumeAndLinks()
    {
        // 0.25 is exact in binary, so the volume can be compared for equality after its trip
        // through text.
        var s = new Settings { windowWidth = 1600, windowHeight = 900, fullscreen = true, volume = 0.25f, fiveVehicleShowroom = true, antialiasing = false };
        s.links.socialPage = "https://example.org/stuntline";
        s.Save(PathOf);

        var back = Settings.Load(PathOf, out var problem);

        Assert.Null(problem);
        Assert.Equal((1600, 900, true, 0.25f, true), (back.windowWidth, back.windowHeight, back.fullscreen, back.volume, back.fiveVehicleShowroom));
        Assert.Equal("https://example.org/stuntline", back.links.socialPage);
        Assert.False(back.antialiasing);
        Assert.Null(new Settings().antialiasing); // unset: the window decides by its renderer
    }

    /// <summary>
    /// The cases are a cut-off object, a wrong type, a wrong root, plain text, and null, which is
    /// valid JSON but gives no object.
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
        Assert.Equal((1280, 720, false, 1f), (s.windowWidth, s.windowHeight, s.fullscreen, s.volume));
    }

    [Fact]
    public void Load_HoldsValuesInRange_AndFillsMissingFieldsWithDefaults()
    {
        File.WriteAllText(PathOf, "{ \"windowWidth\": 10, \"windowHeight\": 99999, \"volume\": 7, \"links\": null }");

        var s = Settings.Load(PathOf, out var problem);

        Assert.Null(problem);
        // 10 is raised to MinWidth, 99999 lowered to MaxSize and 7 lowered to 1, without a problem
        // being reported.
        Assert.Equal((Settings.MinWidth, Settings.MaxSize, 1f), (s.windowWidth, s.windowHeight, s.volume));
        // An explicit null must not reach callers that read links directly.
        Assert.NotNull(s.links);
        Assert.Equal("", s.links.storeHost);
    }

    [Fact]
    public void Load_GivesDefaultsQuietly_WhenTheFileIsMissing()
    {
        var s = Settings.Load(PathOf, out var problem);
        Assert.Null(problem);
        Assert.Equal(1280, s.windowWidth);
    }
}
