namespace Ringfall.Game.Automation;

/// <summary>
/// Watches a run for the game's screens and moments and says when each one is worth a picture: a screen the
/// first time it has been showing, settled, for a few frames; a moment (a smash with pieces in the air, the
/// burning ball, the death, the way into the next tower) at the point of it that tells it best. Each is named
/// at most once. It reads the scene and never changes it, so a run with a gallery plays exactly as one without.
/// </summary>
public sealed class ScreenGallery
{
    /// <summary>The screens in the order a gallery shows them.</summary>
    public static readonly string[] Screens =
    {
        "menu", "settings", "how-to-play", "leaderboard", "quit", "play", "mid-smash", "fire-power", "death",
        "revive-offer", "failure", "level-complete", "loading", "next-tower", "advert",
    };

    // Frames a screen must have shown before it is taken: panels have entered, the settings slide is over.
    private const int Settle = 36;

    private readonly int[] _shownFor = new int[Screens.Length];
    private readonly bool[] _taken = new bool[Screens.Length];
    private int _lastScore = -1;
    private int _framesSincePass = int.MaxValue;

    /// <summary>Screens not yet named.</summary>
    public IEnumerable<string> Missing
    {
        get
        {
            for (int i = 0; i < Screens.Length; i++)
                if (!_taken[i]) yield return Screens[i];
        }
    }

    public bool Complete
    {
        get
        {
            for (int i = 0; i < _taken.Length; i++)
                if (!_taken[i]) return false;
            return true;
        }
    }

    /// <summary>Once a frame, after it is drawn: the screen to take a picture of now, or null.</summary>
    public string? Next(World world)
    {
        var ui = UI.instance;
        var ball = world.FindFirst<mc>();
        if (ui is null || ball is null || world.SceneLoadPending) return null;

        int score = GLOBALS_Zorvil.scoreNew;
        _framesSincePass = score != _lastScore && _lastScore >= 0 ? 0 : _framesSincePass == int.MaxValue ? int.MaxValue : _framesSincePass + 1;
        _lastScore = score;

        bool advert = world.Services.Ads is SimulatedAdvertising { Showing: not null };
        bool leaderboard = world.Services.Leaderboard.LeaderboardVisible;
        bool quit = Active(ui.panel_quitGame);
        bool howTo = Active(ui.HowToPlayPage);
        bool settings = Active(ui.settingObject) && ui.settingObject!.GetComponent<Image>() is { } card && card.Offset.Y > 0f;
        bool loading = Active(ui.LoadingPopUp);
        var death = ball.SceneObject.GetComponent<DeathLook>();
        var transition = ui.SceneObject.GetComponent<LevelTransition>();
        bool revive = Active(ui.revivePopUpPanel);
        bool failure = Active(ball.restartMenu) && !revive;
        bool complete = Active(ui.TapToNextLevelPopUp) && !loading;
        bool overlay = advert || leaderboard || quit || howTo || loading || revive || failure || complete || Active(ui.SpinWheel);
        bool menu = Active(ui.mainMenu) && !ball.isGameStarted;
        bool playing = Active(ui.levelObjct) && ball.isGameStarted && ball.isActive && !overlay;
        bool smashing = playing && ball.BallCollider?.IsTrigger == true;

        string? due = null;
        Watch("menu", menu && !overlay && !settings, ref due);
        Watch("settings", settings && !overlay, ref due);
        Watch("how-to-play", howTo && !advert, ref due);
        Watch("leaderboard", leaderboard, ref due);
        Watch("quit", quit && !advert && !leaderboard, ref due);
        Watch("play", playing && !smashing && !ball._isFirePowerOn && score > 0, ref due);
        // A smash well into a hold, a few frames after a layer burst, its pieces in the air; before the fire catches.
        Watch("mid-smash", smashing && !ball._isFirePowerOn && ball.tempScore >= 3, ref due, settle: 1, ready: _framesSincePass == 3);
        Watch("fire-power", playing && ball._isFirePowerOn, ref due, settle: 20, ready: _framesSincePass <= 2);
        // Half way through the death's own beat: the pieces flying, the red at its height.
        Watch("death", !ball.isActive && death is not null && death.InBeat, ref due, settle: 1, ready: death?.SecondsSinceDeath >= DeathLook.BeatSeconds * 0.4);
        Watch("revive-offer", revive && !advert, ref due, ready: !Autoplayer.Entering(ui.revivePopUpPanel));
        Watch("failure", failure && !advert, ref due, ready: !Autoplayer.Entering(ball.restartMenu));
        Watch("level-complete", complete && !advert, ref due, ready: !Autoplayer.Entering(ui.TapToNextLevelPopUp));
        // The next level's sky in, its number risen; then the new tower rising as the sky clears.
        Watch("loading", loading && !advert, ref due, settle: 50);
        Watch("next-tower", transition is { Introducing: true } && !advert, ref due, settle: 12);
        Watch("advert", advert, ref due, settle: 60);
        return due;
    }

    private void Watch(string name, bool showing, ref string? due, int settle = Settle, bool ready = true)
    {
        int i = Array.IndexOf(Screens, name);
        _shownFor[i] = showing ? _shownFor[i] + 1 : 0;
        if (due is not null || _taken[i] || _shownFor[i] < settle || !ready) return;
        _taken[i] = true;
        due = name;
    }

    private static bool Active(SceneObject? o) => o is { ActiveInHierarchy: true };
}
