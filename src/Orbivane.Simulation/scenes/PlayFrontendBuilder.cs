using System.Numerics;
using Orbivane.Ads;
using Orbivane.Content;
using Orbivane.Core;
using Orbivane.Frontend;
using Orbivane.Platform;
using static Orbivane.Scenes.UiFactory;

namespace Orbivane.Scenes;

/// <summary>The play scene's front-end pieces: the fade-in, the music switch, the way to the extras and the rewarded ad.</summary>
public sealed record PlayFrontend(
    GameObject FadeInPanel,
    GameObject ExtrasButton,
    MusicScriptFinally MusicSwitch,
    AdsManager Ads,
    GameObject ShowAdButton,
    Text TokensAmountText);

public static class PlayFrontendBuilder
{
    public static PlayFrontend Build(Engine engine, GameContent content, AppObjects app, PlaySceneUi ui, PlayManager manager, Text gameOverTokens)
    {
        var f = new UiFactory(engine);
        FrontendWidgets.SoundPlayer(engine, content.Sounds);

        // Every screen of the play scene keeps inside the safe area.
        var hud = ui.StartScreen.Parent!;
        var panels = ui.PausePanel.Parent!;
        hud.AddComponent<Safearea>();
        panels.AddComponent<Safearea>();

        // The start screen: the pause button waits for the first tap, the scene fades in over a second.
        engine.CreateObject("TapToFadeIn").AddComponent<TapToFadeIn>().pauseButton = ui.PauseButton;
        var fadeCanvas = f.Canvas("FadeInCanvas", 20);
        var fade = f.Group(fadeCanvas, "FadeInPanel", Palette.Space);
        fade.AddComponent<StartFadeIn>();
        var look = fade.AddComponent<FadeImage>();
        look.image = fade.GetComponent<Image>()!;
        look.seconds = 1f;

        // Where the pause button stands once the run has begun: the start screen is gone by then.
        var extras = f.Button(ui.StartScreen, "ExtrasButton", "More", TopRight, new Vector2(-50, -50), new Vector2(84, 56), manager.oneFor, Palette.ButtonSoft, 24);
        var musicSwitch = FrontendWidgets.MusicToggle(f, ui.SettingsPanel, Top, new Vector2(0, SettingsPanelBuilder.MusicToggleY), app.Music);

        // The rewarded ad on the game-over panel.
        var showObj = f.Box(ui.GameOverPanel, AdsManager.ShowButtonName, Center, new Vector2(0, -340), new Vector2(320, 64), Palette.Button);
        var showButton = showObj.AddComponent<Button>();
        f.Label(showObj, AdsManager.ShowButtonName + " Caption", "Watch an ad: +20", Center, Vector2.Zero, new Vector2(320, 64), 28, Palette.TextMain);
        var adsObj = engine.CreateObject("AdsManager");
        var ads = adsObj.AddComponent<AdsManager>();
        ads.service = app.Ads;
        ads.SetShowButton(showButton);
        manager.adsManager = ads;

        return new PlayFrontend(fade, extras, musicSwitch, ads, showObj, gameOverTokens);
    }
}
