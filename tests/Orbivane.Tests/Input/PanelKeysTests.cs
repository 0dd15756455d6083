using System.Numerics;
using Orbivane.Platform;
using Orbivane.Progress;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Input;

/// <summary>
/// The keys on the screens: a tap key with a blocking panel open is the panel's, Escape closes the topmost
/// panel (and resumes the pause), Space or Enter on the game-over panel plays again, Tab and the arrows
/// move a focus ring that a tap key presses, and a press on the bars beside the canvas taps the rocket.
/// </summary>
public sealed class PanelKeysTests
{
    /// <summary>Opens one of the blocking panels of the start screen; returns it.</summary>
    static GameObject Open(TestGame game, string panel)
    {
        var ui = game.Play.Ui;
        switch (panel)
        {
            case "help": game.Click(ui.HelpButton); return ui.HelpPanel;
            case "settings": game.Click(ui.SettingsButton); return ui.SettingsPanel;
            case "skin page": game.Click(ui.SkinsButton); return ui.SkinPages[0];
            case "info popup":
                game.Click(ui.SkinsButton);
                var page = ui.SkinPages[Orbivane.Skins.SkinPages.PageOf(Orbivane.Skins.SkinCatalogue.NightcrowId) - 1];
                while (!page.ActiveSelf) game.Click(ui.SkinPages.First(p => p.ActiveSelf).Transform.Children.First(c => c.GameObject.Name == "NextPage").GameObject);
                game.Click(game.Play.Skins.InfoButtons[1]);
                return game.Play.Skins.InfoPanels[1];
            case "leaderboards":
                game.Click(game.Play.Progress.LeaderboardButton);
                return LeaderboardPanel(game);
            default: throw new ArgumentException(panel);
        }
    }

    static GameObject LeaderboardPanel(TestGame game) => game.Game.Services.GetComponent<LeaderboardScreen>()!.panel;

    public static TheoryData<string> Panels => new() { "help", "settings", "skin page", "info popup", "leaderboards" };

    [Theory]
    [MemberData(nameof(Panels))]
    public void A_tap_key_with_a_blocking_panel_open_starts_no_run_and_Escape_closes_the_panel(string name)
    {
        using var game = new TestGame();
        game.Step(5);
        var panel = Open(game, name);
        Assert.True(panel.ActiveInHierarchy, name);

        for (int i = 0; i < 3; i++)
        {
            game.Engine.Input.Queue(new Press(PressSource.Key, default));
            game.Step(10);
        }
        Assert.True(game.Player.isWaiting, $"a key under the {name} started the run");
        Assert.True(panel.ActiveInHierarchy);

        game.Engine.Input.QueueEscape();
        game.Step();
        Assert.False(panel.ActiveSelf, $"Escape left the {name} open");
        Assert.False(game.Play.Ui.PausePanel.ActiveSelf);
        // With the panel gone, the key is the rocket's tap again.
        game.Engine.Input.Queue(new Press(PressSource.Key, default));
        game.Step();
        if (name == "info popup")
        {
            var page = game.Play.Skins.InfoPanels[1].Parent!;
            Assert.True(page.ActiveSelf, "Escape on the info popup closes only the popup");
            game.Engine.Input.QueueEscape();
            game.Step();
            Assert.False(page.ActiveSelf);
            game.Engine.Input.Queue(new Press(PressSource.Key, default));
            game.Step();
        }
        Assert.False(game.Player.isWaiting);
    }

    [Fact]
    public void Escape_on_the_pause_panel_resumes_and_pauses_again_while_flying()
    {
        using var game = new TestGame();
        game.TapAndStep();
        game.Step(10);
        game.Engine.Input.QueueEscape();
        game.Step();
        Assert.True(game.Play.Ui.PausePanel.ActiveSelf);
        game.Engine.Input.QueueEscape();
        game.Step();
        Assert.False(game.Play.Ui.PausePanel.ActiveSelf);
        Assert.Equal(1f, game.Engine.Time.TimeScale);
        game.Engine.Input.QueueEscape();
        game.Step();
        Assert.True(game.Play.Ui.PausePanel.ActiveSelf);
    }

    [Theory]
    [InlineData(PressSource.Key, true)]
    [InlineData(PressSource.Script, false)]
    public void A_tap_key_on_the_game_over_panel_plays_again_once_the_panel_shows(PressSource source, bool restarts)
    {
        using var game = new TestGame();
        game.TapAndStep();
        Assert.True(game.Host.RunUntil(() => game.Manager.IsGameOver, 900));
        var manager = game.Manager;
        // In the second before the panel shows, a key does nothing.
        game.Engine.Input.Queue(new Press(PressSource.Key, default));
        game.Step();
        Assert.Same(manager, game.Manager);
        Assert.True(game.Host.RunUntil(() => game.Play.Ui.GameOverPanel.ActiveSelf, 200));

        game.Engine.Input.Queue(new Press(source, default));
        game.Step(2);
        Assert.Equal(restarts, !ReferenceEquals(manager, game.Manager));
        if (restarts) Assert.True(game.Player.isWaiting);
    }

    [Fact]
    public void Tab_moves_a_ring_a_tap_key_presses_and_a_pointer_press_hides()
    {
        using var game = new TestGame();
        game.Step(70); // past the fade-in
        var ui = game.Engine.Ui;
        Assert.Null(ui.Focused);

        // Reading order on the start screen: every target once, round and round.
        var seen = new List<string>();
        for (int i = 0; i < ui.KeyTargets().Count + 1; i++)
        {
            game.Engine.Input.QueueFocusMove(next: true);
            game.Step();
            seen.Add(ui.Focused!.GameObject.Name);
        }
        Assert.Equal(seen[0], seen[^1]);
        Assert.Equal(seen.Count - 1, seen.Distinct().Count());
        Assert.Contains("SkinsButton", seen);

        // Back one, then on to Skins, and a tap key presses it instead of tapping the rocket.
        game.Engine.Input.QueueFocusMove(next: false);
        game.Step();
        Assert.Equal(seen[^2], ui.Focused!.GameObject.Name);
        while (ui.Focused!.GameObject != game.Play.Ui.SkinsButton)
        {
            game.Engine.Input.QueueFocusMove(next: true);
            game.Step();
        }
        game.Engine.Input.Queue(new Press(PressSource.Key, default));
        game.Step();
        Assert.True(game.Play.Ui.SkinPages[0].ActiveSelf);
        Assert.True(game.Player.isWaiting);

        // On the page, the ring moves among the page's own controls only.
        game.Engine.Input.QueueFocusMove(next: true);
        game.Step();
        Assert.True(ui.Focused!.Transform.Parent is not null);
        foreach (var target in ui.KeyTargets())
            Assert.True(IsWithin(target.GameObject, game.Play.Ui.SkinPages[0]), target.GameObject.Name);

        // A pointer press hides the ring.
        game.Engine.Input.QueuePointer(new Vector2(5, 480));
        game.Step();
        Assert.Null(ui.Focused);
    }

    static bool IsWithin(GameObject obj, GameObject root)
    {
        for (var at = obj.Transform; at is not null; at = at.Parent)
            if (at.GameObject == root) return true;
        return false;
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_press_on_the_bars_beside_the_canvas_taps_the_rocket_unless_a_blocking_panel_is_open(bool helpOpen, bool taps)
    {
        using var game = new TestGame();
        game.Step(5);
        if (helpOpen) game.Click(game.Play.Ui.HelpButton);
        game.Engine.Input.QueuePointer(new Vector2(-80, 400)); // left of the canvas
        game.Step();
        Assert.Equal(taps, !game.Player.isWaiting);
    }
}
