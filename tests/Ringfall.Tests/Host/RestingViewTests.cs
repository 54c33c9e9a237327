/*
 * Checks when RestingView.ShouldDraw asks for a new frame during a pause. Each test builds its own
 * view and feeds it an input frame, a window size, an overlay flag and a time; an answer depends
 * on the calls before it, so their order matters.
 */
using System.Numerics;
using Ringfall.Host.Rendering;
using Xunit;

namespace Ringfall.Tests.Host;

public class RestingViewTests
{
    private static readonly InputFrame Still = new() { PointerPosition = new Vector2(100f, 200f) };

    /// <summary>
    /// All rows follow the same first call at 0.0. The first row expects no drawing at 0.1, so
    /// RefreshSeconds must stay above 0.1; the last row asks at exactly that time, so the limit
    /// itself counts as due.
    /// </summary>
    public static TheoryData<string, InputFrame, int, bool, double, bool> NextPausedFrames => new()
    {
        { "nothing changed", Still, 540, false, 0.1, false },
        { "the pointer moved", Still with { PointerPosition = new Vector2(101f, 200f) }, 540, false, 0.1, true },
        { "a press began", Still with { PointerDown = true, PointerPressed = true }, 540, false, 0.1, true },
        { "a focus key", Still with { Key = FocusKey.Next }, 540, false, 0.1, true },
        { "the back key", Still with { BackPressed = true }, 540, false, 0.1, true },
        { "the window changed size", Still, 600, false, 0.1, true },
        { "an advert or a note runs", Still, 540, true, 0.1, true },
        { "a refresh is due", Still, 540, false, RestingView.RefreshSeconds, true },
    };

    [Theory]
    [MemberData(nameof(NextPausedFrames))]
    public void A_paused_frame_is_drawn_only_when_something_could_look_different(string why, InputFrame input, int width, bool overlaysMoving, double at, bool drawn)
    {
        var view = new RestingView();
        Assert.True(view.ShouldDraw(Still, 540, 960, false, 0.0)); // the first paused frame shows the pause
        Assert.True(drawn == view.ShouldDraw(input, width, 960, overlaysMoving, at), why);
    }

    [Fact]
    public void After_a_frame_of_play_the_next_paused_frame_is_drawn()
    {
        var view = new RestingView();
        Assert.True(view.ShouldDraw(Still, 540, 960, false, 0.0));
        Assert.False(view.ShouldDraw(Still, 540, 960, false, 0.02));
        // Makes the same input draw again at 0.08, for one frame only.
        view.Played();
        Assert.True(view.ShouldDraw(Still, 540, 960, false, 0.08));
        Assert.False(view.ShouldDraw(Still, 540, 960, false, 0.1));
    }
}
