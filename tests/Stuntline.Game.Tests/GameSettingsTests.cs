/*
 * Checks where the game's own switches and store links are kept: in a game settings file beside
 * the host's settings file, both inside one data directory. Each test writes one or both files
 * into a fresh temporary directory, then loads them through GameSettings.Load or boots a headless
 * host on that directory. The cases cover a normal boot, values found only in the host's file, the
 * move into the game's file, and files that cannot be parsed or read.
 */
using System;
using System.IO;
using Stuntline.Desktop;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Game.State;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class GameSettingsTests : IDisposable
{
    /// <summary>
    /// The random name gives each test its own directory, since xUnit builds a new instance per
    /// test case; no settings file carries over from one case to the next.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "stuntline-gamesettings-" + Guid.NewGuid().ToString("N"));

    public GameSettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // An IOException, such as a file still held open, only leaves the directory behind and
        // does not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Boot_ReadsTheGamesOwnFile_AndTheStoreLinksFollowIt()
    {
        new GameSettings { fiveVehicleShowroom = true, links = { storeHost = "https://store.example", packageId = "a.b" } }.Save(_dir);

        using var host = Boot.CreateHost(GameOptions.Parse(new[] { "--headless", "--data-dir", _dir }, out _)!, out var error)
            ?? throw new InvalidOperationException(error);

        Assert.True(GameSession.Of(host.host).settings.fiveVehicleShowroom);
        // GamePage takes no host or settings, so the address proves that booting passed it the
        // links: storeHost, then the fixed path, then packageId as the id.
        Assert.Equal("https://store.example/store/apps/details?id=a.b", StoreLinks.GamePage());
        // The host's file knows nothing of them.
        Assert.DoesNotContain("fiveVehicleShowroom", File.Exists(Path.Combine(_dir, Settings.FileName)) ? File.ReadAllText(Path.Combine(_dir, Settings.FileName)) : "");
    }

    [Fact]
    public void Load_TakesTheSwitchesFromAnOlderSettingsFile_WhenThereIsNoGameFileYet()
    {
        File.WriteAllText(Path.Combine(_dir, Settings.FileName), "{ \"volume\": 0.5, \"fiveVehicleShowroom\": true, \"links\": { \"socialPage\": \"https://example.org/s\" } }");

        var s = GameSettings.Load(_dir, out var problem);

        Assert.Null(problem);
        Assert.True(s.fiveVehicleShowroom);
        Assert.Equal("https://example.org/s", s.links.socialPage);
    }

    /// <summary>
    /// Earlier builds kept the switches in the host's file, which the host rewrites without them on any change (a
    /// volume moved): they must have moved into the game's own file by then.
    /// </summary>
    [Fact]
    public void Boot_MovesTheSwitchesIntoTheGameFile_SoAHostSettingsChangeLosesNothing()
    {
        string hostFile = Path.Combine(_dir, Settings.FileName);
        File.WriteAllText(hostFile, "{ \"volume\": 0.5, \"fiveVehicleShowroom\": true, \"links\": { \"storeHost\": \"https://store.example\", \"packageId\": \"a.b\" } }");
        var options = GameOptions.Parse(new[] { "--headless", "--data-dir", _dir }, out _)!;

        var host = Boot.LoadSettings(options);
        // The result is dropped because the call matters for what it writes: the game file must
        // exist before host.Save below rewrites the host file without the switches.
        Boot.LoadGameSettings(options);
        Assert.True(File.Exists(Path.Combine(_dir, GameSettings.FileName)));
        host.volume = 0.25f;
        host.Save(hostFile);
        Assert.DoesNotContain("fiveVehicleShowroom", File.ReadAllText(hostFile));
        Assert.DoesNotContain("links", File.ReadAllText(hostFile));

        // By now only the game file holds the switches, so the values asserted below can't come
        // from the host's file.
        using var booted = Boot.CreateHost(options, out var error) ?? throw new InvalidOperationException(error);
        Assert.True(GameSession.Of(booted.host).settings.fiveVehicleShowroom);
        Assert.Equal("https://store.example/store/apps/details?id=a.b", StoreLinks.GamePage());
    }

    [Fact]
    public void Load_GivesDefaultsAndOneLine_WhenTheGameFileIsMalformed()
    {
        // Well-formed JSON with the wrong type: a number where the switch needs true or false.
        File.WriteAllText(Path.Combine(_dir, GameSettings.FileName), "{ \"fiveVehicleShowroom\": 3 }");

        var s = GameSettings.Load(_dir, out var problem);

        Assert.False(s.fiveVehicleShowroom);
        Assert.NotNull(problem);
        Assert.Contains(GameSettings.FileName, problem);
        Assert.DoesNotContain('\n', problem);
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("link to a device")]
    [InlineData("too big")]
    public async System.Threading.Tasks.Task Load_GivesDefaultsAndOneLine_WithoutReading_WhenTheFileIsNoBoundedFile(string kind)
    {
        // mkfifo and /dev/zero need a Unix system, so elsewhere the cases pass without checking
        // anything.
        if (!OperatingSystem.IsLinux()) return;
        string path = Path.Combine(_dir, GameSettings.FileName);
        switch (kind)
        {
            case "pipe": using (var p = System.Diagnostics.Process.Start("mkfifo", path)) p.WaitForExit(); break;
            case "link to a device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // The padding alone is MaxBytes long, so the JSON around it pushes the file over the
            // limit. It stays valid and says true, so the False below shows its content was not
            // used.
            default: File.WriteAllText(path, "{ \"fiveVehicleShowroom\": true," + new string(' ', (int)SettingsFile.MaxBytes) + "}"); break;
        }
        // A pipe nobody writes to would block this read for ever: the test runs it aside and gives up after a while.
        var load = System.Threading.Tasks.Task.Run(() => (GameSettings.Load(_dir, out var problem), problem));
        // WhenAny returns whichever task ends first; if that is the ten-second delay, the
        // comparison fails and the test reports it instead of hanging.
        Assert.True(await System.Threading.Tasks.Task.WhenAny(load, System.Threading.Tasks.Task.Delay(TimeSpan.FromSeconds(10))) == load, "the settings read did not return");
        var (s, problem) = await load;
        Assert.False(s.fiveVehicleShowroom);
        Assert.NotNull(problem);
        Assert.Contains("cannot read the settings (it is ", problem);
        Assert.DoesNotContain('\n', problem);
    }
}
