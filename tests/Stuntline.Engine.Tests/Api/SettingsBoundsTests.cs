using System;
using System.IO;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Xunit;

namespace Stuntline.Engine.Tests.Api;

/// <summary>The edges of the values a settings file or a change may hold, and what each edge means to the game.</summary>
public sealed class SettingsBoundsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "stuntline-bounds-" + Guid.NewGuid().ToString("N"));
    string PathOf => Path.Combine(_dir, Settings.FileName);

    public SettingsBoundsTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>0 (or less) is "no cap", which a clamp to the least cap would quietly turn into 15 frames a second.</summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-30, 0)]
    [InlineData(1, 15)]
    [InlineData(15, 15)]
    [InlineData(144, 144)]
    [InlineData(5000, 1000)]
    public void FrameCap_FromTheFile_IsNoCapAtZero_AndHeldBetween15And1000Otherwise(int written, int read)
    {
        File.WriteAllText(PathOf, $"{{ \"frameCap\": {written} }}");
        var s = Settings.Load(PathOf, out var problem);
        Assert.Null(problem);
        Assert.Equal(read, s.frameCap);
    }

    /// <summary>Every preset's name survives a load, the first in the list included; only an unknown one reads as custom.</summary>
    [Theory]
    [InlineData("low", "low")]
    [InlineData("medium", "medium")]
    [InlineData("high", "high")]
    [InlineData("custom", "custom")]
    [InlineData("ultra", "custom")]
    [InlineData("", "custom")]
    public void QualityName_FromTheFile_IsKept_OrReadAsCustom(string written, string read)
    {
        File.WriteAllText(PathOf, $"{{ \"quality\": \"{written}\" }}");
        Assert.Equal(read, Settings.Load(PathOf, out _).quality);
    }

    /// <summary>A change from a screen or a script is held in range before it is used and before it is saved.</summary>
    [Fact]
    public void Change_OutOfRange_IsHeldInRange_BothInForceAndOnDisk()
    {
        var service = new SettingsService(new Settings(), PathOf);
        Settings? told = null;
        service.Changed += s => told = s;

        service.Change(s => { s.volume = 3f; s.musicVolume = -2f; s.frameCap = 7; s.fieldOfView = 1f; });

        Assert.Equal((1f, 0f, 15, Settings.MinFieldOfView), (service.current.volume, service.current.musicVolume, service.current.frameCap, service.current.fieldOfView));
        Assert.Same(service.current, told);
        var saved = Settings.Load(PathOf, out var problem);
        Assert.Null(problem);
        Assert.Equal((1f, 0f, 15, Settings.MinFieldOfView), (saved.volume, saved.musicVolume, saved.frameCap, saved.fieldOfView));
    }

    /// <summary>Settings handed to the service by code (not read from a file) are held in range as well.</summary>
    [Fact]
    public void Service_HoldsTheSettingsItIsGiven_InRange()
    {
        var service = new SettingsService(new Settings { windowWidth = 5, effectsVolume = float.NaN, drawDistance = float.PositiveInfinity });
        Assert.Equal((Settings.MinWidth, 1f, 800f), (service.current.windowWidth, service.current.effectsVolume, service.current.drawDistance));
    }
}
