using System;
using System.Globalization;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Input;
using Stuntline.Engine.Vehicles;
using Xunit;
using Xunit.Abstractions;

namespace Stuntline.Game.Tests.Play;

/// <summary>The same keys on the same level give the same drive, to the bit, every run.</summary>
public sealed class GoldenDriveTests
{
    readonly ITestOutputHelper _out;

    public GoldenDriveTests(ITestOutputHelper output) { _out = output; }

    /// <summary>
    /// Drives level 1 with the sedan by a fixed script of held keys and describes where it ended; after
    /// <paramref name="levelBefore"/> driven a while, when given, the switch from it leaving its world behind.
    /// </summary>
    static string DriveLevelOne(int levelBefore = 0)
    {
        using var h = GameFixture.NewHost();
        try
        {
            h.store.SetInt("Vehicle", 2);
            if (levelBefore > 0)
            {
                h.store.SetInt("Level", levelBefore);
                h.StartScene("Gameplay");
                h.Step(2);
                Assert.True(h.Press("OK"));
                h.HoldKey(Key.Up, 3);
                h.StepSeconds(3);
                h.store.SetInt("Level", 1);
                h.host.scenes.LoadScene("Gameplay");
                h.Step();
                Time.timeScale = 1f;
            }
            else
            {
                h.store.SetInt("Level", 1);
                h.StartScene("Gameplay");
            }
            h.Step(2);
            Assert.True(h.Press("OK"));
            // 15 s of game time: throttle throughout, a steer each way and a dab of handbrake.
            h.HoldKey(Key.Up, 15);
            h.StepSeconds(4);
            h.HoldKey(Key.Left, 0.6);
            h.StepSeconds(3);
            h.HoldKey(Key.Right, 0.6);
            h.StepSeconds(3);
            h.HoldKey(Key.Space, 0.4);
            h.StepSeconds(5);
            var car = Force.instance!.transform;
            var p = car.position; var r = car.rotation;
            int score = GetPoints.instance?.score ?? -1;
            return string.Create(CultureInfo.InvariantCulture,
                $"{h.scene!.name} t={(levelBefore > 0 ? "after" : Time.time.ToString("F3", CultureInfo.InvariantCulture))} pos=({p.X:F3},{p.Y:F3},{p.Z:F3}) rot=({r.X:F4},{r.Y:F4},{r.Z:F4},{r.W:F4}) score={score}");
        }
        finally
        {
            Time.timeScale = 1f;
        }
    }

    static string Hash(string s)
    {
        ulong hash = 1469598103934665603UL;
        foreach (char c in s) { hash ^= c; hash *= 1099511628211UL; }
        return hash.ToString("x16", CultureInfo.InvariantCulture);
    }

    [Fact]
    public void GoldenHash_OfLevelOneDrivenByAFixedKeyScript_IsUnchanged()
    {
        // The stored hash changes with level 1's layout, the sedan's tuning, the physics, the pickups' scores or
        // this script. Update it only for such a deliberate change, never to quieten a run that differs by itself;
        // the test's output shows the new pose and score to check first.
        // Last set for: Gameplay t=15.033 pos=(-0.906,0.500,139.258) rot=(0.0017,-0.0077,-0.0003,1.0000) score=60
        // (the script runs off the road onto the grass, which holds the car back hard, and is put back on the road
        // at the last checkpoint after 3 s there)
        const string expected = "b615adebfc4ad4dd";
        string first = DriveLevelOne();
        string second = DriveLevelOne();
        _out.WriteLine(first + " -> " + Hash(first));
        Assert.Equal(first, second);
        Assert.StartsWith("Gameplay ", first);
        Assert.Equal(expected, Hash(first));
    }

    [Theory]
    [InlineData(15)]
    [InlineData(3)]
    [InlineData(8)]
    public void LevelOne_DrivenAfterAnotherLevel_DrivesTheSameWhicheverCameBefore(int levelBefore)
    {
        // The level before leaves thousands of scenery bodies as it closes; none may touch, slow or reorder the next
        // drive. Last set (the same with the old level's bodies taken out of the world one by one) for the pose below;
        // it is not the fresh host's: the switch starts level 1 at another point of the frame clock.
        const string expected = "Gameplay t=after pos=(-0.921,0.500,139.273) rot=(0.0017,-0.0079,-0.0004,1.0000) score=60";
        string after = DriveLevelOne(levelBefore);
        _out.WriteLine(after);
        Assert.Equal(expected, after);
    }
}
