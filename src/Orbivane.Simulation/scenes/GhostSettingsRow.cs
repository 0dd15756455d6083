using System.Numerics;
using Orbivane.Content;
using Orbivane.Ghosts;
using Orbivane.Platform;
using static Orbivane.Scenes.UiFactory;

namespace Orbivane.Scenes;

/// <summary>The settings panel's ghost switches: one row under the player's options, two halves.</summary>
public sealed record GhostSettingsUi(Toggle Shown, Toggle OwnBest);

/// <summary>
/// The row of the settings panel for the daily climb's ghost: "Ghost" shows or hides it, "My best" races
/// the player's own best of the day instead of the day's best. Each switch writes its stored value when
/// flipped; the ghost reads them as it flies.
/// </summary>
public static class GhostSettingsRow
{
    /// <summary>Height of the row from the panel's top, under the colour-blind switch.</summary>
    public const float Y = -660f;

    public static GhostSettingsUi Build(Engine engine, GameObject panel)
    {
        var f = new UiFactory(engine);
        var prefs = engine.Prefs;
        var shown = Half(f, panel, "GhostToggle", "Ghost", -0.25f, !GhostSettings.Hidden(prefs));
        shown.AddListener(on => GhostSettings.SetShown(engine.Prefs, on));
        var own = Half(f, panel, "GhostOwnBestToggle", "My best", 0.25f, GhostSettings.OwnBest(prefs));
        own.AddListener(on => GhostSettings.SetOwnBest(engine.Prefs, on));
        return new GhostSettingsUi(shown, own);
    }

    /// <summary>A labelled switch half a row wide, its centre <paramref name="across"/> rows from the row's middle.</summary>
    static Toggle Half(UiFactory f, GameObject panel, string name, string caption, float across, bool isOn)
    {
        float width = SettingsPanelBuilder.RowWidth / 2f - 6f;
        var box = f.Box(panel, name, Top, new Vector2(SettingsPanelBuilder.RowWidth * across, Y), new Vector2(width, 60), Palette.ButtonSoft);
        var toggle = box.AddComponent<Toggle>();
        f.Box(box, name + "Frame", new Vector2(0f, 0.5f), new Vector2(30, 0), new Vector2(36, 36), Palette.TextMain);
        f.Box(box, name + "Well", new Vector2(0f, 0.5f), new Vector2(30, 0), new Vector2(30, 30), Palette.PanelBack);
        toggle.Checkmark = f.Box(box, name + "Check", new Vector2(0f, 0.5f), new Vector2(30, 0), new Vector2(22, 22), Palette.Accent);
        f.Label(box, name + "Label", caption, new Vector2(0f, 0.5f), new Vector2(60 + (width - 70) / 2f, 0), new Vector2(width - 70, 50), 26, Palette.TextMain, TextAlign.Left);
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }
}
