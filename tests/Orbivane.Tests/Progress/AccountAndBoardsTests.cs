/*
 * Drives the account buttons and the leaderboard panel and checks what they show as the player
 * signs in and out. The first two tests run a whole Device against a local cloud directory and
 * call Settle after each change of account, before reading the buttons. The row test needs no
 * device: it builds the services on a bare engine with an offline games service and hands the
 * columns one entry directly.
 */
using Orbivane.Platform;
using Orbivane.Progress;
using Orbivane.Scenes;

namespace Orbivane.Tests.Progress;

/// <summary>
/// The account and the leaderboards on screen: the extras and the pause panel name the signed-in player
/// (or say "Signed out") with the one button the state asks for; the leaderboards offer Sign in while
/// signed out; board rows are columns whose name is cut with an ellipsis and whose value always fits.
/// </summary>
public sealed class AccountAndBoardsTests
{
    [Fact]
    public void The_extras_and_the_pause_panel_show_the_account_and_the_one_button_for_its_state()
    {
        using var dirs = new Dirs();
        // Declared after dirs, so it is disposed first, while the directories it uses still exist.
        using var d = new Device(dirs.A, dirs.Cloud, player: "a-pilot-with-a-very-long-name-indeed");
        d.Settle();
        Assert.True(d.Games.IsSignedIn);
        var pause = d.Play.Ui.PausePanel;
        d.Play.Player.openPausePanel();
        d.Step();
        Assert.False(d.Play.Progress.SignInButton.ActiveSelf);
        Assert.True(d.Play.Progress.SignOutButton.ActiveSelf);
        var name = pause.Transform.Children.Single(c => c.GameObject.Name == "AccountName").GameObject.GetComponent<Text>()!;
        // The name is cut to 17 characters and an ellipsis; the "Signed in: " before it stays
        // whole.
        Assert.Equal("Signed in: a-pilot-with-a-ve…", name.Value);

        d.Host.Click(d.Play.Progress.SignOutButton);
        d.Settle();
        Assert.False(d.Games.IsSignedIn);
        // The same Text object is read again, so the label has to change while the pause panel
        // stays open.
        Assert.Equal(AccountSwitch.SignedOut, name.Value);
        Assert.True(d.Play.Progress.SignInButton.ActiveSelf);
        Assert.False(d.Play.Progress.SignOutButton.ActiveSelf);
        d.Play.Player.closePausePanel();

        d.Play.Manager.oneFor();
        d.Step(2);
        var extras = d.Game.Extras!;
        // The player signed out before the extras appeared, so they must start from the current
        // state and not wait for a change.
        Assert.True(extras.SignInButton.ActiveSelf);
        Assert.False(extras.SignOutButton.ActiveSelf);
        // Both buttons share one spot, which works only as long as no more than one of them is
        // active.
        Assert.Equal(UiSystem.CenterOf(extras.SignInButton), UiSystem.CenterOf(extras.SignOutButton));
    }

    [Fact]
    public void The_leaderboards_offer_the_sign_in_only_while_signed_out()
    {
        using var dirs = new Dirs();
        using var d = new Device(dirs.A, dirs.Cloud);
        d.Settle();
        var screen = d.Game.Services.GetComponent<LeaderboardScreen>()!;
        var signIn = screen.panel.Transform.Children.Single(c => c.GameObject.Name == "LeaderboardSignInButton").GameObject;
        screen.Open();
        d.Step();
        Assert.False(signIn.ActiveSelf);
        d.Games.SignOut();
        d.Settle();
        // The panel has stayed open since Open(), so the button must appear on the sign-out
        // itself, without reopening.
        Assert.True(signIn.ActiveInHierarchy);
        d.Host.Click(signIn);
        d.Settle();
        Assert.True(d.Games.IsSignedIn);
    }

    /// <summary>
    /// The two extreme values are the longest a row can get: long.MinValue prints as 20 characters,
    /// sign included. The 29-character name keeps 14 and gains an ellipsis.
    /// </summary>
    [Theory]
    [InlineData("bob", 300L, "bob")]
    [InlineData("a-name-longer-than-the-column", long.MinValue, "a-name-longer-…")]
    [InlineData("x", long.MaxValue, "x")]
    public void A_row_is_columns_that_never_run_into_each_other(string player, long value, string shown)
    {
        using var dir = new Support.TempDir();
        using var log = Log.Quiet();
        using var prefs = PlayerPrefs.Open(dir.Path, log);
        using var engine = new Engine(new EngineOptions { Seed = 1, Log = log, Prefs = prefs });
        var services = ServicesObject.Build(engine, GamesService.Offline(engine));
        var screen = services.GetComponent<LeaderboardScreen>()!;
        // Activated without Open(), as the entry shown comes from the test and not from a board.
        screen.panel.SetActive(true);
        var columns = screen.scoreColumns!;
        columns.Show(new[] { new LeaderboardEntry(1, player, value) }, screen.scoreRows);
        Assert.Equal(shown, columns.names[0].Value);
        Assert.Equal(value.ToString(System.Globalization.CultureInfo.CurrentCulture), columns.values[0].Value);
        // The value above must be the full number, so a long one gets smaller letters where a name
        // would be cut.
        Assert.True(columns.values[0].ShrinkToFit);
        Assert.Equal(TextAlign.Right, columns.values[0].Align);
        // Show is given the plain rows as well and hides the one its columns replace; otherwise
        // both texts would be drawn.
        Assert.False(screen.scoreRows[0].GameObject.ActiveSelf);
        var rects = new[] { columns.ranks[0], columns.names[0], columns.values[0] }.Select(t => t.GetComponent<RectTransform>()!.WorldRect).ToArray();
        // Checks the pairs 0-1, 0-2 and 1-2. Either order from left to right is accepted, and
        // columns may touch at an edge.
        for (int i = 0; i < rects.Length; i++)
            for (int j = i + 1; j < rects.Length; j++)
                Assert.True(rects[i].XMax <= rects[j].X || rects[j].XMax <= rects[i].X, $"columns {i} and {j} overlap");
        // Characters of the widest name the column takes, at most about 0.6 of the letter size each.
        Assert.True(BoardColumns.NameLength * 22 * 0.6f <= rects[1].Width, "the name column is too narrow for its longest name");
    }
}
