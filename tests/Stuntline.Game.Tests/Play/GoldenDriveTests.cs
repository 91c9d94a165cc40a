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

    /// <summary>Drives level 1 with the sedan by a fixed script of held keys and describes where it ended.</summary>
    static string DriveLevelOne()
    {
        using var h = GameFixture.NewHost();
        try
        {
            h.store.SetInt("Level", 1);
            h.store.SetInt("Vehicle", 2);
            h.StartScene("Gameplay");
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
                $"{h.scene!.name} t={Time.time:F3} pos=({p.X:F3},{p.Y:F3},{p.Z:F3}) rot=({r.X:F4},{r.Y:F4},{r.Z:F4},{r.W:F4}) score={score}");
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
}
