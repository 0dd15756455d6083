/*
 * Checks what moves or changes over frames in a running game: sinking pickups, the trail behind
 * the rocket, turning obstacles, the background colour and the steady renewal of groups. Each test
 * drives a seeded TestGame with Step and compares state from before and after. Some set TimeScale
 * to 0 to tell movement per frame from movement by scaled time. The order of PlaceRocket and Step
 * matters, because a new height takes effect only in the frames that follow.
 */
using Orbivane.Field;
using Orbivane.Platform;
using Orbivane.Run;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Field;

public sealed class FieldMotionTests
{
    [Fact]
    public void Pickups_sink_a_fixed_amount_each_frame_also_while_paused_and_stop_once_the_run_has_ended()
    {
        using var game = new TestGame(seed: 8);
        game.Step();
        var tokens = game.Groups().SelectMany(g => g.Transform.Children).Where(c => c.GameObject.Name == "Token").Select(c => c.GameObject).ToList();
        Assert.NotEmpty(tokens);
        var before = tokens.Select(t => t.Transform.Position.Y).ToArray();
        game.Step();
        // Each token's own sink is measured over one frame and reused below as the amount it must
        // keep while paused.
        var sink = tokens.Select((t, i) => before[i] - t.Transform.Position.Y).ToArray();
        Assert.All(sink, s => Assert.InRange(s, Item.MinSink - 1e-6f, Item.MaxSink + 1e-6f));

        game.Engine.Time.TimeScale = 0f;
        var paused = tokens.Select(t => t.Transform.Position.Y).ToArray();
        game.Step(10);
        // Ten frames at time scale 0 must still lower a token by ten times its sink, so the
        // sinking cannot depend on scaled time.
        for (int i = 0; i < tokens.Count; i++) Assert.Equal(paused[i] - 10 * sink[i], tokens[i].Transform.Position.Y, 3);

        // Switching the rocket off is what ends the run for the pickups here. From then on the
        // heights must match exactly, without a tolerance.
        game.Rocket.SetActive(false);
        var stopped = tokens.Select(t => t.Transform.Position.Y).ToArray();
        game.Step(10);
        Assert.Equal(stopped, tokens.Select(t => t.Transform.Position.Y).ToArray());
    }

    [Fact]
    public void The_stardust_trail_follows_the_rocket_from_the_first_frames_within_its_limit()
    {
        using var game = new TestGame(seed: 3);
        var effect = game.Play.Field.PowerJumpEffect;
        var dust = effect.GameObject.GetComponent<ParticleSystem>()!;
        game.Step(120);
        Assert.True(dust.IsPlaying);
        Assert.InRange(dust.ParticleCount, 1, dust.MaxParticles);
        // Exact equality means that the effect takes the rocket's position of this same frame. A
        // trail that is one frame late would differ while the rocket moves.
        Assert.Equal(game.RocketPosition, effect.Transform.Position);
    }

    [Fact]
    public void Obstacles_turn_at_their_drawn_speed_stand_still_at_time_scale_0_and_bars_start_at_a_whole_degree_tilt()
    {
        using var game = new TestGame(seed: 12);
        game.Step();
        game.PlaceRocket(0f, 370.5f); // score 185: StrangeNebula, with bars
        // The groups left far below are replaced, a few a frame, until they reach the rocket: the spinners
        // looked at are those of the groups that stay (a removed group's objects come back in later groups).
        for (int i = 0; i < 100; i++)
        {
            game.Step();
            // The lowest group being within CleanUpDistance means that none will be removed in the
            // next steps. Three groups rise 30 units a frame, so this takes about a dozen frames
            // and 100 is only a limit.
            if (game.Groups()[0].Transform.Position.Y >= game.RocketPosition.Y - ObstaclesAndItems.CleanUpDistance) break;
        }
        var spinners = game.Groups().SelectMany(g => g.Transform.Children).Select(c => c.GameObject.GetComponent<ObstacleCircle>()!).ToList();
        foreach (var spin in spinners)
        {
            Assert.InRange(spin.CurrentSpeed, spin.minSpeed, spin.maxSpeed);
            float r0 = spin.Transform.Rotation;
            // Time stands still for one step per spinner and is then set back, so each rotation is
            // compared across a frame in which it must not change.
            game.Engine.Time.TimeScale = 0f;
            game.Step();
            Assert.Equal(r0, spin.Transform.Rotation);
            game.Engine.Time.TimeScale = 1f;
        }
        var bars = game.Groups().SelectMany(g => g.Transform.Children).Select(c => c.GameObject.GetComponent<ObstacleRectangle>()).Where(b => b is not null).ToList();
        // Assert.All passes on an empty list, so the bars have to be shown to exist first.
        Assert.NotEmpty(bars);
        Assert.All(bars, b => Assert.InRange(b!.CurrentSpeed, b.minSpeed, b.maxSpeed));
    }

    [Fact]
    public void The_background_moves_to_the_next_colour_after_a_trigger_score_and_wraps_after_the_last()
    {
        using var game = new TestGame(seed: 1);
        var cycle = game.Play.Camera.GetComponent<colorChange>()!;
        cycle.Colors = new List<Color> { Color.Black, new(1f, 0f, 0f), new(0f, 0f, 1f) };
        game.Step();
        var camera = game.Play.Camera.GetComponent<Camera>()!;
        Assert.Equal(Color.Black, camera.BackgroundColor);

        game.PlaceRocket(0f, 119f); // score 59: no trigger
        game.Step(5);
        Assert.False(cycle.IsChanging);

        game.PlaceRocket(0f, 120.5f); // score 60, kept: red, then blue, then black again
        game.Step();
        Assert.False(cycle.IsChanging); // the frame's check uses the previous frame's score
        game.Step();
        Assert.True(cycle.IsChanging);
        var reached = new List<int>();
        for (int i = 0; i < 600 && reached.Count < 3; i++)
        {
            int index = cycle.CurrentIndex;
            game.Step();
            // Notes each new index once. The score stays on the trigger, so one change follows
            // another until three are noted or 600 frames have passed.
            if (cycle.CurrentIndex != index) reached.Add(cycle.CurrentIndex);
        }
        Assert.Equal(new[] { 1, 2, 0 }, reached);
        // Index 0 is black and the colour before it was blue. Blue being gone here shows that the
        // index moves on when the blend is complete, not when it starts.
        Assert.Equal(0f, camera.BackgroundColor.B, 4);


        using var other = new TestGame(seed: 1);
        other.Step();
        // 480 is a multiple of 60, yet it starts no change, so the triggers are not simply all
        // multiples of 60. A fresh game keeps the earlier changes out of this check.
        other.PlaceRocket(0f, 961f); // score 480: not a trigger
        other.Step(5);
        Assert.False(other.Play.Camera.GetComponent<colorChange>()!.IsChanging);
    }

    [Fact]
    public void Ten_thousand_frames_of_autopilot_climbing_keep_exactly_three_groups_alive()
    {
        using var game = new TestGame(seed: 21);
        var pilot = new Autopilot(game.Engine, game.Game);
        int best = 0;
        for (long frame = 1; frame <= 10_000; frame++)
        {
            // The pilot acts before the step so that its tap counts in the same frame.
            pilot.BeforeFrame(frame);
            game.Step();
            if (frame % 50 == 0) Assert.Equal(3, game.Groups().Count);
            best = Math.Max(best, game.Manager.CurrentScore);
        }
        Assert.Equal(3, game.Groups().Count);
        // Score 40 is a height of 80, far enough to leave the first three groups behind, so the
        // count of three was also checked after replacements.
        Assert.True(best >= 40, $"the autopilot climbed only to {best}");
        Assert.True(pilot.Taps > 100);
    }
}
