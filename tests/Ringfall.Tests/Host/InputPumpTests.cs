using System.Numerics;
using Ringfall.Host.Input;
using Xunit;

namespace Ringfall.Tests.Host;

/// <summary>
/// The pump's rules, fed polls as the window would report them: every press and key reaches a frame, a frame
/// carries at most one of them, a Space tapped inside one poll still smashes, and the raw pointer's edges keep
/// only what began in the window.
/// </summary>
public class InputPumpTests
{
    private static readonly Vector2 At = new(100f, 200f);

    private static void Poll(InputPump pump, PollState state = default, HostKey[]? keys = null, RawEdge[]? raw = null)
    {
        if (state.Pointer == default) state.Pointer = At;
        pump.Sample(state, keys ?? [], raw ?? [], rawActive: raw is not null);
    }

    // What each frame told: P/R pointer pressed/released, S/s smash key down/up, B back, and the focus key.
    private static List<string> Describe(IEnumerable<InputFrame> frames)
    {
        var seen = new List<string>();
        bool smash = false;
        foreach (var f in frames)
        {
            var parts = new List<string>();
            if (f.PointerPressed) parts.Add("P");
            if (f.PointerReleased) parts.Add("R");
            if (f.SmashDown != smash) parts.Add(f.SmashDown ? "S" : "s");
            smash = f.SmashDown;
            if (f.BackPressed) parts.Add("B");
            if (f.Key != FocusKey.None) parts.Add(f.Key.ToString());
            seen.Add(parts.Count == 0 ? "-" : string.Join('+', parts));
        }
        return seen;
    }

    private static List<string> Frames(InputPump pump, int n) => Describe(Enumerable.Range(0, n).Select(_ => pump.Next()).ToList());

    [Fact]
    public void A_click_inside_one_frame_arrives_as_a_press_frame_and_a_release_frame_and_keys_wait_their_turn()
    {
        var pump = new InputPump();
        // One frame's polls: the button goes down and up, and Escape and Tab are hit, all before the next frame.
        Poll(pump, new PollState { MouseDown = true });
        Poll(pump, new PollState { MouseDown = false }, keys: [HostKey.Escape, HostKey.Tab]);
        Assert.Equal(4, pump.Pending);
        // Within one poll the keys come first.
        Assert.Equal(["P", "B", "Next", "R", "-"], Frames(pump, 5));
    }

    [Fact]
    public void A_space_tapped_inside_one_poll_is_a_smash_press_and_release_and_a_held_space_is_one_press()
    {
        var pump = new InputPump();
        Poll(pump, keys: [HostKey.Space]); // down and up between two polls: only the key queue saw it
        Assert.Equal(["S", "s", "-"], Frames(pump, 3));

        var frames = new List<InputFrame>();
        foreach (bool down in new[] { true, true, true, false })
        {
            // The key queue has Space only at its press.
            Poll(pump, new PollState { SpaceDown = down }, keys: frames.Count == 0 ? [HostKey.Space] : []);
            frames.Add(pump.Next());
        }
        Assert.Equal(["S", "-", "-", "s"], Describe(frames));
    }

    public static TheoryData<HostKey, PollState, string> Keys => new()
    {
        { HostKey.Enter, default, "Confirm" },
        { HostKey.Enter, new PollState { AltDown = true }, "-" }, // Alt+Enter is full screen, not a press
        { HostKey.Tab, new PollState { ShiftDown = true }, "Previous" },
        { HostKey.Right, default, "Next" },
        { HostKey.PadUp, default, "Previous" },
        { HostKey.PadB, default, "B" },
        { HostKey.F11, default, "-" },
    };

    [Theory, MemberData(nameof(Keys))]
    public void Each_key_becomes_its_frame(HostKey key, PollState held, string frame)
    {
        var pump = new InputPump();
        Poll(pump, held, keys: [key]);
        Assert.Equal([frame], Frames(pump, 1));
        Assert.Equal(key is HostKey.F11 || held.AltDown, pump.FullscreenRequested);
    }

    [Fact]
    public void A_gamepad_a_is_a_smash_that_confirms_and_a_trigger_held_with_it_is_the_same_press()
    {
        var pump = new InputPump();
        Poll(pump, new PollState { PadADown = true });
        var first = pump.Next();
        Assert.Equal((true, FocusKey.ConfirmOrSmash), (first.SmashDown, first.Key));
        Poll(pump, new PollState { PadADown = true, PadTriggerDown = true });
        Poll(pump, new PollState { PadTriggerDown = true });
        Poll(pump, default);
        // One press from A down to the trigger's release: no second press, no second confirm.
        Assert.Equal(1, pump.Pending);
        var last = pump.Next();
        Assert.Equal((false, FocusKey.None), (last.SmashDown, last.Key));
    }

    [Fact]
    public void Raw_pointer_edges_keep_a_press_that_began_in_the_window_with_its_release_wherever_that_is()
    {
        var pump = new InputPump();
        var inside = new Vector2(10f, 10f);
        var outside = new Vector2(-50f, 10f);
        // Polled state is not used while raw edges come in: the button held here says nothing.
        Poll(pump, new PollState { MouseDown = true }, raw:
        [
            new RawEdge(Down: true, outside, InWindow: false), // another window's click
            new RawEdge(Down: false, outside, InWindow: false),
            new RawEdge(Down: true, inside, InWindow: true), // a click whose press and release fell into one poll
            new RawEdge(Down: false, inside, InWindow: true),
            new RawEdge(Down: true, inside, InWindow: true), // a drag that ends outside the window
        ]);
        Poll(pump, raw: [new RawEdge(Down: false, outside, InWindow: false)]);

        var frames = new List<(bool Pressed, bool Released, Vector2 At)>();
        for (int i = 0; i < 5; i++)
        {
            var f = pump.Next();
            frames.Add((f.PointerPressed, f.PointerReleased, f.PointerPosition));
        }
        Assert.Equal([(true, false, inside), (false, true, inside), (true, false, inside), (false, true, outside), (false, false, At)], frames);
    }
}
