using System.Numerics;
using Orbivane.Content;
using Orbivane.Core;
using Orbivane.Field;
using Orbivane.Platform;

namespace Orbivane.Scenes;

/// <summary>
/// Makes the obstacle and pickup templates of the field. Each collider is built from the same numbers
/// as its picture: a planet's circle has the drawn radius, a bar's box the drawn rectangle, an asteroid's
/// polygon the drawn outline. Obstacles carry the "Obstacle" tag; a pickup's tagged collider sits on a
/// direct child of the pickup's root, so taking it removes exactly that pickup.
/// </summary>
public sealed class FieldTemplates
{
    // Below the side walls (order 1): copies placed in the last unit beside a wall's line go behind it.
    public const int SceneryOrder = -3;
    public const int ObstacleOrder = -2;
    public const int PartOrder = -1;
    public const int PickupOrder = 0;

    public const float TokenRadius = 0.32f;
    public const float PowerUpRadius = 0.42f;

    readonly Engine _engine;
    readonly FieldSprites _sprites;
    readonly Frontend.PlayerOptions _options;

    public FieldTemplates(Engine engine, FieldSprites sprites, Frontend.PlayerOptions options)
    {
        _engine = engine;
        _sprites = sprites;
        _options = options;
    }

    // ------------------------------------------------------------------ obstacles

    /// <summary>A spinning planet: a circle collider of the drawn radius.</summary>
    public GameObject Planet(FieldTheme theme, float radius, PlanetLook look, float minSpeed, float maxSpeed, float spawnRate)
    {
        var root = Root(theme.Name + " Planet", minSpeed, maxSpeed, spawnRate);
        Look(root, _sprites.Planet(theme, radius, look), ObstacleOrder);
        root.AddComponent<CircleCollider2D>().Radius = radius;
        return root;
    }

    /// <summary>A planet with its ring seen edge-on: a circle and, on a child, a thin box across it.</summary>
    public GameObject RingedPlanet(FieldTheme theme, float radius, float ringLength, float ringThickness, float minSpeed, float maxSpeed, float spawnRate)
    {
        var root = Root(theme.Name + " Ringed Planet", minSpeed, maxSpeed, spawnRate);
        Look(root, _sprites.Planet(theme, radius, PlanetLook.Banded), ObstacleOrder);
        root.AddComponent<CircleCollider2D>().Radius = radius;
        var ring = Part(root, "Ring", Vector2.Zero);
        Look(ring, _sprites.Ring(theme, ringLength, ringThickness), PartOrder);
        ring.AddComponent<BoxCollider2D>().Size = new Vector2(ringLength, ringThickness);
        return root;
    }

    /// <summary>A planet whose moon circles it as the planet turns: the moon is a child at the orbit's distance.</summary>
    public GameObject MoonPlanet(FieldTheme theme, float radius, float moonRadius, float orbit, float minSpeed, float maxSpeed, float spawnRate)
    {
        var root = Root(theme.Name + " Moon Planet", minSpeed, maxSpeed, spawnRate);
        Look(root, _sprites.OrbitPlanet(theme, radius, orbit), ObstacleOrder);
        root.AddComponent<CircleCollider2D>().Radius = radius;
        var moon = Part(root, "Moon", new Vector2(orbit, 0f));
        Look(moon, _sprites.Moon(theme, moonRadius), PartOrder);
        moon.AddComponent<CircleCollider2D>().Radius = moonRadius;
        return root;
    }

    /// <summary>A tumbling rock: the polygon collider is the drawn outline.</summary>
    public GameObject Asteroid(FieldTheme theme, string shapeName, Vector2[] outline, float minSpeed, float maxSpeed, float spawnRate)
    {
        var root = Root(theme.Name + " Asteroid " + shapeName, minSpeed, maxSpeed, spawnRate);
        Look(root, _sprites.Asteroid(theme, shapeName, outline), ObstacleOrder);
        root.AddComponent<PolygonCollider2D>().Points = outline;
        return root;
    }

    /// <summary>
    /// A spinning bar: its own spin component gives each copy a tilt and a speed; the circle spin component
    /// stands still and only carries the copy count.
    /// </summary>
    public GameObject Bar(FieldTheme theme, float length, float thickness, float minSpeed, float maxSpeed, float spawnRate)
    {
        var root = Root(theme.Name + " Bar", 0f, 0f, spawnRate);
        var spin = root.AddComponent<ObstacleRectangle>();
        spin.minSpeed = minSpeed;
        spin.maxSpeed = maxSpeed;
        Look(root, _sprites.Bar(theme, length, thickness), ObstacleOrder);
        root.AddComponent<BoxCollider2D>().Size = new Vector2(length, thickness);
        return root;
    }

    /// <summary>Scenery: a slowly turning cloud behind everything, with nothing to touch.</summary>
    public GameObject Nebula(FieldTheme theme, float size)
    {
        var root = Reused(_engine.CreateTemplate(theme.Name + " Nebula"));
        var spin = root.AddComponent<ObstacleCircle>();
        spin.minSpeed = -4f;
        spin.maxSpeed = 4f;
        spin.spawnRate = 1f;
        Look(root, _sprites.Nebula(theme, size), SceneryOrder);
        return root;
    }

    // ------------------------------------------------------------------ special objects

    public GameObject Sun(float radius)
    {
        var root = Root("Sun", -12f, 12f, 1f);
        Look(root, _sprites.Sun(radius), ObstacleOrder);
        root.AddComponent<CircleCollider2D>().Radius = radius;
        return root;
    }

    public GameObject JamesWebb(float radius)
    {
        var hexagon = new Vector2[6];
        for (int i = 0; i < 6; i++)
        {
            float a = MathF.PI / 6f + i * MathF.PI / 3f;
            hexagon[i] = new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
        }
        var root = Root("JamesWebb", -25f, 25f, 1f);
        Look(root, _sprites.JamesWebb(hexagon, radius), ObstacleOrder);
        root.AddComponent<PolygonCollider2D>().Points = hexagon;
        return root;
    }

    /// <summary>A blazing core with two jets through it, turning slowly.</summary>
    public GameObject QuasiStar(float radius, float jetLength, float jetThickness)
    {
        var root = Root("QuasiStar", 20f, 35f, 1f);
        Look(root, _sprites.QuasiStar(radius), PartOrder);
        root.AddComponent<CircleCollider2D>().Radius = radius;
        var jets = Part(root, "Jets", Vector2.Zero);
        Look(jets, _sprites.Jet(jetLength, jetThickness), ObstacleOrder);
        jets.AddComponent<BoxCollider2D>().Size = new Vector2(jetLength, jetThickness);
        return root;
    }

    public GameObject Tesla()
    {
        var outline = new[]
        {
            new Vector2(-1f, -0.35f), new Vector2(1f, -0.35f), new Vector2(1f, 0.05f), new Vector2(0.55f, 0.45f),
            new Vector2(-0.45f, 0.45f), new Vector2(-1f, 0.1f),
        };
        var root = Root("Tesla", -45f, 45f, 1f);
        Look(root, _sprites.Tesla(outline, 1f), ObstacleOrder);
        root.AddComponent<PolygonCollider2D>().Points = outline;
        return root;
    }

    // ------------------------------------------------------------------ pickups

    /// <summary>A token: a trigger coin on a child of the sinking root.</summary>
    public GameObject Token(float spawnRate) => Pickup("Token", "token", _sprites.Token(TokenRadius), _sprites.ColourSafeToken(TokenRadius), TokenRadius, trigger: true, spawnRate, 0f, 0f);

    /// <summary>The power jump: a solid orb, taken by colliding with it.</summary>
    public GameObject PowerJump(float spawnRate) => Pickup("PowerJump", "Item", _sprites.PowerJump(PowerUpRadius), _sprites.ColourSafePowerJump(PowerUpRadius), PowerUpRadius, trigger: false, spawnRate, -30f, 30f);

    public GameObject Shield(float spawnRate) => Pickup("Shield", "shield", _sprites.Shield(PowerUpRadius), _sprites.ColourSafeShield(PowerUpRadius), PowerUpRadius, trigger: true, spawnRate, -30f, 30f);

    public GameObject Booster(float spawnRate) => Pickup("SynthBooster", "SynthBooster", _sprites.Booster(PowerUpRadius), _sprites.ColourSafeBooster(PowerUpRadius), PowerUpRadius, trigger: true, spawnRate, -30f, 30f);

    /// <summary>A pickup whose picture follows the palette option: the usual sprite, or the colour-blind-safe one.</summary>
    GameObject Pickup(string name, string tag, Sprite sprite, Sprite colourSafe, float radius, bool trigger, float spawnRate, float minSpeed, float maxSpeed)
    {
        var root = Reused(_engine.CreateTemplate(name));
        var spin = root.AddComponent<ObstacleCircle>();
        spin.minSpeed = minSpeed;
        spin.maxSpeed = maxSpeed;
        spin.spawnRate = spawnRate;
        root.AddComponent<Item>();
        var body = Part(root, name + " Body", Vector2.Zero);
        body.Tag = tag;
        Look(body, _options.ColourBlindPalette ? colourSafe : sprite, PickupOrder);
        var palette = body.AddComponent<PickupLook>();
        palette.options = _options;
        palette.standard = sprite;
        palette.colourSafe = colourSafe;
        var collider = body.AddComponent<CircleCollider2D>();
        collider.Radius = radius;
        collider.IsTrigger = trigger;
        return root;
    }

    // ------------------------------------------------------------------ the group

    /// <summary>The group template: an empty root that removes itself once it has fallen behind the rocket.</summary>
    public GameObject Group()
    {
        var group = Reused(_engine.CreateTemplate("ObstaclesAndItems"));
        group.AddComponent<ObstaclesAndItems>();
        return group;
    }

    // ------------------------------------------------------------------ helpers

    GameObject Root(string name, float minSpeed, float maxSpeed, float spawnRate)
    {
        var root = Reused(_engine.CreateTemplate(name));
        root.Tag = "Obstacle";
        var spin = root.AddComponent<ObstacleCircle>();
        spin.minSpeed = minSpeed;
        spin.maxSpeed = maxSpeed;
        spin.spawnRate = spawnRate;
        return root;
    }

    // Groups come and go all through a climb: their copies are kept and used again rather than made anew.
    static GameObject Reused(GameObject template)
    {
        template.ReuseCopies = true;
        return template;
    }

    GameObject Part(GameObject root, string name, Vector2 at)
    {
        var part = _engine.CreateObject(name, root);
        part.Tag = root.Tag;
        part.Transform.LocalPosition = new Vector3(at, 0f);
        return part;
    }

    static void Look(GameObject obj, Sprite sprite, int order)
    {
        var look = obj.AddComponent<SpriteRenderer>();
        look.Sprite = sprite;
        look.SortingOrder = order;
    }
}
