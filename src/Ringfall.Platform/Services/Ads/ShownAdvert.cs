namespace Ringfall.Platform.Services.Ads;

/// <summary>
/// The full-screen advert on screen, as the host draws it: its kind, how long it has run and must run, and a
/// close control. A rewarded advert pays out (its reward event) once it has run <see cref="Duration"/> seconds;
/// closing it before that pays nothing. Main thread only.
/// </summary>
public sealed class ShownAdvert
{
    private readonly SimulatedAdvertising _network;

    internal ShownAdvert(SimulatedAdvertising network, SimulatedAdvert advert, float duration, double shownAt)
    {
        _network = network;
        Advert = advert;
        Duration = duration;
        ShownAt = shownAt;
    }

    public SimulatedAdvert Advert { get; }

    public AdFormat Format => Advert.Format;

    public string UnitId => Advert.UnitId;

    /// <summary>Real seconds it has been on screen.</summary>
    public float SecondsShown { get; private set; }

    /// <summary>Real seconds it must run (to pay out, for a rewarded advert).</summary>
    public float Duration { get; }

    public float SecondsLeft => MathF.Max(0f, Duration - SecondsShown);

    public bool IsComplete => SecondsShown >= Duration;

    public bool RewardEarned { get; private set; }

    public bool IsClosed { get; private set; }

    /// <summary>World real time when it went on screen.</summary>
    internal double ShownAt { get; }

    /// <summary>The host's frame: that many more real seconds on screen.</summary>
    public void Advance(float seconds)
    {
        if (seconds > 0f) RunTo(SecondsShown + seconds);
    }

    /// <summary>The close control (or the end of its time when it runs itself).</summary>
    public void Close()
    {
        if (IsClosed) return;
        IsClosed = true;
        _network.EndShowing(this);
        Advert.OnClosed(RewardEarned);
        // The host closes it between frames: its listeners' posts must not race the next frame's start.
        _network.HandOver();
    }

    /// <summary>A click on the advert itself (an interstitial leaves the app).</summary>
    public void Click() => Advert.Click();

    internal void RunTo(float secondsShown)
    {
        if (IsClosed || secondsShown <= SecondsShown) return;
        SecondsShown = secondsShown;
        if (Format == AdFormat.Rewarded && !RewardEarned && IsComplete)
        {
            RewardEarned = true;
            Advert.OnRanItsCourse();
            _network.HandOver();
        }
    }
}
