using System.Numerics;
using Orbivane.Content;
using Orbivane.Platform;
using Orbivane.Progress;
using static Orbivane.Scenes.UiFactory;

namespace Orbivane.Scenes;

/// <summary>
/// The one scene object that outlives every scene: the games-service component with its message label
/// and the leaderboard screen, on a canvas of its own above the scenes' screens. Made once per game.
/// </summary>
public static class ServicesObject
{
    public const string Name = GooglePlayServices.ObjectName;

    public static GooglePlayServices Build(Engine engine, GamesService client)
    {
        var f = new UiFactory(engine);
        var root = f.Canvas(Name, 30);
        root.AddComponent<Frontend.Safearea>(); // the message line and the leaderboards keep clear of cut-outs too
        engine.DontDestroyOnLoad(root);

        var message = f.Label(root, "CloudMessage", "", Bottom, new Vector2(0, 40), new Vector2(520, 36), 24, Palette.TextDim);
        // Across the bottom with a margin, so it stays within the safe area whatever its width.
        var messageRect = message.GetComponent<RectTransform>()!;
        messageRect.AnchorMin = Vector2.Zero;
        messageRect.AnchorMax = new Vector2(1f, 0f);
        messageRect.OffsetMin = new Vector2(20f, 22f);
        messageRect.OffsetMax = new Vector2(-20f, 58f);

        var panel = f.Group(root, "LeaderboardScreen", Color.FromHex("#121A3AF5"), 20f, blocksPointer: true);
        f.Label(panel, "LeaderboardTitle", "Leaderboards", Top, new Vector2(0, -70), new Vector2(480, 60), 46, Palette.TextMain);
        var scoreTitle = f.Label(panel, "ScoreBoardTitle", GamesSettings.ScoreLeaderboardTitle, Top, new Vector2(-125, -140), new Vector2(240, 40), 32, Palette.Accent);
        var levelTitle = f.Label(panel, "LevelBoardTitle", GamesSettings.LevelLeaderboardTitle, Top, new Vector2(125, -140), new Vector2(240, 40), 32, Palette.Accent);
        var scoreRows = new Text[LeaderboardScreen.Rows];
        var levelRows = new Text[LeaderboardScreen.Rows];
        for (int i = 0; i < LeaderboardScreen.Rows; i++)
        {
            float y = -195 - i * 48;
            scoreRows[i] = f.Label(panel, $"ScoreRow{i + 1}", "", Top, new Vector2(-125, y), new Vector2(240, 40), 24, Palette.TextMain, TextAlign.Left);
            levelRows[i] = f.Label(panel, $"LevelRow{i + 1}", "", Top, new Vector2(125, y), new Vector2(240, 40), 24, Palette.TextMain, TextAlign.Left);
        }

        var scoreMine = f.Label(panel, "ScoreBoardMine", "", Top, new Vector2(-125, -195 - LeaderboardScreen.Rows * 48 - 6), new Vector2(240, 40), 22, Palette.Accent, TextAlign.Left);
        var levelMine = f.Label(panel, "LevelBoardMine", "", Top, new Vector2(125, -195 - LeaderboardScreen.Rows * 48 - 6), new Vector2(240, 40), 22, Palette.Accent, TextAlign.Left);
        var pageLabel = f.Label(panel, "LeaderboardPage", "", Bottom, new Vector2(0, 150), new Vector2(200, 40), 24, Palette.TextDim);

        var screen = root.AddComponent<LeaderboardScreen>();
        screen.client = client;
        screen.panel = panel;
        screen.scoreTitle = scoreTitle;
        screen.levelTitle = levelTitle;
        screen.scoreRows = scoreRows;
        screen.levelRows = levelRows;
        screen.scoreMine = scoreMine;
        screen.levelMine = levelMine;
        screen.pageLabel = pageLabel;
        screen.rowColor = Palette.TextMain;
        screen.ownRowColor = Palette.Accent;
        f.Button(panel, "LeaderboardPreviousButton", "<", Bottom, new Vector2(-170, 150), new Vector2(90, 56), screen.PreviousPage, Palette.ButtonSoft);
        f.Button(panel, "LeaderboardNextButton", ">", Bottom, new Vector2(170, 150), new Vector2(90, 56), screen.NextPage, Palette.ButtonSoft);
        f.Button(panel, "LeaderboardAroundButton", "Around me", Bottom, new Vector2(0, 215), new Vector2(220, 52), screen.ToggleAroundMe, Palette.ButtonSoft, 24f);
        f.Button(panel, "CloseLeaderboardButton", "Close", Bottom, new Vector2(0, 70), new Vector2(200, 64), screen.Close, Palette.ButtonSoft);
        panel.SetActive(false);

        var services = root.AddComponent<GooglePlayServices>();
        services.client = client;
        services.txt = message;
        if (client.IsOnline) services.prompt = BuildSignInPrompt(f, root, services);
        return services;
    }

    /// <summary>The name-and-password prompt of an online service, above the leaderboards.</summary>
    static SignInPrompt BuildSignInPrompt(UiFactory f, GameObject root, GooglePlayServices services)
    {
        var panel = f.Group(root, "SignInPrompt", Color.FromHex("#121A3AF5"), 20f, blocksPointer: true);
        f.Label(panel, "SignInTitle", "Sign in", Top, new Vector2(0, -120), new Vector2(480, 60), 46, Palette.TextMain);
        f.Label(panel, "SignInNameLabel", "Name", Top, new Vector2(0, -210), new Vector2(420, 36), 24, Palette.TextDim, TextAlign.Left);
        var prompt = root.AddComponent<SignInPrompt>();
        var nameBox = f.Button(panel, "SignInNameField", "", Top, new Vector2(0, -260), new Vector2(420, 60), prompt.FocusName, Palette.ButtonSoft);
        var nameText = f.Label(nameBox, "SignInNameText", "", Center, Vector2.Zero, new Vector2(400, 56), 28, Palette.TextMain, TextAlign.Left);
        f.Label(panel, "SignInPasswordLabel", "Password", Top, new Vector2(0, -330), new Vector2(420, 36), 24, Palette.TextDim, TextAlign.Left);
        var passwordBox = f.Button(panel, "SignInPasswordField", "", Top, new Vector2(0, -380), new Vector2(420, 60), prompt.FocusPassword, Palette.ButtonSoft);
        var passwordText = f.Label(passwordBox, "SignInPasswordText", "", Center, Vector2.Zero, new Vector2(400, 56), 28, Palette.TextMain, TextAlign.Left);
        f.Label(panel, "SignInHint", "A free name is registered with this password", Top, new Vector2(0, -440), new Vector2(480, 32), 20, Palette.TextDim);
        var status = f.Label(panel, "SignInStatus", "", Top, new Vector2(0, -490), new Vector2(480, 36), 24, Palette.Accent);
        f.Button(panel, "SignInSubmitButton", "Sign in", Top, new Vector2(-110, -570), new Vector2(200, 64), prompt.Submit, Palette.Button);
        f.Button(panel, "SignInCancelButton", "Cancel", Top, new Vector2(110, -570), new Vector2(200, 64), prompt.Close, Palette.ButtonSoft);
        prompt.services = services;
        prompt.panel = panel;
        prompt.nameField = nameText;
        prompt.passwordField = passwordText;
        prompt.status = status;
        prompt.fieldColor = Palette.TextMain;
        prompt.focusColor = Palette.Accent;
        panel.SetActive(false);
        return prompt;
    }
}
