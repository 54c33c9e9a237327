using System.Numerics;
using Xunit;

namespace Ringfall.Tests.Engine;

/// <summary>
/// One owner per press: the stack offers each press, key and gamepad button to its layers topmost first, and a
/// press that a layer took goes to it alone until it is let go, or to no one once a layer above came up over it.
/// </summary>
public class InputStackTests
{
    /// <summary>A layer that notes what reaches it and takes what it is told to.</summary>
    private sealed class Layer(string name) : IInputLayer
    {
        public bool TakesPointer, TakesSmash, Covering;
        public InputKey[] TakesKeys = [];
        public readonly List<string> Seen = new();

        public bool OnPress(in Press press)
        {
            Seen.Add($"{name} {press.Source} {press.Phase}{(press.Confirms ? " confirms" : "")}");
            return press.Source == PressSource.Pointer ? TakesPointer : TakesSmash;
        }

        public bool Covers(in Press press) => Covering;

        public bool OnKey(InputKey key)
        {
            Seen.Add($"{name} {key}");
            return TakesKeys.Contains(key);
        }
    }

    private static (InputStack Stack, Layer Top, Layer Middle, Layer Bottom) Three()
    {
        var stack = new InputStack();
        var top = new Layer("top");
        var middle = new Layer("middle");
        var bottom = new Layer("bottom") { TakesPointer = true, TakesSmash = true, TakesKeys = [InputKey.Back, InputKey.Confirm, InputKey.Next, InputKey.Previous] };
        stack.Add(bottom);
        stack.Push(middle);
        stack.Push(top);
        return (stack, top, middle, bottom);
    }

    private static InputFrame Pointer(bool wasDown, bool down) => InputFrame.FromPointer(wasDown, down, new Vector2(10f, 20f));

    [Fact]
    public void A_press_is_offered_topmost_first_and_then_goes_to_its_owner_alone_until_it_is_let_go()
    {
        var (stack, top, middle, bottom) = Three();
        middle.TakesPointer = true;
        stack.Route(Pointer(false, true));
        // Taking no more after the press began changes nothing: the press is the middle layer's to its end.
        middle.TakesPointer = false;
        stack.Route(Pointer(true, true));
        stack.Route(Pointer(true, false));
        stack.Route(Pointer(false, false));

        Assert.Equal(["top Pointer Began"], top.Seen);
        Assert.Equal(["middle Pointer Began", "middle Pointer Held", "middle Pointer Ended"], middle.Seen);
        Assert.Empty(bottom.Seen);

        // The next press is offered afresh.
        stack.Route(Pointer(false, true));
        Assert.Equal("bottom Pointer Began", Assert.Single(bottom.Seen));
    }

    [Fact]
    public void A_layer_that_comes_up_over_a_held_press_ends_it_for_its_owner_and_the_rest_of_it_goes_to_no_one()
    {
        var (stack, top, middle, bottom) = Three();
        stack.Route(Pointer(false, true));
        // Only a layer above the owner can come up over it: the bottom layer covering its own press means nothing.
        bottom.Covering = true;
        stack.Route(Pointer(true, true));
        middle.Covering = true;
        stack.Route(Pointer(true, true));
        top.TakesPointer = true;
        stack.Route(Pointer(true, true));
        stack.Route(Pointer(true, false));

        Assert.Equal(["bottom Pointer Began", "bottom Pointer Held", "bottom Pointer Lost"], bottom.Seen);
        Assert.Equal(["top Pointer Began"], top.Seen);
    }

    [Fact]
    public void The_pointer_and_a_smash_key_have_an_owner_each_and_a_gamepad_press_says_that_it_confirms()
    {
        var (stack, top, middle, bottom) = Three();
        top.TakesSmash = true;
        stack.Route(Pointer(false, true));
        stack.Route(Pointer(true, true) with { SmashDown = true, Key = FocusKey.ConfirmOrSmash });
        stack.Route(Pointer(true, false) with { SmashDown = true });
        stack.Route(Pointer(false, false));

        Assert.Equal(["top Pointer Began", "top Smash Began confirms", "top Smash Held", "top Smash Ended"], top.Seen);
        Assert.Equal(["bottom Pointer Began", "bottom Pointer Held", "bottom Pointer Ended"], bottom.Seen);
        Assert.Equal(["middle Pointer Began"], middle.Seen);
    }

    [Fact]
    public void A_press_and_its_release_in_one_frame_reach_one_owner_and_a_press_that_no_one_takes_reaches_no_one_later()
    {
        var (stack, top, middle, bottom) = Three();
        middle.TakesPointer = true;
        stack.Route(new InputFrame { PointerPressed = true, PointerDown = false, PointerPosition = new Vector2(1f, 2f) });
        Assert.Equal(["middle Pointer Began", "middle Pointer Ended"], middle.Seen);

        bottom.TakesPointer = middle.TakesPointer = false;
        stack.Route(Pointer(false, true));
        stack.Route(Pointer(true, true));
        stack.Route(Pointer(true, false));
        Assert.Equal(["bottom Pointer Began"], bottom.Seen);
        Assert.Equal(["top Pointer Began", "top Pointer Began"], top.Seen);
    }

    [Theory]
    [InlineData(InputKey.Back, "top Back|middle Back")]
    [InlineData(InputKey.Confirm, "top Confirm")]
    [InlineData(InputKey.Next, "top Next|middle Next|bottom Next")]
    public void A_key_goes_to_the_first_layer_that_takes_it_and_no_further(InputKey key, string seen)
    {
        var (stack, top, middle, bottom) = Three();
        middle.TakesKeys = [InputKey.Back];
        top.TakesKeys = [InputKey.Confirm];
        var frame = key switch
        {
            InputKey.Back => new InputFrame { BackPressed = true },
            InputKey.Confirm => new InputFrame { Key = FocusKey.Confirm },
            _ => new InputFrame { Key = FocusKey.Next },
        };
        stack.Route(frame);
        Assert.Equal(seen.Split('|'), top.Seen.Concat(middle.Seen).Concat(bottom.Seen));
    }
}
