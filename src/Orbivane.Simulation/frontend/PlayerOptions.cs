using Orbivane.Platform;
using Orbivane.Progress;

namespace Orbivane.Frontend;

/// <summary>
/// The player's options from the settings panel: the music and effects volumes, reduced motion and the
/// colour-blind-safe palette. One per game, read from the store at its start and applied at once; every
/// change is applied when made and written to the store once (a volume when its slider is let go).
/// Stored values that make no sense are read as the nearest sensible one: a volume that is not a number
/// as full volume, one outside 0..1 clamped, a switch that holds anything but 1 as off.
/// </summary>
public sealed class PlayerOptions
{
    /// <summary>With reduced motion on, particle systems emit one particle in this many.</summary>
    public const int ReducedParticleDivisor = 3;

    readonly Engine _engine;

    public PlayerOptions(Engine engine)
    {
        _engine = engine;
        var prefs = engine.Prefs;
        MusicVolume = VolumeFrom(StoredRecord.MusicVolume.Get(prefs, StoredRecord.Defaults.MusicVolume));
        EffectsVolume = VolumeFrom(StoredRecord.EffectsVolume.Get(prefs, StoredRecord.Defaults.EffectsVolume));
        ReducedMotion = SwitchFrom(StoredRecord.ReducedMotion.Get(prefs, StoredRecord.Defaults.ReducedMotion));
        ColourBlindPalette = SwitchFrom(StoredRecord.ColourBlindPalette.Get(prefs, StoredRecord.Defaults.ColourBlindPalette));
        ApplyVolumes();
        ApplyMotion();
    }

    public float MusicVolume { get; private set; }
    public float EffectsVolume { get; private set; }
    public bool ReducedMotion { get; private set; }
    /// <summary>Looks that have a colour-blind-safe version watch this and change as it does.</summary>
    public bool ColourBlindPalette { get; private set; }

    /// <summary>A stored volume as the one to use.</summary>
    public static float VolumeFrom(float stored) => float.IsNaN(stored) ? 1f : Math.Clamp(stored, 0f, 1f);

    /// <summary>A stored switch: on only when it holds exactly 1.</summary>
    public static bool SwitchFrom(int stored) => stored == 1;

    /// <summary>The music slider moved: heard at once, stored when the slider is let go.</summary>
    public void ChangeMusicVolume(float volume)
    {
        MusicVolume = VolumeFrom(volume);
        ApplyVolumes();
    }

    /// <summary>The effects slider moved: heard at once, stored when the slider is let go.</summary>
    public void ChangeEffectsVolume(float volume)
    {
        EffectsVolume = VolumeFrom(volume);
        ApplyVolumes();
    }

    /// <summary>A volume slider was let go: both volumes are stored (a value already stored is not written again).</summary>
    public void SaveVolumes(float _)
    {
        StoredRecord.MusicVolume.Set(_engine.Prefs, MusicVolume);
        StoredRecord.EffectsVolume.Set(_engine.Prefs, EffectsVolume);
    }

    public void SetReducedMotion(bool on)
    {
        ReducedMotion = on;
        StoredRecord.ReducedMotion.Set(_engine.Prefs, on ? 1 : 0);
        ApplyMotion();
    }

    public void SetColourBlindPalette(bool on)
    {
        ColourBlindPalette = on;
        StoredRecord.ColourBlindPalette.Set(_engine.Prefs, on ? 1 : 0);
    }

    // The mute pair works on the listener volume, on top of these.
    void ApplyVolumes()
    {
        _engine.Audio.SetGroupVolume(AudioGroup.Music, MusicVolume);
        _engine.Audio.SetGroupVolume(AudioGroup.Effects, EffectsVolume);
    }

    void ApplyMotion() => _engine.ParticleDivisor = ReducedMotion ? ReducedParticleDivisor : 1;
}
