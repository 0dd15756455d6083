using System.Numerics;
using Orbivane.Content;
using Orbivane.Frontend;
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

    /// <summary>The toast's strip, in canvas pixels from the safe area's bottom and sides: panels keep their buttons above it.</summary>
    public const float ToastBottom = 10f, ToastHeight = 40f, ToastMargin = 30f;

    /// <summary>A board row's height, and the step from one row to the next.</summary>
    const float RowHeight = 26f;

    /// <summary>One row of a board: its text for the loading and failure lines, and the three columns of a standing.</summary>
    static Text BoardRow(UiFactory f, GameObject panel, string board, int i, float y, BoardColumns columns)
    {
        var row = f.Label(panel, $"{board}Row{i + 1}", "", Top, new Vector2(0, y), new Vector2(440, RowHeight), 22, Palette.TextMain, TextAlign.Left);
        columns.ranks[i] = f.Label(panel, $"{board}Rank{i + 1}", "", Top, new Vector2(-195, y), new Vector2(50, RowHeight), 22, Palette.TextDim, TextAlign.Right);
        columns.names[i] = f.Label(panel, $"{board}Name{i + 1}", "", Top, new Vector2(-55, y), new Vector2(220, RowHeight), 22, Palette.TextMain, TextAlign.Left);
        var value = f.Label(panel, $"{board}Value{i + 1}", "", Top, new Vector2(145, y), new Vector2(170, RowHeight), 22, Palette.TextMain, TextAlign.Right);
        value.ShrinkToFit = true;
        columns.values[i] = value;
        foreach (var column in new[] { columns.ranks[i], columns.names[i], value }) column.GameObject.SetActive(false);
        return row;
    }

    public static GooglePlayServices Build(Engine engine, GamesService client)
    {
        var f = new UiFactory(engine);
        var root = f.Canvas(Name, 30);
        root.AddComponent<Frontend.Safearea>(); // the message line and the leaderboards keep clear of cut-outs too
        engine.DontDestroyOnLoad(root);

        // The toast: short news on an opaque strip across the bottom of the safe area, under every panel's buttons.
        var strip = f.Box(root, "ToastStrip", Bottom, Vector2.Zero, Vector2.One, Palette.Toast);
        var message = f.Label(root, "CloudMessage", "", Bottom, Vector2.Zero, Vector2.One, 24, Palette.TextMain);
        foreach (var rect in new[] { strip.GetComponent<RectTransform>()!, message.GetComponent<RectTransform>()! })
        {
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = new Vector2(1f, 0f);
            rect.OffsetMin = new Vector2(ToastMargin, ToastBottom);
            rect.OffsetMax = new Vector2(-ToastMargin, ToastBottom + ToastHeight);
        }

        var panel = f.Group(root, "LeaderboardScreen", Palette.PanelBack, 20f, blocksPointer: true);
        Dim(panel);
        f.Label(panel, "LeaderboardTitle", "Leaderboards", Top, new Vector2(0, -45), new Vector2(480, 44), 40, Palette.TextMain);
        var pageLabel = f.Label(panel, "LeaderboardPage", "", Top, new Vector2(0, -84), new Vector2(200, 24), 20, Palette.TextDim);
        // The two boards one above the other, each row in columns: rank, name, value.
        var scoreTitle = f.Label(panel, "ScoreBoardTitle", GamesSettings.ScoreLeaderboardTitle, Top, new Vector2(0, -116), new Vector2(460, 30), 28, Palette.Accent);
        var levelTitle = f.Label(panel, "LevelBoardTitle", GamesSettings.LevelLeaderboardTitle, Top, new Vector2(0, -440), new Vector2(460, 30), 28, Palette.Accent);
        var scoreRows = new Text[LeaderboardScreen.Rows];
        var levelRows = new Text[LeaderboardScreen.Rows];
        var scoreColumns = new BoardColumns { ranks = new Text[LeaderboardScreen.Rows], names = new Text[LeaderboardScreen.Rows], values = new Text[LeaderboardScreen.Rows] };
        var levelColumns = new BoardColumns { ranks = new Text[LeaderboardScreen.Rows], names = new Text[LeaderboardScreen.Rows], values = new Text[LeaderboardScreen.Rows] };
        for (int i = 0; i < LeaderboardScreen.Rows; i++)
        {
            scoreRows[i] = BoardRow(f, panel, "Score", i, -148 - i * RowHeight, scoreColumns);
            levelRows[i] = BoardRow(f, panel, "Level", i, -472 - i * RowHeight, levelColumns);
        }
        // Under each board, the player's own rank on it.
        var scoreMine = f.Label(panel, "ScoreBoardMine", "", Top, new Vector2(0, -409), new Vector2(440, 24), 20, Palette.Accent);
        var levelMine = f.Label(panel, "LevelBoardMine", "", Top, new Vector2(0, -733), new Vector2(440, 24), 20, Palette.Accent);

        var screen = root.AddComponent<LeaderboardScreen>();
        screen.client = client;
        screen.panel = panel;
        screen.scoreTitle = scoreTitle;
        screen.levelTitle = levelTitle;
        screen.scoreRows = scoreRows;
        screen.levelRows = levelRows;
        screen.scoreColumns = scoreColumns;
        screen.levelColumns = levelColumns;
        screen.scoreMine = scoreMine;
        screen.levelMine = levelMine;
        screen.pageLabel = pageLabel;
        screen.rowColor = Palette.TextMain;
        screen.ownRowColor = Palette.Accent;
        f.Button(panel, "LeaderboardPreviousButton", "<", Bottom, new Vector2(-195, 140), new Vector2(80, 56), screen.PreviousPage, Palette.ButtonSoft);
        f.Button(panel, "LeaderboardNextButton", ">", Bottom, new Vector2(195, 140), new Vector2(80, 56), screen.NextPage, Palette.ButtonSoft);
        f.Button(panel, "CloseLeaderboardButton", "Close", Bottom, new Vector2(0, 70), new Vector2(200, 64), screen.Close, Palette.ButtonSoft);
        UiFactory.TakeKeys(panel, screen.Close);
        panel.SetActive(false);

        var services = root.AddComponent<GooglePlayServices>();
        services.client = client;
        services.txt = message;
        // Over Close: signed out, the sign-in; signed in, the players around the player, in the same place.
        var boardSignIn = f.Button(panel, "LeaderboardSignInButton", "Sign in", Bottom, new Vector2(0, 140), new Vector2(200, 56), services.SignInByHand);
        var aroundMe = f.Button(panel, "LeaderboardAroundButton", "Around me", Bottom, new Vector2(0, 140), new Vector2(200, 56), screen.ToggleAroundMe, Palette.ButtonSoft, 24f);
        var account = panel.AddComponent<AccountSwitch>();
        account.client = client;
        account.signIn = boardSignIn;
        account.signOut = aroundMe;
        var toast = root.AddComponent<Toast>();
        toast.label = message;
        toast.strip = strip.GetComponent<Image>()!;
        toast.textColour = Palette.TextMain;
        toast.stripColour = Palette.Toast;
        if (client.IsOnline) services.prompt = BuildSignInPrompt(f, root, services);
        // Today's climb: subscribed here, before anything made after the game (a recorder) looks at a load.
        var daily = root.AddComponent<DailyClimbs>();
        daily.services = services;
        daily.client = client;
        engine.Scenes.Loading += daily.OnLoading;
        client.VerifiedAnswered += daily.OnVerified;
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
        UiFactory.TakeKeys(panel, prompt.Close);
        panel.SetActive(false);
        return prompt;
    }
}
