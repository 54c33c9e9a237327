namespace Ringfall.Platform;

public interface ILeaderboard
{
    bool IsAuthenticated { get; }

    /// <summary>Asks the local user to sign in; the callback runs once, on the main thread, with the outcome.</summary>
    void Authenticate(Action<bool> done);

    /// <summary>Asks for the leaderboard screen.</summary>
    void ShowLeaderboard();

    bool LeaderboardVisible { get; set; }
}

/// <summary>
/// A leaderboard of this machine: sign-in always succeeds a frame later; the screen lists the best scores
/// stored on this machine (the host draws it as an overlay).
/// </summary>
public sealed class LocalLeaderboard : ILeaderboard
{
    private readonly World _world;

    public LocalLeaderboard(World world) { _world = world; }

    public bool IsAuthenticated { get; private set; }

    public bool LeaderboardVisible { get; set; }

    public int ShowCount { get; private set; }

    public bool SignInSucceeds { get; set; } = true;

    public void Authenticate(Action<bool> done)
    {
        bool ok = SignInSucceeds;
        IsAuthenticated = ok;
        _world.Services.MainThread.Post(() => done(ok));
    }

    public void ShowLeaderboard()
    {
        ShowCount++;
        LeaderboardVisible = true;
    }
}
