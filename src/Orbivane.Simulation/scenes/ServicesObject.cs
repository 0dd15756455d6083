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
        var toast = root.AddComponent<Toast>();
        toast.label = message;
        toast.strip = strip.GetComponent<Image>()!;
        toast.textColour = Palette.TextMain;
        toast.stripColour = Palette.Toast;
        return services;
    }
}
