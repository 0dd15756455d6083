using Orbivane.Platform;
using Orbivane.Progress;
using Orbivane.Replays;
using Orbivane.Run;
using Orbivane.Scenes;

namespace Orbivane.Server.Tests.Verified;

/// <summary>
/// The game on the server sends every game over's own run for verification: an honest run reaches the
/// board, one whose recording does not reach its score is refused (its reason in the player's log only),
/// runs played while the server was out of reach wait in the outbox and go in order when it is back, and a
/// run sent again never counts twice. The Daily button's climb goes on the day's board.
/// </summary>
public sealed class GameVerifiedReportTests
{
    const string Board = GamesSettings.ScoreLeaderboardId;

    /// <summary>The real game headless on the server, recording its runs as a window or a --server launch does.</summary>
    static ServerDevice Device(TestServerHost host, string dataDir, string player, Switch network, ulong seed = 1) =>
        new(host, dataDir, player, "password-1234", seed: seed, network: network, retries: 1, recordsRuns: true);

    static async Task<long?> Best(TestServerHost host, string board, string player)
    {
        using var reader = host.Backend("reader-" + Guid.NewGuid().ToString("N")[..6], password: null);
        return (await reader.EntryOf(board, player)).Value?.Value;
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task An_honest_game_over_reaches_the_board_verified_and_one_its_recording_does_not_reach_is_refused(string engine)
    {
        await using var host = await TestServerHost.StartAsync(engine);
        using var dir = new TempFolder();
        using var device = Device(host, Path.Combine(dir.Path, "alice"), "alice", new Switch());
        device.Settle();
        Assert.True(device.Games.IsSignedIn);

        int honest = device.Fly();
        device.Settle();
        Assert.True(device.Log.Recent.Any(l => l.StartsWith($"Verified report: a score of {honest} on {Board} accepted", StringComparison.Ordinal)), string.Join("\n", device.Log.Recent));
        Assert.Equal(honest, await Best(host, Board, "alice"));

        device.Restart();
        int claimed = device.Teleported();
        Assert.True(claimed > honest, $"the teleported run claims {claimed}");
        device.Settle();
        var refusal = device.Log.Recent.Single(l => l.StartsWith($"Verified report: a score of {claimed} on {Board} refused (", StringComparison.Ordinal));
        Assert.Contains("replay", refusal);
        // The board took neither the refused run nor a plain report of it.
        Assert.Equal(honest, await Best(host, Board, "alice"));
        Assert.Empty(device.Games.Outbox!.Verified);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task Runs_played_offline_wait_in_the_outbox_and_go_in_order_once_the_server_is_back_and_a_run_sent_again_never_counts_twice(string engine)
    {
        await using var host = await TestServerHost.StartAsync(engine);
        using var dir = new TempFolder();
        var network = new Switch();
        var data = Path.Combine(dir.Path, "bo");
        int first, second;
        byte[] firstRecording;
        using (var device = Device(host, data, "bo", network))
        {
            device.Settle();
            network.Off = true;
            first = device.Fly();
            device.Restart();
            second = device.Fly();
            device.Step(30);
            var queued = device.Games.Outbox!.Verified;
            Assert.Equal([first, second], queued.Select(v => v.Score));
            firstRecording = queued[0].Recording;
            device.Games.Outbox.Flush();
            Assert.Equal(2, File.ReadAllLines(Path.Combine(data, GamesOutbox.FileName)).Count(l => l.StartsWith("verified\t", StringComparison.Ordinal)));
            Assert.Null(await Best(host, Board, "bo"));
        }

        // The next start, the server in reach: both runs go, the older first, and both are accepted
        // (the second's store follows the first's, as the server checks).
        network.Off = false;
        using (var device = Device(host, data, "bo", network, seed: 2))
        {
            device.Settle();
            var lines = device.Log.Recent.Where(l => l.StartsWith("Verified report: ", StringComparison.Ordinal)).ToList();
            Assert.Equal([$"a score of {first} on {Board} accepted", $"a score of {second} on {Board} accepted"],
                lines.Select(l => l["Verified report: ".Length..l.IndexOf(" (", StringComparison.Ordinal)]));
            Assert.Empty(device.Games.Outbox!.Verified);
            Assert.Equal(Math.Max(first, second), await Best(host, Board, "bo"));

            // The same run once more (a crash before its verdict was kept): taken before, counted once.
            device.Games.ReportVerified(Board, first, firstRecording);
            device.Settle();
            Assert.Contains($"Verified report: the run of {first} on {Board} was taken before", device.Log.Recent);
            Assert.Equal(Math.Max(first, second), await Best(host, Board, "bo"));
            Assert.Empty(device.Games.Outbox.Verified);
        }
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task The_Daily_buttons_climb_goes_on_the_days_board_verified_leaves_the_all_time_board_alone_and_another_player_races_it_as_the_ghost(string engine)
    {
        await using var host = await TestServerHost.StartAsync(engine);
        // The day's seed is fixed before anyone asks for it: cy's climb must last longer than the second of
        // dee's that is looked at, which a drawn seed does not promise.
        await host.Store.DailySeedAsync(DailyClimb.Key(DailyClimb.DayOf(DateTimeOffset.UtcNow)), 7919, CancellationToken.None);
        using var dir = new TempFolder();
        using var device = Device(host, Path.Combine(dir.Path, "cy"), "cy", new Switch());
        device.Settle();
        var daily = device.Game.Services.GetComponent<DailyClimbs>()!;
        device.Host.Click(device.Play.Progress.DailyButton);
        var until = DateTime.UtcNow.AddSeconds(20);
        while (daily.Playing is null)
        {
            Assert.True(DateTime.UtcNow < until, "the daily climb did not start");
            device.Step();
            Thread.Sleep(1);
        }
        device.Step();
        int score = device.Fly();
        device.Settle();
        var today = DailyClimb.DayOf(DateTimeOffset.UtcNow);
        Assert.Equal(score, await Best(host, DailyClimb.Board(Board, today), "cy"));
        Assert.Null(await Best(host, Board, "cy"));
        Assert.Contains(device.Log.Recent, l => l.StartsWith($"Verified report: a score of {score} on {Board} accepted", StringComparison.Ordinal));
        // The verdict moved the start screen's rank: asked again, it is the day's first place.
        device.Restart();
        device.Settle();
        Assert.True(daily.RankKnown);
        Assert.Equal(1, daily.Rank?.Rank);

        // A second player on another device presses Daily and races cy's verified run as the day's ghost.
        using var other = Device(host, Path.Combine(dir.Path, "dee"), "dee", new Switch(), seed: 5);
        other.Settle();
        var ghost = other.Ghost!;
        var theirs = other.Game.Services.GetComponent<DailyClimbs>()!;
        other.Host.Click(other.Play.Progress.DailyButton);
        until = DateTime.UtcNow.AddSeconds(20);
        while (theirs.Playing is null || ghost.Track is null)
        {
            Assert.True(DateTime.UtcNow < until, $"no daily climb with a ghost (climb {theirs.Playing is not null}, ghost {ghost.Track is not null})");
            other.Step();
            Thread.Sleep(1);
        }
        Assert.Equal("cy", ghost.Track.Player);
        Assert.Equal(score, ghost.Track.Score);
        Assert.True(ghost.Matches, "dee's climb is not on the field of cy's");
        other.Host.Tap();
        other.Step(60);
        Assert.True(ghost.Flying && ghost.Sprite.Visible, "cy's ghost does not fly beside dee");
    }

    [Fact]
    public async Task A_server_whose_clock_is_a_moment_behind_is_asked_for_the_new_day_every_few_seconds_not_every_frame()
    {
        var serverClock = new SetClock(new DateTimeOffset(2026, 12, 25, 23, 59, 50, TimeSpan.Zero));
        await using var host = await TestServerHost.StartAsync("sqlite", clock: serverClock);
        using var dir = new TempFolder();
        using var device = Device(host, Path.Combine(dir.Path, "di"), "di", new Switch());
        var daily = device.Game.Services.GetComponent<DailyClimbs>()!;
        daily.clock = () => serverClock.Now;
        device.Settle();
        Assert.Equal(new DateOnly(2026, 12, 25), daily.Today!.Day);

        // Our clock passes midnight two seconds before the server's does.
        daily.clock = () => new DateTimeOffset(2026, 12, 26, 0, 0, 0, TimeSpan.Zero);
        long before = device.Games.Requests;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                device.Step();
                if (device.Games.InFlight > 0) Thread.Sleep(1);
            }
        }
        Frames(600);   // ten seconds of the game's clock
        Assert.InRange(device.Games.Requests - before, 1, 3);
        Assert.Equal(new DateOnly(2026, 12, 25), daily.Today!.Day);
        serverClock.Now = new DateTimeOffset(2026, 12, 26, 0, 0, 1, TimeSpan.Zero);
        Frames(400);
        device.Settle();
        Assert.Equal(new DateOnly(2026, 12, 26), daily.Today!.Day);
    }
}
