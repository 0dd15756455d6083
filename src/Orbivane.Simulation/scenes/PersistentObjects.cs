using System.Numerics;
using Orbivane.Ads;
using Orbivane.Content;
using Orbivane.Frontend;
using Orbivane.Platform;
using Orbivane.Progress;
using static Orbivane.Scenes.UiFactory;

namespace Orbivane.Scenes;

/// <summary>The front end's objects that live from the start of the game to its end, made once per game.</summary>
public sealed record AppObjects(AudioSource Music, links Links, AdsInitializer AdsInitializer, AdOverlay AdOverlay, AdService Ads, Sprite TitleCard)
{
    /// <summary>The player's options (volumes, reduced motion, palette), read from the store at the start.</summary>
    public PlayerOptions Options { get; init; } = null!;
}

public static class PersistentObjects
{
    public const string MusicName = "Music";
    public const string AdOverlayName = "TestAdOverlay";

    /// <summary>
    /// Puts the links and the ad service's start on the games-service object (so they share it and
    /// live as long as it), and makes the looping music with the mute key and the test ad's overlay.
    /// </summary>
    public static AppObjects Build(Engine engine, GameContent content, GooglePlayServices services, AdService ads, UrlOpener opener, GameSettings settings)
    {
        var servicesObj = services.GameObject;
        var links = servicesObj.AddComponent<links>();
        links.opener = opener;
        links.settings = settings;
        var initializer = servicesObj.AddComponent<AdsInitializer>();
        initializer.service = ads;
        initializer.Configure(settings.AdsAndroidGameId, settings.AdsIosGameId, settings.AdsTestMode);

        // The stored volumes and the motion option apply before anything plays or emits.
        var options = new PlayerOptions(engine);

        var musicObj = engine.CreateObject(MusicName);
        engine.DontDestroyOnLoad(musicObj);
        var music = musicObj.AddComponent<AudioSource>();
        music.Clip = content.Sounds.Music;
        music.Loop = true;
        music.Group = AudioGroup.Music;
        music.Volume = 0.6f;
        musicObj.AddComponent<MuteKey>();
        music.Play();

        var overlay = BuildAdOverlay(engine, ads);
        return new AppObjects(music, links, initializer, overlay, ads, TitleCard.Make()) { Options = options };
    }

    static AdOverlay BuildAdOverlay(Engine engine, AdService ads)
    {
        var f = new UiFactory(engine);
        var root = f.Canvas(AdOverlayName, 40);
        engine.DontDestroyOnLoad(root);
        root.AddComponent<Safearea>();
        var panel = f.Group(root, "TestAdPanel", Color.FromHex("#05070F"), 0f, blocksPointer: true);
        Dim(panel);
        f.Label(panel, "TestAdBadge", "TEST AD", Top, new Vector2(0, -60), new Vector2(300, 40), 28, Palette.Accent);
        var overlay = root.AddComponent<AdOverlay>();
        overlay.service = ads;
        overlay.panel = panel;
        var screen = f.Button(panel, "TestAdScreen", "", Center, new Vector2(0, 60), new Vector2(440, 300), overlay.ClickAd, Color.FromHex("#1C2A66"));
        f.Label(screen, "TestAdTitle", "Orbivane", Center, new Vector2(0, 40), new Vector2(420, 70), 56, Palette.TextMain);
        f.Label(screen, "TestAdLine", "Climb higher. Swing, tap, repeat.", Center, new Vector2(0, -30), new Vector2(420, 40), 26, Palette.TextDim);
        overlay.countdown = f.Label(panel, "TestAdCountdown", "", Center, new Vector2(0, -160), new Vector2(440, 50), 34, Palette.TextMain);
        overlay.skipButton = f.Button(panel, "SkipAdButton", "Skip", Bottom, new Vector2(0, 110), new Vector2(220, 70), overlay.Skip, Palette.ButtonSoft);
        overlay.closeButton = f.Button(panel, "CloseAdButton", "Close", Bottom, new Vector2(0, 110), new Vector2(220, 70), overlay.Close);
        return overlay;
    }
}
