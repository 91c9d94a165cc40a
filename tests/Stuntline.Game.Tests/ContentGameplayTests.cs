using System;
using System.Collections.Generic;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Vehicles;
using Xunit;
using Xunit.Abstractions;

namespace Stuntline.Game.Tests;

/// <summary>Every level in the real gameplay scene, driven by the autopilot, ends in "LevelComplete".</summary>
public sealed class ContentGameplayTests : GameHostTest
{
    readonly ITestOutputHelper _out;

    public ContentGameplayTests(ITestOutputHelper output) { _out = output; }

    /// <summary>Notes what the vehicle collides with, to name the culprit when a level is lost.</summary>
    sealed class Knocks : Behaviour
    {
        public readonly List<string> seen = new();
        protected override void OnCollisionEnter(Engine.Physics.Collision c)
        {
            if (c.gameObject.CompareTag(GameObject.Untagged) && seen.Count < 12) seen.Add($"{c.gameObject.path}@{Time.time:0.0}s");
        }
    }

    public static IEnumerable<object[]> Levels()
    {
        // The sedan on every level, and each level once more with another vehicle in turn.
        // Heavy vehicles that once ran wide out of a turn into scenery or a hazard.
        yield return new object[] { 10, 7 };
        yield return new object[] { 4, 7 };
        yield return new object[] { 15, 4 };
        for (int n = 1; n <= LevelLibrary.Count; n++)
        {
            yield return new object[] { n, 2 };
            int other = n % 8 + 1;
            if (other != 2) yield return new object[] { n, other };
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_DrivenByTheAutopilotInTheGameplayScene_EndsComplete(int level, int vehicle)
    {
        session.autopilot = true;
        StartLevel(level, vehicle);
        Assert.True(h.Press("OK"));
        var knocks = Force.instance!.gameObject.AddComponent<Knocks>();
        float lowestDamage = 1f;
        bool reached = h.RunUntil(() =>
        {
            var f = Force.instance;
            if (f?.DamageFill is { } d) lowestDamage = MathF.Min(lowestDamage, d.fillAmount);
            return h.scene!.name != "Gameplay";
        }, 200);
        var car = Force.instance;
        string where = "";
        if (car is not null)
        {
            float off = new TrackPath(LevelLibrary.Load(level)).NearestOnPlan(car.transform.position, out var near);
            where = $" ({off:0.0} m off the track near s={near.s:0})";
        }
        string state = $"level {level}, vehicle {vehicle}: scene '{h.scene!.name}', outcome '{h.store.GetString("GameOver")}', score {GetPoints.instance?.score} of {LevelLibrary.Load(level).requiredScore}, damage gauge down to {lowestDamage:0.0}, car at {car?.transform.position}{where}";
        _out.WriteLine(state);
        foreach (var k in knocks.seen) _out.WriteLine("  knocked " + k);
        Assert.True(reached, state);
        Assert.Equal("Game Over", h.scene!.name);
        Assert.True(h.store.GetString("GameOver") == "LevelComplete", state);
    }
}
