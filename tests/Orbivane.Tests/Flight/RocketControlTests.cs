/*
 * Checks how taps, swing, launch and decay shape the rocket's motion. In a frame a tap sets the
 * velocity along the heading, the decay then multiplies it by 0.93, and gravity comes last in the
 * physics steps. The swing follows scaled time while the decay counts frames, so many tests set
 * the time scale to 0 to switch off swing and gravity and look at launch and decay alone.
 */
using System.Numerics;
using Orbivane.Core;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Flight;

public sealed class RocketControlTests
{
    const float Launch = 13f;
    /// <summary>
    /// Applied once per frame whatever the frame's length, so expected speeds are counted in frames
    /// and not in seconds.
    /// </summary>
    const float Decay = 0.93f;

    [Fact]
    public void Before_the_first_tap_the_rocket_neither_swings_nor_falls()
    {
        using var game = new TestGame();
        var start = game.RocketPosition;
        game.Step(120);
        Assert.True(game.Player.isWaiting);
        Assert.True(game.Body.IsKinematic);
        Assert.Equal(start, game.RocketPosition);
        Assert.Equal(0f, game.Player.Heading);
        Assert.Equal(0f, game.Rocket.Transform.Rotation);
    }

    [Fact]
    public void First_tap_makes_the_body_dynamic_and_launches_straight_up_then_the_swing_starts_to_the_left()
    {
        using var game = new TestGame();
        game.Step(5);
        game.TapAndStep();

        Assert.False(game.Player.isWaiting);
        Assert.False(game.Body.IsKinematic);
        // Launch and decay in the same frame, then gravity from the physics steps of that frame.
        var v = game.Body.Velocity;
        Assert.Equal(0f, v.X, 5);
        float gravityPerStep = 9.81f * PlaySceneGravity * game.Engine.Time.FixedDeltaTime;
        // Gravity is subtracted after the decay: 13 * 0.93 = 12.09, less one share for each
        // physics step. The step count is read from the engine because it can differ between
        // frames.
        Assert.Equal(Launch * Decay - gravityPerStep * game.Engine.PhysicsStepsThisFrame, v.Y, 3);
        Assert.Equal(0f, game.Player.Heading);

        game.Step();
        // The launch frame leaves the heading at 0, and the next one adds 150 / 60 = 2.5 degrees.
        // Positive headings lean left.
        Assert.Equal(150f / 60f, game.Player.Heading, 3);
    }

    const float PlaySceneGravity = Scenes.PlaySceneBuilder.RocketGravityScale;

    [Fact]
    public void The_heading_swings_between_plus_and_minus_80_at_150_degrees_a_second_and_reverses_at_the_limits()
    {
        using var game = new TestGame();
        game.TapAndStep();
        game.Body.GravityScale = 0f; // hover, so the rocket stays in view while it swings
        var headings = new List<float>();
        // A full swing there and back takes about 128 frames, so 400 frames hold about three and
        // reach both limits more than once.
        for (int i = 0; i < 400; i++)
        {
            game.Step();
            headings.Add(game.Player.Heading);
            Assert.Equal(game.Player.Heading, game.Rocket.Transform.Rotation, 4);
        }
        Assert.All(headings, h => Assert.InRange(h, -80f, 80f));
        // Exact equality: the limit itself must occur, not merely a value near it.
        Assert.Contains(80f, headings);
        Assert.Contains(-80f, headings);
        // A full sweep from -80 to +80 takes 160 / 150 s: 64 frames.
        int firstLow = headings.IndexOf(-80f);
        // Searched from the first low point, so an earlier high is not mistaken for the end of
        // this sweep.
        int nextHigh = headings.IndexOf(80f, firstLow);
        Assert.InRange(nextHigh - firstLow, 63, 65);
        // Between the limits the heading moves 2.5 degrees a frame.
        Assert.Equal(2.5f, MathF.Abs(headings[firstLow + 10] - headings[firstLow + 9]), 3);
    }

    [Fact]
    public void Past_the_limit_the_heading_is_clamped_and_the_swing_turns()
    {
        using var game = new TestGame();
        game.TapAndStep();
        game.Player.Heading = 79f;
        game.Player.rotationSpeed = 150f;
        game.Engine.RunFrame(0.02f); // 82 is clamped to 80 and the direction turns
        Assert.Equal(80f, game.Player.Heading, 4);
        // The sign of rotationSpeed is the swing's direction, so the next frame goes down from 80
        // by 150 * 0.02 = 3 degrees, to 77.
        Assert.Equal(-150f, game.Player.rotationSpeed);
        game.Engine.RunFrame(0.02f);
        Assert.Equal(77f, game.Player.Heading, 4);
    }

    [Fact]
    public void A_heading_of_exactly_80_is_not_clamped_and_does_not_turn()
    {
        using var game = new TestGame();
        game.TapAndStep();
        // With scaled time stopped the heading stays at exactly 80, so only the comparison with
        // the limit is tested. If 80 itself counted as past the limit, the speed would become
        // -150.
        game.Engine.Time.TimeScale = 0f;
        game.Player.Heading = 80f;
        game.Player.rotationSpeed = 150f;
        game.Step();
        Assert.Equal(80f, game.Player.Heading);
        Assert.Equal(150f, game.Player.rotationSpeed);
    }

    /// <summary>
    /// The expected values are -13 * sin(heading) and 13 * cos(heading): 30 degrees gives -6.5 and
    /// 11.258, a launch up and to the left.
    /// </summary>
    [Theory]
    [InlineData(30f, -6.5f, 11.25833f)]
    [InlineData(-80f, 12.80250f, 2.25743f)]
    [InlineData(0f, 0f, 13f)]
    public void A_launch_sets_13_units_a_second_along_the_heading(float heading, float vx, float vy)
    {
        using var game = new TestGame();
        game.TapAndStep();
        game.Engine.Time.TimeScale = 0f; // no swing, no physics step: only the launch and the decay act
        game.Player.Heading = heading;
        game.TapAndStep();
        var v = game.Body.Velocity;
        // The decay acts in the launch frame too, so the -6.5 is seen as -6.045.
        Assert.Equal(vx * Decay, v.X, 3);
        Assert.Equal(vy * Decay, v.Y, 3);
    }

    [Fact]
    public void Velocity_decays_by_0_93_every_frame_even_while_paused_and_stops_at_0_03()
    {
        using var game = new TestGame();
        game.TapAndStep();
        game.Player.openPausePanel();
        game.TapAndStep();
        float speed = game.Body.Velocity.Length();
        Assert.Equal(Launch * Decay, speed, 3);
        for (int i = 0; i < 10; i++)
        {
            game.Step();
            float next = game.Body.Velocity.Length();
            Assert.Equal(speed * Decay, next, 4);
            speed = next;
        }
        // About 73 more frames bring the speed under the cut-off. Without it, 200 frames would
        // still leave a tiny speed, not exactly zero.
        game.Step(200);
        Assert.Equal(Vector2.Zero, game.Body.Velocity);
    }

    /// <summary>
    /// The speed is compared before it is decayed: 0.0301 passes and becomes 0.028, which is
    /// already under the limit but is zeroed only in the next frame.
    /// </summary>
    [Theory]
    [InlineData(0.03f, 0f)]
    [InlineData(0.0301f, 0.0301f * Decay)]
    public void The_decay_zeroes_a_speed_of_0_03_or_less(float speed, float expected)
    {
        using var game = new TestGame();
        game.TapAndStep();
        game.Engine.Time.TimeScale = 0f;
        game.Body.Velocity = new Vector2(0f, speed);
        game.Step();
        Assert.Equal(expected, game.Body.Velocity.Y, 6);
    }

    [Fact]
    public void While_paused_the_swing_stands_still_but_taps_still_launch()
    {
        using var game = new TestGame();
        game.TapAndStep();
        game.Step(10);
        game.Click(game.Play.Ui.PauseButton);
        Assert.Equal(0f, game.Engine.Time.TimeScale);
        Assert.True(game.Play.Ui.PausePanel.ActiveSelf);
        float heading = game.Player.Heading;
        game.Step(30);
        Assert.Equal(heading, game.Player.Heading);
        game.TapAndStep();
        // What was left of the first launch has decayed to under 2 by now, so more than 10 can
        // only come from the new tap.
        Assert.True(game.Body.Velocity.Length() > 10f);

        game.Click(game.Play.Ui.ResumeButton);
        Assert.Equal(1f, game.Engine.Time.TimeScale);
        Assert.False(game.Play.Ui.PausePanel.ActiveSelf);
    }

    [Fact]
    public void The_pause_button_is_shown_again_by_a_tap_while_it_is_hidden()
    {
        using var game = new TestGame();
        // Hidden by hand, so the tap has something to restore.
        game.Play.Ui.PauseButton.SetActive(false);
        game.TapAndStep();
        Assert.True(game.Play.Ui.PauseButton.ActiveSelf);
    }

    [Fact]
    public void A_press_on_a_menu_button_opens_the_menu_and_does_not_start_the_run()
    {
        using var game = new TestGame();
        game.Step(3);
        game.Click(game.Play.Ui.HelpButton);
        Assert.True(game.Play.Ui.HelpPanel.ActiveSelf);
        Assert.True(game.Player.isWaiting);
        Assert.True(game.Play.Ui.StartScreen.ActiveSelf);

        // A press on the open help panel, off its buttons, is still a UI press.
        game.Host.Engine.Input.QueuePointer(new Vector2(270, 600));
        // A queued press is handled when the next frame runs, so the waiting state can be judged
        // only after this step.
        game.Step();
        Assert.True(game.Player.isWaiting);

        // A press on empty play field is a rocket tap: the run starts and the start screen goes.
        game.Click(game.Play.Ui.HelpPanel.Transform.Children.Select(c => c.GameObject).First(o => o.Name == "CloseHelpButton"));
        // The help panel had to be closed first, or this press would land on it and count as a UI
        // press again.
        game.Host.Engine.Input.QueuePointer(new Vector2(270, 450));
        game.Step();
        Assert.False(game.Player.isWaiting);
        Assert.False(game.Play.Ui.StartScreen.ActiveSelf);
    }
}
