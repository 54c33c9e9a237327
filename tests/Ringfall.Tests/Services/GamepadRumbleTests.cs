using Ringfall.Tests.Game;
using Xunit;

namespace Ringfall.Tests.Services;

/// <summary>
/// A vibration pulse of the game becomes one short rumble on a connected gamepad, under the vibration setting;
/// with no gamepad nothing happens, and the devices are looked at again only now and then.
/// </summary>
[Collection("Game")]
public class GamepadRumbleTests
{
    private sealed class FakePad : IRumblePad
    {
        public List<RumbleRequest> Played { get; } = new();
        public ManualResetEventSlim FirstPlayed { get; } = new();
        public bool Gone { get; set; }
        public bool Disposed { get; private set; }

        public bool Play(in RumbleRequest request)
        {
            if (Gone) return false;
            Played.Add(request);
            FirstPlayed.Set();
            return true;
        }

        public void Dispose() => Disposed = true;
    }

    /// <summary>Hands out the pads queued in it, one per search; null when none is queued.</summary>
    private sealed class FakePads : IRumblePads
    {
        public Queue<FakePad> Connected { get; } = new();
        public int Searches { get; private set; }

        public IRumblePad? Find()
        {
            Searches++;
            return Connected.TryDequeue(out var pad) ? pad : null;
        }
    }

    private long _now;

    private GamepadRumble Unthreaded(FakePads pads) => new(pads, () => _now, threaded: false);

    [Theory]
    [InlineData(10, RumbleRequest.ShortestMilliseconds)] // the game's only pulse: too short for a motor as it is
    [InlineData(1, RumbleRequest.ShortestMilliseconds)]
    [InlineData(300, 300)]
    [InlineData(60_000, RumbleRequest.LongestMilliseconds)]
    public void A_pulse_is_a_light_tap_long_enough_for_the_motors(int pulseMs, int rumbleMs)
    {
        var r = RumbleRequest.ForPulse(pulseMs);
        Assert.Equal(rumbleMs, r.Milliseconds);
        Assert.True(r.Weak > r.Strong && r.Strong > 0, "a tap is mostly the quick motor");
    }

    [Fact]
    public void Without_a_pad_nothing_happens_and_the_devices_are_searched_at_most_once_per_interval()
    {
        var pads = new FakePads();
        using var rumble = Unthreaded(pads);
        for (int i = 0; i < 10; i++)
        {
            rumble.Pulse(10);
            rumble.ServePending();
            _now += 100;
        }
        Assert.Equal(1, pads.Searches);

        // A pad plugged in during play is found at the first pulse once the interval is over.
        var pad = new FakePad();
        pads.Connected.Enqueue(pad);
        _now = GamepadRumble.SearchIntervalMilliseconds - 1;
        rumble.Pulse(10);
        rumble.ServePending();
        Assert.Empty(pad.Played);
        _now = GamepadRumble.SearchIntervalMilliseconds;
        rumble.Pulse(10);
        rumble.ServePending();
        Assert.Equal(new[] { RumbleRequest.ForPulse(10) }, pad.Played);
        Assert.Equal(2, pads.Searches);
    }

    [Fact]
    public void Pulses_that_come_together_are_one_rumble_and_a_pad_that_goes_away_hands_over_to_the_next()
    {
        var first = new FakePad();
        var second = new FakePad();
        var pads = new FakePads();
        pads.Connected.Enqueue(first);
        using var rumble = Unthreaded(pads);
        rumble.Pulse(10);
        rumble.Pulse(10);
        rumble.ServePending();
        rumble.ServePending();
        Assert.Single(first.Played);

        // Unplugged: let go, and the same pulse plays on the pad found in its place, without waiting.
        first.Gone = true;
        pads.Connected.Enqueue(second);
        _now += 10;
        rumble.Pulse(10);
        rumble.ServePending();
        Assert.True(first.Disposed);
        Assert.Single(second.Played);

        rumble.Dispose();
        Assert.True(second.Disposed, "the pad is let go (its motors stopped) when the game ends");
    }

    [Fact]
    public void On_its_own_thread_a_pulse_reaches_the_pad()
    {
        var pad = new FakePad();
        var pads = new FakePads();
        pads.Connected.Enqueue(pad);
        var rumble = new GamepadRumble(pads);
        rumble.Pulse(10);
        Assert.True(pad.FirstPlayed.Wait(TimeSpan.FromSeconds(10)), "the pulse never reached the pad");
        rumble.Dispose();
        Assert.Equal(new[] { RumbleRequest.ForPulse(10) }, pad.Played);
        Assert.True(pad.Disposed);
    }

    [Fact]
    public void A_landing_rumbles_the_pad_while_vibration_is_on_and_not_once_it_is_off()
    {
        var pad = new FakePad();
        var pads = new FakePads();
        pads.Connected.Enqueue(pad);
        using var rumble = Unthreaded(pads);
        using var d = new GameDriver(content: TestContent.Rings("ring"));
        // As the window host wires it: the game's vibration service hands each pulse on.
        ((RecordingVibration)d.World.Services.Vibration).Pulsed += rumble.Pulse;
        d.StartPlaying();
        var ball = d.Ball.Body!;
        Assert.True(d.RunUntil(() => ball.Velocity.Y > 39f, 120));
        rumble.ServePending();
        Assert.Equal(new[] { RumbleRequest.ForPulse(10) }, pad.Played);

        d.Screens.VibrateBtn();
        Assert.True(d.RunUntil(() => ball.Velocity.Y < 0f, 120));
        Assert.True(d.RunUntil(() => ball.Velocity.Y > 39f, 120));
        rumble.ServePending();
        Assert.Single(pad.Played);
    }
}
