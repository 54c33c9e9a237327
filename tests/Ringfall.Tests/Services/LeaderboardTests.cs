using System.Runtime.Versioning;
using Ringfall.Tests.Game;
using Xunit;

namespace Ringfall.Tests.Services;

/// <summary>The desktop's board of this computer's best runs: what it keeps, where, and what a bad file does.</summary>
[Collection("Game")]
public sealed class LeaderboardTests : IDisposable
{
    private static readonly DateTime Day = new(2025, 3, 14, 18, 30, 0);

    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private static LocalLeaderboard Board(World world) => new(world, () => Day);

    private static (int Score, int Level)[] Rows(LocalLeaderboard board) => board.BestRuns.Select(r => (r.Score, r.Level)).ToArray();

    [Fact]
    public void The_board_keeps_the_ten_best_runs_best_first_one_place_a_run_and_no_runs_of_nothing()
    {
        var board = Board(TestWorlds.Quiet());
        for (int run = 1; run <= 12; run++) board.Offer(run, run * 10, run);
        Assert.Equal(LocalLeaderboard.Size, board.BestRuns.Count);
        Assert.Equal((120, 12), Rows(board)[0]);
        Assert.Equal((30, 3), Rows(board)[^1]);
        Assert.Equal(0, board.LatestPlace);

        // The same run again (after a revive, at its next level's end) moves its one place up; a lower score
        // changes nothing; a score of 0 is no run.
        board.Offer(13, 35, 3);
        Assert.Equal(9, board.LatestPlace);
        board.Offer(13, 95, 7);
        Assert.Equal((95, 7), Rows(board)[3]);
        Assert.Equal(3, board.LatestPlace);
        board.Offer(13, 40, 7);
        board.Offer(14, 0, 1);
        Assert.Equal(new[] { 120, 110, 100, 95, 90, 80, 70, 60, 50, 40 }, Rows(board).Select(r => r.Score));
        // A run that falls off the board is no longer marked.
        board.Offer(15, 1, 1);
        Assert.Equal(-1, board.LatestPlace);
        Assert.Equal(new DateOnly(2025, 3, 14), board.BestRuns[0].Date);
    }

    [Fact]
    public void The_board_lives_in_the_data_folder_across_runs_and_in_memory_without_one()
    {
        var first = Board(TestWorlds.Quiet(dataDir: _dir.Path));
        first.Offer(1, 259, 15);
        first.Offer(2, 43, 4);
        first.Flush();
        string file = Path.Combine(_dir.Path, LocalLeaderboard.FileName);
        Assert.True(File.Exists(file));
        Assert.Equal([file], Directory.GetFiles(_dir.Path));
        Assert.Equal(new[] { (259, 15), (43, 4) }, Rows(Board(TestWorlds.Quiet(dataDir: _dir.Path))));

        var memory = Board(TestWorlds.Quiet());
        Assert.Null(memory.FilePath);
        memory.Offer(1, 7, 1);
        memory.Flush();
        Assert.Equal(new[] { (7, 1) }, Rows(memory));
    }

    public static TheoryData<string, string, int> BadFiles => new()
    {
        { "not json", "{\"runs\": [", 0 },
        { "the wrong shape", "[1, 2, 3]", 0 },
        { "one bad run among good ones", "{\"runs\":[{\"score\":50,\"level\":3,\"date\":\"2025-03-01\"},{\"score\":-4,\"level\":1,\"date\":\"2025-03-01\"},{\"score\":9,\"level\":2,\"date\":\"March\"}]}", 1 },
        { "more than a board holds", "{\"runs\":[" + string.Join(",", Enumerable.Repeat("{\"score\":1,\"level\":1,\"date\":\"2025-03-01\"}", 2000)) + "]}", 0 },
        { "empty", "", 0 },
    };

    [Theory, MemberData(nameof(BadFiles))]
    public void A_file_that_cannot_be_trusted_is_kept_aside_with_one_warning_and_the_good_runs_go_on(string what, string content, int goodRuns)
    {
        string file = Path.Combine(_dir.Path, LocalLeaderboard.FileName);
        File.WriteAllText(file, content);
        var world = TestWorlds.Quiet(dataDir: _dir.Path);
        var board = Board(world);
        Assert.True(goodRuns == board.BestRuns.Count, $"{what}: {board.BestRuns.Count} runs kept");
        Assert.Equal(1, world.Log.WarningCount);
        Assert.Single(Directory.GetFiles(_dir.Path, LocalLeaderboard.FileName + ".corrupt-*"));
        board.Offer(1, 500, 9);
        board.Flush();
        Assert.Equal(500, Board(TestWorlds.Quiet(dataDir: _dir.Path)).BestRuns[0].Score);
        Assert.Equal(0, world.Log.ExceptionCount);
    }

    [Fact]
    [SupportedOSPlatform("linux")]
    public async Task A_pipe_in_place_of_the_file_is_never_waited_on_nor_replaced()
    {
        string file = Path.Combine(_dir.Path, LocalLeaderboard.FileName);
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [file])) await mkfifo.WaitForExitAsync();
        var world = TestWorlds.Quiet(dataDir: _dir.Path);
        // A read of a pipe with no writer would wait for ever: this returns at once.
        var read = Task.Run(() => Board(world).BestRuns.Count);
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))));
        Assert.Equal(0, await read);
        Assert.Equal(1, world.Log.WarningCount);
        // Not the game's to touch: the run's board stays in memory.
        var board = Board(world);
        board.Offer(1, 5, 1);
        board.Flush();
        Assert.Equal([file], Directory.GetFiles(_dir.Path));
        Assert.Equal(0, new FileInfo(file).Length);
    }

    [Fact]
    public void A_played_run_is_on_the_board_at_its_death_and_keeps_its_place_through_a_revive()
    {
        using var d = new GameDriver(content: TestContent.Rings("ring", "deadly"));
        var board = (LocalLeaderboard)d.World.Services.Leaderboard;
        d.StartPlaying();
        d.Press();
        Assert.True(d.RunUntil(() => !d.Ball.isActive, 1200));
        int first = GLOBALS_Zorvil.scoreNew;
        Assert.True(first > 0);
        Assert.Equal(new[] { (first, Base.currentLevel + 1) }, Rows(board));

        // Revived, the same run dies again further down: still one place, with its new score.
        d.Ball.ReviveSuccess();
        d.Release();
        d.Frames(30);
        d.Press();
        Assert.True(d.RunUntil(() => !d.Ball.isActive, 1200));
        Assert.True(GLOBALS_Zorvil.scoreNew > first);
        Assert.Equal(new[] { (GLOBALS_Zorvil.scoreNew, Base.currentLevel + 1) }, Rows(board));
        Assert.Equal(0, board.LatestPlace);

        // A restart is a new run, on the board at its end (its death, or its finished level: the tower is drawn anew).
        d.Release();
        d.Ball.Restart();
        d.Frames(40);
        d.StartPlaying();
        d.Press();
        Assert.True(d.RunUntil(() => !d.Ball.isActive || d.Screens.TapToNextLevelPopUp!.ActiveInHierarchy, 1200));
        d.Frame();
        Assert.Equal(2, board.BestRuns.Count);
        d.Release();
    }
}
