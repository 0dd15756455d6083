/*
 * Starts games on a preference store seeded with odd option values, steps a few frames, then
 * checks what reached the audio groups, the settings controls, the particle divisor and the
 * background colours. The last test instead sets group volumes and the divisor straight on the
 * engine, which has to keep them in range without help from the option reading.
 */
using Orbivane.Frontend;
using Orbivane.Platform;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Settings;

public sealed class StoredOptionsTests
{
    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(3.4e38f, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(0.4f, 0.4f)]
    public void A_stored_volume_is_clamped_to_0_to_1_and_one_that_is_not_a_number_is_full_volume(float stored, float used)
    {
        // NaN compares false with both bounds, so a plain min-max clamp would hand it on
        // unchanged; it needs an answer of its own, here 1. The infinities land on the nearer end,
        // just as 1.5 and -0.5 do.
        Assert.Equal(used, PlayerOptions.VolumeFrom(stored));
        using var game = new TestGame(seedStore: p =>
        {
            p.SetFloat("MusicVolume", stored);
            p.SetFloat("EffectsVolume", stored);
        });
        game.Step(3);
        Assert.Equal(used, game.Engine.Audio.GroupVolume(AudioGroup.Music));
        Assert.Equal(used, game.Engine.Audio.GroupVolume(AudioGroup.Effects));
        Assert.Equal(used, game.Play.Settings.MusicVolume.Value);
        Assert.Equal(used, game.Play.Settings.EffectsVolume.Normalized);
        // The panel works from there.
        SettingsPanel.Drag(game, game.Play.Settings.MusicVolume, 0.5f, 0.7f);
        // The pointer passes 0.54, 0.58, 0.62 and 0.66 before 0.7, and the last value must replace
        // the seeded one, NaN included. Three decimals leave room for rounding between value and
        // canvas point.
        Assert.Equal(0.7f, game.Prefs.GetFloat("MusicVolume"), 3);
    }

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    [InlineData(2)]
    [InlineData(-1)]
    public void A_stored_switch_holding_anything_but_0_or_1_is_off(int stored)
    {
        using var game = new TestGame(seedStore: p =>
        {
            p.SetInt("ReducedMotion", stored);
            p.SetInt("ColourBlindPalette", stored);
        });
        game.Step(3);
        Assert.False(game.Play.Settings.ReducedMotion.IsOn);
        Assert.False(game.Play.Settings.ColourBlindPalette.IsOn);
        Assert.Equal(1, game.Engine.ParticleDivisor);
        Assert.Equal(Content.FieldPalette.Background, game.Play.Field.Background.Colors);
        // Turning it on stores a plain 1.
        game.Manager.OpenSettingsPanel();
        // The stored 2 counts as off, so one click turns the switch on. Had it been read as on,
        // the same click would turn it off.
        game.Click(game.Play.Settings.ColourBlindPalette.GameObject);
        Assert.Equal(1, game.Prefs.GetInt("ColourBlindPalette"));
    }

    [Fact]
    public void Options_stored_with_the_wrong_type_are_read_as_the_defaults()
    {
        using var game = new TestGame(seedStore: p =>
        {
            // The int 0 and the float 1 are the telling values: converted instead of refused, they
            // would silence the music and switch reduced motion on.
            p.SetInt("MusicVolume", 0);
            p.SetInt("EffectsVolume", int.MaxValue);
            p.SetFloat("ReducedMotion", 1f);
            p.SetFloat("ColourBlindPalette", float.NaN);
        });
        game.Step(3);
        Assert.Equal(1f, game.Engine.Audio.GroupVolume(AudioGroup.Music));
        Assert.Equal(1f, game.Engine.Audio.GroupVolume(AudioGroup.Effects));
        Assert.False(game.Play.Settings.ReducedMotion.IsOn);
        Assert.False(game.Play.Settings.ColourBlindPalette.IsOn);
    }

    [Fact]
    public void The_engine_keeps_group_volumes_and_the_particle_divisor_in_range()
    {
        using var game = new TestGame();
        var audio = game.Engine.Audio;
        audio.SetGroupVolume(AudioGroup.Music, 7f);
        Assert.Equal(1f, audio.GroupVolume(AudioGroup.Music));
        audio.SetGroupVolume(AudioGroup.Music, -7f);
        Assert.Equal(0f, audio.GroupVolume(AudioGroup.Music));
        audio.SetGroupVolume(AudioGroup.Effects, float.NaN);
        Assert.Equal(1f, audio.GroupVolume(AudioGroup.Effects));
        game.Engine.ParticleDivisor = 0;
        Assert.Equal(1, game.Engine.ParticleDivisor);
        // Zero and the lowest int both read back as 1, so a division by this value meets neither
        // zero nor a negative number.
        game.Engine.ParticleDivisor = int.MinValue;
        Assert.Equal(1, game.Engine.ParticleDivisor);
    }
}
