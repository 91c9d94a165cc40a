using System;
using Stuntline.Engine;
using Stuntline.Engine.Vehicles;

namespace Stuntline.Game.Tests;

/// <summary>
/// A headless host with the game's scenes registered, the time scale at 1 and no instance pointer left over from
/// another test; disposing puts the time scale, the autopilot default and the pointers back.
/// </summary>
public abstract class GameHostTest : IDisposable
{
    protected readonly HeadlessHost h;

    protected GameHostTest()
    {
        Play.PlayRig.ClearInstances();
        h = new HeadlessHost();
        h.host.MakeCurrent();
        Time.timeScale = 1f;
        GameSetup.Register(h.host);
    }

    /// <summary>Starts the real gameplay scene on a level with a vehicle and runs two frames: the objective is up.</summary>
    protected void StartLevel(int level, int vehicle)
    {
        h.store.SetInt("Level", level);
        h.store.SetInt("Vehicle", vehicle);
        h.StartScene("Gameplay");
        h.Step(2);
    }

    public virtual void Dispose()
    {
        Time.timeScale = 1f;
        Autopilot.enabledByDefault = false;
        h.Dispose();
        Play.PlayRig.ClearInstances();
    }
}
