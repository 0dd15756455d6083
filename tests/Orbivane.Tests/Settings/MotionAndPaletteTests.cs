/*
 * Checks the reduced-motion and colour-blind palette options, both in the running game and as
 * colour data. The first two tests click a switch in the settings panel, look at the effect and
 * the stored value, then open a second TestGame on the same data folder to stand for a restart.
 * The other two need no game: they measure distances between palette colours under several kinds
 * of vision, and compare the power-up sprites in grey.
 */
using Orbivane.Content;
using Orbivane.Field;
using Orbivane.Platform;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Settings;

public sealed class MotionAndPaletteTests
{
    /// <summary>
    /// Instantiates the effect at the rocket and reads the count straight away, with no frame run
    /// in between, so it is the size of the opening burst before any particle can expire.
    /// </summary>
    static int BurstOf(TestGame game, GameObject template)
    {
        var copy = game.Engine.Instantiate(template, game.RocketPosition, 0f);
        return copy.GetComponent<ParticleSystem>()!.ParticleCount;
    }

    [Fact]
    public void Reduced_motion_emits_a_third_of_the_particles_is_stored_and_comes_back_after_a_restart()
    {
        // Both games below use this folder, and the first is disposed before the second opens, so
        // the option can reach the second only through the store.
        using var dir = new TempDir();
        int itemBurst, deadBurst, trail;
        using (var game = new TestGame(dataDir: dir))
        {
            game.Step();
            itemBurst = BurstOf(game, game.Player.ItemEffectPrefab);
            deadBurst = BurstOf(game, game.Player.DeadEffectPrefab);
            Assert.Equal((26, 48), (itemBurst, deadBurst));

            game.Manager.OpenSettingsPanel();
            game.Click(game.Play.Settings.ReducedMotion.GameObject);
            Assert.True(game.Play.Settings.ReducedMotion.IsOn);
            Assert.Equal(1, game.Prefs.GetInt("ReducedMotion"));
            // A burst keeps its first particle and every third after it.
            Assert.Equal(9, BurstOf(game, game.Player.ItemEffectPrefab));
            // With a divisor of 3, the particles kept out of 48 are numbers 0, 3, up to 45, which
            // is 16; out of 26 they are 0 to 24, which is 9, the remainder rounding up.
            Assert.Equal(16, BurstOf(game, game.Player.DeadEffectPrefab));
        }
        using (var game = new TestGame(dataDir: dir))
        {
            game.Step();
            Assert.True(game.Play.Settings.ReducedMotion.IsOn);
            Assert.Equal(PlayerOptionsDivisor, game.Engine.ParticleDivisor);
            Assert.Equal(16, BurstOf(game, game.Player.DeadEffectPrefab));
            // A stream is thinned too: the power jump's exhaust pours 60 a second for half a second.
            var exhaust = game.Player.powerJumpParticle;
            exhaust.Play();
            game.Step(30);
            trail = exhaust.ParticleCount;
            // 60 a second for half a second is 30 particles, and a third of that is 10, with one
            // either way for timing.
            Assert.InRange(trail, 9, 11);

            game.Manager.OpenSettingsPanel();
            game.Click(game.Play.Settings.ReducedMotion.GameObject);
            // The fallback of -1 tells a stored 0 from a missing entry, so switching off must be
            // written down too.
            Assert.Equal(0, game.Prefs.GetInt("ReducedMotion", -1));
            Assert.Equal(26, BurstOf(game, game.Player.ItemEffectPrefab));
            exhaust.Play();
            game.Step(30);
            // Measured against the thinned count: a trail of 10 allows 27 to 33 at full rate.
            Assert.InRange(exhaust.ParticleCount, 3 * trail - 3, 3 * trail + 3);
        }
    }

    /// <summary>
    /// Taken from the game's own constant; the counts 9 and 16 above hold only while it is 3.
    /// </summary>
    const int PlayerOptionsDivisor = Orbivane.Frontend.PlayerOptions.ReducedParticleDivisor;

    static (byte, byte, byte) Bytes(Color c) => (c.R8, c.G8, c.B8);

    /// <summary>
    /// Destroyed objects are left out, and OfType drops the nulls from objects that have no
    /// PickupLook. The list is a snapshot, so it is taken again after each change.
    /// </summary>
    static List<PickupLook> Pickups(TestGame game) =>
        game.Engine.Objects.Where(o => !o.IsDestroyed).Select(o => o.GetComponent<PickupLook>()).OfType<PickupLook>().ToList();

    [Fact]
    public void The_palette_switch_changes_the_background_cycle_and_every_pickup_at_once_and_after_a_restart()
    {
        using var dir = new TempDir();
        using (var game = new TestGame(dataDir: dir))
        {
            game.Step();
            var cycle = game.Play.Field.Background;
            var camera = game.Play.Camera.GetComponent<Camera>()!;
            Assert.Equal(FieldPalette.Background, cycle.Colors);
            var pickups = Pickups(game);
            Assert.NotEmpty(pickups);
            Assert.All(pickups, p => Assert.Same(p.standard, p.GetComponent<SpriteRenderer>()!.Sprite));

            // Part-way up the climb, so the stage's colour is not the first one.
            game.PlaceRocket(0f, 120.5f);
            game.Step(2);
            game.PlaceRocket(0f, 123f); // off the trigger score, so the cycle settles on the second colour
            // Waits for the index and for the end of the change together, because during a fade
            // the camera shows a blend that equals neither palette entry. It gives up after 600.
            Assert.True(game.Host.RunUntil(() => cycle.CurrentIndex == 1 && !cycle.IsChanging, 600));
            Assert.Equal(Bytes(FieldPalette.Background[1]), Bytes(camera.BackgroundColor));

            game.Manager.OpenSettingsPanel();
            game.Click(game.Play.Settings.ColourBlindPalette.GameObject);
            game.Step();
            Assert.Equal(1, game.Prefs.GetInt("ColourBlindPalette"));
            Assert.Equal(FieldPalette.ColourSafeBackground, cycle.Colors);
            // The stage stays at index 1 and its colour comes from the other palette after a
            // single step, with no fade to wait for.
            Assert.Equal(Bytes(FieldPalette.ColourSafeBackground[1]), Bytes(camera.BackgroundColor));
            pickups = Pickups(game);
            Assert.NotEmpty(pickups);
            Assert.All(pickups, p => Assert.Same(p.colourSafe, p.GetComponent<SpriteRenderer>()!.Sprite));
            // Without this, two sprites with the same picture would pass the reference checks
            // while the player saw no change.
            Assert.All(pickups, p => Assert.NotEqual(p.standard.Pixels, p.colourSafe.Pixels));
        }
        using (var game = new TestGame(dataDir: dir))
        {
            game.Step();
            Assert.True(game.Play.Settings.ColourBlindPalette.IsOn);
            Assert.Equal(FieldPalette.ColourSafeBackground, game.Play.Field.Background.Colors);
            Assert.All(Pickups(game), p => Assert.Same(p.colourSafe, p.GetComponent<SpriteRenderer>()!.Sprite));
            // New groups of the field come in the safe palette too.
            game.PlaceRocket(0f, 60f);
            game.Step(30);
            // Shows that pickups higher up, near the rocket's new place, exist by now, so the
            // check that follows covers newly made ones.
            Assert.Contains(Pickups(game), p => p.Transform.Position.Y > 40f);
            Assert.All(Pickups(game), p => Assert.Same(p.colourSafe, p.GetComponent<SpriteRenderer>()!.Sprite));

            game.Manager.OpenSettingsPanel();
            game.Click(game.Play.Settings.ColourBlindPalette.GameObject);
            game.Step();
            Assert.Equal(0, game.Prefs.GetInt("ColourBlindPalette", -1));
            Assert.Equal(FieldPalette.Background, game.Play.Field.Background.Colors);
            Assert.All(Pickups(game), p => Assert.Same(p.standard, p.GetComponent<SpriteRenderer>()!.Sprite));
        }
    }

    public static TheoryData<Vision> Visions => new() { Vision.Typical, Vision.Protanopia, Vision.Deuteranopia, Vision.Tritanopia };

    [Theory]
    [MemberData(nameof(Visions))]
    public void In_the_safe_palette_each_background_stays_apart_from_the_next_and_the_pickups_from_each_other(Vision vision)
    {
        var cycle = FieldPalette.ColourSafeBackground;
        // Equal lengths let an index into one palette serve for the other, which the switch in the
        // middle of a climb relies on.
        Assert.Equal(FieldPalette.Background.Length, cycle.Length);
        for (int i = 0; i < cycle.Length; i++)
        {
            // The modulo pairs the last stage with the first, since the cycle starts over.
            var next = cycle[(i + 1) % cycle.Length];
            Assert.True(ColourVision.Distance(cycle[i], next, vision) >= 15f, $"stage {i} and the next look alike with {vision}");
        }
        // Any two pickups can be on screen together, so all six pairs are compared, not just
        // neighbours as with the backgrounds.
        Color[] pickups = { FieldPalette.SafeToken, FieldPalette.SafePowerJump, FieldPalette.SafeShield, FieldPalette.SafeBooster };
        for (int i = 0; i < pickups.Length; i++)
            for (int j = i + 1; j < pickups.Length; j++)
                Assert.True(ColourVision.Distance(pickups[i], pickups[j], vision) >= 20f, $"pickups {i} and {j} look alike with {vision}");
    }

    /// <summary>
    /// Compares the sprites at the radius the field uses, pair by pair, with colour taken away, so
    /// just brightness and markings can tell them apart.
    /// </summary>
    [Fact]
    public void The_safe_power_ups_differ_in_grey_by_their_markings_not_only_by_colour()
    {
        var sprites = new FieldSprites();
        const float r = Scenes.FieldTemplates.PowerUpRadius;
        var orbs = new[] { sprites.ColourSafePowerJump(r), sprites.ColourSafeShield(r), sprites.ColourSafeBooster(r) };
        var grey = orbs.Select(Grey).ToArray();
        for (int i = 0; i < grey.Length; i++)
            for (int j = i + 1; j < grey.Length; j++)
            {
                // The share of pixels whose grey differs plainly (by a fifth of the range or more).
                int differing = 0;
                for (int k = 0; k < grey[i].Length; k++) if (MathF.Abs(grey[i][k] - grey[j][k]) >= 0.2f) differing++;
                // Integer division rounds the tenth down: a sprite of 4096 pixels would need 409
                // that differ.
                Assert.True(differing >= grey[i].Length / 10, $"{orbs[i].Name} and {orbs[j].Name} differ in only {differing} grey pixels");
            }
    }

    /// <summary>
    /// Reads four bytes per pixel, with alpha last, and scales the luminance by alpha / 255. A
    /// fully transparent pixel becomes 0 whatever its colour, so hidden colour values cannot count
    /// as a difference.
    /// </summary>
    static float[] Grey(Sprite sprite)
    {
        var px = sprite.Pixels;
        var grey = new float[px.Length / 4];
        for (int i = 0; i < grey.Length; i++) grey[i] = ColourVision.Luminance(px[4 * i], px[4 * i + 1], px[4 * i + 2]) * (px[4 * i + 3] / 255f);
        return grey;
    }
}
