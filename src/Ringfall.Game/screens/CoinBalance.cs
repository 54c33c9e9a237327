namespace Ringfall.Game.Screens;

/// <summary>
/// The player's coins beside the unlock row. Read from the ball controller every frame the row shows, so a
/// change from anywhere is seen; the label is rewritten only when the balance changed.
/// </summary>
public sealed partial class CoinBalance : Component
{
    public mc? ball;
    public Label? label;

    private int _shown = int.MinValue;

    protected override void OnFrame()
    {
        if (ball is null || label is null || ball.currency == _shown) return;
        _shown = ball.currency;
        label.Text = NumberText.Of(_shown);
    }
}
