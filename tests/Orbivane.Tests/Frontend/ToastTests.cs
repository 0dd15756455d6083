using Orbivane.Frontend;
using Orbivane.Platform;
using Orbivane.Progress;
using Orbivane.Tests.Progress;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Frontend;

/// <summary>
/// Short news is a toast: the restore's message, a link that could not open, a card that cannot be had
/// and a failed sign-in show at once, stay about 2.5 s of real time (the slow motion and the pause do
/// not stretch it) and are gone after the fade.
/// </summary>
public sealed class ToastTests
{
    static Toast ToastOf(HeadlessGame game) => game.Game.Services.GetComponent<Toast>()!;

    /// <summary>Frames until the toast is gone, at most a few seconds' worth.</summary>
    static int FramesShown(HeadlessGame game)
    {
        var toast = ToastOf(game);
        int frames = 0;
        while (toast.IsShowing && frames < 600)
        {
            Assert.True(toast.label.GameObject.ActiveSelf);
            game.Step();
            frames++;
        }
        return frames;
    }

    static void AssertShownForAboutTwoAndAHalfSeconds(HeadlessGame game, string text)
    {
        var toast = ToastOf(game);
        Assert.Equal(text, toast.label.Value);
        Assert.True(toast.IsShowing);
        int frames = FramesShown(game);
        Assert.InRange(frames, (int)(Toast.ShowSeconds * 60), (int)((Toast.ShowSeconds + Toast.FadeSeconds) * 60) + 2);
        game.Step();
        Assert.False(toast.label.GameObject.ActiveSelf, "the toast stays on screen");
        Assert.False(toast.strip.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_restore_message_shows_then_fades_and_never_stays_over_play()
    {
        using var dirs = new Dirs();
        dirs.SeedCloud("245|130|1|1|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|1|1|7|0.5|2.66002");
        using var d = new Device(dirs.A, dirs.Cloud, latency: 0.150);
        for (int i = 0; i < 600 && d.Services.Restores == 0; i++) d.Step();
        AssertShownForAboutTwoAndAHalfSeconds(d, GooglePlayServices.RestoredMessage);
    }

    [Theory]
    [InlineData(1, 10, "Not enough tokens: 10 more")]      // Grim, 20 tokens: pressable from 10
    [InlineData(1, 0, "Not enough tokens: 20 more")]       // not even pressable yet: still says why
    [InlineData(24, 0, "Reach level 10 to unlock it")]     // Gold
    [InlineData(26, 0, "Collect 40 more seasonal tokens")] // the seasonal skin
    [InlineData(19, 0, "Rate the game on the extras screen")] // Starship
    public void A_press_on_a_card_that_cannot_be_had_says_why(int id, int tokens, string why)
    {
        using var game = new TestGame(seedStore: p => p.SetInt("tokens", tokens));
        game.Step(2);
        game.Click(game.Play.Ui.SkinsButton);
        var page = Orbivane.Skins.SkinPages.PageOf(id);
        var open = new Action[] { game.Manager.OpenSkinMenu1, game.Manager.OpenSkinMenu2, game.Manager.OpenSkinMenu3, game.Manager.OpenSkinMenu4 };
        open[page - 1]();
        game.Step();
        game.Click(game.Play.Skins.Menu.ButtonOf(id)!.GameObject);
        Assert.Equal(0, game.Prefs.GetInt(Orbivane.Skins.SkinCatalogue.All[id].KeyName!));
        Assert.Equal(tokens, game.Prefs.GetInt("tokens"));
        AssertShownForAboutTwoAndAHalfSeconds(game, why);
    }

    [Fact]
    public void A_link_that_cannot_be_opened_and_a_failed_sign_in_say_so()
    {
        using var dirs = new Dirs();
        using var d = new Device(dirs.A, dirs.Cloud);
        d.Settle();
        d.Game.App.Links.opener = new UrlOpener(d.Log, _ => false);
        d.Game.App.Links.youtube();
        d.Step();
        AssertShownForAboutTwoAndAHalfSeconds(d, links.NotOpened);

        d.Games.SignOut();
        d.Settle();
        d.Games.Reachable = false;
        d.Services.SignInByHand();
        d.Settle();
        AssertShownForAboutTwoAndAHalfSeconds(d, GooglePlayServices.SignInFailedMessage);
    }
}
