using Orbivane.Scenes;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Frontend;

public sealed class SteadyFrameTests
{
    public static TheoryData<string> Screens => new() { "opening", "extras", "test ad on screen", "muted and paused", "settings with every option on, a slider held" };

    /// <summary>Once a screen has settled, its frames allocate nothing: countdowns and labels use texts made once.</summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void A_steady_frame_of_each_front_end_screen_allocates_nothing(string screen)
    {
        using var game = new TestGame(startScene: screen switch { "opening" => BuildOrder.Opening, "extras" => BuildOrder.Extras, _ => BuildOrder.Play });
        game.Step(30);
        switch (screen)
        {
            case "test ad on screen":
                game.Manager.adsManager.LoadAd();
                game.Step(30);
                game.Manager.adsManager.ShowAd();
                game.Step();
                Assert.True(game.Game.App.AdOverlay.panel.ActiveSelf);
                break;
            case "settings with every option on, a slider held":
                game.Manager.OpenSettingsPanel();
                game.Click(game.Play.Settings.ReducedMotion.GameObject);
                game.Click(game.Play.Settings.ColourBlindPalette.GameObject);
                game.Host.PressAndHold(Settings.SettingsPanel.PointFor(game.Play.Settings.EffectsVolume, 0.4f));
                // Past the one-off work of the start screen's first seconds.
                game.Step(300);
                Assert.True(game.Play.Settings.EffectsVolume.IsDragging);
                break;
            case "muted and paused":
                game.TapAndStep();
                game.Click(game.Play.Ui.PauseButton);
                game.Manager.muteSounds();
                break;
        }
        game.Step(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 100 frames: within the opening's 3 s and the test ad's 5 s, across changes of the countdown.
        game.Step(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
