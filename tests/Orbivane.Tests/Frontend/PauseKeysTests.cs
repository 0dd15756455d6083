/*
 * Plays the ways to pause against each phase of a run: waiting for the first tap, flying, paused
 * and over. Press sends one way and PressAll sends all four; both then step the game, as queued
 * input is handled in a step. The outcome is read from the pause panel and the engine's time
 * scale, which is 1 in flight, 0 while paused and 0.08 under the game-over panel.
 */
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Frontend;

/// <summary>Escape, P and the window losing its focus pause the flight as the pause button does, and only then.</summary>
public sealed class PauseKeysTests
{
    /// <summary>
    /// Each name must have a case in Press, which throws on an unknown one, so a misspelt row
    /// cannot pass without sending input.
    /// </summary>
    public static TheoryData<string> Ways => new() { "Escape", "P", "focus lost", "pause button" };

    static void Press(TestGame game, string way)
    {
        switch (way)
        {
            case "Escape": game.Engine.Input.QueueEscape(); break;
            case "P": game.Engine.Input.QueueKey('p'); break;
            case "focus lost": game.Engine.Input.QueueFocusLost(); break;
            case "pause button": game.Host.Click(game.Play.Ui.PauseButton); break;
            default: throw new ArgumentException(way);
        }
        game.Step();
    }

    /// <summary>
    /// All four ways arrive before a single step. The key is upper case here and lower case in
    /// Press, so both forms are covered.
    /// </summary>
    static void PressAll(TestGame game)
    {
        game.Engine.Input.QueueEscape();
        game.Engine.Input.QueueKey('P');
        game.Engine.Input.QueueFocusLost();
        game.Host.Click(game.Play.Ui.PauseButton);
        game.Step();
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void While_flying_each_way_opens_the_pause_panel_and_only_Resume_ends_it(string way)
    {
        using var game = new TestGame();
        game.TapAndStep();
        game.Step(20);
        Press(game, way);
        Assert.True(game.Play.Ui.PausePanel.ActiveSelf, way);
        Assert.Equal(0f, game.Engine.Time.TimeScale);

        // Another press, or time passing, keeps the pause: nothing but the player's choice resumes.
        float heading = game.Player.Heading;
        // The panel is already open, so a key that toggled the pause would show here by closing
        // it.
        PressAll(game);
        game.Step(120);
        Assert.True(game.Play.Ui.PausePanel.ActiveSelf);
        Assert.Equal(0f, game.Engine.Time.TimeScale);
        Assert.Equal(heading, game.Player.Heading);

        game.Click(game.Play.Ui.ResumeButton);
        Assert.False(game.Play.Ui.PausePanel.ActiveSelf);
        Assert.Equal(1f, game.Engine.Time.TimeScale);
        game.Step(5);
        // Shows that the heading does turn in flight, so its standing still above was due to the
        // pause and not to a straight course.
        Assert.NotEqual(heading, game.Player.Heading);
    }

    [Fact]
    public void Before_the_first_tap_there_is_nothing_to_pause()
    {
        using var game = new TestGame();
        game.Step(10);
        game.Engine.Input.QueueEscape();
        game.Engine.Input.QueueKey('P');
        game.Engine.Input.QueueFocusLost();
        game.Step(2);
        Assert.False(game.Play.Ui.PausePanel.ActiveSelf);
        // The scale is 1 before the start as well, so the input has to be turned away because the
        // player is still waiting.
        Assert.Equal(1f, game.Engine.Time.TimeScale);
        Assert.True(game.Player.isWaiting);
        Assert.True(game.Play.Ui.StartScreen.ActiveSelf);
    }

    [Fact]
    public void After_the_game_over_the_slow_motion_lasts_until_the_next_load_whatever_is_pressed()
    {
        using var game = new TestGame();
        game.TapAndStep();
        // Nothing steers after the first tap, and the run must end by itself within 900 frames.
        Assert.True(game.Host.RunUntil(() => game.Manager.IsGameOver, 900));

        // In the real second before the game-over panel, and then under it.
        for (int i = 0; i < 180; i++)
        {
            // PressAll takes one step, so each pass is one frame, with input sent in every one of
            // them.
            PressAll(game);
            Assert.False(game.Play.Ui.PausePanel.ActiveSelf);
            if (game.Play.Ui.GameOverPanel.ActiveSelf) Assert.Equal(0.08f, game.Engine.Time.TimeScale);
            else Assert.Equal(1f, game.Engine.Time.TimeScale);
        }
        // Makes sure the loop got as far as the panel; otherwise its slow-motion branch might
        // never have run.
        Assert.True(game.Play.Ui.GameOverPanel.ActiveSelf);
        Assert.Equal(0.08f, game.Engine.Time.TimeScale);

        game.Click(game.Play.Ui.RestartButton);
        game.Step();
        Assert.Equal(1f, game.Engine.Time.TimeScale);
        Assert.False(game.Play.Ui.PausePanel.ActiveSelf);
    }

    [Fact]
    public void A_pause_by_key_keeps_steady_frames_free_of_allocations()
    {
        using var game = new TestGame();
        game.TapAndStep();
        game.Step(10);
        // The pause is opened and some frames pass before measuring, so one-time costs of the
        // first pause are left out.
        Press(game, "Escape");
        game.Step(10);
        // Counts this thread's allocations only, so tests running on other threads do not disturb
        // the figure. Queueing the input is measured along with the steps.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            game.Engine.Input.QueueKey('P');
            game.Engine.Input.QueueEscape();
            game.Engine.Input.QueueFocusLost();
            game.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
