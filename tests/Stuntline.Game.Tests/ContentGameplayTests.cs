using System;
using System.Collections.Generic;
using Stuntline.Engine;
using Stuntline.Engine.Vehicles;
using Xunit;
using Xunit.Abstractions;

namespace Stuntline.Game.Tests;

/// <summary>Every level in the real gameplay scene, driven by the autopilot, ends in "LevelComplete".</summary>
[Collection("Game")]
public sealed class ContentGameplayTests : IDisposable
{
    readonly HeadlessHost _h;
    readonly ITestOutputHelper _out;

    public ContentGameplayTests(ITestOutputHelper output)
    {
        _out = output;
        Play.PlayRig.ClearInstances();
        _h = new HeadlessHost();
        _h.Host.MakeCurrent();
        Time.timeScale = 1f;
        GameSetup.Register(_h.Host);
    }

    public void Dispose()
    {
        Time.timeScale = 1f;
        Autopilot.enabledByDefault = false;
        _h.Dispose();
        Play.PlayRig.ClearInstances();
    }

    public static IEnumerable<object[]> Levels()
    {
        for (int n = 1; n <= LevelLibrary.Count; n++) yield return new object[] { n, n % 8 == 0 ? 8 : n % 8 };
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_DrivenByTheAutopilotInTheGameplayScene_EndsComplete(int level, int vehicle)
    {
        Autopilot.enabledByDefault = true;
        _h.Store.SetInt("Level", level);
        _h.Store.SetInt("Vehicle", vehicle);
        _h.StartScene("Gameplay");
        _h.Step(2);
        Assert.True(_h.Press("OK"));
        float lowestDamage = 1f;
        bool reached = _h.RunUntil(() =>
        {
            var f = Force.instance;
            if (f?.DamageFill is { } d) lowestDamage = MathF.Min(lowestDamage, d.fillAmount);
            return _h.Scene!.name != "Gameplay";
        }, 200);
        var car = Force.instance;
        string where = "";
        if (car is not null)
        {
            float off = new TrackPath(LevelLibrary.Load(level)).NearestOnPlan(car.transform.position, out var near);
            where = $" ({off:0.0} m off the track near s={near.s:0})";
        }
        string state = $"level {level}, vehicle {vehicle}: scene '{_h.Scene!.name}', outcome '{_h.Store.GetString("GameOver")}', score {GetPoints.instance?.score} of {LevelLibrary.Load(level).requiredScore}, damage gauge down to {lowestDamage:0.0}, car at {car?.transform.position}{where}";
        _out.WriteLine(state);
        Assert.True(reached, state);
        Assert.Equal("Game Over", _h.Scene!.name);
        Assert.True(_h.Store.GetString("GameOver") == "LevelComplete", state);
    }
}
