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

    /// <summary>One row of a board: its text for the loading and failure lines, and the three columns of a standing.</summary>
    static Text BoardRow(UiFactory f, GameObject panel, string board, int i, float y, BoardColumns columns)
    {
        var row = f.Label(panel, $"{board}Row{i + 1}", "", Top, new Vector2(0, y), new Vector2(440, 28), 22, Palette.TextMain, TextAlign.Left);
        columns.ranks[i] = f.Label(panel, $"{board}Rank{i + 1}", "", Top, new Vector2(-195, y), new Vector2(50, 28), 22, Palette.TextDim, TextAlign.Right);
        columns.names[i] = f.Label(panel, $"{board}Name{i + 1}", "", Top, new Vector2(-55, y), new Vector2(220, 28), 22, Palette.TextMain, TextAlign.Left);
        var value = f.Label(panel, $"{board}Value{i + 1}", "", Top, new Vector2(145, y), new Vector2(170, 28), 22, Palette.TextMain, TextAlign.Right);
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
        f.Label(panel, "LeaderboardTitle", "Leaderboards", Top, new Vector2(0, -60), new Vector2(480, 56), 44, Palette.TextMain);
        // The two boards one above the other, each row in columns: rank, name, value.
        var scoreTitle = f.Label(panel, "ScoreBoardTitle", GamesSettings.ScoreLeaderboardTitle, Top, new Vector2(0, -118), new Vector2(460, 32), 30, Palette.Accent);
        var levelTitle = f.Label(panel, "LevelBoardTitle", GamesSettings.LevelLeaderboardTitle, Top, new Vector2(0, -440), new Vector2(460, 36), 30, Palette.Accent);
        var scoreRows = new Text[LeaderboardScreen.Rows];
        var levelRows = new Text[LeaderboardScreen.Rows];
        var scoreColumns = new BoardColumns { ranks = new Text[LeaderboardScreen.Rows], names = new Text[LeaderboardScreen.Rows], values = new Text[LeaderboardScreen.Rows] };
        var levelColumns = new BoardColumns { ranks = new Text[LeaderboardScreen.Rows], names = new Text[LeaderboardScreen.Rows], values = new Text[LeaderboardScreen.Rows] };
        for (int i = 0; i < LeaderboardScreen.Rows; i++)
        {
            scoreRows[i] = BoardRow(f, panel, "Score", i, -152 - i * 28, scoreColumns);
            levelRows[i] = BoardRow(f, panel, "Level", i, -475 - i * 28, levelColumns);
        }

        var screen = root.AddComponent<LeaderboardScreen>();
        screen.client = client;
        screen.panel = panel;
        screen.scoreTitle = scoreTitle;
        screen.levelTitle = levelTitle;
        screen.scoreRows = scoreRows;
        screen.levelRows = levelRows;
        screen.scoreColumns = scoreColumns;
        screen.levelColumns = levelColumns;
        f.Button(panel, "CloseLeaderboardButton", "Close", Bottom, new Vector2(0, 70), new Vector2(200, 64), screen.Close, Palette.ButtonSoft);
        UiFactory.TakeKeys(panel, screen.Close);
        panel.SetActive(false);

        var services = root.AddComponent<GooglePlayServices>();
        services.client = client;
        services.txt = message;
        // Signed out, the leaderboards offer the sign-in over Close.
        var boardSignIn = f.Button(panel, "LeaderboardSignInButton", "Sign in", Bottom, new Vector2(0, 140), new Vector2(200, 64), services.SignInByHand);
        var account = panel.AddComponent<AccountSwitch>();
        account.client = client;
        account.signIn = boardSignIn;
        var toast = root.AddComponent<Toast>();
        toast.label = message;
        toast.strip = strip.GetComponent<Image>()!;
        toast.textColour = Palette.TextMain;
        toast.stripColour = Palette.Toast;
        return services;
    }
}
