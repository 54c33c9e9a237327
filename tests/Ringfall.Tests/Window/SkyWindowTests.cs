using Ringfall.Game.Scene;
using Xunit;

namespace Ringfall.Tests.Window;

/// <summary>
/// The sky behind the tower runs from the level's top colour along the view's top edge to its bottom colour
/// along the bottom edge, evenly in between, in the sky's shade: whatever stage of the shader makes the mix.
/// </summary>
[Collection("Window")]
public sealed class SkyWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ringfall-sky-").FullName;

    [WindowFact]
    public void The_sky_runs_from_its_top_colour_at_the_top_edge_to_its_bottom_colour_at_the_bottom()
    {
        // Early in the first level's play, before the banner: the view's left edge shows only sky there.
        string shot = Path.Combine(_dir, "sky.png");
        using var game = GameProcess.Start(_dir, ["--autoplay", "--seed", "3", "--frame-time", "0.0166667", "--uncapped",
            "--frames", "40", "--screenshot-at", "40", shot, "--data-dir", Path.Combine(_dir, "data")]);
        Assert.True(game.WaitForExit(TimeSpan.FromMinutes(1)), "the run did not end");
        Assert.Equal(0, game.ExitCode);

        var sky = GameContent.Load(GameContent.DefaultDirectory()).Backgrounds[0];
        var picture = PngImage.Read(shot);
        foreach (int y in new[] { 0, GameProcess.ViewHeight / 2, GameProcess.ViewHeight - 1 })
        {
            float up = 1f - (y + 0.5f) / GameProcess.ViewHeight;
            var px = picture[1, y];
            var want = (Shade(sky.Bottom.R, sky.Top.R, up), Shade(sky.Bottom.G, sky.Top.G, up), Shade(sky.Bottom.B, sky.Top.B, up));
            Assert.True(Math.Abs(px.R - want.Item1) <= 3 && Math.Abs(px.G - want.Item2) <= 3 && Math.Abs(px.B - want.Item3) <= 3,
                $"row {y}: the sky shows {px}, expected about {want}");
        }
    }

    private static int Shade(float bottom, float top, float up) => (int)MathF.Round((bottom + (top - bottom) * up) * GameAssets.SkyShade * 255f);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
