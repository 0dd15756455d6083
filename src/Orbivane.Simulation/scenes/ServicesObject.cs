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

        var screen = root.AddComponent<LeaderboardScreen>();
        screen.client = client;
        screen.panel = panel;
        screen.scoreTitle = scoreTitle;
        screen.levelTitle = levelTitle;
        screen.scoreRows = scoreRows;
        screen.levelRows = levelRows;
        f.Button(panel, "CloseLeaderboardButton", "Close", Bottom, new Vector2(0, 70), new Vector2(200, 64), screen.Close, Palette.ButtonSoft);
        UiFactory.TakeKeys(panel, screen.Close);
        panel.SetActive(false);

        var services = root.AddComponent<GooglePlayServices>();
        services.client = client;
        services.txt = message;
        return services;
    }
}
