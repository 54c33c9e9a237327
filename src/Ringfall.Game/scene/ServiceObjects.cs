namespace Ringfall.Game.Scene;

/// <summary>
/// The scene objects of the services: the ad controller with its hooks, the share and rate buttons, the
/// challenge button of the failure panel, and the cross-promotion icon of the main menu.
/// </summary>
internal static class ServiceObjects
{
    private static readonly Rgba Accent = Rgba.FromHex(0xFF4D6D);

    /// <summary>Adds the service objects to the scene being built; <paramref name="canvas"/> is the interface root.</summary>
    public static void Build(World world, SceneObject canvas, GameContent content)
    {
        var ads = world.CreateObject("GoogleAdMobController").AddComponent<GoogleAdMobController>();
        // The desktop's network is a simulation: its test units are the only ones it serves.
        ads._isTestAd = true;
        ads.interval_Interstitial_ads = content.InterstitialInterval;
        ads.OnUserEarnedRewardEvent.AddListener(ads.ReviveSuccessfull);
        // Either way the player must be able to leave the frozen revive offer.
        ads.OnAdClosedEvent.AddListener(ads.ReviveFailed);
        ads.OnAdFailedToShowEvent.AddListener(ads.ReviveFailed);

        var share = world.CreateObject("ShareImage", canvas).AddComponent<ShareImage>();
        share.iconShare = IconTexture();

        var menu = canvas.FindChild("Main Menu") ?? canvas;
        ScreensBuilder.IconBtn(world, menu, "Share Button", new(0f, 0f), new(90f, 270f), "icon-share", share.ShareScreenshotBtn);
        ScreensBuilder.IconBtn(world, menu, "Share Icon Button", new(0f, 0f), new(90f, 420f), "icon-gift", share.ShareIconBtn);
        ScreensBuilder.IconBtn(world, menu, "Rate Button", new(0f, 0f), new(90f, 570f), "icon-star", share.RateAppBtn);

        // Under RESTART, a quieter button that says what it does: dare a friend with this screen.
        var failCard = canvas.FindChild("Restart Menu")?.FindChild("Card");
        if (failCard is not null)
            ScreensBuilder.Btn(world, failCard, "Challenge Button", new(0.5f, 1f), new(0f, -82f), new(440f, 100f), "CHALLENGE", new Rgba(0.92f, 0.93f, 0.97f, 1f), share.ChallengeBtn,
                fontSize: 42f, textColor: Rgba.FromHex(0x2D3047), icon: "icon-share", iconColor: Accent);

        Promotion(world, menu, content);
    }

    // The icon of the maker's other apps, in the bottom-left corner of the main menu.
    private static void Promotion(World world, SceneObject menu, GameContent content)
    {
        // The host draws each app's own icon with its name under it.
        var img = ScreensBuilder.Img(world, menu, "Cross Promotion", new(0f, 1f), new(105f, -345f), new(160f, 200f), "promo-0", Rgba.White);
        var promo = img.SceneObject.AddComponent<IconAdScript>();
        var apps = content.PromotedApps;
        var app = world.Services.App;
        for (int i = 0; i < apps.Length; i++)
        {
            promo.gameIconImageList.Add("promo-" + i);
            promo.urlList.Add(StoreLink.WebPage(app, apps[i].Bundle));
            promo.bundleList.Add(apps[i].Bundle);
        }
        var button = img.SceneObject.AddComponent<Button>();
        button.Anchor = img.Anchor;
        button.Offset = img.Offset;
        button.Size = img.Size;
        button.OnClick.Add(promo.OpenGame);
    }

    // The game's icon for the icon share: a ball over three rings of the tower on the menu's warm gradient.
    private static Texture2D IconTexture()
    {
        const int n = 128;
        var tex = new Texture2D(n, n);
        var top = Rgba.FromHex(0xFF4D6D);
        var bottom = Rgba.FromHex(0xFFD166);
        var ring = Rgba.FromHex(0x2D3047);
        for (int y = 0; y < n; y++)
        {
            // Row 0 is the bottom row.
            float v = y / (float)(n - 1);
            var bg = Rgba.Lerp(bottom, top, v);
            for (int x = 0; x < n; x++)
            {
                float dx = (x - n / 2f) / (n / 2f);
                var c = bg;
                for (int r = 0; r < 3; r++)
                {
                    float cy = 0.22f + r * 0.2f;
                    float dy = (v - cy) / 0.06f;
                    if (dx * dx / 0.64f + dy * dy <= 1f) c = ring;
                }
                float bx = x - n / 2f, by = y - n * 0.8f;
                if (bx * bx + by * by <= 12f * 12f) c = Rgba.White;
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return tex;
    }
}
