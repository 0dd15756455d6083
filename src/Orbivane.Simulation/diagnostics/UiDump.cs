using System.Text.Json;
using Orbivane.Platform;
using Orbivane.Progress;
using Orbivane.Scenes;

namespace Orbivane.Diagnostics;

/// <summary>One visible control or text of a screen: what it is, where it is on the canvas, whether it takes presses.</summary>
public sealed record UiItem(string Screen, string Name, string Path, string Kind, string Text, Rect Rect, bool TakesPresses, float FontSize);

/// <summary>One screen or panel as the player sees it: its visible items, in drawing order.</summary>
public sealed record UiScreen(string Name, IReadOnlyList<UiItem> Items);

/// <summary>
/// Every screen and panel of the game in turn, for one safe area, with each visible control and text:
/// the game is played headless on a throwaway store and each screen opened as a player would reach it.
/// A control or text is visible when it is active, not empty and not under a later-drawn, mostly opaque
/// rectangle that covers it whole (an open panel over the screen beneath).
/// </summary>
public static class UiDump
{
    /// <summary>The screens in the order they are opened.</summary>
    public static readonly string[] ScreenNames =
    {
        "start", "skins 1", "toast on skins 1", "skins 2", "skins 3", "skins 4", "info popup", "settings", "help", "leaderboards",
        "hud", "pause", "game over", "ad", "extras event panel", "extras",
    };

    public static IReadOnlyList<UiScreen> Capture(Rect? safeArea)
    {
        var dir = Path.Combine(Path.GetTempPath(), "orbivane-ui-dump-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var log = Log.Quiet();
            using var prefs = PlayerPrefs.Open(dir, log);
            var screen = new Screen();
            if (safeArea is { } area) screen.SafeArea = area;
            using var engine = new Engine(new EngineOptions { Seed = 1, Log = log, Prefs = prefs, Screen = screen });
            var game = new Game(engine);
            var host = new HeadlessHost(engine);
            game.Start(BuildOrder.Play);
            return Walk(engine, game, host);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    static List<UiScreen> Walk(Engine engine, Game game, HeadlessHost host)
    {
        var screens = new List<UiScreen>();
        void Take(string name) => screens.Add(new UiScreen(name, Collect(engine, name)));
        void Click(GameObject control)
        {
            host.Click(control);
            host.Step();
        }

        host.Run(90); // the fade-in is over
        var play = game.Play!;
        var ui = play.Ui;
        Take("start");

        var manager = play.Manager;
        Action[] pages = { manager.OpenSkinMenu1, manager.OpenSkinMenu2, manager.OpenSkinMenu3, manager.OpenSkinMenu4 };
        for (int i = 0; i < pages.Length; i++)
        {
            pages[i]();
            host.Step();
            Take($"skins {i + 1}");
            if (i == 0)
            {
                // A card that cannot be had says why in the toast, under the page's buttons.
                Click(play.Skins.Menu.ButtonOf(Skins.SkinCatalogue.All.First(k => k.Kind == Skins.SkinKind.Tokens && k.Price > 20).Id)!.GameObject);
                Take("toast on skins 1");
                host.Run(240); // the toast has faded before the next screen
            }
        }
        var info = play.Skins.InfoPanels[0];
        pages[Skins.SkinPages.PageOf(Skins.SkinCatalogue.StarshipId) - 1]();
        host.Step();
        Click(play.Skins.InfoButtons[0]);
        Take("info popup");
        Click(play.Skins.InfoCloseButtons[0]);
        manager.CloseSkinMenu();
        host.Step();

        Click(ui.SettingsButton);
        Take("settings");
        manager.CloseSettingsPanel();
        Click(ui.HelpButton);
        Take("help");
        manager.CloseHelpPanel();
        host.Step();

        var board = game.Services.GetComponent<LeaderboardScreen>()!;
        Click(play.Progress.LeaderboardButton);
        host.Run(30);
        // Full boards of the longest names and numbers, as the columns must hold them.
        var standings = Enumerable.Range(1, LeaderboardScreen.Rows)
            .Select(r => new LeaderboardEntry(r, "a-pilot-with-a-very-long-name-" + r, r % 2 == 0 ? long.MinValue : long.MaxValue)).ToList();
        board.scoreColumns?.Show(standings, board.scoreRows);
        board.levelColumns?.Show(standings, board.levelRows);
        host.Step();
        Take("leaderboards");
        board.Close();
        host.Step();

        host.Tap();
        host.Run(40);
        Take("hud");
        play.Player.openPausePanel();
        host.Step();
        Take("pause");
        play.Player.closePausePanel();
        host.Step();

        // A run that sets a best, so the panel shows all it can.
        play.Rocket.Transform.Position = new System.Numerics.Vector3(0f, 40.5f, 0f);
        host.Step();
                play.Rocket.Transform.Position = new System.Numerics.Vector3(0f, -10000f, 0f);
        host.RunUntil(() => ui.GameOverPanel.ActiveSelf, 200);
        host.Run(60); // the ad has loaded
        Take("game over");
        Click(play.Frontend.ShowAdButton);
        host.Run(5);
        Take("ad");
        game.Ads.Skip();
        host.Run(5);

        manager.oneFor();
        host.Run(5);
        Take("extras event panel");
        game.Extras!.EventPanelSwitch.closeEventPanel();
        host.Step();
        Take("extras");
        return screens;
    }

    /// <summary>The visible controls and texts on the canvas now, in drawing order.</summary>
    public static List<UiItem> Collect(Engine engine, string screen)
    {
        var order = engine.Ui.CollectDrawOrder().ToList();
        var items = new List<UiItem>();
        for (int i = 0; i < order.Count; i++)
        {
            var rect = order[i];
            var obj = rect.GameObject;
            string kind;
            string text = "";
            float fontSize = 0f;
            bool presses = false;
            if (obj.GetComponent<Button>() is { } button)
            {
                kind = "button";
                presses = button.Interactable || button.OnPressWhileDisabled is not null;
            }
            else if (obj.GetComponent<Toggle>() is { } toggle)
            {
                kind = "toggle";
                presses = toggle.Interactable;
            }
            else if (obj.GetComponent<Slider>() is { } slider)
            {
                kind = "slider";
                presses = slider.Interactable;
            }
            else if (obj.GetComponent<Text>() is { } label)
            {
                if (label.Value.Length == 0 || label.Color.A < 0.05f) continue;
                kind = "text";
                text = label.Value;
                fontSize = label.FontSize * rect.DrawScale;
            }
            else if (obj.GetComponent<Image>() is { Sprite: not null } icon && icon.Color.A > 0.05f) kind = "image";
            else continue;
            var r = rect.WorldRect;
            if (r.Width <= 0f || r.Height <= 0f || IsCovered(order, i, r)) continue;
            items.Add(new UiItem(screen, obj.Name, PathOf(obj), kind, text, r, presses, fontSize));
        }
        return items;
    }

    /// <summary>Whether a rectangle drawn after the item, not inside it, mostly opaque, covers it whole.</summary>
    static bool IsCovered(List<RectTransform> order, int index, Rect r)
    {
        var item = order[index].Transform;
        for (int j = index + 1; j < order.Count; j++)
        {
            var cover = order[j];
            if (IsWithin(cover.Transform, item)) continue;
            if (cover.Backdrop is { A: >= 0.5f }) return true; // a modal panel's dim layer over the whole canvas
            if (cover.GameObject.GetComponent<Image>() is not { } image || image.Color.A < 0.5f || image.Sprite is not null) continue;
            var c = cover.WorldRect;
            if (c.X <= r.X && c.Y <= r.Y && c.XMax >= r.XMax && c.YMax >= r.YMax) return true;
        }
        return false;
    }

    static bool IsWithin(Transform t, Transform root)
    {
        for (var at = t; at is not null; at = at.Parent)
            if (ReferenceEquals(at, root)) return true;
        return false;
    }

    static string PathOf(GameObject obj)
    {
        var names = new List<string>();
        for (var t = obj.Transform; t is not null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>The dump as JSON: the safe area, then every screen with its items.</summary>
    public static string ToJson(Rect safeArea, IReadOnlyList<UiScreen> screens)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            WriteRect(w, "safeArea", safeArea);
            w.WriteStartArray("screens");
            foreach (var s in screens)
            {
                w.WriteStartObject();
                w.WriteString("screen", s.Name);
                w.WriteStartArray("items");
                foreach (var item in s.Items)
                {
                    w.WriteStartObject();
                    w.WriteString("screen", item.Screen);
                    w.WriteString("name", item.Name);
                    w.WriteString("path", item.Path);
                    w.WriteString("kind", item.Kind);
                    w.WriteString("text", item.Text);
                    WriteRect(w, "rect", item.Rect);
                    w.WriteBoolean("takesPresses", item.TakesPresses);
                    if (item.FontSize > 0f) w.WriteNumber("fontSize", MathF.Round(item.FontSize, 2));
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    static void WriteRect(Utf8JsonWriter w, string name, Rect r)
    {
        w.WriteStartObject(name);
        w.WriteNumber("x", MathF.Round(r.X, 2));
        w.WriteNumber("y", MathF.Round(r.Y, 2));
        w.WriteNumber("width", MathF.Round(r.Width, 2));
        w.WriteNumber("height", MathF.Round(r.Height, 2));
        w.WriteEndObject();
    }
}
