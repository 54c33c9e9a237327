using System.Globalization;

namespace Ringfall.Game.Screens;

public partial class UI
{
    public void ShowRevivePopUp()
    {
        var ads = GoogleAdMobController.instance;
        if (ads is not null && ads.IsRewardAdsLoaded())
        {
            StartSequence(reviveCoroutine(), nameof(reviveCoroutine));
            return;
        }
        mc.Instance.restartMenu?.SetActive(true);
        revivePopUpPanel?.SetActive(false);
    }

    /// <summary>The five-second revive offer: a number and a draining ring, then the failure panel.</summary>
    public IEnumerator<Wait> reviveCoroutine()
    {
        float remaining = 5f;
        revivePopUpPanel?.SetActive(true);
        mc.Instance.restartMenu?.SetActive(false);
        mainMenu?.SetActive(false);
        int shown = int.MinValue;
        while (remaining > 0f)
        {
            remaining -= World.Time.FrameTime;
            if (filledImage is not null) filledImage.FillAmount = remaining / 5f;
            int n = (int)MathF.Round(remaining, MidpointRounding.ToEven);
            if (n >= 0 && txtTimer is not null) txtTimer.Text = n.ToString(CultureInfo.InvariantCulture);
            if (n >= 0 && n != shown)
            {
                // A beep as each second goes, once the first number has been read: the death owns the moment
                // the offer opens. A declined offer counts on unseen, and unheard.
                if (shown != int.MinValue && revivePopUpPanel is { ActiveInHierarchy: true } && countDownAudio is not null)
                {
                    countDownAudio.Pitch = n == 0 ? 1.5f : 1f;
                    countDownAudio.Play();
                }
                shown = n;
            }
            yield return Wait.NextFrame;
        }
        World.Log.Write("revive coroutine");
        revivePopUpPanel?.SetActive(false);
        mc.Instance.restartMenu?.SetActive(true);
    }

    // From the moment an advert is asked for until its outcome is handled, the offer's buttons are inert:
    // the payout can reach the main thread a frame after the advert has gone, and in that frame a second
    // press would buy a second advert for one failure.
    private bool awaitingAdvert;

    internal bool AwaitingAdvert => awaitingAdvert;

    public void Revive_Btn()
    {
        if (awaitingAdvert) return;
        clickAudio?.Play();
        if (World.Services.Reachability.Current == Reachability.NotReachable) return;
        var ads = GoogleAdMobController.instance;
        if (ads is null || !ads.IsRewardAdsLoaded()) return;
        ads.SendRewardsFor = "rewardForReviveLevel";
        awaitingAdvert = true;
        StopSequence(nameof(reviveCoroutine));
        var col = mc.Instance.BallCollider;
        if (col is not null) col.IsTrigger = false;
        ads.ShowRewardedAd();
    }

    public void NoThanksBtn_Clicked()
    {
        if (awaitingAdvert) return;
        noThanksButton?.SetActive(false);
        mc.Instance.restartMenu?.SetActive(true);
        revivePopUpPanel?.SetActive(false);
    }

    public void EnableNoThanksButton()
    {
        awaitingAdvert = false;
        noThanksButton?.SetActive(true);
    }

    public void ReviveSuccessful_And_Level_NotFailed()
    {
        awaitingAdvert = false;
        mc.Instance.ReviveSuccess();
    }

    public void ReviveSuccessful(bool success)
    {
        if (!success) return;
        reviveBlock?.SetActive(false);
        mc.Instance.ReviveSuccess();
    }
}
