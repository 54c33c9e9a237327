using Ringfall.Platform;

namespace Ringfall.Host.Overlays;

/// <summary>
/// The desktop's leaderboard screen, up while the leaderboard service says it is visible: as a system screen
/// over the game it covers everything, so it takes every press and key. Its CLOSE, the back key and the
/// confirm keys hide it.
/// </summary>
public sealed class LeaderboardLayer : IInputLayer
{
    private readonly DeviceServices _services;
    private ControlPress _close;

    public LeaderboardLayer(DeviceServices services, int viewWidth, int viewHeight)
    {
        _services = services;
        CardRect = new RectF(viewWidth * 0.08f, viewHeight * 0.26f, viewWidth * 0.84f, viewHeight * 0.46f);
        CloseRect = new RectF(CardRect.X + CardRect.Width * 0.2f, CardRect.Y + CardRect.Height - 95f, CardRect.Width * 0.6f, 64f);
    }

    public bool Visible => _services.Leaderboard.LeaderboardVisible;

    /// <summary>The card and its close button, in logical pixels.</summary>
    public RectF CardRect { get; }

    public RectF CloseRect { get; }

    /// <summary>CLOSE is being pressed: draw it pressed.</summary>
    public bool CloseHeld => _close.Held;

    bool IInputLayer.OnPress(in Press press)
    {
        if (press.Phase == PressPhase.Began && !Visible) return false;
        bool clicked = press.Source == PressSource.Pointer
            ? _close.Step(press, CloseRect)
            : press.Phase == PressPhase.Began && press.Confirms;
        if (clicked) Hide();
        return true;
    }

    bool IInputLayer.Covers(in Press press) => Visible;

    bool IInputLayer.OnKey(InputKey key)
    {
        if (!Visible) return false;
        if (key is InputKey.Back or InputKey.Confirm) Hide();
        return true;
    }

    private void Hide() => _services.Leaderboard.LeaderboardVisible = false;
}
