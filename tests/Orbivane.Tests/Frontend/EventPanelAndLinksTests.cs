/*
 * Checks the extras screen's event panel and link buttons, the opener behind the links, and the
 * settings from which some addresses are built. Tests of the screen start a headless game in the
 * extras scene through InExtras and click its buttons; the others call UrlOpener, LinkAddresses
 * and GameSettings directly. UrlOpener takes the launch as a delegate, so a test can count,
 * capture or fail a launch without starting a process. Refusals and failures show in the return
 * value and in the log's recent lines.
 */
using System.ComponentModel;
using System.Diagnostics;
using Orbivane.Frontend;
using Orbivane.Platform;
using Orbivane.Scenes;
using Orbivane.Tests.Progress;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Frontend;

public sealed class EventPanelAndLinksTests
{
    /// <summary>
    /// Runs the scene's first frame before returning, so Extras is there to use. Two games given
    /// the same directory share one store, which is how a later start is played; the caller
    /// disposes the game.
    /// </summary>
    static TestGame InExtras(TempDir? dir = null)
    {
        var game = new TestGame(dataDir: dir, startScene: BuildOrder.Extras);
        game.Step();
        return game;
    }

    [Fact]
    public void The_event_panel_shows_until_closed_once_then_stays_hidden_at_every_later_load_and_start()
    {
        using var dir = new TempDir();
        using (var game = InExtras(dir))
        {
            var extras = game.Game.Extras!;
            Assert.True(extras.EventPanel.ActiveSelf);
            game.Click(extras.CloseEventButton);
            Assert.False(extras.EventPanel.ActiveSelf);
            // The store keeps a count of closes, not a flag, so a second close gives 2 and the
            // panel stays hidden for any later load.
            Assert.Equal(1, game.Prefs.GetInt("closeCounter2"));
            // Closing again while hidden still counts.
            extras.EventPanelSwitch.closeEventPanel();
            Assert.Equal(2, game.Prefs.GetInt("closeCounter2"));

            game.Click(extras.BackButton);
            game.Click(game.Play.Frontend.ExtrasButton);
            // Hidden in the scene's first frame, before anything is drawn.
            game.Step();
            // Extras is read from the game again, because the variable above was taken before the
            // scene was left and loaded anew.
            Assert.False(game.Game.Extras!.EventPanel.ActiveSelf);
        }
        // The first game is disposed at the end of its block, so this one can learn of the closes
        // only from what was stored in the directory.
        using (var again = InExtras(dir))
            Assert.False(again.Game.Extras!.EventPanel.ActiveSelf);
    }

    /// <summary>
    /// The names are keys of LinkButtons. The addresses are written out in full, not built with
    /// LinkAddresses, so a changed default or joining piece fails the test.
    /// </summary>
    public static TheoryData<string, string> Links => new()
    {
        { "InstagramButton", "https://www.instagram.com/orbivane.game/" },
        { "YoutubeButton", "https://www.youtube.com/channel/UCq9rB1v4ne2OrbivaneGame?view_as=subscriber" },
        { "PrivacyButton", "https://sites.google.com/view/quendrel-privacypolicy" },
        { "SendEmailButton", "mailto:support.orbivane@quendrel.com?subject=Support - Orbivane" },
        { "RedditButton", "https://www.reddit.com/r/orbivane/" },
        { "RateAppButton", "https://play.google.com/store/apps/details?id=com.Quendrel.Orbivane" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Each_link_button_opens_exactly_its_address_and_headless_only_logs_it(string button, string address)
    {
        using var game = InExtras();
        var extras = game.Game.Extras!;
        // On a fresh store the event panel is open, so it is closed before the link is clicked.
        game.Click(extras.CloseEventButton);
        game.Click(extras.LinkButtons[button]);
        // Opened records an accepted address even when nothing is launched. Comparing the whole
        // list also catches a second entry from one click.
        Assert.Equal(new[] { address }, game.Game.Opener.Opened);
        Assert.Contains("Link (not opened without a window): " + address, game.Log.Recent);
        Assert.True(UrlOpener.IsAllowed(address, out _));
    }

    [Fact]
    public void The_addresses_are_settings_joined_with_their_fixed_pieces()
    {
        var settings = GameSettings.Defaults with
        {
            SupportMail = "help@example.org",
            ForumUrl = "https://forum.example.org/",
            VideoChannelId = "UC123",
        };
        // Only the mail address comes from the settings; the scheme and subject are fixed.
        Assert.Equal("mailto:help@example.org?subject=Support - Orbivane", LinkAddresses.Mail(settings));
        Assert.Equal("https://forum.example.org/r/orbivane/", LinkAddresses.Forum(settings));
        Assert.Equal("https://www.youtube.com/channel/UC123?view_as=subscriber", LinkAddresses.Video(settings));
    }

    [Theory]
    [InlineData("file:///etc/passwd", "only https: and mailto:")]
    [InlineData("javascript:alert(1)", "only https: and mailto:")]
    [InlineData("http://www.example.org/", "only https: and mailto:")]
    [InlineData("https://www.example.org/\"; rm -rf ~", "quote or backslash")]
    [InlineData("https://www.example.org/'x'", "quote or backslash")]
    [InlineData("https://www.example.org/\nhttps://evil.example/", "control character")]
    [InlineData("mailto:nobody?subject=x", "not a mail address")]
    [InlineData("https:///path-without-host", "not a web address")]
    [InlineData("", "empty")]
    public void Other_addresses_are_refused_with_a_log_line_and_never_reach_the_handler(string address, string reason)
    {
        var log = Log.Quiet();
        int started = 0;
        // The delegate reports success, so a false from Open can come only from the refusal and
        // not from a failed launch.
        var opener = new UrlOpener(log, _ => { started++; return true; });
        Assert.False(opener.Open(address));
        Assert.Equal(0, started);
        Assert.Empty(opener.Opened);
        var line = Assert.Single(log.Recent);
        Assert.StartsWith("Link refused (", line);
        Assert.Contains(reason, line);
        // The refused address may hold a line break itself, as one row does, and must not split
        // the log entry in two.
        Assert.DoesNotContain('\n', line);
    }

    [Fact]
    public void The_handler_gets_the_address_as_one_argument_without_a_shell()
    {
        var log = Log.Quiet();
        ProcessStartInfo? seen = null;
        // Captures the start info in place of launching it, and returns true so that Open takes
        // the success path.
        var opener = new UrlOpener(log, info => { seen = info; return true; });
        const string mail = "mailto:a@b.org?subject=Support - Orbivane";
        Assert.True(opener.Open(mail));
        Assert.NotNull(seen);
        Assert.False(seen!.UseShellExecute);
        Assert.Equal("xdg-open", seen.FileName);
        // The address has spaces in its subject. An ArgumentList entry reaches the program whole,
        // while the Arguments string would be split at them.
        Assert.Equal(new[] { mail }, seen.ArgumentList);
        // Process.Start throws when both Arguments and ArgumentList are filled, so this one must
        // stay empty.
        Assert.Equal("", seen.Arguments);
        Assert.Contains("Link opened: " + mail, log.Recent);
    }

    /// <summary>
    /// A launch can fail in two ways, by its result or by an exception, and RateApp must get past
    /// both.
    /// </summary>
    public static TheoryData<string> FailingHandlers => new() { "returns false", "throws" };

    [Theory]
    [MemberData(nameof(FailingHandlers))]
    public void RateApp_grants_the_Starship_and_saves_to_the_cloud_even_when_the_store_page_cannot_be_opened(string failure)
    {
        using var dirs = new Dirs();
        using var device = new Device(dirs.A, dirs.Cloud);
        device.Settle();
        Assert.True(device.Games.IsSignedIn);
        // Counted after settling, so that a save made while signing in is not taken for the one
        // RateApp causes.
        int saves = device.Services.SavesCommitted;
        // Win32Exception is what Process.Start throws when the program to run is missing.
        device.Game.App.Links.opener = new UrlOpener(device.Log, _ => failure == "throws" ? throw new Win32Exception(2, "No such file or directory") : false);

        device.Game.App.Links.RateApp();
        // The grant is in the local store as soon as RateApp returns; the cloud save needs the
        // frames that Settle runs.
        Assert.Equal(1, device.Prefs.GetInt("Starship"));
        device.Settle();
        Assert.Equal(saves + 1, device.Services.SavesCommitted);
        Assert.Equal(1, device.CloudValues()!.Skins[18]);
        Assert.Contains(device.Log.Recent, l => l.StartsWith("Link could not be opened"));
    }

    [Fact]
    public void A_settings_file_replaces_what_it_names_and_a_bad_one_is_named_and_ignored()
    {
        using var dir = new TempDir();
        var log = Log.Quiet();
        // The trailing comma and the comment are not strict JSON, and the loader must accept both.
        File.WriteAllText(dir.File("good.json"), "{ \"SupportMail\": \"team@example.org\", \"AdsTestMode\": true, // comment\n }");
        var good = GameSettings.Load(dir.File("good.json"), log);
        Assert.Equal("team@example.org", good.SupportMail);
        Assert.Equal(GameSettings.Defaults.StoreUrl, good.StoreUrl);

        // One unknown name rejects the whole file: the result is the Defaults instance itself, not
        // a copy with the valid entries applied.
        File.WriteAllText(dir.File("bad.json"), "{ \"SupportMial\": \"typo@example.org\" }");
        Assert.Same(GameSettings.Defaults, GameSettings.Load(dir.File("bad.json"), log));
        Assert.Single(log.Recent, l => l.StartsWith("Settings file " + dir.File("bad.json") + " not used"));
        Assert.Same(GameSettings.Defaults, GameSettings.Load(dir.File("none.json"), log));
    }

    [Theory]
    [InlineData("{ \"ForumUrl\": null }")]            // no setting may be missing: the forum link would have no address
    [InlineData("{ \"Support\\u2028Mail\": \"x@y\" }")] // a name with a line break is quoted on the log line's one line
    public void A_settings_file_with_a_null_or_an_odd_name_is_ignored_in_one_log_line(string json)
    {
        using var dir = new TempDir();
        var log = Log.Quiet();
        File.WriteAllText(dir.File("odd.json"), json);
        Assert.Same(GameSettings.Defaults, GameSettings.Load(dir.File("odd.json"), log));
        var line = Assert.Single(log.Recent);
        Assert.StartsWith("Settings file " + dir.File("odd.json") + " not used (", line);
        // U+2028 is a separator and not a control character, so char.IsControl misses it and it is
        // tested by itself.
        Assert.DoesNotContain(line, c => char.IsControl(c) || c == '\u2028');
    }
}
