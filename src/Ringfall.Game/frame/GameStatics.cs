namespace Ringfall.Game.Frame;

/// <summary>Puts every class-level value of the game back to its application-start value (tests start each run fresh).</summary>
public static class GameStatics
{
    public static void ResetForNewRun()
    {
        Base.currentLevel = 0;
        Base.levelSkinChange = 0;
        mc.score = 0;
        GLOBALS_Zorvil.scoreNew = 0;
        GLOBALS_Zorvil.adCounter = 0;
        UI.vibration = true;
        UI.instance = null;
        GoogleAdMobController.countAds = 0;
        GoogleAdMobController.instance = null;
        ShareImage.instance = null;
        IconAdScript.fail = false;
        IconAdScript.isExceptionHandlingSetup = false;
    }
}
