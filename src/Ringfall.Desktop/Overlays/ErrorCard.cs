using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Ringfall.Desktop.Diagnostics;
using Ringfall.Desktop.Input;
using Ringfall.Desktop.Widgets;
using Ringfall.Desktop.Window;
using Ringfall.Host.Overlays;
using Ringfall.Host.Startup;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Ringfall.Desktop.Overlays;

/// <summary>
/// A card in the window that says why the game cannot go on (bad content, a missing font, a second game on
/// the same data folder), with a QUIT button. Drawn in the 540 x 960 view like the game, straight into the
/// window at its pixel size, letterboxed the same way. It needs nothing of the game, and draws with raylib's
/// own font when the bundled one is the thing that is missing.
/// </summary>
internal static class ErrorCard
{
    public static readonly Color Backdrop = new(30, 32, 48, 255);
    public static readonly Color Card = new(250, 250, 252, 255);
    public static readonly Color TitleBand = new(196, 52, 58, 255);
    public static readonly Color Ink = new(45, 48, 71, 255);

    public static readonly RectF CardRect = new(40f, 250f, 460f, 460f);
    public static readonly RectF TitleRect = new(40f, 250f, 460f, 72f);
    public static readonly RectF QuitRect = new(170f, 616f, 200f, 64f);

    // A card that waits for the player needs few frames; the pump polls between them all the same.
    private const int CardFramesPerSecond = 30;
    private const float TextSize = 21f;
    private const float TitleSize = 28f;

    /// <summary>
    /// Shows the card until QUIT is pressed, Enter or Escape is hit (or a gamepad's A or B), the window is
    /// closed, a stop signal comes, or the --frames limit is met. Opens a window of its own when none is open,
    /// and closes that one again. Its input comes through the pump as the game's does, so a click shorter than
    /// a frame and a quick key count here too.
    /// </summary>
    public static void Show(string title, string message, CommandLine cl, string? dataFolder)
    {
        bool ownWindow = !Raylib.IsWindowReady();
        if (ownWindow) RaylibLog.Install(cl.Verbose);
        if (ownWindow && !WindowPlacement.Open(dataFolder, remember: false)) return;
        Raylib.SetExitKey(KeyboardKey.Null);
        // The pump paces the frames.
        Raylib.SetTargetFPS(0);
        var target = new ViewTarget(WindowHost.ViewWidth, WindowHost.ViewHeight);
        string fontPath = Path.Combine(AppContext.BaseDirectory, "Assets", TextRenderer.FontFileName);
        bool ownFont = File.Exists(fontPath);
        // Rasterised large enough for the card's title in a full screen of twice the view's size.
        Font font = ownFont ? Raylib.LoadFontEx(fontPath, 64, null, 0) : Raylib.GetFontDefault();
        if (ownFont)
        {
            // Smaller windows show the text below the size it was rasterised at.
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }
        var lines = Wrap(font, message, TextSize, CardRect.Width - 48f, maxLines: 11);
        var input = new WindowInput();
        input.StartRawPointer();
        var card = new ErrorCardLayer(QuitRect);
        var layers = new InputStack();
        layers.Add(card);
        try
        {
            for (long frame = 1; !Raylib.WindowShouldClose() && !StopSignals.Requested; frame++)
            {
                var box = Letterbox.Fit(WindowHost.ViewWidth, WindowHost.ViewHeight, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                layers.Route(input.Next());
                if (card.QuitRequested) break;

                // Straight into the window at its pixel size, as the game's frames are.
                target.Begin();
                target.BeginInterface();
                Draw(font, title, lines, card.QuitHeld);
                target.EndView();
                if (cl.ScreenshotEvery is int every && cl.ScreenshotDir is { } dir && frame % every == 0)
                    target.SavePng(Path.Combine(dir, string.Create(CultureInfo.InvariantCulture, $"frame-{frame:D6}.png")));
                target.Present();
                if (cl.Frames is long limit && frame >= limit) break;
                input.WaitForNextFrame(CardFramesPerSecond, box);
            }
        }
        finally
        {
            if (ownFont) Raylib.UnloadFont(font);
            if (ownWindow) Raylib.CloseWindow();
        }
    }

    private static void Draw(Font font, string title, List<string> lines, bool held)
    {
        Raylib.ClearBackground(Backdrop);
        Fill(CardRect, Card);
        Fill(TitleRect, TitleBand);
        Text(font, title, new Vector2(CardRect.X + 24f, TitleRect.Y + (TitleRect.Height - TitleSize) / 2f), TitleSize, Color.White);
        float y = TitleRect.Y + TitleRect.Height + 22f;
        foreach (var line in lines)
        {
            Text(font, line, new Vector2(CardRect.X + 24f, y), TextSize, Ink);
            y += TextSize * 1.3f;
        }
        var quit = held ? new RectF(QuitRect.X + 4f, QuitRect.Y + 4f, QuitRect.Width - 8f, QuitRect.Height - 8f) : QuitRect;
        Fill(quit, Ink);
        var size = Raylib.MeasureTextEx(font, "QUIT", TitleSize, 1f);
        Text(font, "QUIT", new Vector2(quit.X + (quit.Width - size.X) / 2f, quit.Y + (quit.Height - size.Y) / 2f), TitleSize, Color.White);
    }

    private static void Fill(RectF r, Color c) => Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), c);

    private static void Text(Font font, string text, Vector2 at, float size, Color colour) => Raylib.DrawTextEx(font, text, at, size, 1f, colour);

    /// <summary>Breaks the message into lines that fit <paramref name="width"/>, at spaces and after path separators;
    /// what does not fit in <paramref name="maxLines"/> ends in an ellipsis.</summary>
    internal static List<string> Wrap(Font font, string message, float size, float width, int maxLines)
    {
        var lines = new List<string>();
        foreach (var paragraph in message.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            var line = new StringBuilder();
            foreach (var word in Pieces(paragraph))
            {
                string tried = line.ToString() + word;
                if (line.Length > 0 && Raylib.MeasureTextEx(font, tried.TrimEnd(), size, 1f).X > width)
                {
                    lines.Add(line.ToString().TrimEnd());
                    line.Clear();
                    line.Append(word.TrimStart());
                }
                else line.Append(word);
            }
            lines.Add(line.ToString().TrimEnd());
        }
        if (lines.Count > maxLines)
        {
            lines.RemoveRange(maxLines, lines.Count - maxLines);
            lines[^1] += " ...";
        }
        return lines;
    }

    // Words with their trailing space, and long paths cut after each separator so they can wrap.
    private static IEnumerable<string> Pieces(string text)
    {
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            bool cut = text[i] == ' ' || (text[i] is '/' or '\\' && i - start > 12);
            if (!cut) continue;
            yield return text[start..(i + 1)];
            start = i + 1;
        }
        if (start < text.Length) yield return text[start..];
    }
}
