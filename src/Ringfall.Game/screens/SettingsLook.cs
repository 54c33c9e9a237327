namespace Ringfall.Game.Screens;

/// <summary>
/// Plays the settings row's entrance each time it opens: the rules only slide the row, and once opened it
/// stays active while closed, so its entrance would otherwise play at the first opening only.
/// </summary>
public sealed partial class SettingsLook : Component
{
    public Entrance? entrance;

    private int _wasOpen;

    protected override void OnAfterFrame()
    {
        int open = UI.instance?.IsActiveSettingObject ?? 0;
        if (open != 0 && _wasOpen == 0) entrance?.Replay();
        _wasOpen = open;
    }
}
