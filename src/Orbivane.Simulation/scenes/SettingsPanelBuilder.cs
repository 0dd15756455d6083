using System.Numerics;
using Orbivane.Content;
using Orbivane.Frontend;
using Orbivane.Platform;
using static Orbivane.Scenes.UiFactory;

namespace Orbivane.Scenes;

/// <summary>The settings panel's option controls.</summary>
public sealed record SettingsPanelUi(Slider MusicVolume, Slider EffectsVolume, Toggle ReducedMotion, Toggle ColourBlindPalette);

/// <summary>
/// Adds the player's options to the settings panel, under the sound buttons and the music switch: the
/// music and effects volumes, reduced motion and the colour-blind-safe palette. Everything is placed from
/// the panel's top, so it keeps its order and spacing inside the safe area at any size the panel has.
/// </summary>
public static class SettingsPanelBuilder
{
    public const float RowWidth = 380f;

    /// <summary>Heights from the panel's top: the title, the sound buttons and the music switch come first.</summary>
    public const float SoundRowY = -170f, MusicToggleY = -250f;
    const float MusicVolumeY = -318f, EffectsVolumeY = -410f, ReducedMotionY = -520f, ColourBlindY = -590f;

    public static SettingsPanelUi Build(Engine engine, GameObject panel, PlayerOptions options)
    {
        var f = new UiFactory(engine);

        var music = VolumeSlider(f, panel, "MusicVolume", "Music volume", MusicVolumeY, options.MusicVolume);
        music.AddListener(options.ChangeMusicVolume);
        music.AddReleaseListener(options.SaveVolumes);

        var effects = VolumeSlider(f, panel, "EffectsVolume", "Effects volume", EffectsVolumeY, options.EffectsVolume);
        effects.AddListener(options.ChangeEffectsVolume);
        effects.AddReleaseListener(options.SaveVolumes);

        var motion = OptionToggle(f, panel, "ReducedMotionToggle", "Reduced motion", ReducedMotionY, options.ReducedMotion);
        motion.AddListener(options.SetReducedMotion);

        var palette = OptionToggle(f, panel, "ColourBlindToggle", "Colour-blind palette", ColourBlindY, options.ColourBlindPalette);
        palette.AddListener(options.SetColourBlindPalette);

        return new SettingsPanelUi(music, effects, motion, palette);
    }

    /// <summary>A caption over a slider of 0 to 1: a track, its fill up to the value, and a knob at the value.</summary>
    static Slider VolumeSlider(UiFactory f, GameObject panel, string name, string caption, float y, float value)
    {
        f.Label(panel, name + "Label", caption, Top, new Vector2(0, y), new Vector2(RowWidth, 34), 26, Palette.TextMain, TextAlign.Left);
        // The whole row takes presses, so the thin track is easy to hit.
        var row = f.Box(panel, name + "Slider", Top, new Vector2(0, y - 38), new Vector2(RowWidth, 40), Color.Clear);
        f.Box(row, name + "Track", Center, Vector2.Zero, new Vector2(RowWidth, 12), Palette.PanelEdge.WithAlpha(0.5f));
        var fill = f.Box(row, name + "Fill", Center, Vector2.Zero, new Vector2(RowWidth, 12), Palette.Accent).GetComponent<Image>()!;
        fill.Fill = FillMethod.Horizontal;
        var knob = f.Box(row, name + "Knob", Center, Vector2.Zero, new Vector2(24, 36), Palette.TextMain);
        var slider = row.AddComponent<Slider>();
        slider.FillImage = fill;
        slider.Handle = knob.GetComponent<RectTransform>();
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A labelled on/off switch as wide as a row, showing the option as it is.</summary>
    static Toggle OptionToggle(UiFactory f, GameObject panel, string name, string caption, float y, bool isOn)
    {
        var box = f.Box(panel, name, Top, new Vector2(0, y), new Vector2(RowWidth, 60), Palette.ButtonSoft);
        var toggle = box.AddComponent<Toggle>();
        // A light frame round a dark well: an empty box reads as unchecked at a glance.
        f.Box(box, name + "Frame", new Vector2(0f, 0.5f), new Vector2(32, 0), new Vector2(36, 36), Palette.TextMain);
        f.Box(box, name + "Well", new Vector2(0f, 0.5f), new Vector2(32, 0), new Vector2(30, 30), Palette.PanelBack);
        toggle.Checkmark = f.Box(box, name + "Check", new Vector2(0f, 0.5f), new Vector2(32, 0), new Vector2(22, 22), Palette.Accent);
        f.Label(box, name + "Label", caption, new Vector2(0f, 0.5f), new Vector2(70 + (RowWidth - 90) / 2f, 0), new Vector2(RowWidth - 90, 50), 28, Palette.TextMain, TextAlign.Left);
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }
}
