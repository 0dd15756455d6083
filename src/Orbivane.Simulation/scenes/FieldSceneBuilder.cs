using System.Numerics;
using Orbivane.Content;
using Orbivane.Core;
using Orbivane.Field;
using Orbivane.Platform;

namespace Orbivane.Scenes;

/// <summary>The obstacle field's objects of one load of the play scene.</summary>
public sealed record FieldScene(PlanetSpawner Spawner, colorChange Background, PowerJumpEffect PowerJumpEffect)
{
    /// <summary>What gives the background cycle the palette the player chose.</summary>
    public BackgroundPalette Palette { get; init; } = null!;
}

/// <summary>
/// Builds the obstacle field into the play scene: the "ObstacleManager" with its template lists, the
/// background colour cycle on the camera and the effect object that follows the rocket.
/// </summary>
public static class FieldSceneBuilder
{
    public static FieldScene Build(Engine engine, GameContent content, GameObject camera, GameObject rocket, Text scoreLabel, Frontend.PlayerOptions options)
    {
        var templates = new FieldTemplates(engine, content.Field, options);

        var managerObj = engine.CreateObject("ObstacleManager");
        var spawner = managerObj.AddComponent<PlanetSpawner>();
        spawner.PlayerObj = rocket;
        spawner.currentScoreText = scoreLabel;
        spawner.obstaclesAndItemsGroupObj = templates.Group();
        FieldLists.Fill(spawner, templates);

        var background = camera.AddComponent<colorChange>();
        background.Colors = new List<Color>(options.ColourBlindPalette ? FieldPalette.ColourSafeBackground : FieldPalette.Background);
        background.PlayerObj = rocket;
        background.currentScoreText = scoreLabel;
        var palette = camera.AddComponent<BackgroundPalette>();
        palette.options = options;
        palette.background = background;
        palette.standard = FieldPalette.Background;
        palette.colourSafe = FieldPalette.ColourSafeBackground;
        palette.showingColourSafe = options.ColourBlindPalette;

        var effectObj = engine.CreateObject("PowerJumpEffect");
        effectObj.Transform.Position = rocket.Transform.Position;
        var effect = effectObj.AddComponent<PowerJumpEffect>();
        // A faint trail of stardust behind the rocket, left in the world where it was shed.
        var dust = SceneParticles.Add(effectObj, burst: 0, lifetime: 0.9f, speed: 0.3f, spread: 180f,
            startSize: 0.12f, endSize: 0.02f, Color.FromHex("#CFE6FF99"), Color.FromHex("#CFE6FF00"), sortingOrder: 8);
        dust.Looping = true;
        dust.EmissionRate = 12f;
        dust.MaxParticles = 16;
        // Set up after it entered the scene, so it is started here rather than by PlayOnAwake.
        dust.Play();

        return new FieldScene(spawner, background, effect) { Palette = palette };
    }
}
