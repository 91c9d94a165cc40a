using System;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;

namespace Stuntline.Game.Tests;

/// <summary>A test class on a <see cref="GameFixture"/>: the host is set up before each test and put back after it.</summary>
public abstract class GameHostTest : IDisposable
{
    protected readonly GameFixture game = new();
    protected HeadlessHost h => game.h;
    /// <summary>The host's session (set <c>autopilot</c> here before a level starts).</summary>
    protected GameSession session => game.session;

    /// <summary>Starts the real gameplay scene on a level with a vehicle and runs two frames: the objective is up.</summary>
    protected void StartLevel(int level, int vehicle) => game.StartLevel(level, vehicle);

    public virtual void Dispose() => game.Dispose();
}
