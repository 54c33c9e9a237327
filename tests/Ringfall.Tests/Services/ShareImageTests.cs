/*
 * Clicks the game's share and rate buttons in a simulated world and checks what reaches the disk,
 * the share sheet, the URL opener and the log. Setup points the app's folders into a temporary
 * directory and swaps the screen for a FrameCapture, so a test can tell which frame was read and
 * recognise its pixels in the PNG. The remaining tests put links or obstacles in the way of the
 * file, or vary the app's identifier.
 */
using Ringfall.Tests.Game;
using Xunit;

namespace Ringfall.Tests.Services;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection("Game")]
public class ShareImageTests
{
    /// <summary>
    /// The expected text ends here; the tests append the app identifier in its URL-encoded form.
    /// </summary>
    private const string Challenge = "Your friend has CHALLENGED you to play game. Download From: https://play.example/store/apps/details?id=";

    /// <summary>A 40 x 30 screen that notes in which frame it was read, and whether that frame had been drawn by then.</summary>
    private sealed class FrameCapture : IScreenCapture
    {
        private readonly World _world;
        /// <summary>
        /// Starts at -1, a frame number that matches no counted frame, so a read before the first
        /// drawing is not mistaken for a good one.
        /// </summary>
        private long _drawn = -1;

        public FrameCapture(World world)
        {
            _world = world;
            world.FrameDrawn += () => _drawn = world.Time.FrameCount;
        }

        public int Width => 40;
        public int Height => 30;
        public long ReadInFrame { get; private set; } = -1;
        public bool ReadAfterDrawing { get; private set; }

        public byte[] ReadRgb24()
        {
            ReadInFrame = _world.Time.FrameCount;
            // True when FrameDrawn has already fired for the current frame; a read made earlier in
            // the frame still finds the previous frame's number here.
            ReadAfterDrawing = _drawn == ReadInFrame;
            var px = new byte[Width * Height * 3];
            // One marked byte, the red of the first pixel. The test looks for it at (0, 0) of the
            // PNG, so a vertical flip on the way, which would move it to row 29, is caught.
            px[0] = 7;
            return px;
        }
    }

    private sealed class Setup : IDisposable
    {
        private readonly TempDir _dirs = new();

        public Setup()
        {
            // Setup names the two folders but does not create them; tests that need one beforehand
            // create it themselves.
            App.TemporaryCacheDirectory = Path.Combine(_dirs.Path, "cache");
            App.PersistentDataDirectory = Path.Combine(_dirs.Path, "data");
            Capture = new FrameCapture(Driver.World);
            Driver.World.Services.Screen = Capture;
            Driver.Frame();
        }

        /// <summary>
        /// Property initialisers run before the constructor body, so the driver and its world exist
        /// when the constructor reaches for App.
        /// </summary>
        public GameDriver Driver { get; } = new();
        public AppInfo App => Driver.World.Services.App;
        public FrameCapture Capture { get; }
        public string Root => _dirs.Path;
        public List<ShareRequest> Shared => ((RecordingShareSheet)Driver.World.Services.Share).Requests;

        /// <summary>
        /// The driver goes first, so the folder is deleted after the game has been shut down.
        /// </summary>
        public void Dispose()
        {
            Driver.Dispose();
            _dirs.Dispose();
        }
    }

    [Theory]
    [InlineData("Share Button", false)]
    [InlineData("Challenge Button", true)]
    public void A_screenshot_share_writes_the_frame_of_the_press_as_rgb_png_into_the_cache_and_shares_it(string button, bool onFailurePanel)
    {
        using var s = new Setup();
        // The challenge button is pressed with restartMenu showing, so the theory covers that
        // panel as well.
        if (onFailurePanel) s.Driver.Ball.restartMenu!.SetActive(true);

        s.Driver.Click(button);
        // The world's counter must still stand at the frame that was read once Click returns, so a
        // capture put off to a later frame, or a Click that ran on past it, fails here.
        Assert.Equal(s.Driver.World.Time.FrameCount, s.Capture.ReadInFrame);
        Assert.True(s.Capture.ReadAfterDrawing);

        string path = Path.Combine(s.App.TemporaryCacheDirectory!, "screenshot.png");
        var png = PngFile.Read(path);
        Assert.Equal((40, 30, 8, 2), (png.Width, png.Height, png.BitDepth, png.ColourType));
        Assert.Equal((7, 0, 0), png.Rgb(0, 0));
        var expected = new ShareRequest(Challenge + "com.ringfall.game", path, "", "", "image/png", true, "");
        Assert.Equal(expected, Assert.Single(s.Shared));

        // A second press writes the same file again and shares it again.
        s.Driver.Click(button);
        Assert.Equal(new[] { expected, expected }, s.Shared);
    }

    [Fact]
    public void The_icon_share_deletes_the_old_file_before_writing_the_icon_into_the_persistent_folder()
    {
        using var s = new Setup();
        Directory.CreateDirectory(s.App.PersistentDataDirectory!);
        // Joined with a plain slash because the shared path is compared as text further down.
        string path = s.App.PersistentDataDirectory + "/screenshot.png";
        // A link in place of the old file: writing over it would change the file it points at, deleting it does not.
        string elsewhere = Path.Combine(s.Root, "elsewhere.png");
        File.WriteAllText(elsewhere, "old");
        File.CreateSymbolicLink(path, elsewhere);

        s.Driver.Click("Share Icon Button");
        Assert.Equal("old", File.ReadAllText(elsewhere));
        // No link target means an ordinary file now stands where the link was.
        Assert.Null(new FileInfo(path).LinkTarget);
        var png = PngFile.Read(path);
        // Colour type 6 carries alpha, unlike the screenshot's type 2.
        Assert.Equal((128, 128, 8, 6), (png.Width, png.Height, png.BitDepth, png.ColourType));
        var shared = Assert.Single(s.Shared);
        Assert.Equal((Challenge + "com.ringfall.game", path, "image/png"), (shared.Text, shared.FilePath, shared.MimeType));
    }

    [Fact]
    public void A_link_planted_at_the_cache_path_is_replaced_and_its_target_is_unchanged()
    {
        using var s = new Setup();
        Directory.CreateDirectory(s.App.TemporaryCacheDirectory!);
        string path = Path.Combine(s.App.TemporaryCacheDirectory!, "screenshot.png");
        string victim = Path.Combine(s.Root, "players-file.txt");
        File.WriteAllText(victim, "precious");
        File.CreateSymbolicLink(path, victim);

        s.Driver.Click("Share Button");

        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.Null(new FileInfo(path).LinkTarget);
        // The width of 40 is that of FrameCapture, which shows the new file holds the screenshot.
        Assert.Equal(40, PngFile.Read(path).Width);
        Assert.Equal(path, Assert.Single(s.Shared).FilePath);
    }

    [Fact]
    public void Without_a_cache_folder_the_share_fails_with_an_exception_in_the_log()
    {
        using var s = new Setup();
        s.App.TemporaryCacheDirectory = null;

        s.Driver.Click("Share Button");
        Assert.Empty(s.Shared);
        // The exception has to end up in the log and not escape from Click, and no share request
        // may go out without a file.
        Assert.Equal(1, s.Driver.World.Log.ExceptionCount);
    }

    [Fact]
    public void A_failed_write_ends_the_share_with_an_exception_in_the_log()
    {
        using var s = new Setup();
        string blocker = Path.Combine(s.Root, "not-a-folder");
        File.WriteAllText(blocker, "");
        // The cache path names an ordinary file, so neither a folder nor a screenshot can be made
        // beneath it and the write must fail.
        s.App.TemporaryCacheDirectory = blocker;

        s.Driver.Click("Share Button");
        Assert.Empty(s.Shared);
        Assert.Equal(1, s.Driver.World.Log.ExceptionCount);
    }

    [Theory]
    [InlineData("com.ringfall.game", "com.ringfall.game")]
    [InlineData("com.ring fall&x=1/#", "com.ring%20fall%26x%3D1%2F%23")]
    public void Store_links_carry_the_running_apps_own_identifier_url_encoded(string identifier, string encoded)
    {
        using var s = new Setup();
        s.App.Identifier = identifier;
        s.Driver.Click("Rate Button");
        Assert.Equal("market://details?id=" + encoded, Assert.Single(((RecordingUrlOpener)s.Driver.World.Services.Urls).Opened));

        s.Driver.Click("Share Button");
        Assert.Equal(Challenge + encoded, Assert.Single(s.Shared).Text);
    }
}
