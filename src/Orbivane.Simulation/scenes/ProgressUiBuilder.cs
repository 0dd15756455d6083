using System.Numerics;
using Orbivane.Content;
using Orbivane.Core;
using Orbivane.Platform;
using Orbivane.Progress;
using static Orbivane.Scenes.UiFactory;

namespace Orbivane.Scenes;

/// <summary>The play scene's widgets of levels, leaderboards and sign-in, and their wiring.</summary>
public sealed record ProgressUi(
    LevelSystem Level,
    Text LevelText,
    Text LevelText2,
    Slider XpBar,
    Image FillUI,
    Text XpAfterGame,
    Text LvlAfterGame,
    GameObject LeaderboardButton,
    GameObject GameOverLeaderboardButton,
    GameObject SignInButton,
    GameObject SignOutButton,
    GameObject DailyButton);

public static class ProgressUiBuilder
{
    public static ProgressUi Build(Engine engine, PlaySceneUi ui, PlayManager manager, LevelSystem level, GooglePlayServices services)
    {
        var f = new UiFactory(engine);
        var hud = ui.StartScreen.Parent!;

        // HUD: the level under the token count, with the experience bar.
        f.Label(hud, "LevelCaption", "LV", TopLeft, new Vector2(34, -100), new Vector2(50, 30), 22, Palette.TextDim);
        var levelText = f.Label(hud, "LevelText", "0", TopLeft, new Vector2(96, -100), new Vector2(70, 34), 28, Palette.TextMain, TextAlign.Left);
        var xpBar = Bar(f, hud, "XpBar", TopLeft, new Vector2(95, -128), new Vector2(150, 10));
        var slider = xpBar.AddComponent<Slider>();
        slider.Interactable = false; // it only shows the experience: a press there is a rocket tap
        slider.FillImage = xpBar.Transform.GetChild(0).GameObject.GetComponent<Image>();

        // Start screen: the level and the leaderboards.
        var start = ui.StartScreen;
        f.Label(start, "StartLevelCaption", "LEVEL", Center, new Vector2(-50, 50), new Vector2(100, 36), 26, Palette.TextDim);
        var levelText2 = f.Label(start, "StartLevelText", "0", Center, new Vector2(45, 50), new Vector2(90, 40), 32, Palette.TextMain, TextAlign.Left);
        // The leaderboards and today's climb side by side, over the row of menu buttons.
        var board = LeaderboardButton(f, start, "LeaderboardButton", Bottom, new Vector2(-125, 190));
        var daily = DailyButton(f, start, services);

        // Game-over panel: the run's experience, the level and the progress to the next one.
        var over = ui.GameOverPanel;
        var xpAfter = f.Label(over, "XpAfterGame", "", Center, new Vector2(-80, -4), new Vector2(200, 34), 28, Palette.Accent);
        f.Label(over, "LvlAfterGameCaption", "LV", Center, new Vector2(55, -4), new Vector2(50, 30), 22, Palette.TextDim);
        var lvlAfter = f.Label(over, "LvlAfterGame", "0", Center, new Vector2(115, -4), new Vector2(70, 34), 28, Palette.TextMain, TextAlign.Left);
        var fill = Bar(f, over, "XpFill", Center, new Vector2(0, -27), new Vector2(300, 8)).Transform.GetChild(0).GameObject.GetComponent<Image>()!;
        var overBoard = LeaderboardButton(f, over, "GameOverLeaderboardButton", Center, new Vector2(0, -250));

        // Pause panel: the games-service account.
        var pause = ui.PausePanel;
        // One place for the account: Sign in while signed out, Sign out while signed in, and who it is.
        var accountName = f.Label(pause, "AccountName", "", Center, new Vector2(0, -250), new Vector2(400, 34), 24, Palette.TextDim);
        var signIn = f.Button(pause, "SignInButton", "Sign in", Center, new Vector2(0, -180), new Vector2(240, 70), services.SignInByHand, Palette.ButtonSoft);
        var signOut = f.Button(pause, "SignOutButton", "Sign out", Center, new Vector2(0, -180), new Vector2(240, 70), services.SignOut, Palette.ButtonSoft);
        var account = pause.AddComponent<AccountSwitch>();
        account.client = services.client;
        account.signIn = signIn;
        account.signOut = signOut;
        account.nameLabel = accountName;

        level.googlePlayServices = services;
        level.xpBar = slider;
        level.levelText = levelText;
        level.levelText2 = levelText2;
        level.fillUI = fill;
        level.XpAfterGame = xpAfter;
        level.LvlAfterGame = lvlAfter;
        manager.googlePlayServices = services;
        manager.levelSystem = level;

        return new ProgressUi(level, levelText, levelText2, slider, fill, xpAfter, lvlAfter, board, overBoard, signIn, signOut, daily);
    }

    /// <summary>
    /// The Daily button: its caption over a small line with today's rank and the time until the next climb.
    /// A button like every other, so the keys and the focus ring reach it.
    /// </summary>
    static GameObject DailyButton(UiFactory f, GameObject start, GooglePlayServices services)
    {
        var size = new Vector2(240, 60);
        var button = f.Box(start, "DailyButton", Bottom, new Vector2(125, 190), size, Palette.Button);
        var widget = button.AddComponent<Frontend.DailyButton>();
        button.AddComponent<Button>().AddListener(widget.Press);
        f.Label(button, "DailyButton Caption", "Daily", Top, new Vector2(0, -17), new Vector2(236, 32), 28, Palette.TextMain);
        var info = f.Label(button, "DailyInfo", "", Bottom, new Vector2(0, 13), new Vector2(228, 24), 18, Palette.TextMain);
        info.ShrinkToFit = true;
        widget.daily = services.GameObject.GetComponent<DailyClimbs>()!;
        widget.info = info;
        widget.startScreen = start;
        widget.subtitle = start.Transform.Children.Select(c => c.GameObject.GetComponent<Text>()).First(t => t?.GameObject.Name == "Subtitle")!;
        return button;
    }

    /// <summary>A thin bar: a dim track with a fill image that grows from the left.</summary>
    static GameObject Bar(UiFactory f, GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var track = f.Box(parent, name, anchor, offset, size, Palette.ButtonSoft);
        var fill = f.Group(track, name + " Fill", Palette.Accent);
        var image = fill.GetComponent<Image>()!;
        image.Fill = FillMethod.Horizontal;
        image.FillAmount = 0f;
        return track;
    }

    static GameObject LeaderboardButton(UiFactory f, GameObject parent, string name, Vector2 anchor, Vector2 offset)
    {
        var button = f.Box(parent, name, anchor, offset, new Vector2(240, 60), Palette.ButtonSoft);
        var leaderboard = button.AddComponent<Leaderboard>();
        button.AddComponent<Button>().AddListener(leaderboard.ClickLeaderboard);
        f.Label(button, name + " Caption", "Leaderboards", Center, Vector2.Zero, new Vector2(240, 60), 28, Palette.TextMain);
        return button;
    }
}
