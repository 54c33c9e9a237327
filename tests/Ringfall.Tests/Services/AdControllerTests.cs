/*
 * Checks GoogleAdMobController inside a running game scene: when it requests, shows and replaces
 * adverts, and what a reward, a close or a failure changes in the game. Most tests go through
 * Scripted, which puts the scripted network into the driver's world; they raise an event on
 * another thread, then run a frame so that the queued work takes effect. The last two use the
 * simulated network and a headless autoplay session instead. The controller's instance and
 * countAds are static, and the shared "Game" collection keeps xUnit from running its tests side by
 * side.
 */
using Ringfall.Tests.Game;
using Xunit;

namespace Ringfall.Tests.Services;

[Collection("Game")]
public class AdControllerTests
{
    /// <summary>
    /// Log text of an interstitial turn that found nothing to show. The tests recognise such a turn
    /// by the count of this line going up.
    /// </summary>
    private const string NotReady = "Interstitial ad is not ready yet";

    /// <summary>The game scene on the scripted network: nothing loads or pays until the test raises it.</summary>
    private sealed class Scripted : IDisposable
    {
        public Scripted(bool initialise = true)
        {
            // Driver is built by its property initialiser, which runs before this body, so its
            // world already exists. The network must be swapped in before the first frame, because
            // CompleteInitialization throws unless the controller has called Initialize on this
            // object by then.
            Ads = new ScriptedAdvertising(Driver.World.Services.MainThread);
            Driver.World.Services.Ads = Ads;
            Driver.Frame();
            // Stopping here leaves initialisation pending. The revive offer test needs that: it
            // expects its own first question to create the only rewarded advert.
            if (!initialise) return;
            Ads.CompleteInitialization();
            Driver.Frame();
        }

        public GameDriver Driver { get; } = new();
        public ScriptedAdvertising Ads { get; }
        public GoogleAdMobController Controller => GoogleAdMobController.instance!;

        /// <summary>
        /// With no advert of the format created, the index falls below zero and this throws.
        /// </summary>
        public ScriptedAdvert Newest(AdFormat format) => Ads.Of(format)[^1];

        public int Logged(string line) => TestWorlds.CountLogged(Driver.World, line);

        public void Dispose() => Driver.Dispose();
    }

    /// <summary>How far the dead ball is lifted by what <paramref name="raise"/> sets off (a revive lifts it 20 units).</summary>
    private static float ReviveLift(GameDriver d, Action raise)
    {
        var ball = d.Ball;
        // Sets up the dead state by hand. A kinematic body is not moved by gravity, so a change of
        // height after y0 comes from what raise sets off and not from falling.
        ball.isActive = false;
        ball.Body!.IsKinematic = true;
        d.Frame();
        float y0 = ball.SceneObject.Position.Y;
        raise();
        // Events raised off the main thread only queue their work, so the lift shows after this
        // frame.
        d.Frame();
        return ball.SceneObject.Position.Y - y0;
    }

    /// <summary>
    /// With interval 3 and 7 calls, the counter reaches 3 at calls 3 and 6, restarts from 0 each
    /// time and ends at 1. Interval 0 must behave like interval 1: each call is an attempt and
    /// nothing is left over.
    /// </summary>
    [Theory]
    [InlineData(3, 7, new[] { 3, 6 }, 1)]
    [InlineData(1, 3, new[] { 1, 2, 3 }, 0)]
    [InlineData(0, 3, new[] { 1, 2, 3 }, 0)]
    public void Every_nth_counter_call_attempts_an_interstitial_even_when_none_is_ready(int interval, int calls, int[] attempts, int left)
    {
        using var s = new Scripted(initialise: false);
        s.Controller.interval_Interstitial_ads = interval;
        var seen = new List<int>();
        for (int i = 1; i <= calls; i++)
        {
            int before = s.Logged(NotReady);
            s.Controller.ShowInterstitialCounter();
            if (s.Logged(NotReady) > before) seen.Add(i);
        }
        Assert.Equal(attempts, seen);
        Assert.Equal(left, GoogleAdMobController.countAds);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_interstitial_turn_shows_the_loaded_one_or_uses_up_the_turn_and_a_fresh_one_loads_a_second_later(bool loaded)
    {
        using var s = new Scripted();
        var first = s.Newest(AdFormat.Interstitial);
        if (loaded) first.RaiseOffThread(a => a.RaiseLoaded());
        s.Driver.Frame();
        // The next call raises the count to 3, which has to reach the controller's own interval
        // for this to be a turn.
        GoogleAdMobController.countAds = 2;

        s.Controller.ShowInterstitialCounter();
        Assert.Equal(0, GoogleAdMobController.countAds);
        Assert.Equal(loaded ? 1 : 0, first.ShowCount);
        Assert.Equal(loaded ? 0 : 1, s.Logged(NotReady));

        // At 60 frames a second, 50 frames are about 0.83 s and the further 20 make about 1.17 s,
        // so the two checks lie on either side of the one-second delay.
        s.Driver.Frames(50);
        Assert.Same(first, s.Newest(AdFormat.Interstitial));
        s.Driver.Frames(20);
        var second = s.Newest(AdFormat.Interstitial);
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        Assert.Single(second.Loads);
        Assert.Same(second, s.Controller.interstitialAd);
    }

    [Fact]
    public void The_revive_offer_requests_one_rewarded_advert_at_a_time_and_a_fresh_one_after_a_failed_load()
    {
        using var s = new Scripted(initialise: false);
        var c = s.Controller;
        // Asking is itself what starts the request, so the first answer is false even though
        // nothing has failed.
        Assert.False(c.IsRewardAdsLoaded());
        Assert.False(c.IsRewardAdsLoaded()); // still loading: no second request
        var first = Assert.Single(s.Ads.Of(AdFormat.Rewarded));
        Assert.Single(first.Loads);

        first.RaiseOffThread(a => a.RaiseFailedToLoad());
        s.Driver.Frame();
        // The first question after the failure creates the replacement and the second finds it
        // still loading, so the total is two adverts, not three.
        Assert.False(c.IsRewardAdsLoaded());
        Assert.False(c.IsRewardAdsLoaded());
        Assert.Equal(2, s.Ads.Of(AdFormat.Rewarded).Count);

        var second = s.Newest(AdFormat.Rewarded);
        second.RaiseOffThread(a => a.RaiseLoaded());
        s.Driver.Frame();
        Assert.True(c.IsRewardAdsLoaded());
        Assert.Equal(2, s.Ads.Of(AdFormat.Rewarded).Count);
    }

    [Theory]
    [InlineData(null, 0f)]
    [InlineData("", 0f)]
    [InlineData("rewardForSomethingElse", 0f)]
    [InlineData("rewardForReviveLevel", 20f)]
    public void A_reward_revives_once_and_only_when_it_was_asked_for_a_revive(string? purpose, float lift)
    {
        using var s = new Scripted();
        s.Controller.SendRewardsFor = purpose;
        var rewarded = s.Newest(AdFormat.Rewarded);
        // The network may report the reward twice (two listeners, a retry): one revive all the same.
        float moved = ReviveLift(s.Driver, () =>
        {
            rewarded.RaiseOffThread(a => a.RaiseEarnedReward());
            rewarded.RaiseOffThread(a => a.RaiseEarnedReward());
        });
        Assert.Equal(lift, moved, 3);
        Assert.Equal(lift > 0f, s.Driver.Ball.isActive);
        // The revive must use up the purpose; if it stayed set, the second report would count as
        // another request.
        if (lift > 0f) Assert.Equal("", s.Controller.SendRewardsFor);
    }

    [Theory]
    [InlineData("closed")]
    [InlineData("failed to show")]
    public void A_rewarded_advert_that_does_not_pay_brings_back_the_decline_button(string outcome)
    {
        using var s = new Scripted();
        var decline = s.Driver.Screens.noThanksButton!;
        // Hidden first, so that its return can only come from the raised event.
        decline.SetActive(false);
        s.Newest(AdFormat.Rewarded).RaiseOffThread(a =>
        {
            if (outcome == "closed") a.RaiseClosed();
            else a.RaiseFailedToShow();
        });
        Assert.False(decline.ActiveSelf); // nothing touched off the main thread
        s.Driver.Frame();
        Assert.True(decline.ActiveSelf);
    }

    [Fact]
    public void A_reload_destroys_the_new_copy_and_the_kept_controller_serves_the_new_scene()
    {
        using var s = new Scripted();
        var kept = s.Controller;
        var (banner, interstitial, rewarded) = (kept.bannerView, kept.interstitialAd, kept.rewardedAd);
        int adverts = s.Ads.Adverts.Count;
        // Values a fresh controller would not be expected to hold, so a reset during the reload
        // would show in the checks below.
        GoogleAdMobController.countAds = 2;
        kept.oneTimeTap = 1;

        var d = s.Driver;
        d.World.LoadScene(GameScene.Name);
        d.Frames(2);
        Assert.Same(kept, GoogleAdMobController.instance);
        Assert.False(kept.IsDestroyed);
        Assert.Single(d.World.AllOf<GoogleAdMobController>(), x => !x.IsDestroyed);
        Assert.Equal((banner, interstitial, rewarded), (kept.bannerView, kept.interstitialAd, kept.rewardedAd));
        Assert.Equal(2, GoogleAdMobController.countAds);
        Assert.Equal(1, kept.oneTimeTap);
        Assert.Equal(adverts, s.Ads.Adverts.Count);
        Assert.Single(s.Ads.Calls, x => x == "initialize");

        // Its hooks were bound in the first scene, yet the revive reaches the ball of this one.
        kept.SendRewardsFor = "rewardForReviveLevel";
        float moved = ReviveLift(d, () => ((ScriptedAdvert)rewarded!).RaiseOffThread(a => a.RaiseEarnedReward()));
        Assert.Equal(20f, moved, 3);
    }

    [Fact]
    public void A_revive_bought_on_the_simulated_network_runs_every_hook_on_the_main_thread()
    {
        using var d = new GameDriver();
        var network = Assert.IsType<SimulatedAdvertising>(d.World.Services.Ads);
        d.StartPlaying();
        // The advert must be loaded before the ball dies, since the revive is bought with it. The
        // wait gives up after 180 frames.
        Assert.True(d.RunUntil(() => GoogleAdMobController.instance!.rewardedAd?.IsLoaded == true, 180));

        var c = GoogleAdMobController.instance!;
        int main = Environment.CurrentManagedThreadId;
        // Starts as the main thread's id, so the final NotEqual also fails if the event never
        // arrives.
        int networkThread = main;
        // Subscribes to the advert directly, bypassing the controller, and so sees the thread the
        // network itself raises on. The listeners below go through the controller's hooks, which
        // must arrive on the main thread.
        c.rewardedAd!.EarnedReward += (_, _) => networkThread = Environment.CurrentManagedThreadId;
        var hooks = new List<(string, int)>();
        c.OnAdOpeningEvent.AddListener(() => hooks.Add(("opening", Environment.CurrentManagedThreadId)));
        c.OnUserEarnedRewardEvent.AddListener(() => hooks.Add(("reward", Environment.CurrentManagedThreadId)));
        c.OnAdClosedEvent.AddListener(() => hooks.Add(("closed", Environment.CurrentManagedThreadId)));

        d.Ball.Fail();
        d.Frame();
        d.Click("Revive Button");
        Assert.NotNull(network.Showing);
        // The hooks are checked as soon as the ball is active again, so the closed hook must have
        // run by that point too.
        Assert.True(d.RunUntil(() => d.Ball.isActive, 400));

        Assert.Null(network.Showing);
        Assert.Equal(new[] { ("opening", main), ("reward", main), ("closed", main) }, hooks);
        Assert.NotEqual(main, networkThread);
        Assert.Equal(1, TestWorlds.CountLogged(d.World, "Rewarded Ads Showing"));
    }

    [Fact]
    public void The_built_in_player_buys_revives_with_rewarded_adverts_in_a_headless_run()
    {
        using var dir = new TempDir();
        // ReviveChance 1 leaves the choice to buy a revive out of chance, and the fixed seed keeps
        // the run repeatable.
        var session = GameSession.Start(new SessionOptions
        {
            Seed = 1,
            DataDirectory = dir.Path,
            Autoplay = true,
            ReviveChance = 1f,
            Log = new GameLog { Echo = false },
        });
        int revives = 0, loads = session.World.SceneLoads;
        bool dead = false;
        // Gives up after 3000 frames, 50 seconds of game time, and stops at the first revive.
        for (int i = 0; i < 3000 && revives == 0; i++)
        {
            session.Frame(1f / 60f);
            var ball = session.World.FindFirst<mc>()!;
            // A reload brings a new ball, so an earlier death is forgotten; otherwise the new ball
            // becoming active would pass for a revive. Death counts only once the game has
            // started, because a ball waiting for the start may be inactive as well.
            if (session.World.SceneLoads != loads) { loads = session.World.SceneLoads; dead = false; }
            else if (!ball.isActive && ball.isGameStarted) dead = true;
            else if (dead && ball.isActive) revives++;
        }
        Assert.Equal(1, revives);
        // Catches exceptions that were logged without stopping the loop.
        Assert.Equal(0, session.World.Log.ExceptionCount);
    }
}
