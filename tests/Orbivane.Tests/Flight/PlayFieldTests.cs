/*
 * Checks what frames the flight: the camera that follows the rocket, the walls that move along
 * with it, and the static display bounds both are measured against. PlayFieldTests moves the
 * rocket by hand in a full game and reads camera and walls after a frame, since they follow only
 * when one runs. DisplayBoundsTests builds a bare engine with a camera and a DisplayManager, so
 * screen size and camera size can be chosen freely.
 */
using System.Numerics;
using Orbivane.Core;
using Orbivane.Platform;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Flight;

public sealed class PlayFieldTests
{
    [Fact]
    public void The_camera_rises_after_the_rocket_follows_it_sideways_and_never_sinks()
    {
        using var game = new TestGame();
        game.TapAndStep();
        for (int i = 0; i < 40; i++)
        {
            // A tap every tenth frame, four in all, keeps the rocket climbing, so the camera has
            // gained height before the sinking part begins.
            if (i % 10 == 0) game.Host.Tap();
            game.Step();
        }
        float highest = game.CameraPosition.Y;
        Assert.True(highest > 1f);

        // Now it drifts right and sinks: the camera holds its height but keeps following x.
        var from = game.RocketPosition;
        float previous = highest;
        for (int i = 1; i <= 40; i++)
        {
            game.PlaceRocket(from.X + 0.1f * i, from.Y - 0.1f * i);
            game.Step();
            // Compared with the previous frame and not just with the peak, so a dip in any single
            // frame fails.
            Assert.True(game.CameraPosition.Y >= previous);
            previous = game.CameraPosition.Y;
        }
        // Sinking 4 units must not have taken the rocket below the view, which would have ended
        // the run and made the camera checks meaningless.
        Assert.True(game.Rocket.ActiveSelf);
        // The rocket has moved 4 units to the right; the bound of 1.5 leaves room for a camera
        // that trails behind.
        Assert.True(game.CameraPosition.X > from.X + 1.5f);
        Assert.Equal(-10f, game.CameraPosition.Z);
    }

    [Fact]
    public void Below_height_0_at_the_start_the_camera_stays_at_0()
    {
        using var game = new TestGame();
        game.PlaceRocket(0f, -5f);
        game.Step(60);
        Assert.Equal(0f, game.CameraPosition.Y);
    }

    [Fact]
    public void The_walls_are_twice_the_view_tall_and_keep_level_with_the_rocket_at_three_half_widths()
    {
        using var game = new TestGame();
        game.Step();
        game.PlaceRocket(1.5f, 37f);
        game.Step();
        var walls = game.Play.Walls;
        Assert.Equal(new Vector3(5f, 2f * DisplayManager.DISPLAY_HEIGHT, 0f), walls.leftWall.Transform.LocalScale);
        // The height is the rocket's 37 but the x ignores its 1.5: walls follow vertically and
        // stay three half widths from the centre.
        Assert.Equal(new Vector3(DisplayManager.DISPLAY_LEFT * 3f, 37f, 0f), walls.leftWall.Transform.Position);
        Assert.Equal(new Vector3(DisplayManager.DISPLAY_RIGHT * 3f, 37f, 0f), walls.rightWall.Transform.Position);
    }

    [Fact]
    public void The_play_scene_measures_its_portrait_view()
    {
        using var game = new TestGame();
        float h = Scenes.PlaySceneBuilder.CameraSize;
        Assert.Equal(2f * h, DisplayManager.DISPLAY_HEIGHT, 4);
        // The view is 540 by 960, so the width is 0.5625 of the height.
        Assert.Equal(2f * h * 540f / 960f, DisplayManager.DISPLAY_WIDTH, 4);
        Assert.Equal(-DisplayManager.DISPLAY_RIGHT, DisplayManager.DISPLAY_LEFT);
    }
}

/// <summary>
/// The bounds are static, so whichever DisplayManager ran last decides them. The shared collection
/// keeps this class from running in parallel with others in it.
/// </summary>
[Collection(DisplayBoundsCollection.Name)]
public sealed class DisplayBoundsTests
{
    /// <summary>
    /// Half the width is size * width / height, for example 5 * 1080 / 1920 = 2.8125. The second
    /// row expects 2.3076935 where exact arithmetic gives 2.3076923; the edges are compared without
    /// tolerance, so changing the order of the float operations can break it.
    /// </summary>
    [Theory]
    [InlineData(5f, 1080, 1920, -2.8125f, 2.8125f, 5f, -5f, 5.625f, 10f)]
    [InlineData(5f, 1080, 2340, -2.3076935f, 2.3076935f, 5f, -5f, 4.615387f, 10f)]
    [InlineData(5f, 1920, 1080, -8.888889f, 8.888889f, 5f, -5f, 17.777778f, 10f)]
    public void Bounds_carry_the_single_precision_steps_of_the_notional_map(float size, int width, int height,
        float left, float right, float top, float bottom, float displayWidth, float displayHeight)
    {
        using var dir = new TempDir();
        using var prefs = PlayerPrefs.Open(dir.Path, Log.Quiet());
        using var engine = new Platform.Engine(new EngineOptions { Seed = 1, Prefs = prefs, Screen = new Screen(width, height) });
        var cam = engine.CreateObject("Main Camera");
        cam.AddComponent<Camera>().OrthographicSize = size;
        engine.CreateObject("DisplayManager").AddComponent<DisplayManager>();
        // The bounds are read only after a frame has let the DisplayManager measure the camera.
        engine.RunFrame();
        Assert.Equal(left, DisplayManager.DISPLAY_LEFT);
        Assert.Equal(right, DisplayManager.DISPLAY_RIGHT);
        Assert.Equal(top, DisplayManager.DISPLAY_TOP);
        Assert.Equal(bottom, DisplayManager.DISPLAY_BOTTOM);
        Assert.Equal(displayWidth, DisplayManager.DISPLAY_WIDTH, 5);
        Assert.Equal(displayHeight, DisplayManager.DISPLAY_HEIGHT);
    }
}
