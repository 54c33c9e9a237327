/// <summary>
/// The screens as scene objects on one canvas (reference 1080 x 1920, y down), wired into the screens
/// controller and the ball controller's labels. Returns the canvas object.
/// </summary>
internal static class ScreensBuilder
{
    private static readonly Rgba Card = new(1f, 1f, 1f, 0.96f);
    private static readonly Rgba Ink = Rgba.FromHex(0x2D3047);
    private static readonly Rgba Accent = Rgba.FromHex(0xFF4D6D);
    private static readonly Rgba Go = Rgba.FromHex(0x2EC27E);
    private static readonly Rgba Shade = new(0.05f, 0.05f, 0.12f, 0.55f);
    private static readonly Rgba Muted = Rgba.FromHex(0x8A8FA8);
    private static readonly Rgba Gold = Rgba.FromHex(0xF2A93B);

    public static SceneObject Build(World world, mc ball)
    {
        var uiObj = world.CreateObject("UI");
        var ui = uiObj.AddComponent<UI>();
        ui.clickAudio = GameScene.Sound(uiObj, "click");
        ui.countDownAudio = GameScene.Sound(uiObj, "countdown");
        // Buttons whose handlers play no click of their own (TAP TO PLAY, NEXT LEVEL, RESTART) still click.
        world.Widgets.PressSound = GameScene.Sound(uiObj, "click");
        ui.colorStart = Rgba.FromHex(0xFFD166);
        ui.colorEnd = Rgba.FromHex(0x06D6A0);

        var grow = GameScene.Effect(world, "Grow Effect", null, "grow", Vector3.Zero, 0.4f);
        grow.Loop = true;
        grow.Play();
        ui.psGrow = grow;
        var poof = GameScene.Effect(world, "Finish Effect", null, "finish", Vector3.Zero, 1.2f);
        poof.SceneObject.SetActive(false);
        ui.magicPoofParticle = poof;

        var canvasObj = world.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>().ReferenceSize = new Vector2(1080f, 1920f);

        // ---------------------------------------------------------------- fire-power warmth, under everything
        var vignette = world.CreateObject("Fire Vignette", canvasObj).AddComponent<Image>();
        vignette.Stretch = true;
        vignette.Sprite = "vignette";
        vignette.Color = Rgba.Clear;
        vignette.Enabled = false;
        vignette.RaycastTarget = false;

        // ---------------------------------------------------------------- play display
        var play = Group(world, canvasObj, "Level Display");
        ui.levelObjct = play;
        // Hidden on the main menu: Play shows it.
        play.SetActive(false);
        var barBack = Img(world, play, "Progress Back", new(0.5f, 0f), new(0f, 150f), new(540f, 30f), "round", new Rgba(1f, 1f, 1f, 0.4f));
        var bar = Img(world, barBack.SceneObject, "Progress", new(0.5f, 0.5f), Vector2.Zero, new(540f, 30f), "round", ui.colorStart);
        bar.Fill = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        ball.progression = bar;
        var from = Img(world, play, "Level From", new(0.5f, 0f), new(-340f, 150f), new(120f, 120f), "circle", ui.colorStart);
        ui.pointStart = from.SceneObject;
        Img(world, from.SceneObject, "Level From Rim", new(0.5f, 0.5f), Vector2.Zero, new(120f, 120f), "ring", new Rgba(1f, 1f, 1f, 0.9f)).Size = new(128f, 128f);
        ball.levelFrom = Text(world, from.SceneObject, "Level From Number", Vector2.Zero, new(120f, 120f), "1", 56f, Rgba.White, outline: true);
        var to = Img(world, play, "Level To", new(0.5f, 0f), new(340f, 150f), new(120f, 120f), "circle", new Rgba(1f, 1f, 1f, 0.9f));
        ui.pointEnd = to.SceneObject;
        ball.levelTo = Text(world, to.SceneObject, "Level To Number", Vector2.Zero, new(120f, 120f), "2", 56f, Ink, shadow: false);
        ball.scoreText = Text(world, play, "Score", new(0f, 300f), new(800f, 170f), "0", 160f, Rgba.White, anchor: new(0.5f, 0f), outline: true);
        ball.best = Text(world, play, "Best", new(0f, 405f), new(800f, 64f), "best: 0", 46f, Rgba.White, anchor: new(0.5f, 0f), outline: true);

        // ---------------------------------------------------------------- fire-power rings
        var rings = Group(world, canvasObj, "Fill Circle Panel");
        rings.SetActive(false);
        ui.fillCirclePanel = rings;
        // A charge meter round the ball: a dark track, and the fill over it (the view below moves them).
        var ringTrack = Meter(world, rings, "Ring Track", new Rgba(0.08f, 0.06f, 0.12f, 0.45f));
        var white = Meter(world, rings, "White Ring", Rgba.White);
        white.Fill = FillMethod.Radial;
        white.FillAmount = 0f;
        white.SceneObject.SetActive(false);
        ui.whiteFillCircle = white;
        var red = Meter(world, rings, "Red Ring", Rgba.FromHex(0xFF4A1C));
        red.Fill = FillMethod.Radial;
        red.FillAmount = 1f;
        red.SceneObject.SetActive(false);
        ui.redFillCircle = red;
        // The layers a hold has counted before the white ring starts, a sixth each, in the same place.
        var building = Group(world, canvasObj, "Charge Build Up");
        var buildTrack = Meter(world, building, "Build Up Track", new Rgba(0.08f, 0.06f, 0.12f, 0.35f));
        var buildUp = Meter(world, building, "Build Up", new Rgba(1f, 1f, 1f, 0.6f));
        buildUp.Fill = FillMethod.Radial;
        buildUp.FillAmount = 0f;
        building.SetActive(false);
        var view = uiObj.AddComponent<FirePowerView>();
        view.followers.AddRange(new[] { ringTrack, white, red, buildTrack, buildUp });
        view.buildUpPanel = building;
        view.buildUp = buildUp;
        view.vignette = vignette;
        for (int i = 0; i < 3; i++)
        {
            var sparks = GameScene.Effect(world, "Fire Sparks " + i, null, "sparks", Vector3.Zero, 0.45f);
            view.sparks.Add(sparks);
        }

        // ---------------------------------------------------------------- main menu
        var menu = Group(world, canvasObj, "Main Menu");
        ui.mainMenu = menu;
        var shade = world.CreateObject("Menu Shade", menu).AddComponent<RawImage>();
        shade.Stretch = true;
        shade.Color = new Rgba(0.1f, 0.1f, 0.25f, 0.22f);
        world.CreateObject("Menu Gradient", menu).AddComponent<gradientBG>().img = shade;
        // Between the two columns of side buttons (x 150 to 930).
        Text(world, menu, "Title", new(0f, 250f), new(760f, 170f), "RINGFALL", 132f, Rgba.White, anchor: new(0.5f, 0f), outline: true);
        Text(world, menu, "Subtitle", new(0f, 365f), new(760f, 70f), "smash through the rings", 44f, Rgba.White, anchor: new(0.5f, 0f), outline: true);
        var tap = Btn(world, menu, "Tap To Play", new(0.5f, 1f), new(0f, -440f), new(620f, 150f), "TAP TO PLAY", Accent, ui.Play, fontSize: 64f);
        tap.Pivot = new(0.5f, 0.5f);
        tap.IsDefault = true;
        var side = new (string Name, string Icon, Action Handler)[]
        {
            ("Settings Button", "icon-gear", ui.SettingsClicked),
            ("Leaderboard Button", "icon-trophy", ui.ShowGC),
            ("No Ads Button", "icon-noads", ui.BuyNoAds),
            ("Restore Button", "icon-restore", ui.RestorePurchases),
        };
        for (int i = 0; i < side.Length; i++)
        {
            var b = IconBtn(world, menu, side[i].Name, new(1f, 0f), new(-90f, 120f + i * 150f), side[i].Icon, side[i].Handler);
            // The back key closes the settings row while it is open, as the gear does, before it would open the quit panel.
            if (side[i].Handler == ui.SettingsClicked) b.IsCancelWhen = () => ui.IsActiveSettingObject != 0;
        }
        var howTo = Group(world, canvasObj, "How To Play");
        howTo.SetActive(false);
        ui.HowToPlayPage = howTo;
        IconBtn(world, menu, "How To Play Button", new(0f, 0f), new(90f, 120f), "icon-help", () => howTo.SetActive(true));
        IconBtn(world, menu, "Wheel Button", new(0f, 0f), new(90f, 270f), "icon-wheel", ui.WheelofFortune);

        // Unlock row: small trophies bought with coins.
        var row = Group(world, menu, "Unlock Row");
        for (int i = 0; i < ball.currencyList.Count - 1 && i < 5; i++)
        {
            var o = Img(world, row, "Unlock " + i, new(0.5f, 1f), new(-240f + i * 120f, -290f), new(96f, 96f), "star", Rgba.FromHex(0xFFD54F));
            o.SceneObject.AddComponent<Animator>();
            o.SceneObject.SetActive(false);
            ball.objects.Add(o.SceneObject);
        }
        // The caption on the left, the price in a pill of its own on the right, both inside the button.
        var unlock = Btn(world, row, "Unlock Button", new(0.5f, 1f), new(0f, -170f), new(440f, 100f), "UNLOCK", Go, ball.LevelUp, fontSize: 44f);
        ball.AnimatedButton = unlock.SceneObject;
        if (unlock.SceneObject.FindChild("Caption")?.GetComponent<Label>() is { } caption)
        {
            caption.Offset = new(-75f, 0f);
            caption.Size = new(230f, 100f);
        }
        var pricePill = Img(world, unlock.SceneObject, "Price Pill", new(0.5f, 0.5f), new(125f, 0f), new(160f, 72f), "round", new Rgba(0f, 0.18f, 0.1f, 0.35f));
        Img(world, pricePill.SceneObject, "Coin", new(0.5f, 0.5f), new(-48f, 0f), new(44f, 44f), "icon-star", Rgba.FromHex(0xFFD54F));
        // The ball controller's start-up writes the price of the stored count.
        ball.levelUpText = Text(world, pricePill.SceneObject, "Price", new(20f, 0f), new(100f, 72f), "", 40f, Rgba.White);
        // The coins the prices are measured against, beside the button; decoration, so presses go through it.
        var coins = Img(world, row, "Coin Balance", new(0.5f, 1f), new(370f, -170f), new(190f, 80f), "round", new Rgba(0.05f, 0.05f, 0.12f, 0.3f));
        coins.RaycastTarget = false;
        Img(world, coins.SceneObject, "Coin", new(0.5f, 0.5f), new(-55f, 0f), new(44f, 44f), "icon-star", Rgba.FromHex(0xFFD54F)).RaycastTarget = false;
        var balance = row.AddComponent<CoinBalance>();
        balance.ball = ball;
        balance.label = Text(world, coins.SceneObject, "Coins", new(25f, 0f), new(120f, 80f), "", 40f, Rgba.White);

        // ---------------------------------------------------------------- level complete
        // The result panels come up once the ball's input is frozen: a press on their shade still reaches the hold.
        var complete = CardPanel(world, canvasObj, "Level Complete", 760f, out var completeCard, captures: false);
        ui.TapToNextLevelPopUp = complete;
        Enters(complete, completeCard);
        Text(world, completeCard, "Heading", new(0f, 95f), new(760f, 80f), "LEVEL", 56f, Muted, anchor: new(0.5f, 0f), shadow: false);
        ball.levelText = Text(world, completeCard, "Level Number", new(0f, 195f), new(760f, 130f), "1", 120f, Accent, anchor: new(0.5f, 0f), shadow: false);
        Text(world, completeCard, "Completed", new(0f, 300f), new(760f, 80f), "COMPLETED!", 62f, Ink, anchor: new(0.5f, 0f), shadow: false);
        // Score and best side by side, each under its caption.
        Text(world, completeCard, "Score Caption", new(-190f, 400f), new(340f, 50f), "SCORE", 34f, Muted, anchor: new(0.5f, 0f), shadow: false);
        Text(world, completeCard, "Best Caption", new(190f, 400f), new(340f, 50f), "BEST", 34f, Muted, anchor: new(0.5f, 0f), shadow: false);
        // Both numbers are written when the panel opens at the finish; blank before that rather than a wrong 0.
        ball.scoreTextLevelCompl = Text(world, completeCard, "Score", new(-190f, 470f), new(340f, 90f), "", 80f, Ink, anchor: new(0.5f, 0f), shadow: false);
        ball.bestScoreTextLevelCompl = Text(world, completeCard, "Best", new(190f, 470f), new(340f, 90f), "", 80f, Gold, anchor: new(0.5f, 0f), shadow: false);
        Btn(world, completeCard, "Next Level Button", new(0.5f, 1f), new(0f, -105f), new(520f, 130f), "NEXT LEVEL", Go, ball.TapToPlayNextLevels).IsDefault = true;
        // The host draws the finish confetti here: in front of the card, behind whatever comes up over it.
        var confetti = world.CreateObject("Confetti", complete).AddComponent<Image>();
        confetti.Stretch = true;
        confetti.Sprite = "confetti";
        confetti.RaycastTarget = false;

        // ---------------------------------------------------------------- failure
        var failure = CardPanel(world, canvasObj, "Restart Menu", 820f, out var failCard, captures: false);
        ball.restartMenu = failure;
        var failureShade = Enters(failure, failCard);
        Text(world, failCard, "Heading", new(0f, 100f), new(760f, 80f), "LEVEL", 56f, Muted, anchor: new(0.5f, 0f), shadow: false);
        ball.levelNotextFail = Text(world, failCard, "Level Number", new(0f, 200f), new(760f, 120f), "1", 110f, Accent, anchor: new(0.5f, 0f), shadow: false);
        ball.restartPercentage = Text(world, failCard, "Percentage", new(0f, 310f), new(760f, 80f), "0% Completed!", 58f, Ink, anchor: new(0.5f, 0f), shadow: false);
        ball.yourScore = Text(world, failCard, "Your Score", new(0f, 420f), new(760f, 100f), "0", 90f, Ink, anchor: new(0.5f, 0f), shadow: false);
        // The best-score badge: its own object holds the number, so showing the label shows the badge.
        var record = Img(world, failCard, "New Record", new(0.5f, 0f), new(0f, 530f), new(520f, 80f), "round", Rgba.FromHex(0xFFD54F));
        var recordText = record.SceneObject.AddComponent<Label>();
        recordText.Anchor = record.Anchor; recordText.Offset = record.Offset; recordText.Size = record.Size;
        recordText.Text = "0"; recordText.FontSize = 46f; recordText.Color = Ink; recordText.Shadow = false;
        recordText.Align = TextAlign.Right;
        ball.newRecord = recordText;
        Text(world, record.SceneObject, "New Record Label", new(-120f, 0f), new(260f, 80f), "NEW BEST", 34f, Ink, shadow: false);
        record.SceneObject.SetActive(false);
        Btn(world, failCard, "Restart Button", new(0.5f, 1f), new(0f, -110f), new(520f, 130f), "RESTART", Accent, ball.Restart).IsDefault = true;

        // ---------------------------------------------------------------- revive offer
        var revive = CardPanel(world, canvasObj, "Revive Pop Up", 900f, out var reviveCard, captures: false);
        ui.revivePopUpPanel = revive;
        // The failure panel replaces the offer in the same frame: it keeps the shade the offer had.
        failureShade.Continues = Enters(revive, reviveCard);
        // The block is hidden by a revive and nothing shows it again in that scene, so it holds only the first-time
        // hint: the heading, the number and the ring must be there for every later offer too.
        var reviveBlock = Group(world, reviveCard, "Revive Block");
        ui.reviveBlock = reviveBlock;
        Text(world, reviveBlock, "Hint", new(0f, 515f), new(760f, 56f), "Watch a short advert to play on", 36f, new Rgba(0.45f, 0.45f, 0.55f, 1f), anchor: new(0.5f, 0f), shadow: false);
        Text(world, reviveCard, "Heading", new(0f, 110f), new(760f, 90f), "CONTINUE?", 72f, Ink, anchor: new(0.5f, 0f), shadow: false);
        var ringBack = Img(world, reviveCard, "Timer Back", new(0.5f, 0f), new(0f, 350f), new(280f, 280f), "ring", new Rgba(0.85f, 0.85f, 0.9f, 1f));
        var ring = Img(world, ringBack.SceneObject, "Timer Ring", new(0.5f, 0.5f), Vector2.Zero, new(280f, 280f), "ring", Accent);
        ring.Fill = FillMethod.Radial;
        ui.filledImage = ring;
        ui.txtTimer = Text(world, ringBack.SceneObject, "Timer", Vector2.Zero, new(280f, 280f), "5", 140f, Ink, shadow: false);
        Btn(world, reviveCard, "Revive Button", new(0.5f, 1f), new(0f, -250f), new(560f, 140f), "REVIVE", Go, ui.Revive_Btn, icon: "icon-video").IsDefault = true;
        var noThanks = Btn(world, reviveCard, "No Thanks Button", new(0.5f, 1f), new(0f, -100f), new(400f, 90f), "No thanks", new Rgba(0, 0, 0, 0), ui.NoThanksBtn_Clicked, fontSize: 46f, textColor: new Rgba(0.45f, 0.45f, 0.55f, 1f));
        noThanks.IsCancel = true;
        ui.noThanksButton = noThanks.SceneObject;

        // ---------------------------------------------------------------- settings panel (slides in from the top)
        // A row beside the gear, in the band above the title that no other button uses: open, its top edge sits at
        // 28 (220 below the anchor); closed, the whole card is above the screen (-430). It belongs to the main
        // menu, whose gear opens it: left open, it goes with the menu when play starts instead of staying over the
        // play screen and the result panels with no gear to close it.
        var settingsAnchor = world.CreateObject("Setting Anchor", menu).AddComponent<Image>();
        settingsAnchor.Anchor = new(1f, 0f);
        settingsAnchor.Pivot = new(1f, 0f);
        settingsAnchor.Offset = new(-155f, -192f);
        settingsAnchor.Size = Vector2.Zero;
        settingsAnchor.Color = Rgba.Clear;
        settingsAnchor.RaycastTarget = false;
        var settings = world.CreateObject("Setting Object", settingsAnchor.SceneObject);
        var settingsCard = settings.AddComponent<Image>();
        settingsCard.Sprite = "card";
        settingsCard.Color = Card;
        settingsCard.Anchor = new(1f, 0f);
        settingsCard.Pivot = new(1f, 0f);
        settingsCard.Size = new(300f, 134f);
        settingsCard.Offset = new(-10f, -430f);
        settingsCard.CapturesPointer = true;
        settings.SetActive(false);
        ui.settingObject = settings;
        var sound = IconBtn(world, settings, "Sound Button", new(0.5f, 0.5f), new(-70f, 0f), "", ui.SoundsClicked, Accent);
        ui.soundOnOff = new[] { Img(world, sound.SceneObject, "Sound On", new(0.5f, 0.5f), Vector2.Zero, new(90f, 90f), "icon-sound-on", Rgba.White), Img(world, sound.SceneObject, "Sound Off", new(0.5f, 0.5f), Vector2.Zero, new(90f, 90f), "icon-sound-off", Rgba.White) };
        var vib = IconBtn(world, settings, "Vibrate Button", new(0.5f, 0.5f), new(70f, 0f), "", ui.VibrateBtn, Accent);
        ui.vibrateOnOff = new[] { Img(world, vib.SceneObject, "Vibrate On", new(0.5f, 0.5f), Vector2.Zero, new(90f, 90f), "icon-vibrate-on", Rgba.White), Img(world, vib.SceneObject, "Vibrate Off", new(0.5f, 0.5f), Vector2.Zero, new(90f, 90f), "icon-vibrate-off", Rgba.White) };

        // ---------------------------------------------------------------- how to play, wheel, loading, quit
        {
            var shadeImg = howTo.AddComponent<Image>();
            shadeImg.Stretch = true;
            shadeImg.Color = Shade;
            shadeImg.CapturesPointer = true;
            var card = Img(world, howTo, "Card", new(0.5f, 0.5f), Vector2.Zero, new(860f, 900f), "card", Card);
            Text(world, card.SceneObject, "Heading", new(0f, 100f), new(800f, 90f), "HOW TO PLAY", 70f, Ink, anchor: new(0.5f, 0f), shadow: false);
            Text(world, card.SceneObject, "Line 1", new(0f, 230f), new(800f, 70f), "Hold the mouse or Space", 54f, Ink, anchor: new(0.5f, 0f), shadow: false);
            Text(world, card.SceneObject, "Line 2", new(0f, 310f), new(800f, 70f), "to smash, let go to bounce", 54f, Ink, anchor: new(0.5f, 0f), shadow: false);
            Text(world, card.SceneObject, "Line 3", new(0f, 400f), new(800f, 70f), "Avoid the dark rings", 54f, Accent, anchor: new(0.5f, 0f), shadow: false);
            Text(world, card.SceneObject, "Line 4", new(0f, 490f), new(800f, 70f), "Long smashes charge fire", 54f, Ink, anchor: new(0.5f, 0f), shadow: false);
            // The keys and the gamepad, for the desktop.
            Text(world, card.SceneObject, "Line 5", new(0f, 585f), new(800f, 56f), "Esc back, Enter choose, F11 full screen", 38f, Muted, anchor: new(0.5f, 0f), shadow: false);
            Text(world, card.SceneObject, "Line 6", new(0f, 640f), new(800f, 56f), "Gamepad: A smash, B back", 38f, Muted, anchor: new(0.5f, 0f), shadow: false);
            var gotIt = Btn(world, card.SceneObject, "Got It Button", new(0.5f, 1f), new(0f, -110f), new(440f, 120f), "GOT IT", Go, ui.HowPlaySkip);
            gotIt.IsDefault = gotIt.IsCancel = true;
        }
        var wheel = CardPanel(world, canvasObj, "Spin Wheel", 980f, out var wheelCard);
        ui.SpinWheel = wheel;
        Text(world, wheelCard, "Heading", new(0f, 100f), new(760f, 90f), "LUCKY WHEEL", 70f, Ink, anchor: new(0.5f, 0f), shadow: false);
        Img(world, wheelCard, "Wheel", new(0.5f, 0f), new(0f, 425f), new(440f, 440f), "wheel", Rgba.White);
        Btn(world, wheelCard, "Spin Button", new(0.5f, 1f), new(0f, -250f), new(440f, 120f), "SPIN", Accent, ui.Spin).IsDefault = true;
        Btn(world, wheelCard, "Close Button", new(0.5f, 1f), new(0f, -100f), new(360f, 90f), "Close", new Rgba(0, 0, 0, 0), () => wheel.SetActive(false), fontSize: 46f, textColor: new Rgba(0.45f, 0.45f, 0.55f, 1f)).IsCancel = true;

        var loading = Group(world, canvasObj, "Loading Pop Up");
        var loadingShade = loading.AddComponent<Image>();
        loadingShade.Stretch = true;
        // Opaque: the level-complete card under it must not show through while the next level loads.
        loadingShade.Color = new Rgba(0.08f, 0.08f, 0.16f, 1f);
        loadingShade.CapturesPointer = true;
        Text(world, loading, "Loading Text", Vector2.Zero, new(900f, 120f), "LOADING...", 80f, Rgba.White);
        loading.SetActive(false);
        ui.LoadingPopUp = loading;

        var quit = CardPanel(world, canvasObj, "Quit Panel", 440f, out var quitCard);
        ui.panel_quitGame = quit;
        Text(world, quitCard, "Question", new(0f, 135f), new(760f, 90f), "Quit the game?", 70f, Ink, anchor: new(0.5f, 0f), shadow: false);
        Btn(world, quitCard, "Yes Button", new(0.5f, 1f), new(-180f, -105f), new(300f, 120f), "YES", Accent, ui.QuitGame);
        // The safe answer is the default: Enter quits only once the player has moved the focus to YES.
        var no = Btn(world, quitCard, "No Button", new(0.5f, 1f), new(180f, -105f), new(300f, 120f), "NO", Go, ui.QuitNo);
        no.IsDefault = no.IsCancel = true;

        return canvasObj;
    }

    // ------------------------------------------------------------ small builders

    private static SceneObject Group(World world, SceneObject parent, string name)
    {
        var o = world.CreateObject(name, parent);
        var w = o.AddComponent<Image>();
        w.Stretch = true;
        w.Color = Rgba.Clear;
        // A container, not a surface: it takes no press of its own.
        w.RaycastTarget = false;
        return o;
    }

    /// <summary>
    /// A full-screen shade with a centred card of that height; the panel starts hidden. It is modal: nothing
    /// under it gets a press. A panel that <paramref name="captures"/> (one over live play) also keeps every
    /// press from the ball's hold while it shows.
    /// </summary>
    private static SceneObject CardPanel(World world, SceneObject parent, string name, float height, out SceneObject card, bool captures = true)
    {
        var panel = world.CreateObject(name, parent);
        var shade = panel.AddComponent<Image>();
        shade.Stretch = true;
        shade.Color = Shade;
        shade.CapturesPointer = captures;
        card = Img(world, panel, "Card", new(0.5f, 0.5f), Vector2.Zero, new(880f, height), "card", Card).SceneObject;
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// A result panel comes in as the death or the finish is already on screen: the shade fades in, then the
    /// card grows into place. Returns the shade's entrance.
    /// </summary>
    private static Entrance Enters(SceneObject panel, SceneObject card)
    {
        var shade = panel.AddComponent<Entrance>();
        shade.Seconds = 0.35f;
        var grow = card.AddComponent<Entrance>();
        grow.Delay = 0.15f;
        grow.Seconds = 0.3f;
        grow.FromScale = 0.82f;
        return shade;
    }

    /// <summary>A thick ring of the fire-power meter, 200 px across; it takes no presses (it rides over the tower).</summary>
    private static Image Meter(World world, SceneObject parent, string name, Rgba color)
    {
        var img = Img(world, parent, name, new(0.5f, 0.5f), Vector2.Zero, new(200f, 200f), "meter", color);
        img.RaycastTarget = false;
        return img;
    }

    internal static Image Img(World world, SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, string sprite, Rgba color)
    {
        var img = world.CreateObject(name, parent).AddComponent<Image>();
        img.Anchor = anchor;
        img.Offset = offset;
        img.Size = size;
        img.Sprite = sprite;
        img.Color = color;
        return img;
    }

    internal static Label Text(World world, SceneObject parent, string name, Vector2 offset, Vector2 size, string text, float fontSize, Rgba color,
        Vector2? anchor = null, TextAlign align = TextAlign.Center, bool shadow = true, bool outline = false)
    {
        var l = world.CreateObject(name, parent).AddComponent<Label>();
        l.Anchor = anchor ?? new Vector2(0.5f, 0.5f);
        l.Offset = offset;
        l.Size = size;
        l.Text = text;
        l.FontSize = fontSize;
        l.Color = color;
        l.Align = align;
        l.Shadow = shadow;
        l.Outline = outline;
        return l;
    }

    internal static Button Btn(World world, SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, string caption, Rgba color, Action handler,
        float fontSize = 60f, Rgba? textColor = null, string? icon = null)
    {
        var b = Pressable(world, parent, name, anchor, offset, size, "round", color, handler);
        var o = b.SceneObject;
        Text(world, o, "Caption", icon is null ? Vector2.Zero : new Vector2(40f, 0f), size, caption, fontSize, textColor ?? Rgba.White, shadow: textColor is null);
        if (icon is not null) Img(world, o, "Icon", new(0.5f, 0.5f), new(-size.X / 2f + 80f, 0f), new(70f, 70f), icon, Rgba.White);
        return b;
    }

    internal static Button IconBtn(World world, SceneObject parent, string name, Vector2 anchor, Vector2 offset, string icon, Action handler, Rgba? color = null)
    {
        var b = Pressable(world, parent, name, anchor, offset, new(120f, 120f), "circle", color ?? new Rgba(1f, 1f, 1f, 0.25f), handler);
        var o = b.SceneObject;
        if (icon.Length > 0) Img(world, o, "Icon", new(0.5f, 0.5f), Vector2.Zero, new(80f, 80f), icon, Rgba.White);
        return b;
    }

    /// <summary>An object with a background image and a button over the same rectangle.</summary>
    private static Button Pressable(World world, SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, string sprite, Rgba color, Action handler)
    {
        var o = world.CreateObject(name, parent);
        var bg = o.AddComponent<Image>();
        bg.Anchor = anchor; bg.Offset = offset; bg.Size = size; bg.Sprite = sprite; bg.Color = color;
        var b = o.AddComponent<Button>();
        b.Anchor = anchor; b.Offset = offset; b.Size = size;
        b.OnClick.Add(handler);
        return b;
    }
}
