using Xunit;

namespace Ringfall.Tests;

/// <summary>The game keeps class-level state (scores, level, singletons), so its tests run one at a time.</summary>
[CollectionDefinition("Game", DisableParallelization = true)]
public sealed class GameCollection
{
}
