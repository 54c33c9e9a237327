namespace Ringfall.Game.Services;

/// <summary>
/// Button handlers for sharing a screenshot or the game's icon with a challenge message, and for rating
/// the game in the store app. A share writes a PNG file, then hands it and the message to the share sheet.
/// </summary>
public partial class ShareImage : Component
{
    public static ShareImage? instance;

    /// <summary>The game's icon, shared by <see cref="ShareIconBtn"/>.</summary>
    public Texture2D? iconShare;

    private string shareMessage = "Share Via:";

    protected override void OnCreate() => instance = this;

    public void ShareScreenshotBtn() => StartSequence(CaptureScreenShot(), nameof(CaptureScreenShot));

    public void ChallengeBtn() => StartSequence(CaptureScreenShot_ForChallange(), nameof(CaptureScreenShot_ForChallange));

    public void ShareIconBtn()
    {
        shareMessage = ChallengeMessage();
        var png = PngEncoder.Encode(iconShare!);
        var dir = World.Services.App.PersistentDataDirectory ?? throw new IOException("There is no data folder to write the icon to.");
        var path = dir + "/screenshot.png";
        if (File.Exists(path)) File.Delete(path);
        SafeFile.CreateOwnerOnlyDirectory(dir);
        SafeFile.WriteAllBytes(path, png);
        StartSequence(DelayedShare(shareMessage, path), nameof(DelayedShare));
    }

    public void RateAppBtn() => World.Services.Urls.Open(StoreLink.Market(World.Services.App.Identifier));

    private IEnumerator<Wait> CaptureScreenShot()
    {
        shareMessage = ChallengeMessage();
        // The copy must hold the frame of the press, which is drawn only by the end of this frame.
        yield return Wait.EndOfFrame;
        var screen = World.Services.Screen;
        int width = screen.Width, height = screen.Height;
        var png = PngEncoder.EncodeRgb24(width, height, screen.ReadRgb24());
        var dir = World.Services.App.TemporaryCacheDirectory ?? throw new IOException("There is no cache folder to write the screenshot to.");
        var path = Path.Combine(dir, "screenshot.png");
        SafeFile.CreateOwnerOnlyDirectory(dir);
        SafeFile.WriteAllBytes(path, png);
        StartSequence(DelayedShare(shareMessage, path), nameof(DelayedShare));
    }

    private IEnumerator<Wait> CaptureScreenShot_ForChallange() => CaptureScreenShot();

    private IEnumerator<Wait> DelayedShare(string shareMessagetext, string screenShotPath)
    {
        while (!File.Exists(screenShotPath)) yield return Wait.ForRealSeconds(0.05f);
        World.Services.Share.Share(new ShareRequest(shareMessagetext, screenShotPath, "", "", "image/png", true, ""));
    }

    private string ChallengeMessage() =>
        "Your friend has CHALLENGED you to play game. Download From: " + StoreLink.WebPage(World.Services.App, World.Services.App.Identifier);
}
