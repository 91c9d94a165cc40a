using System.Reflection;
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Game.Tests.Play;

[Collection("Game")]
public sealed class OutcomeRecordTests
{
    // One row for each writer of the outcome record; "seconds" is how long the outcome takes to be written.
    [Theory]
    [InlineData("LevelComplete", 0.0, "LevelComplete", 150, 37)]
    [InlineData("LevelFailed", 0.0, "Crash", 0, 0)]
    [InlineData("TimeOver", 0.0, "TimeUp", 0, 0)]
    [InlineData("OutOfFuel", 0.0, "FuelOut", 0, 0)]
    [InlineData("Wreck", 2.0, "Crash", 0, 0)]
    [InlineData("FinishTrigger", 3.8, "LevelComplete", 150, 12)]
    [InlineData("ControllerCrashZone", 0.0, "Crash", 0, 0)]
    [InlineData("CrashStop", 0.0, "Crash", 0, 0)]
    public void Outcome_WritesRecordAndRequestsResults_ForEachWriter(string writer, double seconds, string outcome, int earning, int time)
    {
        using var rig = new PlayRig(withResults: writer == "CrashStop");
        rig.h.store.SetInt("Earning", 99); rig.h.store.SetInt("Time", 99); rig.h.store.SetString("GameOver", "stale");
        rig.hud.mytime = 37.9f;
        rig.force.mytime = 12.7f;
        switch (writer)
        {
            case "LevelComplete": rig.hud.LevelComplete(); break;
            case "LevelFailed": rig.hud.LevelFailed(); break;
            case "TimeOver": typeof(HudCameraScript).GetMethod("TimeOver", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(rig.hud, null); break;
            case "OutOfFuel": rig.force.OutOfFuel(); break;
            case "Wreck": rig.force.StartCoroutine(rig.force.Failed()); break;
            case "FinishTrigger": PlayRig.Enter(rig.car, PlayRig.Zone("complete")); break;
            case "ControllerCrashZone":
                var twin = new GameObject("TwinCar") { tag = "Player" };
                twin.AddComponent<PlayerTriggerController>();
                rig.h.Step();
                PlayRig.Enter(twin, PlayRig.Zone("GameOver")); break;
            case "CrashStop": PlayRig.Enter(rig.car, PlayRig.Zone("gameover")); break;
        }
        if (seconds > 0)
        {
            rig.h.StepSeconds(seconds - 0.1);
            Assert.Equal("stale", rig.Outcome);
            rig.h.StepSeconds(0.15);
        }

        Assert.Equal(outcome, rig.Outcome);
        Assert.Equal(earning, rig.Earning);
        Assert.Equal(time, rig.TimeKey);
        if (writer == "CrashStop")
        {
            // Frozen behind the crash panel: nothing is loaded.
            Assert.Equal(0f, Time.timeScale);
            Assert.False(rig.h.host.scenes.isLoading);
        }
        else
        {
            Assert.True(seconds > 0 || rig.h.host.scenes.isLoading);
            rig.h.Step(2);
            Assert.Equal("Game Over", rig.SceneName);
        }
    }
}
