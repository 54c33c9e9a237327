namespace Ringfall.Game.Screens;

public partial class UI
{
    public void SettingsClicked()
    {
        if (isActiveSettingObject != 0)
        {
            isActiveSettingObject = 0;
            StartSequence(MoveObject(-430f), nameof(MoveObject));
        }
        else
        {
            settingObject?.SetActive(true);
            StartSequence(MoveObject(220f), nameof(MoveObject));
            isActiveSettingObject = 1;
        }
        clickAudio?.Play();
    }

    /// <summary>Slides the settings panel towards (-10, h, 0), covering a growing share of what is left each frame.</summary>
    public IEnumerator<Wait> MoveObject(float h)
    {
        const float d = 0.17f;
        var target = new Vector3(-10f, h, 0f);
        float t = 0f;
        Move(target, t);
        yield return Wait.NextFrame;
        while (true)
        {
            t += World.Time.PhysicsStep / d;
            if (t >= 1f)
            {
                yield return Wait.ForSeconds(0f);
                yield break;
            }
            Move(target, t);
            yield return Wait.NextFrame;
        }
    }

    private void Move(Vector3 target, float t)
    {
        var panel = settingObject?.GetComponent<Widget>();
        if (panel is null) return;
        var P = new Vector3(panel.Offset.X, panel.Offset.Y, 0f);
        var next = P + (target - P) * Math.Clamp(t, 0f, 1f);
        panel.Offset = new Vector2(next.X, next.Y);
    }

    public void SoundsClicked()
    {
        bool on = SoundSetting.Toggle(World);
        clickAudio?.Play();
        World.Log.Write("flag" + (on ? "True" : "False"));
        ShowPair(soundOnOff, on);
    }

    public void VibrateBtn()
    {
        vibration = !vibration;
        ShowPair(vibrateOnOff, vibration);
    }

    // ------------------------------------------------------------ side buttons

    public void ShowGC()
    {
        World.Services.Leaderboard.ShowLeaderboard();
        clickAudio?.Play();
    }

    public void RestorePurchases() => clickAudio?.Play();

    public void BuyNoAds() => clickAudio?.Play();

    public void WheelofFortune() => SpinWheel?.SetActive(true);

    /// <summary>
    /// The wheel's close button. Opened by a won level of the wheel variant, the wheel stands between that
    /// level and the next one, which is already stored: closing it goes on to the next level, as the
    /// level-complete button does in the ordinary game. Without this a player would be stuck on it.
    /// </summary>
    public void CloseWheel()
    {
        clickAudio?.Play();
        SpinWheel?.SetActive(false);
        if (LoadingPopUp is { ActiveInHierarchy: true }) World.LoadScene(World.ActiveSceneName);
    }

    public void Spin() => StartSequence(SpinCoroutine(), nameof(SpinCoroutine));

    public IEnumerator<Wait> SpinCoroutine()
    {
        yield return Wait.NextFrame;
    }
}
