using System.Numerics;
using Ringfall.Host.Input;
using Xunit;

namespace Ringfall.Tests.Host;

/// <summary>
/// The focus pause as a layer over the game: a lost focus pauses, and while paused every press and key is
/// the pause's; the first one goes on and does nothing else for its whole length.
/// </summary>
public class FocusPauseTests
{
    /// <summary>The game under the pause: takes everything, notes what reaches it.</summary>
    private sealed class Game : IInputLayer
    {
        public readonly List<string> Seen = new();

        public bool OnPress(in Press press)
        {
            Seen.Add($"{press.Source} {press.Phase}");
            return true;
        }

        public bool Covers(in Press press) => false;

        public bool OnKey(InputKey key)
        {
            Seen.Add(key.ToString());
            return true;
        }
    }

    // The pause over the game, in a window that has the focus.
    private static (FocusPause Pause, Game Game, InputStack Stack) Focused()
    {
        var pause = new FocusPause();
        var game = new Game();
        var stack = new InputStack();
        stack.Add(game);
        stack.Push(pause);
        pause.Watch(true);
        return (pause, game, stack);
    }

    private static (FocusPause Pause, Game Game, InputStack Stack) Paused()
    {
        var paused = Focused();
        paused.Pause.Watch(false);
        Assert.True(paused.Pause.Paused);
        return paused;
    }

    private static InputFrame Pointer(bool wasDown, bool down) => InputFrame.FromPointer(wasDown, down, new Vector2(270f, 740f));

    [Fact]
    public void Only_a_lost_focus_pauses_and_only_a_press_or_a_key_goes_on()
    {
        var pause = new FocusPause();
        pause.Watch(false);
        pause.Watch(false);
        Assert.False(pause.Paused); // a window that never had the focus (started behind another) plays on
        pause.Watch(true);
        Assert.False(pause.Paused);
        pause.Watch(false);
        Assert.True(pause.Paused);
        pause.Watch(true);
        Assert.True(pause.Paused); // the focus coming back is not the player coming back
    }

    [Fact]
    public void The_press_that_goes_on_is_the_pauses_to_its_release_and_the_next_one_is_the_games()
    {
        var (pause, game, stack) = Paused();
        stack.Route(Pointer(false, true));
        Assert.False(pause.Paused);
        stack.Route(Pointer(true, true));
        stack.Route(Pointer(true, false));
        Assert.Empty(game.Seen);

        stack.Route(Pointer(false, true));
        Assert.Equal(["Pointer Began"], game.Seen);
    }

    [Theory]
    [InlineData(InputKey.Back)]
    [InlineData(InputKey.Confirm)]
    [InlineData(InputKey.Next)]
    public void A_key_that_goes_on_does_nothing_else(InputKey key)
    {
        var (pause, game, stack) = Paused();
        stack.Route(key switch
        {
            InputKey.Back => new InputFrame { BackPressed = true },
            InputKey.Confirm => new InputFrame { Key = FocusKey.Confirm },
            _ => new InputFrame { Key = FocusKey.Next },
        });
        Assert.False(pause.Paused);
        Assert.Empty(game.Seen);
        stack.Route(new InputFrame { BackPressed = true });
        Assert.Equal(["Back"], game.Seen);
    }

    [Fact]
    public void A_hold_in_progress_when_the_focus_goes_ends_for_the_game_and_its_rest_reaches_no_one()
    {
        var (pause, game, stack) = Focused();
        var smash = new InputFrame { SmashDown = true };
        stack.Route(smash);
        pause.Watch(false);
        stack.Route(smash);
        Assert.Equal(["Smash Began", "Smash Lost"], game.Seen);

        // A click goes on; the smash key still held from before stays no one's until it is let go.
        stack.Route(smash with { PointerDown = true, PointerPressed = true });
        stack.Route(smash);
        stack.Route(default);
        Assert.Equal(["Smash Began", "Smash Lost"], game.Seen);
        stack.Route(smash);
        Assert.Equal("Smash Began", game.Seen[^1]);
    }
}
