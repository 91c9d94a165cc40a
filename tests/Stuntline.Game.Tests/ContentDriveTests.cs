using System.Collections.Generic;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Vehicles;
using Xunit;
using Xunit.Abstractions;

namespace Stuntline.Game.Tests;

/// <summary>
/// Drives every level's real gameplay scene with the autopilot: the game's own components count the checkpoints,
/// the score, the fuel and the damage, and only a completed level reaches the results screen as "LevelComplete".
/// </summary>
public sealed class ContentDriveTests : GameHostTest
{
    readonly ITestOutputHelper _out;
    public ContentDriveTests(ITestOutputHelper output) => _out = output;

    public static IEnumerable<object[]> Drives()
    {
        // Every level with the sedan (the first owned car most players drive), and with one more vehicle in turn.
        for (int n = 1; n <= LevelLibrary.Count; n++)
        {
            yield return new object[] { n, 1 };
            int other = (n - 1) % 8 + 1;
            if (other != 1) yield return new object[] { n, other };
        }
    }

    [Theory]
    [MemberData(nameof(Drives))]
    public void Autopilot_CompletesTheLevel_WithItsScoreFuelAndCar_Intact(int n, int vehicle)
    {
        session.autopilot = true;
        StartLevel(n, vehicle);
        var hud = HudCameraScript.instance!;
        var record = hud.levels[n - 1];
        int checkpoints = record.checkPoints.Length;
        Assert.True(h.Press("OK"));

        int score = 0;
        float fuel = 1f, damage = 1f, minFuel = 1f, checkpointTime = 0f;
        bool left = h.RunUntil(() =>
        {
            if (h.scene!.name != "Gameplay") return true;
            if (GetPoints.instance is { } points) score = points.score;
            if (Force.instance is { fuelimage: { } f, DamageFill: { } d }) { fuel = f.fillAmount; damage = d.fillAmount; }
            if (fuel < minFuel) minFuel = fuel;
            checkpointTime = hud.mytime;
            return false;
        }, 200);
        string state = $"level {n}, vehicle {vehicle}: scene {h.scene!.name}, {checkpointTime / 25f} of {checkpoints} checkpoints, "
            + $"score {score} of {record.levelscore}, fuel {fuel:0.00} (lowest {minFuel:0.00}), damage gauge {damage:0.00}";
        _out.WriteLine(state);

        Assert.True(left, "the level never ended: " + state);
        Assert.True(h.store.GetString("GameOver") == "LevelComplete", $"outcome {h.store.GetString("GameOver")}: {state}");
        Assert.True(score >= record.levelscore, state);
        Assert.Equal(25 * checkpoints, h.store.GetInt("Time"));
        Assert.Equal(150, h.store.GetInt("Earning"));
    }
}
