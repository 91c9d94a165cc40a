using Xunit;

namespace Stuntline.Game.Tests;

/// <summary>
/// Tests that need the process to themselves run here, one at a time, after all the others: those that show the game
/// another levels folder (<see cref="Content.LevelLibrary.UseFolder"/> is the process's), those that switch the
/// language (<see cref="Engine.UI.Localization"/> is the process's too) and those that count a frame's allocations (the collector, driven by other tests' garbage, empties the runtime's shared array pools,
/// and the next frame refills them). Every other game test has a host, session and level run of its own and runs
/// beside the rest.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Alone";
}
