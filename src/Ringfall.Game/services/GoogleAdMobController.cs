/// <summary>The game's gateway to the advertising service (first cut: no adverts are ever ready).</summary>
public class GoogleAdMobController : Component
{
    public static GoogleAdMobController? instance { get; set; }
    public static int countAds { get; set; }

    public bool _isTestAd;
    public int interval_Interstitial_ads;
    public string? SendRewardsFor;
    public int oneTimeTap;

    protected override void OnCreate()
    {
        if (!Exists(instance)) instance = this;
        else if (!ReferenceEquals(instance, this)) World.Destroy(SceneObject);
        World.KeepAcrossLoads(SceneObject);
    }

    public void ShowInterstitialCounter()
    {
        countAds = countAds + 1;
        if (countAds >= interval_Interstitial_ads) countAds = 0;
    }

    public bool IsRewardAdsLoaded() => false;

    public void ShowRewardedAd() { }

    public void ReviveSuccessfull()
    {
        if (SendRewardsFor != "rewardForReviveLevel") return;
        SendRewardsFor = "";
        UI.Instance.ReviveSuccessful_And_Level_NotFailed();
    }

    public void ReviveFailed() => UI.Instance.EnableNoThanksButton();
}
