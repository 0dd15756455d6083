using System.Numerics;
using Orbivane.Content;
using Orbivane.Core;
using Orbivane.Frontend;
using Orbivane.Platform;
using Orbivane.Progress;
using static Orbivane.Scenes.UiFactory;

namespace Orbivane.Scenes;

/// <summary>
/// Builds the play scene: camera, display bounds, rocket, walls, run manager, effects and the screens.
/// This is the one place that wires the components' references.
/// </summary>
public static class PlaySceneBuilder
{
    /// <summary>Half the visible height: about two obstacle groups in view.</summary>
    public const float CameraSize = 8.5f;
    public const float RocketGravityScale = 2.5f;
    public const float CameraLead = 3f;

    static readonly (string name, string title)[] MilestoneTitles =
    {
        ("NewSpaces", "New Spaces"), ("BlackEyePanel", "Black Eye Galaxy"), ("SolarSystemPanel", "Solar System"),
        ("StrangeNebulaPanel", "Strange Nebula"), ("MilkyWayPanel", "Milky Way"), ("FireflyPanel", "Firefly Constellation"),
        ("RuinedGalaxy", "Ruined Galaxy"), ("Entropy", "Entropy"), ("SuperiorPanel", "Superior Galaxy Group"),
        ("LaniakeaPanel", "Laniakea Supercluster"),
    };

    public static PlayScene Build(Engine engine, GameContent content, GooglePlayServices services, AppObjects app, Replays.LastRunReplay? lastRun = null, bool replay = false)
    {
        var sprites = content.Sprites;

        // Camera first: the display manager measures its view when it is created.
        var camera = SceneCamera.Create(engine);
        camera.OrthographicSize = CameraSize;
        var cameraObj = camera.GameObject;
        cameraObj.Transform.Interpolate = true; // it follows the rocket in physics steps
        engine.CreateObject("DisplayManager").AddComponent<DisplayManager>();

        // The sky: seeded layers of stars over the background colour, sliding past slower than the field.
        var sky = engine.CreateObject("StarField").AddComponent<Field.StarField>();
        sky.cameraObj = cameraObj;
        sky.options = app.Options;
        sky.sprite = sprites.Round;

        var rocket = BuildRocket(engine, sprites, out var flame, out var powerJumpParticle);
        var follow = cameraObj.AddComponent<FollowPlayer>();
        follow.PlayerObj = rocket;
        follow.yOffset = CameraLead;

        var walls = BuildWalls(engine, sprites, rocket);

        var managerObj = engine.CreateObject("Manager");
        managerObj.AddComponent<AudioSource>();
        var manager = managerObj.AddComponent<PlayManager>();
        var sounds = content.Sounds;
        manager.itemClip = sounds.Item;
        manager.jumpClip = sounds.Jump;
        manager.deadClip = sounds.Dead;
        manager.shieldClip = sounds.Shield;
        manager.tokenClip = sounds.Token;
        manager.synthClip = sounds.Synth;
        manager.PlayerObj = rocket;
        var pauseKeys = managerObj.AddComponent<PauseKeys>();
        pauseKeys.manager = manager;

        var player = rocket.GetComponent<Player>()!;
        pauseKeys.player = player;
        player.engine = flame;
        player.powerJumpParticle = powerJumpParticle;
        player.ItemEffectPrefab = EffectTemplate(engine, "ItemEffect", 26, 0.6f, 5f, Color.FromHex("#9FE8FF"), Color.FromHex("#3FB8F500"));
        player.DeadEffectPrefab = EffectTemplate(engine, "DeadEffect", 48, 1.1f, 7f, Palette.Flame, Color.FromHex("#E5484D00"));
        player.TokenEffectPrefab = EffectTemplate(engine, "TokenEffect", 14, 0.45f, 4f, Palette.Accent, Palette.Accent.WithAlpha(0f));

        var ui = BuildUi(engine, sprites, manager, player, pauseKeys, lastRun);
        var field = FieldSceneBuilder.Build(engine, content, cameraObj, rocket, manager.currentScoreText, app.Options);
        var settings = SettingsPanelBuilder.Build(engine, ui.SettingsPanel, app.Options);
        GhostSettingsRow.Build(engine, ui.SettingsPanel);
        var progress = ProgressUiBuilder.Build(engine, ui, manager, rocket.GetComponent<LevelSystem>()!, services);
        var skins = SkinMenuBuilder.Build(engine, content, ui, manager, player, rocket, services);
        var frontend = PlayFrontendBuilder.Build(engine, content, app, ui, manager, player.tokenCounterGameOverScreen);
        progress.DailyButton.GetComponent<DailyButton>()!.adButton = frontend.ShowAdButton;

        // The end of a run: a flash over the field, then "New best!" and the earnings counting up.
        var uiFactory = new UiFactory(engine);
        var flashCanvas = uiFactory.Canvas("FlashCanvas", 5);
        var flash = uiFactory.Group(flashCanvas, "CrashFlash", Color.White.WithAlpha(0f));
        flash.AddComponent<Image>();
        flash.SetActive(false);
        var over = ui.GameOverPanel;
        var newBest = uiFactory.Label(over, "NewBest", "New best!", Center, new Vector2(0, 195), new Vector2(300, 32), 28, Palette.Accent).GameObject;
        newBest.SetActive(false);
        var earned = uiFactory.Label(over, "EarnedTokens", "", Center, new Vector2(95, 34), new Vector2(70, 40), 26, Palette.TextDim, TextAlign.Left);
        earned.ShrinkToFit = true;
        var feedback = engine.CreateObject("GameOverFeedback").AddComponent<GameOverFeedback>();
        feedback.manager = manager;
        feedback.player = player;
        feedback.options = app.Options;
        feedback.panel = over;
        feedback.newBest = newBest;
        feedback.earned = earned;
        feedback.xp = progress.XpAfterGame;
        feedback.flash = flash.GetComponent<Image>()!;

        // Every count on the screens shows the stored value from the frame it changes.
        var counts = engine.CreateObject("LiveCounts").AddComponent<LiveCounts>();
        counts.player = player;
        counts.manager = manager;
        counts.menu = skins.Menu;
        counts.hudTokens = player.liveTokenCounter;
        counts.tokenLabels = new[] { player.tokenCounterStartScreen, player.tokenCounterGameOverScreen, player.tokenCounterShopPage1,
            player.tokenCounterShopPage2, player.tokenCounterShopPage3, player.tokenCounterShopPage4 };
        counts.bestLabels = new[] { manager.bestScoreText };
        counts.levelLabels = new[] { progress.LevelText, progress.LevelText2, progress.LvlAfterGame };
        counts.skinPages = ui.SkinPages;
        MarkAsReplay(engine, ui, replay);

        // Every coin on the screens looks like the field's tokens, in either palette.
        var coins = engine.CreateObject("CoinIcons").AddComponent<CoinIcons>();
        coins.options = app.Options;
        coins.standard = sprites.Coin;
        coins.colourSafe = content.Field.ColourSafeToken(FieldTemplates.TokenRadius);
        coins.icons = engine.Objects.Where(o => !o.IsDestroyed && !o.IsTemplate).Select(o => o.GetComponent<Image>())
            .Where(i => i is not null && ReferenceEquals(i.Sprite, sprites.Coin)).Select(i => i!).ToArray();

        // What a climb holds at once of the field's groups and the pickups' pops, made now rather than in flight.
        var ready = engine.MakeCopiesReady(FieldCopiesAtOnce.Groups(field.Spawner),
            FieldCopiesAtOnce.Pops(field.Spawner, new[] { player.ItemEffectPrefab, player.DeadEffectPrefab, player.TokenEffectPrefab }));
        if (ready.Copies + ready.Bodies > 0) engine.Log.Write($"Copies made ready for the climb: {ready.Copies} copies, {ready.Bodies} bodies");
        return new PlayScene(rocket, player, manager, cameraObj, walls, ui) { Progress = progress, Skins = skins, Frontend = frontend, Field = field, Settings = settings, Feedback = feedback };
    }

    /// <summary>
    /// A replay's screens: a REPLAY badge under the score, and the pause button a ghost (it stays where
    /// it was, so the recorded presses land as they did, but nothing live-looking invites a press).
    /// </summary>
    static void MarkAsReplay(Engine engine, PlaySceneUi ui, bool replay)
    {
        // Made in every scene, shown only in a replay: a recording and its replay have the same objects.
        var f = new UiFactory(engine);
        var hud = ui.StartScreen.Parent!;
        var badge = f.Box(hud, "ReplayBadge", Top, new Vector2(0, -150), new Vector2(150, 34), Palette.Flame);
        f.Label(badge, "ReplayBadge Caption", "REPLAY", Center, Vector2.Zero, new Vector2(150, 34), 24, Palette.TextMain);
        badge.SetActive(replay);
        if (!replay) return;
        ui.PauseButton.GetComponent<Image>()!.Color = Color.Clear;
        foreach (var child in ui.PauseButton.Transform.Children)
            if (child.GameObject.GetComponent<Text>() is { } caption) caption.Color = Color.Clear;
    }

    static GameObject BuildRocket(Engine engine, GameSprites sprites, out ParticleSystem flame, out ParticleSystem powerJump)
    {
        var rocket = engine.CreateObject("Player");
        rocket.Tag = "Player";
        rocket.Transform.Position = Vector3.Zero;
        var look = rocket.AddComponent<SpriteRenderer>();
        look.Sprite = sprites.Rocket;
        look.SortingOrder = 10;
        var body = rocket.AddComponent<Rigidbody2D>();
        body.GravityScale = RocketGravityScale;
        body.FreezeRotation = true;
        var box = rocket.AddComponent<BoxCollider2D>();
        // The hull is narrower than the sprite's fins: the box keeps inside what is drawn.
        box.Size = new Vector2(GameSprites.RocketWidth * 0.62f, GameSprites.RocketHeight * 0.9f);
        var player = rocket.AddComponent<Player>();
        rocket.AddComponent<LevelSystem>();

        var flameObj = engine.CreateObject("Engine Flame", rocket);
        flameObj.Transform.LocalPosition = new Vector3(0f, -GameSprites.RocketHeight * 0.48f, 0f);
        flame = SceneParticles.Add(flameObj, burst: 10, lifetime: 0.35f, speed: 4f, spread: 18f,
            startSize: 0.28f, endSize: 0.06f, Palette.Flame, Palette.Smoke.WithAlpha(0f), sortingOrder: 9);

        var pjObj = engine.CreateObject("PowerJumpParticle", rocket);
        pjObj.Transform.LocalPosition = new Vector3(0f, -GameSprites.RocketHeight * 0.5f, 0f);
        powerJump = SceneParticles.Add(pjObj, burst: 0, lifetime: 0.5f, speed: 6f, spread: 25f,
            startSize: 0.25f, endSize: 0.05f, Palette.FlameCore, Palette.Flame.WithAlpha(0f), sortingOrder: 9);
        powerJump.EmissionRate = 60f;
        powerJump.Duration = 0.5f;

        var arrow = engine.CreateObject("Arrow", rocket);
        arrow.Transform.LocalPosition = new Vector3(0f, GameSprites.RocketHeight * 1.1f, 0f);
        var arrowLook = arrow.AddComponent<SpriteRenderer>();
        arrowLook.Sprite = sprites.Arrow;
        arrowLook.SortingOrder = 11;
        player.arrow = arrow;

        player.shieldObj = Aura(engine, rocket, sprites.Round, "Shield", Color.FromHex("#59D7FF66"), 1.9f);
        player.boostObj = Aura(engine, rocket, sprites.Round, "Boost", Color.FromHex("#FFB23F55"), 1.6f);
        player.synthBoostObj = Aura(engine, rocket, sprites.Round, "SynthBoost", Color.FromHex("#C77DFF66"), 1.9f);
        player.shieldFadeOutObj = Aura(engine, rocket, sprites.Round, "ShieldFadeOut", Color.FromHex("#FFFFFF33"), 2.1f);
        return rocket;
    }

    /// <summary>A soft disc around the rocket, hidden until a power-up shows it.</summary>
    static GameObject Aura(Engine engine, GameObject rocket, Sprite disc, string name, Color color, float size)
    {
        var obj = engine.CreateObject(name, rocket);
        obj.Transform.LocalScale = new Vector3(size, size, 1f);
        var look = obj.AddComponent<SpriteRenderer>();
        look.Sprite = disc;
        look.Color = color;
        look.SortingOrder = 12;
        obj.SetActive(false);
        return obj;
    }

    static WallManager BuildWalls(Engine engine, GameSprites sprites, GameObject rocket)
    {
        var wallObj = engine.CreateObject("Wall");
        var manager = wallObj.AddComponent<WallManager>();
        manager.Player = rocket;
        manager.leftWall = Wall(engine, wallObj, "LeftWall", sprites);
        manager.rightWall = Wall(engine, wallObj, "RightWall", sprites);
        return manager;
    }

    static GameObject Wall(Engine engine, GameObject parent, string name, GameSprites sprites)
    {
        var wall = engine.CreateObject(name, parent);
        var look = wall.AddComponent<SpriteRenderer>();
        look.Sprite = sprites.Wall;
        look.SortingOrder = 1;
        wall.AddComponent<BoxCollider2D>().Size = Vector2.One;
        return wall;
    }

    /// <summary>A particle burst that plays as soon as it is copied into the scene; the rocket removes the copy after a while.</summary>
    static GameObject EffectTemplate(Engine engine, string name, int burst, float lifetime, float speed, Color start, Color end)
    {
        var template = engine.CreateTemplate(name);
        // A pop comes at every pickup and goes a moment later: its copies are used again.
        template.ReuseCopies = true;
        var ps = SceneParticles.Add(template, burst, lifetime, speed, spread: 180f, startSize: 0.3f, endSize: 0.05f, start, end, sortingOrder: 12);
        ps.PlayOnAwake = true;
        ps.MaxParticles = burst;
        ps.Drag = 3f;
        return template;
    }

    static PlaySceneUi BuildUi(Engine engine, GameSprites sprites, PlayManager manager, Player player, PauseKeys pauseKeys, Replays.LastRunReplay? lastRun)
    {
        var f = new UiFactory(engine);
        var hud = f.Canvas("HUD", 0);

        // Score display.
        var scoreLabel = f.Label(hud, "ScoreText", "SCORE", Top, new Vector2(0, -34), new Vector2(200, 30), 22, Palette.TextDim);
        var score = f.Label(hud, "CurrentScore", "0", Top, new Vector2(0, -86), new Vector2(200, 70), 64, Palette.ScoreInk);
        // The best score under the pause button (or the start screen's More), clear of the score.
        var bestLabel = f.Label(hud, "BestText", "BEST", TopRight, new Vector2(-70, -104), new Vector2(110, 26), 22, Palette.TextDim);
        var best = f.Label(hud, "BestScore", "0", TopRight, new Vector2(-70, -136), new Vector2(110, 36), 34, Palette.ScoreInk);

        // Live token count with its coin.
        var coin = f.Box(hud, "TokenIcon", TopLeft, new Vector2(42, -50), new Vector2(36, 36), Color.White);
        coin.GetComponent<Image>()!.Sprite = sprites.Coin;
        var liveTokens = f.Label(hud, "LiveTokens", "0", TopLeft, new Vector2(110, -50), new Vector2(90, 40), 32, Palette.Accent, TextAlign.Left);

        var pauseButton = f.Button(hud, "PauseButton", "II", TopRight, new Vector2(-44, -50), new Vector2(64, 64), pauseKeys.Pause, Palette.ButtonSoft, 30);

        var milestones = new GameObject[MilestoneTitles.Length];
        for (int i = 0; i < milestones.Length; i++)
        {
            var (name, title) = MilestoneTitles[i];
            // Low on the screen, over the stretch already climbed, and see-through: the obstacles ahead
            // (above the rocket) stay in sight.
            var banner = f.Box(hud, name, Bottom, new Vector2(0, 190), new Vector2(500, 70), Palette.PanelBack.WithAlpha(0.45f));
            var text = f.Label(banner, name + " Title", title, Center, Vector2.Zero, new Vector2(480, 64), 34, Palette.Accent);
            var fade = banner.AddComponent<MilestoneBanner>();
            fade.background = banner.GetComponent<Image>()!;
            fade.title = text;
            banner.SetActive(false);
            milestones[i] = banner;
        }

        var synthPanel = f.Group(hud, "SynthBoostPanel", Color.FromHex("#C77DFF22"));
        synthPanel.SetActive(false);

        // The start screen: hidden at the first rocket tap; its buttons are UI presses and start nothing.
        var start = f.Group(hud, "StartScreen", Color.Clear);
        start.AddComponent<TabToStart>();
        f.Label(start, "Title", "ORBIVANE", Center, new Vector2(0, 230), new Vector2(500, 90), 78, Palette.TextMain);
        f.Label(start, "Subtitle", "swing, tap, climb", Center, new Vector2(0, 165), new Vector2(500, 40), 28, Palette.TextDim);
        // Below the waiting rocket and above the menu buttons.
        f.Label(start, "TapToStart", "Tap to start", Center, new Vector2(0, -218), new Vector2(500, 44), 34, Palette.Accent);
        var startCoin = f.Box(start, "StartTokenIcon", Center, new Vector2(-40, 100), new Vector2(34, 34), Color.White);
        startCoin.GetComponent<Image>()!.Sprite = sprites.Coin;
        var startTokens = f.Label(start, "StartTokens", "0", Center, new Vector2(30, 100), new Vector2(100, 40), 32, Palette.Accent, TextAlign.Left);
        var skinsButton = f.Button(start, "SkinsButton", "Skins", Bottom, new Vector2(-170, 110), new Vector2(150, 64), manager.OpenSkinMenu1);
        var settingsButton = f.Button(start, "SettingsButton", "Settings", Bottom, new Vector2(0, 110), new Vector2(150, 64), manager.OpenSettingsPanel);
        var helpButton = f.Button(start, "HelpButton", "Help", Bottom, new Vector2(170, 110), new Vector2(150, 64), manager.OpenHelpPanel);

        var panels = f.Canvas("Panels", 10);

        // Pause: taps beside its buttons still launch the rocket, so it does not block the pointer.
        var pause = f.Group(panels, "PausePanel", Palette.PanelBack, 40f);
        Dim(pause);
        f.Label(pause, "PauseTitle", "Paused", Center, new Vector2(0, 120), new Vector2(400, 80), 60, Palette.TextMain);
        var resume = f.Button(pause, "ResumeButton", "Resume", Center, new Vector2(0, 0), new Vector2(240, 70), player.closePausePanel);
        f.Button(pause, "PauseRestartButton", "Restart", Center, new Vector2(0, -90), new Vector2(240, 70), manager.Restart, Palette.ButtonSoft);
        // Escape on the pause panel resumes; a tap key with nothing focused still taps the rocket.
        TakeKeys(pause, player.closePausePanel);
        pause.SetActive(false);

        // The game-over panel dims the field behind it; the HUD does not read through.
        var gameOver = f.Group(panels, "GameoverPanel", Color.FromHex("#0B1026E6"));
        f.Label(gameOver, "GameOverTitle", "Game Over", Center, new Vector2(0, 255), new Vector2(480, 76), 64, Palette.TextMain);
        f.Label(gameOver, "LastScoreCaption", "SCORE", Center, new Vector2(0, 150), new Vector2(300, 30), 24, Palette.TextDim);
        var lastScore = f.Label(gameOver, "LastScore", "0", Center, new Vector2(0, 100), new Vector2(300, 70), 64, Palette.TextMain);
        var overCoin = f.Box(gameOver, "GameOverTokenIcon", Center, new Vector2(-40, 34), new Vector2(34, 34), Color.White);
        overCoin.GetComponent<Image>()!.Sprite = sprites.Coin;
        var overTokens = f.Label(gameOver, Ads.AdsManager.TokensLabelName, "0", Center, new Vector2(20, 34), new Vector2(70, 40), 32, Palette.Accent, TextAlign.Left);
        overTokens.ShrinkToFit = true;
        var restart = f.Button(gameOver, "RestartButton", "Play again", Center, new Vector2(0, -80), new Vector2(280, 76), manager.Restart, null, 34);
        // With a replay of the run to offer, Skins and Replay share the row.
        f.Button(gameOver, "GameOverSkinsButton", "Skins", Center, new Vector2(lastRun is null ? 0 : -110, -170), new Vector2(200, 64), manager.OpenSkinMenu1, Palette.ButtonSoft);
        if (lastRun is not null)
        {
            var replayButton = f.Button(gameOver, "ReplayButton", "Replay", Center, new Vector2(110, -170), new Vector2(200, 64), lastRun.Show, Palette.ButtonSoft);
            var replay = replayButton.AddComponent<Frontend.ReplayButton>();
            replay.replay = lastRun;
            replay.button = replayButton.GetComponent<Button>()!;
        }
        // Space or Enter on the game-over panel plays again.
        TakeKeys(gameOver, null, restart);
        gameOver.SetActive(false);

        var settings = f.Group(panels, "SettingsPanel", Palette.PanelBack, 40f, blocksPointer: true);
        Dim(settings);
        f.Label(settings, "SettingsTitle", "Settings", Top, new Vector2(0, -80), new Vector2(400, 70), 52, Palette.TextMain);
        // Side by side at the top; the options under them are added by the settings panel's builder.
        // One sound switch that shows its state: while the sound is on it reads "Sound: on" and a press
        // silences (the mute operation); while off, "Sound: off" and a press brings it back.
        var mute = f.Button(settings, "MuteButton", "Sound: on", Top, new Vector2(0, SettingsPanelBuilder.SoundRowY), new Vector2(SettingsPanelBuilder.RowWidth, 64), manager.muteSounds);
        var unmute = f.Button(settings, "UnmuteButton", "Sound: off", Top, new Vector2(0, SettingsPanelBuilder.SoundRowY), new Vector2(SettingsPanelBuilder.RowWidth, 64), manager.unmuteSounds, Palette.ButtonSoft);
        var soundSwitch = settings.AddComponent<SoundSwitch>();
        soundSwitch.muteButton = mute;
        soundSwitch.unmuteButton = unmute;
        unmute.SetActive(false); // a new start is never muted
        f.Button(settings, "CloseSettingsButton", "Close", Bottom, new Vector2(0, 80), new Vector2(200, 64), manager.CloseSettingsPanel, Palette.ButtonSoft);
        TakeKeys(settings, manager.CloseSettingsPanel);
        settings.SetActive(false);

        var help = f.Group(panels, "HelpPanel", Palette.PanelBack, 40f, blocksPointer: true);
        Dim(help);
        f.Label(help, "HelpTitle", "How to fly", Top, new Vector2(0, -80), new Vector2(400, 70), 52, Palette.TextMain);
        f.Label(help, "HelpText",
            "The rocket swings its nose\nleft and right by itself.\n\nTap (click, Space or Enter)\nto launch it the way it faces.\n\nClimb past the spinning planets,\ncollect tokens, and don't fall\nout of the bottom of the view.\n\nM mutes all sound.",
            Center, new Vector2(0, 20), new Vector2(440, 500), 28, Palette.TextMain);
        f.Button(help, "CloseHelpButton", "Close", Bottom, new Vector2(0, 80), new Vector2(200, 64), manager.CloseHelpPanel, Palette.ButtonSoft);
        TakeKeys(help, manager.CloseHelpPanel);
        help.SetActive(false);

        var pages = new GameObject[4];
        var pageTokens = new Text[4];
        Action[] open = { manager.OpenSkinMenu1, manager.OpenSkinMenu2, manager.OpenSkinMenu3, manager.OpenSkinMenu4 };
        for (int i = 0; i < 4; i++)
        {
            var page = f.Group(panels, i == 0 ? "skinMenuPanel" : $"skinMenuPanel{i + 1}", Palette.PanelBack, 20f, blocksPointer: true);
            Dim(page);
            f.Label(page, "PageTitle", $"Skins  {i + 1}/4", Top, new Vector2(0, -62), new Vector2(300, 56), 44, Palette.TextMain);
            // The count to spend, under the title and over the cards.
            var pageCoin = f.Box(page, "PageTokenIcon", Top, new Vector2(-30, -115), new Vector2(30, 30), Color.White);
            pageCoin.GetComponent<Image>()!.Sprite = sprites.Coin;
            pageTokens[i] = f.Label(page, "PageTokens", "0", Top, new Vector2(35, -115), new Vector2(100, 34), 28, Palette.Accent, TextAlign.Left);
            // One row of three buttons of one width.
            if (i > 0) f.Button(page, "PreviousPage", "<", Bottom, new Vector2(-160, 70), new Vector2(140, 64), open[i - 1], Palette.ButtonSoft, 36);
            if (i < 3) f.Button(page, "NextPage", ">", Bottom, new Vector2(160, 70), new Vector2(140, 64), open[i + 1], Palette.ButtonSoft, 36);
            f.Button(page, "CloseSkinMenu", "Close", Bottom, new Vector2(0, 70), new Vector2(140, 64), manager.CloseSkinMenu, Palette.ButtonSoft);
            TakeKeys(page, manager.CloseSkinMenu);
            page.SetActive(false);
            pages[i] = page;
        }

        manager.currentScoreText = score;
        manager.bestScoreText = best;
        manager.BestText = bestLabel;
        manager.ScoreText = scoreLabel;
        manager.lastScore = lastScore;
        manager.GameoverPanel = gameOver;
        manager.SettingsPanel = settings;
        manager.helpPanel = help;
        manager.NewSpaces = milestones[0];
        manager.BlackEyePanel = milestones[1];
        manager.SolarSystemPanel = milestones[2];
        manager.StrangeNebulaPanel = milestones[3];
        manager.MilkyWayPanel = milestones[4];
        manager.FireflyPanel = milestones[5];
        manager.RuinedGalaxy = milestones[6];
        manager.Entropy = milestones[7];
        manager.SuperiorPanel = milestones[8];
        manager.LaniakeaPanel = milestones[9];
        manager.skinMenuPanel = pages[0];
        manager.skinMenuPanel2 = pages[1];
        manager.skinMenuPanel3 = pages[2];
        manager.skinMenuPanel4 = pages[3];

        player.pausePanel = pause;
        player.pauseButton = pauseButton;
        player.synthBoostPanel = synthPanel;
        player.liveTokenCounter = liveTokens;
        player.tokenCounterStartScreen = startTokens;
        player.tokenCounterGameOverScreen = overTokens;
        player.tokenCounterShopPage1 = pageTokens[0];
        player.tokenCounterShopPage2 = pageTokens[1];
        player.tokenCounterShopPage3 = pageTokens[2];
        player.tokenCounterShopPage4 = pageTokens[3];
        // The start screen shows the stored count from the first frame on.
        startTokens.SetNumber(StoredRecord.Tokens.Get(engine.Prefs, StoredRecord.Defaults.Tokens));

        return new PlaySceneUi(start, pauseButton, pause, gameOver, settings, help, pages, restart, resume,
            skinsButton, settingsButton, helpButton, mute, unmute, milestones);
    }
}
