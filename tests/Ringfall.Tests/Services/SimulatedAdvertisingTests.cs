/*
 * Drives the simulated advert service through loading, showing and closing, and checks the order
 * of its events and the thread they arrive on. Net bundles a quiet world with a queue of observed
 * events: Watch subscribes to an advert, Frames and Seconds move the world's clock, and Names
 * gives the events so far. Most tests therefore need frames to make progress; the wall-clock test
 * runs none, and the host-driven ones advance the advert by hand.
 */
using System.Collections.Concurrent;
using Xunit;

namespace Ringfall.Tests.Services;

public class SimulatedAdvertisingTests
{
    private const float Dt = 1f / 60f;

    private sealed class Net
    {
        public readonly World World = TestWorlds.Quiet();
        /// <summary>
        /// Concurrent because listeners add to it from the service's worker thread while the test
        /// reads it.
        /// </summary>
        public readonly ConcurrentQueue<(string Event, int Thread)> Events = new();
        /// <summary>
        /// Taken when Net is built, so a test has to construct it on its own thread for the
        /// comparisons to mean anything.
        /// </summary>
        public readonly int MainThread = Environment.CurrentManagedThreadId;

        public SimulatedAdvertising Ads => (SimulatedAdvertising)World.Services.Ads;

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) World.RunFrame(Dt, default);
        }

        /// <summary>
        /// Rounds up and adds a frame, so that rounding in the time step cannot leave the clock
        /// just short: 0.5 s gives 30 + 1 = 31 frames.
        /// </summary>
        public void Seconds(float s) => Frames((int)MathF.Ceiling(s / Dt) + 1);

        public string[] Names => Events.Select(e => e.Event).ToArray();

        /// <summary>
        /// Call it before Load or Show, or early events go unrecorded. The reward and
        /// failed-to-show events exist on rewarded adverts alone, hence the type check; the same
        /// advert is returned so that creation can be wrapped in the call.
        /// </summary>
        public T Watch<T>(T ad) where T : IAdvert
        {
            void Note(string e) => Events.Enqueue((e, Environment.CurrentManagedThreadId));
            ad.Loaded += (_, _) => Note("loaded");
            ad.FailedToLoad += (_, _) => Note("failed to load");
            ad.Opening += (_, _) => Note("opening");
            ad.Closed += (_, _) => Note("closed");
            if (ad is IRewardedAd r)
            {
                r.EarnedReward += (_, _) => Note("reward");
                r.FailedToShow += (_, _) => Note("failed to show");
            }
            return ad;
        }

        public IRewardedAd LoadedRewarded()
        {
            var ad = Watch(Ads.CreateRewarded("unit"));
            ad.Load(new AdRequestBuilder().Build());
            Seconds(Ads.LoadDelaySeconds);
            Assert.True(ad.IsLoaded);
            // Drops "loaded" so that the caller's expected events begin with showing. It empties
            // the whole queue, including what other adverts left there.
            Events.Clear();
            return ad;
        }
    }

    [Fact]
    public void Initialisation_and_loads_finish_after_their_delay_on_a_worker_thread()
    {
        var n = new Net();
        int initThread = 0;
        n.Ads.Initialize(_ => initThread = Environment.CurrentManagedThreadId);
        var ad = n.Watch(n.Ads.CreateInterstitial("unit"));
        ad.Load(new AdRequestBuilder().Build());

        // Two frames are about 0.033 s, less than either delay, so nothing may have completed yet.
        n.Frames(2);
        Assert.Equal(0, initThread);
        Assert.False(ad.IsLoaded);
        Assert.Empty(n.Events);

        n.Seconds(1f);
        Assert.True(n.Ads.IsInitialized);
        Assert.True(ad.IsLoaded);
        Assert.Equal(new[] { "loaded" }, n.Names);
        // initThread still being 0 would mean that the callback had not run.
        Assert.NotEqual(0, initThread);
        Assert.NotEqual(n.MainThread, initThread);
        Assert.All(n.Events, e => Assert.NotEqual(n.MainThread, e.Thread));
    }

    [Fact]
    public void On_the_wall_clock_a_load_completes_on_the_worker_without_any_frame()
    {
        var n = new Net();
        n.Ads.Timing = AdvertTiming.WallClock;
        n.Ads.LoadDelaySeconds = 0.05f;
        var ad = n.Watch(n.Ads.CreateInterstitial("unit"));
        ad.Load(new AdRequestBuilder().Build());
        Assert.True(SpinWait.SpinUntil(() => !n.Events.IsEmpty, TimeSpan.FromSeconds(5)));
        // Read as soon as the event is seen, so the advert must count as loaded before it raises
        // Loaded.
        Assert.True(ad.IsLoaded);
        var e = Assert.Single(n.Events);
        Assert.Equal("loaded", e.Event);
        Assert.NotEqual(n.MainThread, e.Thread);
    }

    /// <summary>
    /// One cause per row: the first has a network but is told to fail, the second is not told to
    /// fail but has no network.
    /// </summary>
    [Theory]
    [InlineData(true, Reachability.ViaLocalArea)]
    [InlineData(false, Reachability.NotReachable)]
    public void A_load_fails_when_told_to_or_without_internet(bool failLoads, Reachability reach)
    {
        var n = new Net();
        n.Ads.FailLoads = failLoads;
        ((FixedReachability)n.World.Services.Reachability).Current = reach;
        var ad = n.Watch(n.Ads.CreateRewarded("unit"));
        ad.Load(new AdRequestBuilder().Build());
        n.Seconds(n.Ads.LoadDelaySeconds);
        Assert.False(ad.IsLoaded);
        Assert.Equal(new[] { "failed to load" }, n.Names);
    }

    [Fact]
    public void The_banner_is_drawn_once_loaded_until_hidden_or_replaced_and_destroyed()
    {
        var n = new Net();
        var first = n.Ads.CreateBanner("unit", AdSize.Banner, AdPosition.Bottom);
        first.Load(new AdRequestBuilder().Build());
        Assert.Null(n.Ads.Banner);
        n.Seconds(n.Ads.LoadDelaySeconds);
        Assert.Same(first, n.Ads.Banner);
        Assert.Equal((AdPosition.Bottom, new AdSize(320, 50)), (n.Ads.Banner!.Position, n.Ads.Banner.Size));

        first.Hide();
        // Hiding a loaded banner clears the service's current banner just as destroying it does.
        Assert.Null(n.Ads.Banner);

        first.Destroy();
        var second = n.Ads.CreateBanner("unit", AdSize.Banner, AdPosition.Bottom);
        second.Load(new AdRequestBuilder().Build());
        n.Seconds(n.Ads.LoadDelaySeconds);
        Assert.Same(second, n.Ads.Banner);
        second.Destroy();
        Assert.Null(n.Ads.Banner);
    }

    [Fact]
    public void A_self_running_rewarded_advert_pays_only_after_its_real_seconds_then_closes()
    {
        var n = new Net();
        var ad = n.LoadedRewarded();
        ad.Show();
        Assert.False(ad.IsLoaded); // shown adverts are used up
        var shown = n.Ads.Showing!;
        Assert.Equal(AdFormat.Rewarded, shown.Format);

        // About 2.5 s of a 3 s advert: Seconds runs 151 frames, or 2.52 s, which is why
        // SecondsShown is checked against a range.
        n.Seconds(n.Ads.RewardedSeconds - 0.5f);
        Assert.Equal(new[] { "opening" }, n.Names);
        Assert.InRange(shown.SecondsShown, 2.4f, 2.6f);

        // A further 37 frames carry the total to about 3.13 s, past the end, and the advert closes
        // without a call to Close.
        n.Seconds(0.6f);
        Assert.Equal(new[] { "opening", "reward", "closed" }, n.Names);
        Assert.Null(n.Ads.Showing);
        Assert.All(n.Events, e => Assert.NotEqual(n.MainThread, e.Thread));
    }

    /// <summary>
    /// The reward is due at the full 3 seconds, that value included; 2.9 is still too early.
    /// </summary>
    [Theory]
    [InlineData(1.0f, false)]
    [InlineData(2.9f, false)]
    [InlineData(3.0f, true)]
    public void A_rewarded_advert_run_by_the_host_pays_nothing_when_closed_early(float watched, bool paid)
    {
        var n = new Net();
        n.Ads.Presentation = AdvertPresentation.HostDriven;
        var ad = n.LoadedRewarded();
        ad.Show();
        n.Seconds(10f); // the world's frames alone never end it
        var shown = n.Ads.Showing!;
        Assert.Equal(0f, shown.SecondsShown);

        shown.Advance(watched);
        shown.Close();
        // One frame is enough for the events of showing, advancing and closing to have been
        // delivered.
        n.Frames(1);
        Assert.Equal(paid ? new[] { "opening", "reward", "closed" } : new[] { "opening", "closed" }, n.Names);
        Assert.Null(n.Ads.Showing);
    }

    [Fact]
    public void What_listeners_post_when_the_host_ends_an_advert_runs_in_the_next_frame_however_slow_they_are()
    {
        // A fixed-frame-time run must repeat frame for frame: a slow listener may not push its post a frame later.
        var n = new Net();
        n.Ads.Presentation = AdvertPresentation.HostDriven;
        var ad = n.LoadedRewarded();
        var ran = new ConcurrentQueue<(string Event, long Frame)>();
        void SlowPost(string e)
        {
            // The listener posts its work only after 50 ms, so the world has to wait for listeners
            // before it runs the posts of the next frame; otherwise "reward" or "closed" would be
            // recorded with a later frame or be missing.
            Thread.Sleep(50);
            n.Ads.RunOnMainThread(() => ran.Enqueue((e, n.World.Time.FrameCount)));
        }
        ad.EarnedReward += (_, _) => SlowPost("reward");
        ad.Closed += (_, _) => SlowPost("closed");
        ad.Show();
        n.Frames(1);
        var shown = n.Ads.Showing!;

        // Close falls between two frames, so the posts belong to the very next one, before + 1.
        long before = n.World.Time.FrameCount;
        shown.Advance(shown.Duration);
        shown.Close();
        n.Frames(1);
        Assert.Equal(new[] { ("reward", before + 1), ("closed", before + 1) }, ran.ToArray());
    }

    [Fact]
    public void Showing_an_advert_that_cannot_be_shown_reports_a_failure_to_show()
    {
        var n = new Net();
        var notLoaded = n.Watch(n.Ads.CreateRewarded("unit"));
        notLoaded.Show();
        n.Frames(1);
        Assert.Equal(new[] { "failed to show" }, n.Names);
        Assert.Null(n.Ads.Showing);

        var first = n.LoadedRewarded();
        var second = n.LoadedRewarded();
        n.Events.Clear();
        first.Show();
        // The first advert is still on screen, so this one is refused. The refusal does not use it
        // up, as its IsLoaded shows below.
        second.Show();
        n.Frames(1);
        Assert.Equal(new[] { "opening", "failed to show" }, n.Names);
        Assert.True(second.IsLoaded); // still there for the next try
    }
}
