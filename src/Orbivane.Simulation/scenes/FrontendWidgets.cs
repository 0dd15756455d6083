using System.Numerics;
using Orbivane.Content;
using Orbivane.Frontend;
using Orbivane.Platform;

namespace Orbivane.Scenes;

/// <summary>Front-end pieces that several scenes carry: the sound player and the music switch.</summary>
public static class FrontendWidgets
{
    public const string SoundPlayerName = "SoundPlayer";

    /// <summary>A sound player; the first one made in a game stays for good, later copies remove themselves.</summary>
    public static GameObject SoundPlayer(Engine engine, GameSounds sounds)
    {
        var obj = engine.CreateObject(SoundPlayerName);
        obj.AddComponent<AudioSource>();
        var player = obj.AddComponent<sound>();
        player.jumpClip = sounds.Jump;
        player.itemClip = sounds.Item;
        player.deadClip = sounds.Dead;
        return obj;
    }

    /// <summary>A labelled on/off switch for the music, with its music switch component.</summary>
    public static MusicScriptFinally MusicToggle(UiFactory f, GameObject parent, Vector2 anchor, Vector2 offset, AudioSource music)
    {
        var box = f.Box(parent, "MusicToggle", anchor, offset, new Vector2(220, 60), Palette.ButtonSoft);
        var toggle = box.AddComponent<Toggle>();
        // A light frame round a dark well: an empty box reads as unchecked at a glance.
        f.Box(box, "MusicToggleFrame", new Vector2(0f, 0.5f), new Vector2(32, 0), new Vector2(36, 36), Palette.TextMain);
        f.Box(box, "MusicToggleWell", new Vector2(0f, 0.5f), new Vector2(32, 0), new Vector2(30, 30), Palette.PanelBack);
        var mark = f.Box(box, "MusicToggleCheck", new Vector2(0f, 0.5f), new Vector2(32, 0), new Vector2(22, 22), Palette.Accent);
        toggle.Checkmark = mark;
        f.Label(box, "MusicToggleLabel", "Music", new Vector2(0f, 0.5f), new Vector2(130, 0), new Vector2(140, 50), 30, Palette.TextMain, TextAlign.Left);
        // The switch sits on an object of its own, so it applies the stored choice even while its panel is closed.
        var musicSwitch = parent.Engine.CreateObject("MusicSwitch").AddComponent<MusicScriptFinally>();
        musicSwitch.Music = music;
        musicSwitch.MusicToggle = toggle;
        toggle.AddListener(musicSwitch.MusicBool);
        return musicSwitch;
    }
}
