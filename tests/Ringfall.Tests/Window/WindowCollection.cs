using Xunit;

namespace Ringfall.Tests.Window;

/// <summary>
/// Tests that open the game's window run one at a time (xdotool finds the window by its title), and none of
/// them beside a heavy test: the collection holds the window side of the load gate from its first test to its last.
/// </summary>
[CollectionDefinition("Window")]
public sealed class WindowCollection : ICollectionFixture<WindowCollection.QuietMachine>
{
    public sealed class QuietMachine : IDisposable
    {
        public QuietMachine() => LoadGate.EnterWindow();

        public void Dispose() => LoadGate.LeaveWindow();
    }
}
