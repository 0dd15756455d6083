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
        var dust = effectObj.AddComponent<ParticleSystem>();
        dust.Looping = true;
        dust.Burst = 0;
        dust.EmissionRate = 12f;
        dust.MaxParticles = 16;
        dust.Lifetime = 0.9f;
        dust.Speed = 0.3f;
        dust.Spread = 180f;
        dust.StartSize = 0.12f;
        dust.EndSize = 0.02f;
        dust.StartColor = Color.FromHex("#CFE6FF99");
        dust.EndColor = Color.FromHex("#CFE6FF00");
        dust.SortingOrder = 8;
        // Set up after it entered the scene, so it is started here rather than by PlayOnAwake.
        dust.Play();

        return new FieldScene(spawner, background, effect) { Palette = palette };
    }
}
