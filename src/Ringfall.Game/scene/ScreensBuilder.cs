namespace Ringfall.Game.Scene;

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

        // ---------------------------------------------------------------- the sky a level begins under, after a level end
        var intro = Group(world, canvasObj, "Level Intro");
        var introLeaves = intro.AddComponent<Entrance>();
        introLeaves.FromAlpha = 1f;
        introLeaves.Seconds = 0f;
        introLeaves.LeaveSeconds = 0.5f;
        var (introTop, introBottom) = Sky(world, intro, "Intro Sky");
        intro.SetActive(false);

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
        view.burning = ball.ball?.FindChild("Burning");
        view.burningMaterial = view.burning?.GetComponent<MeshRenderer>()?.Material;
        for (int i = 0; i < 3; i++)
        {
            var sparks = GameScene.Effect(world, "Fire Sparks " + i, null, "sparks", Vector3.Zero, 0.45f);
            view.sparks.Add(sparks);
        }

        // ---------------------------------------------------------------- the red of a death, over the play, under the panels
        var deathFlash = world.CreateObject("Death Flash", canvasObj).AddComponent<Image>();
        deathFlash.Stretch = true;
        deathFlash.Sprite = "flash";
        deathFlash.RaycastTarget = false;
        deathFlash.Enabled = false;

        // ---------------------------------------------------------------- main menu
        var menu = Group(world, canvasObj, "Main Menu");
        ui.mainMenu = menu;
        // There at once when a scene starts; TAP TO PLAY fades it away instead of cutting it.
        var menuLeaves = menu.AddComponent<Entrance>();
        menuLeaves.FromAlpha = 1f;
        menuLeaves.Seconds = 0f;
        menuLeaves.LeaveSeconds = 0.25f;
        var shade = world.CreateObject("Menu Shade", menu).AddComponent<RawImage>();
        shade.Stretch = true;
        shade.Color = new Rgba(0.1f, 0.1f, 0.25f, 0.22f);
        world.CreateObject("Menu Gradient", menu).AddComponent<gradientBG>().img = shade;
        // Between the two columns of side buttons (x 150 to 930), below the band at the top where the host's notes
        // (a saved share) come up.
        Text(world, menu, "Title", new(0f, 370f), new(760f, 150f), "RINGFALL", 132f, Rgba.White, anchor: new(0.5f, 0f), outline: true);
        Text(world, menu, "Subtitle", new(0f, 475f), new(760f, 64f), "smash through the rings", 44f, Rgba.White, anchor: new(0.5f, 0f), outline: true);
        var tap = Btn(world, menu, "Tap To Play", new(0.5f, 1f), new(0f, -440f), new(620f, 150f), "TAP TO PLAY", Accent, ui.Play, fontSize: 64f);
        tap.Pivot = new(0.5f, 0.5f);
        tap.IsDefault = true;
        var gear = IconBtn(world, menu, "Settings Button", new(1f, 0f), new(-90f, 120f), "icon-gear", ui.SettingsClicked);
        // The back key closes the settings row while it is open, as the gear does, before it would open the quit panel.
        gear.IsCancelWhen = () => ui.IsActiveSettingObject != 0;
        IconBtn(world, menu, "Leaderboard Button", new(1f, 0f), new(-90f, 270f), "icon-trophy", ui.ShowGC);
        // These two only click: small and quiet under the main pair, so they do not read as features.
        var quiet = new Rgba(1f, 1f, 1f, 0.14f);
        IconBtn(world, menu, "No Ads Button", new(1f, 0f), new(-90f, 395f), "icon-noads", ui.BuyNoAds, quiet, size: 88f);
        IconBtn(world, menu, "Restore Button", new(1f, 0f), new(-90f, 500f), "icon-restore", ui.RestorePurchases, quiet, size: 88f);
        var howTo = Group(world, canvasObj, "How To Play");
        howTo.SetActive(false);
        ui.HowToPlayPage = howTo;
        IconBtn(world, menu, "How To Play Button", new(0f, 0f), new(90f, 120f), "icon-help", () => howTo.SetActive(true));
        // The wheel has no button of its own: the rules open it only after a won level of the wheel variant.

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
        // The finish gets a moment of its own (the ball on the platform, the confetti) before the card comes in.
        // The host draws the confetti where this panel puts it: over the shade, under the card and its numbers.
        var complete = CardPanel(world, canvasObj, "Level Complete", 760f, out var completeCard, captures: false, underCard: panel =>
        {
            var confetti = world.CreateObject("Confetti", panel).AddComponent<Image>();
            confetti.Stretch = true;
            confetti.Sprite = "confetti";
            confetti.RaycastTarget = false;
        });
        ui.TapToNextLevelPopUp = complete;
        Enters(complete, completeCard, wait: 0.55f);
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

        // ---------------------------------------------------------------- failure
        var failure = CardPanel(world, canvasObj, "Restart Menu", 940f, out var failCard, captures: false);
        ball.restartMenu = failure;
        var failureShade = Enters(failure, failCard);
        Text(world, failCard, "Heading", new(0f, 80f), new(760f, 70f), "LEVEL", 52f, Muted, anchor: new(0.5f, 0f), shadow: false);
        ball.levelNotextFail = Text(world, failCard, "Level Number", new(0f, 170f), new(760f, 120f), "1", 110f, Accent, anchor: new(0.5f, 0f), shadow: false);
        ball.restartPercentage = Text(world, failCard, "Percentage", new(0f, 275f), new(760f, 70f), "0% Completed!", 54f, Ink, anchor: new(0.5f, 0f), shadow: false);
        Text(world, failCard, "Score Caption", new(0f, 375f), new(760f, 50f), "SCORE", 34f, Muted, anchor: new(0.5f, 0f), shadow: false);
        ball.yourScore = Text(world, failCard, "Your Score", new(0f, 445f), new(760f, 110f), "0", 100f, Ink, anchor: new(0.5f, 0f), shadow: false);
        // The best-score badge: the rules show its object on a new record and keep the best in its label, which
        // is the number just above it, so the label is not drawn and the badge says only what happened.
        var record = Img(world, failCard, "New Record", new(0.5f, 0f), new(0f, 550f), new(360f, 72f), "round", Rgba.FromHex(0xFFD54F));
        var recordText = record.SceneObject.AddComponent<Label>();
        recordText.Anchor = record.Anchor; recordText.Offset = record.Offset; recordText.Size = record.Size;
        recordText.Text = "0"; recordText.Color = Rgba.Clear;
        ball.newRecord = recordText;
        Text(world, record.SceneObject, "New Record Label", Vector2.Zero, new(360f, 72f), "NEW BEST!", 38f, Ink, shadow: false);
        Img(world, record.SceneObject, "New Record Star", new(0f, 0.5f), new(42f, 0f), new(44f, 44f), "icon-star", Rgba.White);
        Img(world, record.SceneObject, "New Record Star 2", new(1f, 0.5f), new(-42f, 0f), new(44f, 44f), "icon-star", Rgba.White);
        record.SceneObject.SetActive(false);
        Btn(world, failCard, "Restart Button", new(0.5f, 1f), new(0f, -215f), new(520f, 130f), "RESTART", Accent, ball.Restart).IsDefault = true;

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
        // A death plays out on screen before either of its panels comes in.
        if (ball.SceneObject.GetComponent<DeathLook>() is { } death)
        {
            foreach (var o in new[] { failure, failCard, revive, reviveCard }) death.heldPanels.Add(o.GetComponent<Entrance>()!);
            death.flash = deathFlash;
        }

        // ---------------------------------------------------------------- settings panel (slides in from the top)
        // A row beside the gear, in the band above the title that no other button uses: open, its top edge sits at
        // 28 (220 below the anchor); closed, the whole card is above the screen (-430). It belongs to the main
        // menu, whose gear opens it: left open, it goes with the menu when play starts instead of staying over the
        // play screen and the result panels with no gear to close it.
        var settingsAnchor = world.CreateObject("Setting Anchor", menu).AddComponent<Image>();
        settingsAnchor.Anchor = new(1f, 0f);
        settingsAnchor.Pivot = new(1f, 0f);
        settingsAnchor.Offset = new(-155f, -198f);
        settingsAnchor.Size = Vector2.Zero;
        settingsAnchor.Color = Rgba.Clear;
        settingsAnchor.RaycastTarget = false;
        var settings = world.CreateObject("Setting Object", settingsAnchor.SceneObject);
        var settingsCard = settings.AddComponent<Image>();
        settingsCard.Sprite = "card";
        settingsCard.Color = Card;
        settingsCard.Anchor = new(1f, 0f);
        settingsCard.Pivot = new(1f, 0f);
        settingsCard.Size = new(320f, 140f);
        settingsCard.Offset = new(-10f, -430f);
        settingsCard.CapturesPointer = true;
        settings.SetActive(false);
        ui.settingObject = settings;
        // The rules slide the row; it also fades and grows in each time it opens.
        var settingsIn = settings.AddComponent<Entrance>();
        settingsIn.Seconds = 0.25f;
        settingsIn.FromScale = 0.9f;
        settings.AddComponent<SettingsLook>().entrance = settingsIn;
        ui.soundOnOff = Toggle(world, settings, "Sound", -75f, "SOUND", ui.SoundsClicked);
        ui.vibrateOnOff = Toggle(world, settings, "Vibrate", 75f, "VIBRATE", ui.VibrateBtn);

        // ---------------------------------------------------------------- how to play, loading, wheel, quit
        {
            var shadeImg = howTo.AddComponent<Image>();
            shadeImg.Stretch = true;
            shadeImg.Color = Shade;
            shadeImg.CapturesPointer = true;
            var card = Img(world, howTo, "Card", new(0.5f, 0.5f), Vector2.Zero, new(880f, 1060f), "card", Card).SceneObject;
            Enters(howTo, card, leave: 0.2f);
            Text(world, card, "Heading", new(0f, 95f), new(800f, 90f), "HOW TO PLAY", 70f, Ink, anchor: new(0.5f, 0f), shadow: false);
            // Each rule with a small moving picture of it, drawn by the host.
            var rules = new (string Picture, string Line, string Detail, Rgba Color)[]
            {
                ("howto-hold", "Hold to smash down", "let go and the ball bounces", Ink),
                ("howto-smash", "Break every layer", "each one adds to the score", Ink),
                ("howto-dark", "Dark segments end the run", "land on colour, never on dark", Accent),
                ("howto-fire", "Six in one hold: fire!", "a burning ball breaks anything", Ink),
            };
            for (int i = 0; i < rules.Length; i++)
            {
                float y = 250f + i * 150f;
                var tile = Img(world, card, "Picture " + (i + 1), new(0.5f, 0f), new(-300f, y), new(124f, 124f), "round-tile", new Rgba(0.93f, 0.94f, 0.98f, 1f));
                Img(world, tile.SceneObject, "Drawing", new(0.5f, 0.5f), Vector2.Zero, new(116f, 116f), rules[i].Picture, Rgba.White);
                Text(world, card, "Line " + (i + 1), new(90f, y - 24f), new(560f, 60f), rules[i].Line, 44f, rules[i].Color, anchor: new(0.5f, 0f), align: TextAlign.Left, shadow: false);
                Text(world, card, "Detail " + (i + 1), new(90f, y + 26f), new(560f, 46f), rules[i].Detail, 32f, Muted, anchor: new(0.5f, 0f), align: TextAlign.Left, shadow: false);
            }
            // The keys and the gamepad, for the desktop.
            Text(world, card, "Keys", new(0f, 828f), new(800f, 50f), "Esc back, Enter choose, F11 full screen", 34f, Muted, anchor: new(0.5f, 0f), shadow: false);
            Text(world, card, "Gamepad", new(0f, 870f), new(800f, 50f), "Gamepad: A smash, B back", 34f, Muted, anchor: new(0.5f, 0f), shadow: false);
            var gotIt = Btn(world, card, "Got It Button", new(0.5f, 1f), new(0f, -90f), new(440f, 120f), "GOT IT", Go, ui.HowPlaySkip);
            gotIt.IsDefault = gotIt.IsCancel = true;
        }
        // Between two levels: the next level's sky fades in over the finished one, with its number, while the
        // rules wait; the new scene starts under the same sky (the intro cover at the bottom of the canvas).
        var loading = Group(world, canvasObj, "Loading Pop Up");
        var loadingShade = loading.AddComponent<Image>();
        loadingShade.Stretch = true;
        loadingShade.Color = Rgba.Clear;
        loadingShade.CapturesPointer = true;
        var loadingIn = loading.AddComponent<Entrance>();
        loadingIn.Seconds = 0.6f;
        var (coverTop, coverBottom) = Sky(world, loading, "Loading Sky");
        var next = Text(world, loading, "Loading Text", new(0f, -20f), new(900f, 260f), "", 220f, Rgba.White, outline: true);
        var rise = next.SceneObject.AddComponent<Entrance>();
        rise.Delay = 0.2f;
        rise.Seconds = 0.5f;
        rise.FromScale = 0.6f;
        Text(world, loading, "Loading Caption", new(0f, -190f), new(900f, 80f), "LEVEL", 64f, Rgba.White, outline: true);
        Img(world, loading, "Loading Dots", new(0.5f, 0.5f), new(0f, 150f), new(200f, 40f), "dots", Rgba.White).RaycastTarget = false;
        // A small picture of the next tower in its colours, rising in after the number.
        var preview = Img(world, loading, "Next Tower", new(0.5f, 0.5f), new(0f, 440f), new(600f, 380f), "rect", Rgba.Clear);
        preview.RaycastTarget = false;
        var previewIn = preview.SceneObject.AddComponent<Entrance>();
        previewIn.Delay = 0.35f;
        previewIn.Seconds = 0.45f;
        previewIn.FromScale = 0.7f;
        Img(world, preview.SceneObject, "Next Pole", new(0.5f, 0.5f), Vector2.Zero, new(120f, 380f), "round", new Rgba(0.96f, 0.95f, 0.92f, 1f)).RaycastTarget = false;
        var layers = new List<Image>();
        for (int i = 0; i < 4; i++)
        {
            // Each layer over a soft shadow of its own, so it stands out of a sky of the same warmth.
            Img(world, preview.SceneObject, "Next Layer Shadow " + i, new(0.5f, 0.5f), new(0f, -125f + i * 90f), new(572f, 68f), "round", new Rgba(0.1f, 0.05f, 0.15f, 0.22f)).RaycastTarget = false;
            var layer = Img(world, preview.SceneObject, "Next Layer " + i, new(0.5f, 0.5f), new(0f, -135f + i * 90f), new(560f, 64f), "round", Rgba.White);
            layer.RaycastTarget = false;
            layers.Add(layer);
        }
        var dark = Img(world, layers[2].SceneObject, "Next Dark Segment", new(0.5f, 0.5f), new(170f, 0f), new(180f, 64f), "round", Rgba.Black);
        dark.RaycastTarget = false;
        loading.SetActive(false);
        ui.LoadingPopUp = loading;
        var transition = uiObj.AddComponent<LevelTransition>();
        transition.coverTop = coverTop;
        transition.coverBottom = coverBottom;
        transition.nextLevel = next;
        transition.nextLayers = layers;
        transition.nextDark = dark;
        transition.introTop = introTop;
        transition.introBottom = introBottom;

        // Over the loading panel: the wheel variant opens the wheel while the next level waits behind it.
        var wheel = CardPanel(world, canvasObj, "Spin Wheel", 980f, out var wheelCard);
        ui.SpinWheel = wheel;
        Enters(wheel, wheelCard, leave: 0.2f);
        Text(world, wheelCard, "Heading", new(0f, 100f), new(760f, 90f), "LUCKY WHEEL", 70f, Ink, anchor: new(0.5f, 0f), shadow: false);
        Img(world, wheelCard, "Wheel", new(0.5f, 0f), new(0f, 425f), new(440f, 440f), "wheel", Rgba.White);
        Btn(world, wheelCard, "Spin Button", new(0.5f, 1f), new(0f, -250f), new(440f, 120f), "SPIN", Accent, ui.Spin).IsDefault = true;
        Btn(world, wheelCard, "Close Button", new(0.5f, 1f), new(0f, -100f), new(360f, 90f), "Close", new Rgba(0, 0, 0, 0), ui.CloseWheel, fontSize: 46f, textColor: new Rgba(0.45f, 0.45f, 0.55f, 1f)).IsCancel = true;

        var quit = CardPanel(world, canvasObj, "Quit Panel", 440f, out var quitCard);
        ui.panel_quitGame = quit;
        Enters(quit, quitCard, leave: 0.2f);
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
    private static SceneObject CardPanel(World world, SceneObject parent, string name, float height, out SceneObject card, bool captures = true, Action<SceneObject>? underCard = null)
    {
        var panel = world.CreateObject(name, parent);
        var shade = panel.AddComponent<Image>();
        shade.Stretch = true;
        shade.Color = Shade;
        shade.CapturesPointer = captures;
        underCard?.Invoke(panel);
        card = Img(world, panel, "Card", new(0.5f, 0.5f), Vector2.Zero, new(880f, height), "card", Card).SceneObject;
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// How every panel comes in: the shade fades in, then the card grows into place, after <paramref name="wait"/>
    /// seconds; with <paramref name="leave"/> it also fades out when hidden. Returns the shade's entrance.
    /// </summary>
    private static Entrance Enters(SceneObject panel, SceneObject card, float wait = 0f, float leave = 0f)
    {
        var shade = panel.AddComponent<Entrance>();
        shade.Delay = wait;
        shade.Seconds = 0.35f;
        shade.LeaveSeconds = leave;
        var grow = card.AddComponent<Entrance>();
        grow.Delay = wait + 0.15f;
        grow.Seconds = 0.3f;
        grow.FromScale = 0.82f;
        return shade;
    }

    /// <summary>
    /// A full-screen sky of two colours, top to bottom, drawn as the backgrounds are (a flat top colour under a
    /// bottom colour that fades in downwards); the caller sets the colours.
    /// </summary>
    private static (Image Top, Image Bottom) Sky(World world, SceneObject parent, string name)
    {
        var top = world.CreateObject(name, parent).AddComponent<Image>();
        top.Stretch = true;
        top.RaycastTarget = false;
        var bottom = world.CreateObject(name + " Bottom", parent).AddComponent<Image>();
        bottom.Stretch = true;
        bottom.Sprite = "fade-down";
        bottom.RaycastTarget = false;
        return (top, bottom);
    }

    /// <summary>
    /// A settings toggle: the rules switch between its two pictures, one that reads on (the accent disc and the
    /// icon) and one that reads off (a grey disc, the icon crossed out); its short name sits under it.
    /// </summary>
    private static Image?[] Toggle(World world, SceneObject card, string name, float x, string caption, Action handler)
    {
        var button = IconBtn(world, card, name + " Button", new(0.5f, 0f), new(x, 56f), "", handler, Rgba.Clear, size: 84f);
        string key = name.ToLowerInvariant();
        var on = Img(world, button.SceneObject, name + " On", new(0.5f, 0.5f), Vector2.Zero, new(84f, 84f), "toggle-" + key + "-on", Accent);
        var off = Img(world, button.SceneObject, name + " Off", new(0.5f, 0.5f), Vector2.Zero, new(84f, 84f), "toggle-" + key + "-off", new Rgba(0.72f, 0.74f, 0.8f, 1f));
        Text(world, card, name + " Label", new(x, 117f), new(150f, 30f), caption, 25f, Ink, anchor: new(0.5f, 0f), shadow: false);
        return new Image?[] { on, off };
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
        float fontSize = 60f, Rgba? textColor = null, string? icon = null, Rgba? iconColor = null)
    {
        var b = Pressable(world, parent, name, anchor, offset, size, "round", color, handler);
        var o = b.SceneObject;
        Text(world, o, "Caption", icon is null ? Vector2.Zero : new Vector2(40f, 0f), size, caption, fontSize, textColor ?? Rgba.White, shadow: textColor is null);
        if (icon is not null) Img(world, o, "Icon", new(0.5f, 0.5f), new(-size.X / 2f + 80f, 0f), new(70f, 70f), icon, iconColor ?? Rgba.White);
        return b;
    }

    internal static Button IconBtn(World world, SceneObject parent, string name, Vector2 anchor, Vector2 offset, string icon, Action handler, Rgba? color = null, float size = 120f)
    {
        var b = Pressable(world, parent, name, anchor, offset, new(size, size), "circle", color ?? new Rgba(1f, 1f, 1f, 0.25f), handler);
        var o = b.SceneObject;
        if (icon.Length > 0) Img(world, o, "Icon", new(0.5f, 0.5f), Vector2.Zero, new(size * 2f / 3f, size * 2f / 3f), icon, Rgba.White);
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
