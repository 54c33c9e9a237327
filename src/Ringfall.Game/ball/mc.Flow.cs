using System.Globalization;

namespace Ringfall.Game.Ball;

public partial class mc
{
    // ------------------------------------------------------------ level completion

    /// <summary>The next-level button of the level-complete panel.</summary>
    public void TapToPlayNextLevels()
    {
        GoogleAdMobController.instance?.ShowInterstitialCounter();
        Base.levelSkinChange += 1;
        var ui = UI.instance;
        ui?.fillCirclePanel?.SetActive(false);
        ui?.LoadingPopUp?.SetActive(true);
        Win();
    }

    public void Win()
    {
        if (gameId == GameType.GAME_ANIM)
        {
            var cam = MainCamera.Instance;
            cam.isFolloving = false;
            cam.StartSequence(cam.GoUpCoroutine(), nameof(MainCamera.GoUpCoroutine));
        }
        StartSequence(NextLevel(), nameof(NextLevel));
    }

    public IEnumerator<Wait> NextLevel()
    {
        UI.Instance.magicPoofParticle?.SceneObject.SetActive(false);
        if (gameId != GameType.GAME_ANIM) yield return Wait.ForSeconds(1.5f);
        Base.currentLevel += 1;
        World.Prefs.SetInt(StoredKeys.CurrentLevel, Base.currentLevel);
        if (gameId == GameType.GAME_WORLD) UI.Instance.WheelofFortune();
        else World.LoadScene(World.ActiveSceneName);
    }

    /// <summary>The unlock button: unlocks the next object when the coins are there (they are not taken).</summary>
    public void LevelUp()
    {
        if (currentObjectLevel >= currencyList.Count) return;
        if (currency < currencyList[currentObjectLevel]) return;
        if (currentObjectLevel >= objects.Count) return;
        currentObjectLevel += 1;
        World.Prefs.SetInt(StoredKeys.CurrentObjectLevel, currentObjectLevel);
        UpdateObjects();
        objects[currentObjectLevel - 1].GetComponent<Animator>()?.Play("Base Layer.appear", 0, 0f);
    }

    public void UpdateObjects()
    {
        for (int i = 0; i < currentObjectLevel && i < objects.Count; i++) objects[i].SetActive(true);
        // A price list without an entry for this count shows no price and hides the button.
        bool hasPrice = currentObjectLevel >= 0 && currentObjectLevel < currencyList.Count;
        int price = hasPrice ? currencyList[currentObjectLevel] : 0;
        AnimatedButton?.SetActive(hasPrice && currency >= price);
        SetText(levelUpText, hasPrice ? Decimal(price) : "");
    }

    // ------------------------------------------------------------ failure, restart, revive

    public void Fail()
    {
        // A dead ball does not die again until it is revived or the scene reloads: two deadly volumes met in
        // one step would otherwise report the score twice and start two revive offers.
        if (!isActive) return;
        var ui = UI.instance;
        ui?.fillCirclePanel?.SetActive(false);
        isActive = false;
        scoreInRow = 0;
        if (Body is not null) Body.IsKinematic = true;
        deathAudio?.Play();
        SceneObject.LocalScale = GameConstants.DeadBallScale;
        SetText(levelNotextFail, Decimal(Base.currentLevel + 1));
        int last = Base.Instance.platforms.Count - 1;
        // A one-entry tower would divide 0 by 0: nothing of it has been completed.
        int P = last > 0 ? (int)(currentPlayformId * 100f / last) : 0;
        SetText(restartPercentage, P.ToString("D", CultureInfo.InvariantCulture) + "% Completed!");
        UI.Instance.ShowRevivePopUp();
        ReportScore(score);
        var prefs = World.Prefs;
        if (prefs.GetInt(StoredKeys.BestScore, 0) < GLOBALS_Zorvil.scoreNew)
        {
            newRecord?.SceneObject.SetActive(true);
            prefs.SetInt(StoredKeys.BestScore, GLOBALS_Zorvil.scoreNew);
        }
        SetText(newRecord, Decimal(prefs.GetInt(StoredKeys.BestScore, 0)));
        SetText(yourScore, Decimal(GLOBALS_Zorvil.scoreNew));
    }

    /// <summary>The failure panel's restart button: same level, next skin, fresh scores.</summary>
    // A second RESTART press inside the half-second wait would count twice towards an interstitial and skip a
    // colour skin; the reload that ends the wait makes a new ball, so the flag needs no reset.
    private bool _restartPending;

    public void Restart()
    {
        if (_restartPending) return;
        _restartPending = true;
        GoogleAdMobController.instance?.ShowInterstitialCounter();
        StartSequence(AddMoneyRestartCoroutine(), nameof(AddMoneyRestartCoroutine));
    }

    public IEnumerator<Wait> AddMoneyRestartCoroutine()
    {
        Base.levelSkinChange += 1;
        yield return Wait.ForSeconds(0.5f);
        score = 0;
        GLOBALS_Zorvil.scoreNew = 0;
        World.LoadScene(World.ActiveSceneName);
    }

    public void AddMoney(int amount)
    {
        currency += amount;
        World.Prefs.SetInt(StoredKeys.Currency, currency);
    }

    /// <summary>Puts the dead ball back into play one layer higher after a paid-for revive.</summary>
    public void ReviveSuccess()
    {
        var ui = UI.instance;
        ui?.reviveBlock?.SetActive(false);
        ui?.revivePopUpPanel?.SetActive(false);
        ui?.countDownAudio?.Stop();
        ResetValueOfFillCircle();
        SceneObject.LocalScale = GameConstants.BallScale;
        isActive = true;
        if (Body is not null) Body.IsKinematic = false;
        restartMenu?.SetActive(false);
        if (currentPlayformId >= 1) currentPlayformId -= 1;
        SceneObject.TranslateWorld(new Vector3(0f, GameConstants.ReviveLift, 0f));
        if (currentPlayformId >= 1) Base.Instance.Revive(currentPlayformId);
        var cam = Camera.Main(World);
        cam?.SceneObject.TranslateWorld(new Vector3(0f, GameConstants.ReviveLift, 0f));
    }

    // ------------------------------------------------------------ leaderboard hooks

    private void ReportScore(float value) => World.Log.Write("Report Score: " + value.ToString(CultureInfo.InvariantCulture));

    public void SocialAuthenticate()
    {
        var services = World.Services;
        if (services.App.IsEditor) return;
        if (services.Leaderboard.IsAuthenticated) return;
        services.Leaderboard.Authenticate(AuthCallback);
    }

    private void AuthCallback(bool success) => World.Log.Write("Authentication finished: " + (success ? "True" : "False"));

    public void PostCallback(bool success) => World.Log.Write("Post finished: " + (success ? "True" : "False"));
}
