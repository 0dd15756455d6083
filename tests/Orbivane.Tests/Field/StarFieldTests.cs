/*
 * Measures the stars relative to the camera before and after a climb, and counts the visible ones
 * when reduced motion is switched. The slide test relies on stars being listed layer by layer,
 * since it derives a star's layer from its index.
 */
using Orbivane.Field;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Field;

/// <summary>The sky's stars: seeded layers that slide past slower than the field, far ones slowest; reduced motion keeps only the farthest.</summary>
public sealed class StarFieldTests
{
    /// <summary>
    /// Inactive stars are left out, so the count drops when layers are hidden even though their
    /// objects still exist.
    /// </summary>
    static List<Platform.GameObject> Stars(TestGame game) =>
        game.Engine.Objects.Where(o => !o.IsDestroyed && o.Name == "Star" && o.ActiveInHierarchy).ToList();

    [Fact]
    public void Each_layer_slides_down_the_view_by_its_share_of_the_climb_and_the_same_seed_gives_the_same_sky()
    {
        using var game = new TestGame(seed: 3);
        game.Step();
        var stars = Stars(game);
        Assert.Equal(StarField.Layers * StarField.StarsPerLayer, stars.Count);
        float camBefore = game.CameraPosition.Y;
        var before = stars.Select(s => s.Transform.Position.Y - camBefore).ToArray();
        game.Play.Camera.Transform.Position = game.Play.Camera.Transform.Position with { Y = camBefore + 0.5f };
        game.Step();
        float camAfter = game.CameraPosition.Y;
        // The climb is measured rather than taken as 0.5, because the camera may move again during
        // the frame.
        float climb = camAfter - camBefore;
        Assert.True(climb > 0.1f, $"the camera climbed {climb}");
        for (int i = 0; i < stars.Count; i++)
        {
            float slid = before[i] - (stars[i].Transform.Position.Y - camAfter);
            // Follow is the share of the climb a layer moves along with the camera. With a share
            // of 0.8, a climb of 0.5 would leave a slide of 0.1.
            float expected = climb * (1f - StarField.Follow[i / StarField.StarsPerLayer]);
            // Unless the star wrapped round the view in between.
            if (MathF.Abs(slid - expected) > 1e-3f) Assert.True(MathF.Abs(slid) > 5f, $"star {i} slid {slid}, not {expected}");
        }

        using var again = new TestGame(seed: 99);
        again.Step();
        // The seeds differ, 99 against 3, and the stars still match: the sky does not depend on
        // the game's seed. Only x is compared, because the first game's stars have already slid
        // vertically.
        Assert.Equal(Stars(again).Select(s => s.Transform.Position.X), stars.Select(s => s.Transform.Position.X));
    }

    [Fact]
    public void Reduced_motion_thins_the_sky_to_the_farthest_layer()
    {
        using var game = new TestGame();
        game.Step();
        game.Game.App.Options.SetReducedMotion(true);
        game.Step();
        Assert.Equal(StarField.StarsPerLayer, Stars(game).Count);
        game.Game.App.Options.SetReducedMotion(false);
        game.Step();
        Assert.Equal(StarField.Layers * StarField.StarsPerLayer, Stars(game).Count);
    }
}
