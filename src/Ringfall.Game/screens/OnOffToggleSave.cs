namespace Ringfall.Game.Screens;

/// <summary>A sound button with its own pair of icons: element 0 shown when sound is on, element 1 when off.</summary>
public partial class OnOffToggleSave : Component
{
    public Image?[] soundOnOff = new Image?[2];

    protected override void OnStart()
    {
        bool on = StoredKeys.SoundIsOn(World.Prefs);
        World.Audio.MasterVolume = on ? 1f : 0f;
        UI.ShowPair(soundOnOff, on);
    }

    public void SoundsClicked()
    {
        bool on = SoundSetting.Toggle(World);
        World.Log.Write("flag" + (on ? "True" : "False"));
        UI.ShowPair(soundOnOff, on);
    }
}
