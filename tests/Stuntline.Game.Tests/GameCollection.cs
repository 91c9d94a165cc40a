using Xunit;

namespace Stuntline.Game.Tests;

/// <summary>The game's static instance pointers are process-wide: its tests run one at a time.</summary>
[CollectionDefinition("Game", DisableParallelization = true)]
public sealed class GameCollection { }
