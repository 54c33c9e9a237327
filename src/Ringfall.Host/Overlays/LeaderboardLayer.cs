namespace Ringfall.Host.Overlays;

/// <summary>
/// The desktop's leaderboard screen (this computer's best runs), up while the leaderboard service says it is visible: as a system screen
/// over the game it covers everything, so it takes every press and key. Its CLOSE, the back key and the
/// confirm keys hide it.
/// </summary>
public sealed class LeaderboardLayer : IInputLayer
{
    /// <summary>Logical pixels a run's row takes on the card.</summary>
    public const float RowHeight = 36f;

    private readonly DeviceServices _services;
    private readonly int _viewWidth, _viewHeight;
    private ControlPress _close;

    public LeaderboardLayer(DeviceServices services, int viewWidth, int viewHeight)
    {
        _services = services;
        _viewWidth = viewWidth;
        _viewHeight = viewHeight;
    }

    public bool Visible => _services.Leaderboard.LeaderboardVisible;

    /// <summary>The runs the card lists: this computer's best, when the service keeps them.</summary>
    public int Rows => (_services.Leaderboard as LocalLeaderboard)?.BestRuns.Count ?? 0;

    /// <summary>The card, as tall as the runs it lists (a line in place of none) and centred, in logical pixels.</summary>
    public RectF CardRect
    {
        get
        {
            float height = 182f + (Rows == 0 ? 100f : Rows * RowHeight) + 110f;
            return new RectF(_viewWidth * 0.07f, (_viewHeight - height) * 0.5f, _viewWidth * 0.86f, height);
        }
    }

    /// <summary>The close button at the foot of the card.</summary>
    public RectF CloseRect
    {
        get
        {
            var card = CardRect;
            return new RectF(card.X + card.Width * 0.2f, card.Y + card.Height - 86f, card.Width * 0.6f, 60f);
        }
    }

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
