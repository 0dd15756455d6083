/*
 * Plays pickups in a live game, frame by frame, and checks how long their effects last and how
 * they overlap. Hovering gives a started rocket that stands still, Take drops a pickup on it and
 * steps until the pickup is gone, and the tests count their seconds from there. A frame is a
 * sixtieth of a second, so Step(180) is three seconds. Protection is a count, not a flag, so
 * overlapping effects are checked by number as well as through IsProtected.
 */
using System.Numerics;
using Orbivane.Platform;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Field;

public sealed class PowerUpTests
{
    /// <summary>A flying rocket that hovers low, below the first groups, so nothing but what a test puts there touches it.</summary>
    static TestGame Hovering(ulong seed = 3)
    {
        var game = new TestGame(seed);
        // The tap has to come first: until the run starts the body is kinematic and the rocket is
        // only waiting. With gravity then off and the launch speed cleared, it stays where it is.
        game.TapAndStep();
        game.Body.GravityScale = 0f;
        game.Body.Velocity = Vector2.Zero;
        game.Step(30);
        return game;
    }

    /// <summary>
    /// Searches the three lists in this order and takes the first template with the name. First
    /// throws when there is none, so a misspelt pickup fails at once.
    /// </summary>
    static GameObject Template(TestGame game, string name) =>
        new[] { game.Spawner().NoName2, game.Spawner().BlackEyeGalaxy, game.Spawner().StrangeNebula }
            .SelectMany(l => l).First(t => t.Name == name);

    /// <summary>Puts a copy of the pickup on the rocket and runs frames until it is taken; the frame count since.</summary>
    static void Take(TestGame game, string pickup)
    {
        game.Body.Velocity = Vector2.Zero;
        var copy = game.Engine.Instantiate(Template(game, pickup), game.RocketPosition, 0f);
        // The copy being destroyed is the sign that it was taken. The limit of 5 frames keeps the
        // start of the effect close to the moment this method returns.
        Assert.True(game.Host.RunUntil(() => copy.IsDestroyed, 5));
    }

    /// <summary>
    /// Each pickup appears at normal speed and again slowed or stopped, with the same expected
    /// seconds. The last value names the child object shown during the effect; the test itself sets
    /// when that object must go.
    /// </summary>
    public static TheoryData<string, float, float, string> Timelines => new()
    {
        // pickup, time scale after the pickup, protected until (s), visual shown until (s)
        { "PowerJump", 1f, 1.5f, "Boost" },
        { "PowerJump", 0.08f, 1.5f, "Boost" },
        { "Shield", 1f, 5f, "Shield" },
        { "Shield", 0f, 5f, "Shield" },
        { "SynthBooster", 1f, 5.5f, "SynthBoost" },
        { "SynthBooster", 0.3f, 5.5f, "SynthBoost" },
    };

    [Theory]
    [MemberData(nameof(Timelines))]
    public void Each_power_up_runs_on_real_time_whatever_the_time_scale(string pickup, float timeScale, float protectedUntil, string visual)
    {
        using var game = Hovering();
        Take(game, pickup);
        // Changed only after the pickup is taken, because at scale 0 no physics step runs and the
        // overlap would not be noticed.
        game.Engine.Time.TimeScale = timeScale;
        var shown = game.Rocket.Transform.Children.First(c => c.GameObject.Name == visual).GameObject;
        var fade = game.Rocket.Transform.Children.First(c => c.GameObject.Name == "ShieldFadeOut").GameObject;
        float visualUntil = pickup == "PowerJump" ? 1.5f : 5f;
        double t0 = game.Engine.Time.RealTime;
        // 6.5 s runs past the last expected change, the end of the booster's protection and of the
        // fade at 5.5 s.
        while (game.Engine.Time.RealTime - t0 < 6.5)
        {
            // The small addition keeps rounding in the summed frame times from deciding a
            // boundary: after 30 frames t may come out just under 0.5, yet the jump must already
            // count as over.
            double t = game.Engine.Time.RealTime - t0 + 1e-4;
            Assert.Equal(t < protectedUntil, game.Player.IsProtected);
            Assert.Equal(t < visualUntil, shown.ActiveSelf);
            // The fade takes over in the frame the visual goes and lasts half a second: 1.5 to 2 s
            // for the power jump, 5 to 5.5 s for the other two.
            Assert.Equal(t >= visualUntil && t < visualUntil + 0.5, fade.ActiveSelf);
            if (pickup == "PowerJump") Assert.Equal(t < 0.5, game.Player.IsJumping);
            if (pickup == "SynthBooster")
            {
                Assert.Equal(t < 5, game.Player.IsSynthed);
                Assert.Equal(t < 5, game.Play.Ui.StartScreen.Parent!.Transform.Children.First(c => c.GameObject.Name == "SynthBoostPanel").GameObject.ActiveSelf);
            }
            game.Step();
        }
        // The count must return to exactly 0; a leftover 1 would keep the rocket protected for
        // good.
        Assert.Equal(0, game.Player.Protection);
    }

    [Fact]
    public void Two_shields_at_0_and_3_seconds_protect_until_8_although_the_first_one_hides_its_visual_at_5()
    {
        using var game = Hovering();
        Take(game, "Shield");
        game.Step(180);
        Take(game, "Shield");
        Assert.Equal(2, game.Player.Protection);
        // 180 + 126 frames are 306, or 5.1 s: the first shield has given back its share of the
        // count and the second still holds one.
        game.Step(2 * 60 + 6); // t ≈ 5.1
        Assert.True(game.Player.IsProtected);
        Assert.Equal(1, game.Player.Protection);
        game.Step(2 * 60 + 48); // t ≈ 7.9
        Assert.True(game.Player.IsProtected);
        // 474 + 12 frames are 486, or 8.1 s, just past the second shield's end at 3 + 5.
        game.Step(12); // t ≈ 8.1
        Assert.False(game.Player.IsProtected);
    }

    [Fact]
    public void A_power_jump_one_second_into_a_shield_does_not_end_the_shields_protection()
    {
        using var game = Hovering();
        Take(game, "Shield");
        game.Step(60);
        Take(game, "PowerJump");
        game.Body.GravityScale = 0f;
        // The jump was taken at 1 s and protects for 1.5 s, so until 2.5 s; 60 + 96 frames are 2.6
        // s. The remaining count of 1 belongs to the shield.
        game.Step(96); // t ≈ 2.6: the power jump's protection is over, the shield's is not
        Assert.Equal(1, game.Player.Protection);
        Assert.True(game.Play.Rocket.Transform.Children.First(c => c.GameObject.Name == "Shield").GameObject.ActiveSelf);
        game.Step(150); // t ≈ 5.1
        Assert.False(game.Player.IsProtected);
    }

    [Fact]
    public void A_protected_rocket_passes_through_obstacles_but_not_through_the_walls_and_dies_in_one_once_unprotected()
    {
        using var game = Hovering();
        Take(game, "Shield");
        var planet = game.Spawner().NoName1.First(t => t.GetComponent<Platform.CircleCollider2D>() is not null);
        var copy = game.Engine.Instantiate(planet, game.RocketPosition, 0f);
        game.Step(60);
        Assert.True(game.Rocket.ActiveSelf);
        Assert.False(game.Manager.IsGameOver);

        // Against the wall: still solid while protected.
        float inner = Core.DisplayManager.DISPLAY_RIGHT * game.Play.Walls.mapWidth - 2.5f;
        // The planet is removed before the move, so that the wall alone can stop the rocket.
        game.Engine.Destroy(copy);
        game.PlaceRocket(inner - 1f, game.RocketPosition.Y);
        for (int i = 0; i < 60; i++)
        {
            // Speed decays every frame, so it is set again each time. At 8 units a second for a
            // second the rocket would go far beyond the wall one unit away if the wall let it
            // through.
            game.Body.Velocity = new Vector2(8f, 0f);
            game.Step();
        }
        Assert.True(game.Player.IsProtected);
        Assert.InRange(game.RocketPosition.X, inner - 1f, inner);

        // A planet still overlapping when the protection ends is hit then.
        game.PlaceRocket(0f, game.RocketPosition.Y);
        game.Body.Velocity = Vector2.Zero;
        game.Engine.Instantiate(planet, game.RocketPosition, 0f);
        Assert.True(game.Host.RunUntil(() => game.Manager.IsGameOver, 5 * 60));
        Assert.False(game.Player.IsProtected && game.Rocket.ActiveSelf);
    }

    [Fact]
    public void The_push_straight_up_lasts_half_a_second_is_cut_short_by_a_shields_fourth_second_and_is_lost_under_the_booster()
    {
        using (var game = Hovering())
        {
            Take(game, "PowerJump");
            game.Step(20);
            Assert.True(game.Player.IsJumping);
            Assert.Equal(0f, game.Player.Heading);
            Assert.Equal(0f, game.Rocket.Transform.Rotation);
            // A single launch of 13 would have decayed to about 3 after 20 frames, so a speed
            // above 11 needs a push in each recent frame.
            Assert.True(game.Body.Velocity.Y > 11f); // pushed again every frame
            game.Step(15);
            Assert.False(game.Player.IsJumping);
        }
        using (var game = Hovering())
        {
            Take(game, "Shield");
            game.Step(228); // t = 3.8 s
            Take(game, "PowerJump");
            game.Body.GravityScale = 0f;
            Assert.True(game.Player.IsJumping);
            // Taken at 3.8 s, the jump would by itself last until 4.3 s. 228 + 13 frames are just
            // over 4 s, so it is the shield that ends it.
            game.Step(13); // past the shield's t = 4
            Assert.False(game.Player.IsJumping);
        }
        using (var game = Hovering())
        {
            Take(game, "SynthBooster");
            game.Step(30);
            Take(game, "PowerJump");
            game.Step(10);
            // One launch and no push: the speed only decays.
            Assert.True(game.Body.Velocity.Y < 13f * MathF.Pow(0.93f, 9f));
            Assert.Equal(0f, game.Rocket.Transform.Rotation);
        }
    }

    [Fact]
    public void A_token_counts_once_and_removes_only_its_own_pickup()
    {
        using var game = Hovering();
        var group = game.Groups()[0];
        int children = group.Transform.ChildCount;
        var token = group.Transform.Children.First(c => c.GameObject.Name == "Token").GameObject;
        // Taken as a baseline, like the child count, so the checks hold for whatever the store and
        // the group started with.
        int tokens = game.Player.finalTokens;
        game.PlaceRocket(token.Transform.Position.X, token.Transform.Position.Y);
        game.Body.Velocity = Vector2.Zero;
        Assert.True(game.Host.RunUntil(() => token.IsDestroyed, 5));
        Assert.Equal(tokens + 1, game.Player.finalTokens);
        Assert.False(group.IsDestroyed);
        Assert.Equal(children - 1, group.Transform.ChildCount);
    }
}
