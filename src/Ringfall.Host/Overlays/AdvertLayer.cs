using System.Globalization;

namespace Ringfall.Host.Overlays;

/// <summary>
/// The stand-in network's full-window advert as the player meets it: the host runs its clock by real time,
/// and while it is up it covers everything, so it takes every press and key. Its close control, the back key
/// (Escape, a gamepad's B) close it at any time; the confirm keys (Enter, a gamepad's A) close an interstitial
/// at any time and a rewarded advert once its reward is earned, so a stray Enter never costs the reward.
/// A rewarded advert closed before it has run pays nothing, as the network decides.
/// </summary>
public sealed class AdvertLayer : IInputLayer
{
    private readonly SimulatedAdvertising? _network;
    private readonly GameLog _log;
    private readonly bool _closeWhenDone;
    private ControlPress _close;

    /// <param name="closeWhenDone">Closes each advert once it has run: the built-in player cannot press a control.</param>
    public AdvertLayer(World world, int viewWidth, int viewHeight, bool closeWhenDone)
    {
        _network = world.Services.Ads as SimulatedAdvertising;
        _log = world.Log;
        _closeWhenDone = closeWhenDone;
        CloseRect = new RectF(viewWidth - 84f, 24f, 60f, 60f);
        if (_network is not null) _network.Presentation = AdvertPresentation.HostDriven;
    }

    /// <summary>The network whose banner and adverts are drawn, or null when the game runs on another.</summary>
    public SimulatedAdvertising? Network => _network;

    /// <summary>The full-window advert up now, or null.</summary>
    public ShownAdvert? Showing => _network?.Showing is { IsClosed: false } shown ? shown : null;

    /// <summary>The close control, in logical pixels.</summary>
    public RectF CloseRect { get; }

    /// <summary>The close control is being pressed: draw it pressed.</summary>
    public bool CloseHeld => _close.Held;

    /// <summary>Real seconds a rewarded advert stays up after it says its reward is earned, before it goes on by itself.</summary>
    public const float RewardedLingerSeconds = 0.8f;

    /// <summary>
    /// Once a frame, paused or not: the advert on screen runs for that many more real seconds. A paid-out
    /// rewarded advert closes itself a moment after it says so, so a player is not left to find its close.
    /// </summary>
    public void Advance(float realSeconds)
    {
        if (Showing is not { } shown) return;
        shown.Advance(realSeconds);
        if ((_closeWhenDone && shown.IsComplete) || (shown.RewardEarned && shown.SecondsShown >= shown.Duration + RewardedLingerSeconds)) shown.Close();
    }

    bool IInputLayer.OnPress(in Press press)
    {
        var shown = Showing;
        if (press.Phase == PressPhase.Began && shown is null) return false;
        if (press.Source == PressSource.Pointer)
        {
            if (_close.Step(press, CloseRect) && shown is not null) Close(shown, "the close control");
        }
        else if (press.Phase == PressPhase.Began && press.Confirms) Confirm(shown!, "the gamepad");
        return true;
    }

    bool IInputLayer.Covers(in Press press) => Showing is not null;

    bool IInputLayer.OnKey(InputKey key)
    {
        if (Showing is not { } shown) return false;
        if (key == InputKey.Back) Close(shown, "the back key");
        else if (key == InputKey.Confirm) Confirm(shown, "the confirm key");
        return true;
    }

    private void Confirm(ShownAdvert shown, string how)
    {
        if (shown.Format != AdFormat.Rewarded || shown.RewardEarned) Close(shown, how);
    }

    private void Close(ShownAdvert shown, string how)
    {
        string kind = shown.Format == AdFormat.Rewarded ? "rewarded advert" : "interstitial";
        _log.Write(string.Create(CultureInfo.InvariantCulture, $"[ads] {kind} closed by the player with {how} after {shown.SecondsShown:0.0} s"));
        shown.Close();
    }
}
