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
    sealed class Device : IDisposable
    {
        public Device(TestServerHost host, string dataDir, string player, Switch network, ulong seed = 1)
        {
            Directory.CreateDirectory(dataDir);
            Log = Log.Quiet();
            Prefs = PlayerPrefs.Open(dataDir, Log);
            Engine = new Engine(new EngineOptions { Seed = seed, Log = Log, Prefs = Prefs });
            Backend = new HttpGamesBackend(new Uri("http://test/"), player, "password-1234", dataDir, new SwitchedHandler(network, host.Server.CreateHandler()), TimeSpan.FromSeconds(10), retries: 1);
            Games = new GamesService(Engine, Backend, new GamesServiceOptions { Player = player, LatencySeconds = 0.02, DeviceDir = dataDir });
            Game = new Game(Engine, Games);
            var options = new RunOptions { Headless = true, Player = player, ServiceLatencyMs = 20 };
            Recorder = new ReplayRecorder(Game, ReplayOptions.SettingsOf(options, seed, BuildOrder.Play, replayButton: false), Replay.SnapshotOf(Prefs));
            Assert.True(VerifiedReports.Attach(Game, Recorder));
            // The day's ghost, as a launch wires it: asked for when a daily climb starts.
            Ghost = new Orbivane.Ghosts.DailyGhost(Game, launchSeed: null).Flight(Engine, Games, Log, player);
            Session = new RunSession(Engine, Game, TapScript.Empty, null) { Recorder = Recorder, Ghost = Ghost };
            Host = new HeadlessHost(Engine);
            Game.Start(BuildOrder.Play);
        }

        public Log Log { get; }
        public PlayerPrefs Prefs { get; }
        public Engine Engine { get; }
        public HttpGamesBackend Backend { get; }
        public GamesService Games { get; }
        public Game Game { get; }
        public ReplayRecorder Recorder { get; }
        public RunSession Session { get; }
        public Orbivane.Ghosts.GhostFlight Ghost { get; }
        public HeadlessHost Host { get; }
        public PlayScene Play => Game.Play!;

        public void Step(int frames = 1) => Host.Run(frames, Session.Hooks);

        /// <summary>Runs frames until nothing is pending here or on the network (a retry's wait included).</summary>
        public void Settle(int maxFrames = 6000)
        {
            Step();
            for (int i = 0; i < maxFrames && (Engine.Callbacks.Count > 0 || Games.InFlight > 0 || Engine.Callbacks.PostedCount > 0); i++)
            {
                if (Games.InFlight > 0) Thread.Sleep(1);
                Step();
            }
        }

        /// <summary>The built-in player flies until the game over.</summary>
        public int Fly()
        {
            var pilot = new Autopilot(Engine, Game);
            for (int frame = 1; !Play.Manager.IsGameOver; frame++)
            {
                Assert.True(frame < 60_000, "no game over");
                pilot.BeforeFrame(frame);
                Step();
            }
            Step();
            return Play.Manager.CurrentScore;
        }

        /// <summary>A run the recording does not reach: a tap, then the rocket is put high up and falls out of the view from there.</summary>
        public int Teleported()
        {
            Host.Tap();
            Step(10);
            Play.Rocket.Transform.Position = new System.Numerics.Vector3(0f, 4000.5f, 0f);
            for (int frame = 0; !Play.Manager.IsGameOver; frame++)
            {
                Assert.True(frame < 6000, "no game over after the teleport");
                Step();
            }
            Step();
            return Play.Manager.CurrentScore;
        }

        public void Restart()
        {
            Play.Manager.Restart();
            Step(2);
        }

        public void Dispose()
        {
            Games.Outbox?.Flush();
            Engine.Dispose();
            Backend.Dispose();
            Prefs.Dispose();
        }
    }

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
        using var device = new Device(host, Path.Combine(dir.Path, "alice"), "alice", new Switch());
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
        using (var device = new Device(host, data, "bo", network))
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
        using (var device = new Device(host, data, "bo", network, seed: 2))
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
        using var device = new Device(host, Path.Combine(dir.Path, "cy"), "cy", new Switch());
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
        using var other = new Device(host, Path.Combine(dir.Path, "dee"), "dee", new Switch(), seed: 5);
        other.Settle();
        var theirs = other.Game.Services.GetComponent<DailyClimbs>()!;
        other.Host.Click(other.Play.Progress.DailyButton);
        until = DateTime.UtcNow.AddSeconds(20);
        while (theirs.Playing is null || other.Ghost.Track is null)
        {
            Assert.True(DateTime.UtcNow < until, $"no daily climb with a ghost (climb {theirs.Playing is not null}, ghost {other.Ghost.Track is not null})");
            other.Step();
            Thread.Sleep(1);
        }
        Assert.Equal("cy", other.Ghost.Track.Player);
        Assert.Equal(score, other.Ghost.Track.Score);
        Assert.True(other.Ghost.Matches, "dee's climb is not on the field of cy's");
        other.Host.Tap();
        other.Step(60);
        Assert.True(other.Ghost.Flying && other.Ghost.Sprite.Visible, "cy's ghost does not fly beside dee");
    }

    [Fact]
    public async Task A_server_whose_clock_is_a_moment_behind_is_asked_for_the_new_day_every_few_seconds_not_every_frame()
    {
        var serverClock = new SetClock(new DateTimeOffset(2026, 12, 25, 23, 59, 50, TimeSpan.Zero));
        await using var host = await TestServerHost.StartAsync("sqlite", clock: serverClock);
        using var dir = new TempFolder();
        using var device = new Device(host, Path.Combine(dir.Path, "di"), "di", new Switch());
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
