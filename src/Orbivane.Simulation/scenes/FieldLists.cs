/*
 * Fills a PlanetSpawner with the templates its groups are copied from: the pickups common to all
 * groups, twelve themed lists and four single special objects. FieldTemplates makes each template,
 * and this code supplies the sizes, spin ranges and amounts that set the difficulty. Fill has to
 * run before FieldCopiesAtOnce plans its copies, because that code reads these lists back from the
 * spawner and silently skips a null one. Adding an entry or raising an amount therefore also
 * raises the number of copies prepared for the play scene.
 */
using System.Numerics;
using Orbivane.Content;
using Orbivane.Field;
using Orbivane.Platform;

namespace Orbivane.Scenes;

/// <summary>
/// What each stretch of the climb holds. Groups stand 10 units apart on a field about 24 units wide, so a
/// group's band is roughly 24 × 8 units: early lists put three slow planets in it, later ones up to ten
/// obstacles with faster bars and orbiting moons, always leaving far more open space than a sideways
/// launch (about 3 units) needs. Every template of a list goes into every group made from it, so the
/// power-ups are occasional because only a few lists carry one: the power jump in NoName2 and
/// FireflyConstellation, the shield in BlackEyeGalaxy and RuinedGalaxy, the booster in StrangeNebula and
/// SuperiorGalaxyGroup. Tokens come with every group.
/// </summary>
public static class FieldLists
{
    /// <summary>
    /// One size for the nebula that opens each of the twelve lists, so a change here shows in all
    /// of them.
    /// </summary>
    const float NebulaSize = 7f;

    /// <summary>
    /// A roundish rock: seven corners listed counter-clockwise around the origin, each about 0.85
    /// to 0.92 units from it before scaling.
    /// </summary>
    static readonly Vector2[] RockA =
    {
        new(0.9f, 0f), new(0.55f, 0.7f), new(-0.2f, 0.85f), new(-0.85f, 0.35f), new(-0.8f, -0.4f), new(-0.1f, -0.85f), new(0.6f, -0.6f),
    };

    /// <summary>
    /// A long, flat rock: six corners, also counter-clockwise, about 2.3 units wide and 1.05 high
    /// before scaling.
    /// </summary>
    static readonly Vector2[] RockB =
    {
        new(1.2f, 0.1f), new(0.7f, 0.55f), new(-0.5f, 0.5f), new(-1.1f, 0f), new(-0.6f, -0.5f), new(0.6f, -0.45f),
    };

    /// <summary>
    /// Returns a new array and leaves the source alone. The rock outlines are shared by many lists,
    /// so scaling them in place would compound from one call to the next. At 0.7 the corner (0.9,
    /// 0) becomes (0.63, 0).
    /// </summary>
    static Vector2[] Scaled(Vector2[] points, float scale)
    {
        var result = new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++) result[i] = points[i] * scale;
        return result;
    }

    /// <summary>
    /// In the obstacle calls the last number is the amount per group and the symmetric pair before
    /// it is the range of turning speeds, spanning zero so that either direction can come up. The
    /// obstacles of a list share one palette; power-ups take none.
    /// </summary>
    public static void Fill(PlanetSpawner spawner, FieldTemplates t)
    {
        // These go into a group on top of its own list. They also count towards the pickup pops
        // made ahead, where one more pickup per group in the fullest list means five more pops.
        spawner.Items = new List<GameObject> { t.Token(3f) };

        // The gentlest list: 2 + 1 planets make the three slow ones, turning at no more than 30
        // either way.
        var n1 = FieldPalette.NoName1;
        spawner.NoName1 = new List<GameObject>
        {
            t.Nebula(n1, NebulaSize),
            t.Planet(n1, 0.9f, PlanetLook.Rocky, -30f, 30f, 2f),
            t.Planet(n1, 1.3f, PlanetLook.Banded, -20f, 20f, 1f),
        };

        // The first list with an asteroid. In each asteroid call the label names the outline and
        // its scale in percent, here RockA at 0.7 as A70; keep the two in step when changing a
        // size.
        var n2 = FieldPalette.NoName2;
        spawner.NoName2 = new List<GameObject>
        {
            t.Nebula(n2, NebulaSize),
            t.Planet(n2, 0.9f, PlanetLook.Rocky, -30f, 30f, 2f),
            t.Planet(n2, 1.3f, PlanetLook.Banded, -25f, 25f, 1f),
            t.Asteroid(n2, "A70", Scaled(RockA, 0.7f), -60f, 60f, 1f),
            t.PowerJump(0.5f),
        };

        var ns = FieldPalette.NewSpaces;
        spawner.NewSpaces = new List<GameObject>
        {
            t.Nebula(ns, NebulaSize),
            t.Planet(ns, 1f, PlanetLook.Rocky, -30f, 30f, 2f),
            t.RingedPlanet(ns, 1.1f, 3.4f, 0.16f, -30f, 30f, 1f),
            t.Asteroid(ns, "A80", Scaled(RockA, 0.8f), -60f, 60f, 1.5f),
        };

        var be = FieldPalette.BlackEye;
        spawner.BlackEyeGalaxy = new List<GameObject>
        {
            t.Nebula(be, NebulaSize),
            t.Planet(be, 1.3f, PlanetLook.Dark, -20f, 20f, 1f),
            t.Planet(be, 0.8f, PlanetLook.Dark, -30f, 30f, 2f),
            t.MoonPlanet(be, 0.9f, 0.35f, 2f, -70f, 70f, 1f),
            t.Asteroid(be, "B70", Scaled(RockB, 0.7f), -60f, 60f, 1f),
            t.Shield(0.5f),
        };

        // Six obstacles (1 + 1 + 2 + 2) and no power-up, so a group made from this list offers
        // only tokens.
        var so = FieldPalette.Solar;
        spawner.SolarSystem = new List<GameObject>
        {
            t.Nebula(so, NebulaSize),
            t.RingedPlanet(so, 1.2f, 3.8f, 0.18f, -35f, 35f, 1f),
            t.MoonPlanet(so, 1f, 0.3f, 2.1f, -60f, 60f, 1f),
            t.Planet(so, 0.8f, PlanetLook.Molten, -30f, 30f, 2f),
            t.Asteroid(so, "A60", Scaled(RockA, 0.6f), -70f, 70f, 2f),
        };

        var sn = FieldPalette.Nebula;
        spawner.StrangeNebula = new List<GameObject>
        {
            t.Nebula(sn, NebulaSize),
            t.Bar(sn, 3f, 0.35f, -60f, 60f, 2f),
            t.Planet(sn, 1.1f, PlanetLook.Banded, -30f, 30f, 2f),
            t.Asteroid(sn, "B80", Scaled(RockB, 0.8f), -70f, 70f, 1f),
            t.Booster(0.5f),
        };

        var mw = FieldPalette.MilkyWay;
        spawner.MilkyWay = new List<GameObject>
        {
            t.Nebula(mw, NebulaSize),
            t.Bar(mw, 3.2f, 0.35f, -70f, 70f, 2f),
            t.RingedPlanet(mw, 1f, 3.4f, 0.16f, -40f, 40f, 1f),
            t.MoonPlanet(mw, 0.9f, 0.35f, 2.2f, -80f, 80f, 1f),
            t.Planet(mw, 0.9f, PlanetLook.Rocky, -30f, 30f, 2f),
        };

        // Moons turn at up to 110 and bars at up to 90 here, but both are smaller than in the
        // Milky Way list, which offsets some of the extra speed.
        var ff = FieldPalette.Firefly;
        spawner.FireflyConstellation = new List<GameObject>
        {
            t.Nebula(ff, NebulaSize),
            t.MoonPlanet(ff, 0.8f, 0.3f, 1.8f, -110f, 110f, 2f),
            t.Bar(ff, 2.6f, 0.3f, -90f, 90f, 2f),
            t.Planet(ff, 1f, PlanetLook.Banded, -30f, 30f, 2f),
            t.Asteroid(ff, "A60", Scaled(RockA, 0.6f), -80f, 80f, 1f),
            t.PowerJump(0.5f),
        };

        var rg = FieldPalette.Ruined;
        spawner.RuinedGalaxy = new List<GameObject>
        {
            t.Nebula(rg, NebulaSize),
            t.Asteroid(rg, "A90", Scaled(RockA, 0.9f), -50f, 50f, 2f),
            t.Asteroid(rg, "B90", Scaled(RockB, 0.9f), -60f, 60f, 2f),
            t.Bar(rg, 3.4f, 0.4f, -80f, 80f, 2f),
            t.Planet(rg, 1.1f, PlanetLook.Molten, -25f, 25f, 1f),
            t.Shield(0.5f),
        };

        // Nine obstacles (3 + 2 + 2 + 2) and no power-up, with three long bars turning at up to
        // 130.
        var en = FieldPalette.Entropy;
        spawner.Entropy = new List<GameObject>
        {
            t.Nebula(en, NebulaSize),
            t.Bar(en, 4f, 0.4f, -130f, 130f, 3f),
            t.MoonPlanet(en, 1f, 0.4f, 2.4f, -120f, 120f, 2f),
            t.Planet(en, 1f, PlanetLook.Dark, -30f, 30f, 2f),
            t.Asteroid(en, "B80", Scaled(RockB, 0.8f), -90f, 90f, 2f),
        };

        var sg = FieldPalette.Superior;
        spawner.SuperiorGalaxyGroup = new List<GameObject>
        {
            t.Nebula(sg, NebulaSize),
            t.Bar(sg, 3.6f, 0.35f, -110f, 110f, 3f),
            t.RingedPlanet(sg, 1.1f, 3.8f, 0.18f, -60f, 60f, 2f),
            t.MoonPlanet(sg, 0.9f, 0.35f, 2f, -100f, 100f, 1f),
            t.Planet(sg, 0.9f, PlanetLook.Banded, -30f, 30f, 2f),
            t.Booster(0.5f),
        };

        // The fullest list: 3 + 2 + 1 + 2 + 2 makes the ten obstacles that are the upper limit,
        // and its bars have the widest speed range, up to 140 either way. Anything added here
        // takes open space from the tightest band.
        var la = FieldPalette.Laniakea;
        spawner.LaniakeaSupercluster = new List<GameObject>
        {
            t.Nebula(la, NebulaSize),
            t.Bar(la, 4f, 0.4f, -140f, 140f, 3f),
            t.MoonPlanet(la, 1f, 0.4f, 2.4f, -130f, 130f, 2f),
            t.RingedPlanet(la, 1.2f, 4f, 0.2f, -80f, 80f, 1f),
            t.Planet(la, 1f, PlanetLook.Molten, -30f, 30f, 2f),
            t.Asteroid(la, "A80", Scaled(RockA, 0.8f), -90f, 90f, 2f),
        };

        // Special objects are single templates, not lists. The score band decides which of them
        // join a group, and the copy plan counts one of each per group, leaving out any that is
        // null.
        spawner.Sun = t.Sun(2f);
        spawner.JamesWebb = t.JamesWebb(1.1f);
        spawner.QuasiStar = t.QuasiStar(0.8f, 5f, 0.3f);
        spawner.Tesla = t.Tesla();
    }
}
