using Xunit;

namespace Ringfall.Tests.Window;

/// <summary>Tests that open the game's window run one at a time: xdotool finds the window by its title.</summary>
[CollectionDefinition("Window")]
public sealed class WindowCollection
{
}
