using System;
using System.IO;
using Stuntline.Desktop;
using Stuntline.Engine;
using Stuntline.Game.State;
using Xunit;

namespace Stuntline.Game.Tests;

[Collection("Game")]
public sealed class GameSettingsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "stuntline-gamesettings-" + Guid.NewGuid().ToString("N"));
    readonly GameSettings _saved = GameSettings.current;

    public GameSettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        GameSettings.current = _saved;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Boot_ReadsTheGamesOwnFile_AndTheStoreLinksFollowIt()
    {
        new GameSettings { fiveVehicleShowroom = true, links = { storeHost = "https://store.example", packageId = "a.b" } }.Save(_dir);

        Boot.LoadSettings(GameOptions.Parse(new[] { "--headless", "--data-dir", _dir }, out _)!);

        Assert.True(GameSettings.current.fiveVehicleShowroom);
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
        Assert.True(File.Exists(Path.Combine(_dir, GameSettings.FileName)));
        host.volume = 0.25f;
        host.Save(hostFile);
        Assert.DoesNotContain("fiveVehicleShowroom", File.ReadAllText(hostFile));

        GameSettings.current = new GameSettings();
        Boot.LoadSettings(options);
        Assert.True(GameSettings.current.fiveVehicleShowroom);
        Assert.Equal("https://store.example/store/apps/details?id=a.b", StoreLinks.GamePage());
    }

    [Fact]
    public void Load_GivesDefaultsAndOneLine_WhenTheGameFileIsMalformed()
    {
        File.WriteAllText(Path.Combine(_dir, GameSettings.FileName), "{ \"fiveVehicleShowroom\": 3 }");

        var s = GameSettings.Load(_dir, out var problem);

        Assert.False(s.fiveVehicleShowroom);
        Assert.NotNull(problem);
        Assert.Contains(GameSettings.FileName, problem);
        Assert.DoesNotContain('\n', problem);
    }
}
