/*
 * Sets off each way a run can end and checks the outcome, earning and time that reach the store,
 * and what follows on screen. One test body serves all rows: it starts level 1, plants false
 * values in the store, triggers the writer named by the row, waits if that writer is a delayed
 * one, and then reads the record. All rows must arrive at the Game Over scene except CrashStop,
 * which freezes the game where it is.
 */
using System.Reflection;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Xunit;

namespace Stuntline.Game.Tests.Play;

public sealed class OutcomeRecordTests : GameHostTest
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
        StartLevel(1, 2);
        Assert.True(h.Press("OK"));
        h.Step();
        var hud = HudCameraScript.instance!;
        var force = Force.instance!;
        var car = force.gameObject;
        if (writer == "CrashStop")
        {
            // A results screen controller in this scene, with its crash panel to freeze behind.
            var results = new GameObject("Results");
            // The panel starts hidden, so that finding it active at the end proves that the crash
            // showed it.
            var panel = new GameObject("CrashPanel");
            panel.transform.SetParent(results.transform);
            panel.SetActive(false);
            results.AddComponent<FinalGameOver>().crash = panel;
            h.Step();
        }
        // Values that no row expects: a 0 found later was therefore written, not merely left over,
        // and "stale" marks an outcome not yet recorded.
        h.store.SetInt("Earning", 99); h.store.SetInt("Time", 99); h.store.SetString("GameOver", "stale");
        // Two clocks set apart show which one was recorded, and that the fraction is dropped: 37.9
        // gives 37 from the controller, 12.7 gives 12 from the car at the finish.
        hud.mytime = 37.9f;
        force.mytime = 12.7f;
        switch (writer)
        {
            case "LevelComplete": hud.LevelComplete(); break;
            case "LevelFailed": hud.LevelFailed(); break;
            // TimeOver is not public and is found by its name, so renaming it breaks this row at
            // run time and not at compile time.
            case "TimeOver": typeof(HudCameraScript).GetMethod("TimeOver", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(hud, null); break;
            case "OutOfFuel": force.OutOfFuel(); break;
            case "Wreck": force.Failed(); break;
            case "FinishTrigger":
                var finish = Scenes.PropLibrary.CompleteTrigger(14f);
                finish.transform.position = car.transform.position + car.transform.forward * 30f;
                h.Step();
                // The record comes seconds later, so the car losing its tag is what shows that the
                // finish was taken.
                Assert.True(Contacts.Into(h, car, finish, () => car.tag == GameObject.Untagged));
                break;
            case "ControllerCrashZone":
                // The twin has no Force of its own, only PlayerTriggerController, so the crash is
                // reported by that component; it stands 20 units from the real car to keep the two
                // apart.
                var twin = new GameObject("TwinCar") { tag = "Player" };
                twin.transform.position = car.transform.position + new System.Numerics.Vector3(0, 0, -20);
                twin.AddComponent<Engine.Physics.BoxCollider>().size = new System.Numerics.Vector3(1.8f, 1.2f, 4f);
                twin.AddComponent<Engine.Physics.Rigidbody>();
                twin.AddComponent<PlayerTriggerController>();
                h.Step();
                // Uses a zone the level already has, or else builds one.
                var crashZone = GameObject.FindWithTag("GameOver") ?? Scenes.PropLibrary.CrashZone("GameOver", 6f, 8f);
                Assert.True(Contacts.Into(h, twin, crashZone, () => h.store.GetString("GameOver") != "stale"));
                break;
            case "CrashStop":
                var zone = h.Find("Crash Zone")!;
                // This tag is in lower case, unlike the "GameOver" of the row above; the two zones
                // are told apart by it.
                Assert.Equal("gameover", zone.tag);
                Assert.True(Contacts.Into(h, car, zone, () => h.store.GetString("GameOver") != "stale"));
                break;
        }
        if (seconds > 0)
        {
            // Brackets the delay: for 2.0 the record must be untouched at 1.9 s and written by
            // 2.05 s.
            h.StepSeconds(seconds - 0.1);
            Assert.Equal("stale", h.store.GetString("GameOver"));
            h.StepSeconds(0.15);
        }

        Assert.Equal(outcome, h.store.GetString("GameOver"));
        Assert.Equal(earning, h.store.GetInt("Earning"));
        Assert.Equal(time, h.store.GetInt("Time"));
        if (writer == "CrashStop")
        {
            // Frozen behind the crash panel: nothing is loaded.
            Assert.True(FinalGameOver.instance!.crash!.activeSelf);
            Assert.Equal(0f, Time.timeScale);
            Assert.False(h.host.scenes.isLoading);
        }
        else
        {
            // A delayed outcome may have been written a few steps ago and its load be over
            // already, so only the immediate writers are checked for a load in progress.
            Assert.True(seconds > 0 || h.host.scenes.isLoading);
            h.Step(2);
            Assert.Equal("Game Over", h.scene!.name);
        }
    }
}
