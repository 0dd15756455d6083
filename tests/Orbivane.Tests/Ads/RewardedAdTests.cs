/*
 * Drives the rewarded ad through a running test game, from the load around game over to the tokens
 * reaching the store, and checks how the ad service starts. Most tests begin with AtGameOver,
 * which ends a run and waits out the load; they then click the show button, step frames and use
 * the overlay's skip or close button. Waits are counted in frames, with Frames turning the
 * service's durations into steps at 60 per second. Outcomes are read from the stored token count,
 * recent log lines, button state and the service's counters.
 */
using System.Numerics;
using Orbivane.Ads;
using Orbivane.Frontend;
using Orbivane.Platform;
using Orbivane.Scenes;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Ads;

public sealed class RewardedAdTests
{
    const string Placement = "rewardedAdPlacement";

    /// <summary>A run ended with this many tokens stored, its game-over panel shown and the rewarded ad loaded (unless loads fail).</summary>
    static TestGame AtGameOver(int storedTokens = 130, double loadFaults = 0)
    {
        // The count goes into the store through the constructor, so the game already finds it
        // there when it runs its first frame.
        var game = new TestGame(seedStore: p => p.SetInt("tokens", storedTokens));
        game.Step();
        // Set before the run is ended, so that the load waited for below is subject to it; a rate
        // of 1 makes that load fail.
        game.Game.Ads.FaultRate = loadFaults;
        // A position far below the field ends the run within the next step, with no need to fly
        // it.
        game.Rocket.Transform.Position = new Vector3(0f, -10000f, 0f);
        game.Step();
        Assert.True(game.Manager.IsGameOver);
        Assert.True(game.Host.RunUntil(() => game.Play.Ui.GameOverPanel.ActiveSelf, 90));
        Assert.Contains("Loading Ad: " + Placement, game.Log.Recent);
        // Waits out the service's latency, plus one frame for its answer to reach the game.
        game.Step(Frames(AdServiceOptions.DefaultLatencySeconds) + 1);
        return game;
    }

    /// <summary>
    /// Rounds up, so a wait is never shorter than the duration: 5 s gives 300 frames. The tiny
    /// subtraction keeps a product that floating point left just above a whole number from costing
    /// an extra frame.
    /// </summary>
    static int Frames(double seconds) => (int)Math.Ceiling(seconds * 60 - 1e-9);

    static int Tokens(TestGame game) => game.Prefs.GetInt("tokens");

    static Button ShowButton(TestGame game) => game.Play.Frontend.ShowAdButton.GetComponent<Button>()!;

    static AdOverlay Overlay(TestGame game) => game.Game.App.AdOverlay;

    [Fact]
    public void A_completed_ad_adds_20_to_the_stored_tokens_shows_them_loads_again_and_hides_only_the_show_button()
    {
        using var game = AtGameOver(130);
        var show = ShowButton(game);
        Assert.True(show.Interactable);
        Assert.Contains("Ad Loaded te: " + Placement, game.Log.Recent);

        game.Click(game.Play.Frontend.ShowAdButton);
        var overlay = Overlay(game);
        Assert.True(overlay.panel.ActiveSelf);
        Assert.Equal("Reward in 5 s", overlay.countdown.Value);
        Assert.True(overlay.skipButton.ActiveSelf);
        Assert.False(overlay.closeButton.ActiveSelf);

        // Five seconds of real time, although the game runs at 0.08 after the game over.
        game.Step(Frames(AdServiceOptions.DefaultAdSeconds) - 2);
        Assert.False(overlay.closeButton.ActiveSelf);
        Assert.Equal("Reward in 1 s", overlay.countdown.Value);
        // Frames 299 and 300 complete the five seconds; only then does the close button take the
        // place of the skip button.
        game.Step(2);
        Assert.True(overlay.closeButton.ActiveSelf);
        Assert.False(overlay.skipButton.ActiveSelf);
        Assert.Equal(AdOverlay.DoneText, overlay.countdown.Value);
        // Taken after the ad has ended but before it is closed, so the later count of one more
        // proves that closing it caused the reload.
        int loads = game.Game.Ads.Loads;

        game.Click(overlay.closeButton);
        Assert.False(overlay.panel.ActiveSelf);
        // The panel hides with the click itself, but the reward is checked only after another
        // frame.
        game.Step();
        Assert.Equal(150, Tokens(game));
        Assert.Equal("150", game.Play.Frontend.TokensAmountText.Value);
        Assert.Equal(1, game.Log.Count("20 Tokens ausgeführt"));
        Assert.Contains(AdsManager.CompletedLine, game.Log.Recent);
        Assert.Equal(loads + 1, game.Game.Ads.Loads);
        Assert.False(game.Play.Frontend.ShowAdButton.ActiveSelf);
        var ui = game.Play.Ui;
        Assert.All(new[] { ui.GameOverPanel, ui.RestartButton, game.Play.Progress.GameOverLeaderboardButton, game.Play.Frontend.TokensAmountText.GameObject },
            o => Assert.True(o.ActiveInHierarchy, o.Name));

        // The reload makes the hidden button usable again, still with ShowAd once.
        game.Step(Frames(AdServiceOptions.DefaultLatencySeconds) + 1);
        Assert.True(show.Interactable);
        Assert.Equal(1, show.ListenerCount);
    }

    [Fact]
    public void A_skipped_ad_pays_nothing_and_can_be_shown_again_a_closed_one_before_its_end_counts_as_skipped_and_a_completed_one_is_used_up()
    {
        using var game = AtGameOver(130);
        game.Click(game.Play.Frontend.ShowAdButton);
        // One second into a five-second ad, so the skip comes well before the reward is due.
        game.Step(60);
        game.Click(Overlay(game).skipButton);
        game.Step(2);
        Assert.False(Overlay(game).panel.ActiveSelf);
        Assert.Equal(130, Tokens(game));
        Assert.True(game.Play.Frontend.ShowAdButton.ActiveSelf);
        // No load latency has been waited out since the skip, so the button is usable on the load
        // already held.
        Assert.True(ShowButton(game).Interactable);
        Assert.DoesNotContain("20 Tokens ausgeführt", game.Log.Recent);

        // A further click shows the ad again; closing it before its end (the service's own guard) is a skip too.
        game.Click(game.Play.Frontend.ShowAdButton);
        Assert.True(Overlay(game).panel.ActiveSelf);
        game.Game.Ads.Close();
        game.Step(2);
        Assert.Equal(130, Tokens(game));
        // An unchanged count alone would also fit a show that had failed, so this rules that out.
        Assert.DoesNotContain(game.Log.Recent, l => l.StartsWith("Error showing Ad Unit"));

        // A completed show uses the load up: until the next load, a show is refused as not ready.
        game.Click(game.Play.Frontend.ShowAdButton);
        game.Step(Frames(AdServiceOptions.DefaultAdSeconds));
        game.Click(Overlay(game).closeButton);
        game.Step();
        Assert.Equal(150, Tokens(game));
        // Goes to the service directly, as the show button is hidden after a completed ad. Only
        // one frame has passed since the close, so the reload has not arrived yet.
        game.Game.Ads.Show(Placement, game.Manager.adsManager);
        game.Step();
        Assert.Contains("Error showing Ad Unit rewardedAdPlacement: NotReady - the placement has not been loaded", game.Log.Recent);
    }

    [Fact]
    public void A_load_reported_for_another_placement_only_logs()
    {
        using var game = new TestGame();
        game.Step();
        var ads = game.Manager.adsManager;
        Assert.False(ShowButton(game).Interactable);
        ads.OnAdLoaded("rewardedAd");
        Assert.Contains("Ad Loaded te: rewardedAd", game.Log.Recent);
        Assert.False(ShowButton(game).Interactable);
        // No listener yet: the click handler comes with a load of the game's own placement, so an
        // unrelated one must not attach it.
        Assert.Equal(0, ShowButton(game).ListenerCount);
        // And a completion for another placement grants nothing.
        ads.OnAdShowComplete("Rewarded_iOS", AdShowCompletionState.Completed);
        // The right placement with the wrong state: a payment needs both the placement to match
        // and the show to be completed.
        ads.OnAdShowComplete(Placement, AdShowCompletionState.Unknown);
        Assert.Equal(0, game.Prefs.GetInt("tokens"));
        Assert.DoesNotContain("20 Tokens ausgeführt", game.Log.Recent);
    }

    [Fact]
    public void A_failed_load_is_logged_and_the_show_button_stays_unusable()
    {
        using var game = AtGameOver(130, loadFaults: 1);
        // Exactly one line is expected, so a second failed load within the wait would break the
        // test. The pattern below accepts either error code, as both are valid outcomes of a
        // failed load.
        var line = Assert.Single(game.Log.Recent, l => l.StartsWith("Error loading Ad Unit "));
        Assert.Matches("^Error loading Ad Unit rewardedAdPlacement: (NoFill|Timeout) - .+$", line);
        Assert.False(ShowButton(game).Interactable);
        game.Click(game.Play.Frontend.ShowAdButton);
        Assert.False(Overlay(game).panel.ActiveSelf);
        // The count of zero shows that the click never reached the service, which the hidden
        // overlay alone would not prove.
        Assert.Equal(0, game.Game.Ads.Shows);
    }

    [Fact]
    public void A_failed_show_is_logged_and_leaves_the_button_usable()
    {
        using var game = AtGameOver(130);
        // Raised only now, after the load has succeeded, so that it is the show that fails.
        game.Game.Ads.FaultRate = 1;
        game.Click(game.Play.Frontend.ShowAdButton);
        game.Step();
        Assert.Contains("Error showing Ad Unit rewardedAdPlacement: VideoPlayerError - the test video could not be played", game.Log.Recent);
        Assert.False(Overlay(game).panel.ActiveSelf);
        Assert.True(ShowButton(game).Interactable);
        Assert.Equal(130, Tokens(game));
    }

    [Fact]
    public void One_ad_never_pays_twice_a_show_asked_for_while_one_is_on_screen_fails()
    {
        using var game = AtGameOver(130);
        game.Click(game.Play.Frontend.ShowAdButton);
        // Calls the manager itself, so the second request is made whatever state the button is in.
        game.Manager.adsManager.ShowAd();
        game.Step();
        Assert.Contains("Error showing Ad Unit rewardedAdPlacement: AlreadyShowing - an ad is already on screen", game.Log.Recent);
        game.Step(Frames(AdServiceOptions.DefaultAdSeconds));
        game.Click(Overlay(game).closeButton);
        // The extra frames give a second payment time to appear; it would make the count 170.
        game.Step(3);
        Assert.Equal(150, Tokens(game));
        Assert.Equal(1, game.Game.Ads.Completions);
        Assert.Equal(1, ShowButton(game).ListenerCount);
    }

    [Fact]
    public void The_reward_adds_to_the_store_while_the_skin_menus_copy_is_stale_until_its_next_refresh()
    {
        using var game = AtGameOver(130);
        // The menu keeps its own token count, which changes only when it refreshes; the reward is
        // written to the store behind it.
        var menu = game.Play.Skins.Menu;
        Assert.Equal(130, menu.Tokens);
        game.Click(game.Play.Frontend.ShowAdButton);
        game.Step(Frames(AdServiceOptions.DefaultAdSeconds));
        game.Click(Overlay(game).closeButton);
        game.Step();
        Assert.Equal(150, Tokens(game));
        Assert.Equal(130, menu.Tokens);
        menu.UpdateTokens();
        Assert.Equal(150, menu.Tokens);

        // The next run starts from the rewarded count.
        game.Manager.Restart();
        game.Step(2);
        Assert.Equal(150, game.Player.finalTokens);
    }

    [Fact]
    public void The_ad_service_starts_once_with_the_android_id_in_test_mode_and_a_failed_start_is_logged()
    {
        using (var game = new TestGame())
        {
            game.Step(Frames(AdServiceOptions.DefaultLatencySeconds) + 1);
            Assert.Equal(1, game.Log.Count(AdsInitializer.CompleteLine));
            Assert.Equal(GameSettings.Defaults.AdsAndroidGameId, game.Game.Ads.GameId);
            Assert.Equal(GameSettings.Defaults.AdsAndroidGameId, game.Game.App.AdsInitializer.GameId);
            Assert.True(game.Game.Ads.TestMode);
            // A restart builds a new run on the same services, so the count of initializations
            // must stay at one.
            game.Manager.Restart();
            game.Step(30);
            Assert.Equal(1, game.Game.Ads.Initializations);
        }

        using var dir = new TempDir();
        var log = Log.Quiet();
        using var prefs = PlayerPrefs.Open(dir.Path, log);
        using var engine = new Engine(new EngineOptions { Seed = 1, Log = log, Prefs = prefs });
        // Built by hand rather than with TestGame, because the test mode setting has to be off
        // before the game starts.
        var live = new Game(engine, settings: GameSettings.Defaults with { AdsTestMode = false });
        live.Start(BuildOrder.Play);
        new HeadlessHost(engine).Run(Frames(AdServiceOptions.DefaultLatencySeconds) + 1);
        Assert.Contains("Ads initialization failed: InvalidArgument - the local ad service serves test ads only", log.Recent);
        Assert.False(live.Ads.IsInitialized);
    }

    [Theory]
    [InlineData("-0.1")]
    [InlineData("1.5")]
    [InlineData("lots")]
    public void A_bad_ad_fault_rate_is_a_usage_error(string rate)
    {
        using var dir = new TempDir();
        var stderr = new StringWriter();
        // The three rates are one below 0, one above 1 and one that is no number; each must be
        // refused with the usage exit code.
        Assert.Equal(2, Program.Execute(new[] { "--headless", "--frames", "2", "--data-dir", dir.Path, "--ad-faults", rate }, new StringWriter(), stderr));
        Assert.StartsWith("orbivane: ", stderr.ToString());
    }
}
