using Ringfall.Platform;
using Xunit;

namespace Ringfall.Tests.Game;

/// <summary>The dead ball is kinematic: a layer that moves onto it runs none of the landing rules.</summary>
[Collection("Game")]
public class DeadBallTests
{
    [Fact]
    public void A_layer_coming_back_up_under_the_dead_ball_runs_none_of_the_landing_rules()
    {
        using var d = new GameDriver(seed: 1, content: TestContent.Rings("ring"));
        d.StartPlaying();
        d.Ball.scoreNow = 0; // the second landing on the same segment kills
        Assert.True(d.RunUntil(() => !d.Ball.isActive, 300));
        var layer = d.Tower.platforms[0];
        var segment = d.Ball.currentPlatform!;
        var before = (segment.ChildCount, ((RecordingVibration)d.World.Services.Vibration).Count, d.Session.Fails, d.Ball.splashAudio!.PlayCount);

        // The layer drops away from the ball and comes back up under it, as a swinging layer would.
        var home = layer.LocalPosition;
        layer.LocalPosition = home - new System.Numerics.Vector3(0f, 4f, 0f);
        d.Frames(5);
        layer.LocalPosition = home + new System.Numerics.Vector3(0f, 0.3f, 0f);
        d.Frames(5);

        Assert.Equal(before, (segment.ChildCount, ((RecordingVibration)d.World.Services.Vibration).Count, d.Session.Fails, d.Ball.splashAudio!.PlayCount));
        Assert.Equal(0, d.World.Log.ExceptionCount);
    }
}
