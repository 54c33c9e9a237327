using System.Text.RegularExpressions;
using Xunit;

namespace Ringfall.Tests.Window;

/// <summary>raylib's own lines go to stderr, formatted, information lines only with --verbose; stdout keeps only the summary.</summary>
[Collection("Window")]
public sealed class WindowLogTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly TempDir _dir = new();

    private (string[] Out, string Err) Run(params string[] extra)
    {
        using var game = GameProcess.Start(_dir.Path, new[] { "--data-dir", Path.Combine(_dir.Path, "data"), "--frames", "20" }.Concat(extra));
        Assert.True(game.WaitForExit(Patience), "the window run did not end");
        Assert.Equal(0, game.ExitCode);
        return (game.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries), game.Stderr);
    }

    [WindowFact]
    public void RaylibLinesGoToStderrAndInformationOnlyWithVerbose()
    {
        var (quietOut, quietErr) = Run();
        Assert.StartsWith("summary:", Assert.Single(quietOut));
        Assert.DoesNotContain("INFO", quietErr);

        var (verboseOut, verboseErr) = Run("--verbose");
        Assert.StartsWith("summary:", Assert.Single(verboseOut));
        var info = verboseErr.Split('\n').Where(l => l.StartsWith("raylib: INFO: ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(info);
        // The printf-style arguments are filled in: raylib names the size of the window it opened.
        Assert.Contains(info, l => Regex.IsMatch(l, @"Screen size: +[1-9][0-9]* x [1-9][0-9]*$"));
        Assert.DoesNotContain(info, l => l.Contains("%i", StringComparison.Ordinal) || l.Contains("%s", StringComparison.Ordinal));
    }

    public void Dispose() => _dir.Dispose();
}
