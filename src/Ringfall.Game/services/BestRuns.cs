namespace Ringfall.Game.Services;

/// <summary>
/// Hands this computer's leaderboard each run as it goes: at every death and at every finished level, the
/// shown score and the level reached. A run starts where the shown score starts from 0 (the first scene, a
/// restart) and goes on through revives and level ends, so it keeps one place on the board. Not one of the
/// game's rules (their score report only writes a log line): a desktop stand-in's record, read by its screen.
/// </summary>
public sealed partial class BestRuns : Component
{
    // The run the scene belongs to; a static, as a run goes on across the reloads of its levels.
    private static int s_run;

    private bool _wasAlive = true;
    private bool _finishSeen;

    protected override void OnStart()
    {
        if (GLOBALS_Zorvil.scoreNew == 0) s_run++;
        // The board's file is read as the scene starts, not in the busy frame of a death.
        if (World.Services.Leaderboard is LocalLeaderboard board) _ = board.BestRuns.Count;
    }

    protected override void OnAfterFrame()
    {
        var ball = mc.Instance;
        if (ball is null) return;
        bool alive = ball.isActive;
        if (_wasAlive && !alive) Offer();
        _wasAlive = alive;
        if (!_finishSeen && UI.instance?.TapToNextLevelPopUp is { ActiveInHierarchy: true })
        {
            _finishSeen = true;
            Offer();
        }
    }

    private void Offer()
    {
        if (World.Services.Leaderboard is LocalLeaderboard board) board.Offer(s_run, GLOBALS_Zorvil.scoreNew, Base.currentLevel + 1);
    }
}
