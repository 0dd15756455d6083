/*
 * Plays the game headless against the in-process server and checks what reaches the server's store
 * and what comes back to a device. A ServerDevice is one installation: engine, preferences, HTTP
 * backend and games service over one data folder. Two devices are two folders, and a later start
 * is a new ServerDevice on an old folder. A test forces a game over, calls Settle and only then
 * looks at the store, because requests go on after the frame that started them. Switch and
 * SwitchedHandler take the network away in between.
 */
using System.Numerics;
using Orbivane.Ghosts;
using Orbivane.Platform;
using Orbivane.Progress;
using Orbivane.Replays;
using Orbivane.Run;
using Orbivane.Scenes;

namespace Orbivane.Server.Tests;

/// <summary>The real game headless, its games service on the server through the HTTP client.</summary>
public sealed class ServerDevice : IDisposable
{
    /// <param name="recordsRuns">
    /// Whether it records its runs and sends each game over's run for verification, with the day's ghost
    /// wired, as a window or a --server launch does.
    /// </param>
    public ServerDevice(TestServerHost host, string dataDir, string player, string? password, double faults = 0, ulong seed = 1, Switch? network = null,
        int retries = 2, bool recordsRuns = false)
    {
        // Made first, as the preferences, the backend and the games service are all given this
        // folder.
        Directory.CreateDirectory(dataDir);
        DataDir = dataDir;
        Log = Log.Quiet();
        Prefs = PlayerPrefs.Open(dataDir, Log);
        Engine = new Engine(new EngineOptions { Seed = seed, Log = Log, Prefs = Prefs });
        // With a Switch each request passes SwitchedHandler before the test server; without one it
        // goes there directly. No socket is opened either way.
        Backend = new HttpGamesBackend(new Uri("http://test/"), player, password, dataDir, network is null ? host.Server.CreateHandler() : new SwitchedHandler(network, host.Server.CreateHandler()), TimeSpan.FromSeconds(10), retries);
        // The fault seed follows from the device's seed, 3 * 31 = 93 and 4 * 31 = 124, so two
        // devices have fault sequences of their own that repeat from run to run.
        Games = new GamesService(Engine, Backend, new GamesServiceOptions { Player = player, LatencySeconds = 0.02, FaultRate = faults, FaultSeed = seed * 31, DeviceDir = dataDir });
        Game = new Game(Engine, Games);
        if (recordsRuns)
        {
            // The 20 ms are the 0.02 seconds given to the games service above; the two have to
            // agree for the recorded settings to describe this run.
            var options = new RunOptions { Headless = true, Player = player, ServiceLatencyMs = 20 };
            // The snapshot is taken before Game.Start, so it holds the preferences as the run
            // finds them.
            Recorder = new ReplayRecorder(Game, ReplayOptions.SettingsOf(options, seed, BuildOrder.Play, replayButton: false), Replay.SnapshotOf(Prefs));
            Assert.True(VerifiedReports.Attach(Game, Recorder));
            // The day's ghost, as a launch wires it: asked for when a daily climb starts.
            Ghost = new DailyGhost(Game, launchSeed: null).Flight(Engine, Games, Log, player);
            Session = new RunSession(Engine, Game, TapScript.Empty, null) { Recorder = Recorder, Ghost = Ghost };
        }
        Host = new HeadlessHost(Engine);
        // Last, so that the recorder and the ghost are already attached when the first scene
        // starts.
        Game.Start(BuildOrder.Play);
    }

    public string DataDir { get; }
    public Log Log { get; }
    public PlayerPrefs Prefs { get; }
    public Engine Engine { get; }
    public HttpGamesBackend Backend { get; }
    public GamesService Games { get; }
    public Game Game { get; }
    public HeadlessHost Host { get; }
    /// <summary>With <c>recordsRuns</c>: the recorder, the day's ghost and the session that runs them around each frame.</summary>
    public ReplayRecorder? Recorder { get; }
    public GhostFlight? Ghost { get; }
    public RunSession? Session { get; }
    public PlayScene Play => Game.Play!;

    /// <summary>
    /// Without recordsRuns there is no session, and the host gets default hooks.
    /// </summary>
    public void Step(int frames = 1) => Host.Run(frames, Session?.Hooks ?? default);

    /// <summary>Runs frames until no request is pending, here or on the network.</summary>
    public void Settle(int maxFrames = 3000)
    {
        // One frame first, so that a request which begins only in the next frame is counted by the
        // loop's condition.
        Step();
        // Goes on while callbacks are waiting, calls are in flight or posted work has not been
        // taken up, for at most maxFrames frames.
        for (int i = 0; i < maxFrames && (Engine.Callbacks.Count > 0 || Games.InFlight > 0 || Engine.Callbacks.PostedCount > 0); i++)
        {
            // Replies come in real time on other threads, while headless frames take next to none.
            // Without the pause the frames could run out before a reply arrives.
            if (Games.InFlight > 0) Thread.Sleep(1);
            Step();
        }
        // The loop also ends quietly at its frame limit; these checks turn that into a failure.
        Assert.Equal(0, Games.InFlight);
        Assert.Equal(0, Engine.Callbacks.Count);
    }

    /// <summary>The built-in player flies until the game over.</summary>
    public int Fly()
    {
        var pilot = new Autopilot(Engine, Game);
        for (int frame = 1; !Play.Manager.IsGameOver; frame++)
        {
            // Stops a pilot that never crashes: at most 59,999 frames are flown.
            Assert.True(frame < 60_000, "no game over");
            // The pilot acts before the frame is run, so its input counts in that same frame.
            pilot.BeforeFrame(frame);
            Step();
        }
        // One frame more, so that what the game over set off can run before the score is read.
        Step();
        return Play.Manager.CurrentScore;
    }

    /// <summary>A run the recording does not reach: a tap, then the rocket is put high up and falls out of the view from there.</summary>
    public int Teleported()
    {
        // The tap and ten frames get the run going before the rocket is moved.
        Host.Tap();
        Step(10);
        // At two units of height to a point, as in GameOverWithScore, 4000.5 is the height for a
        // score of 2000.
        Play.Rocket.Transform.Position = new Vector3(0f, 4000.5f, 0f);
        for (int frame = 0; !Play.Manager.IsGameOver; frame++)
        {
            Assert.True(frame < 6000, "no game over after the teleport");
            Step();
        }
        Step();
        return Play.Manager.CurrentScore;
    }

    /// <summary>
    /// Reaches a game over with a chosen score without flying: one frame at the height that earns
    /// it, then, if needed, one far below the view.
    /// </summary>
    public void GameOverWithScore(int score)
    {
        var play = Game.Play!;
        // Two units a point, plus half a unit to stay clear of the boundary: a score of 75 gives
        // 150.5.
        play.Rocket.Transform.Position = new Vector3(0f, score * 2f + 0.5f, 0f);
        Host.Run(1);
        // The first frame may already have ended the run; then the rocket is inactive and needs no
        // drop.
        if (play.Rocket.ActiveSelf)
        {
            play.Rocket.Transform.Position = new Vector3(0f, -10000f, 0f);
            Host.Run(1);
        }
        Assert.True(play.Manager.IsGameOver);
    }

    /// <summary>
    /// Runs one frame after asking for the restart, so the caller goes on from the new run.
    /// </summary>
    public void Restart()
    {
        Game.Play!.Manager.Restart();
        Step();
    }

    public void Dispose()
    {
        // Done first, while the engine and backend are still there. The offline test counts on the
        // next device on this folder finding what is still owed.
        Games.Outbox?.Flush();
        Engine.Dispose();
        Backend.Dispose();
        Prefs.Dispose();
    }
}

/// <summary>A network that can be pulled out: while off, every request fails as an unreachable host does.</summary>
public sealed class Switch
{
    /// <summary>
    /// Volatile because the test sets it on its own thread while requests may be starting on
    /// others.
    /// </summary>
    public volatile bool Off;
}

public sealed class SwitchedHandler(Switch network, HttpMessageHandler inner) : DelegatingHandler(inner)
{
    /// <summary>
    /// The flag is read for each request, so it can be flipped while a device is running.
    /// HttpRequestException is what HttpClient itself throws for a host it cannot reach, so the
    /// client meets the failure in its usual form.
    /// </summary>
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct) =>
        network.Off ? throw new HttpRequestException("no route to host") : base.SendAsync(request, ct);
}

public sealed class GameOnServerTests
{
    [SkippableFact]
    public async Task The_sign_in_prompt_takes_a_name_and_a_password_and_registers_a_free_name()
    {
        await using var host = await TestServerHost.StartAsync("sqlite");
        using var dirs = new TempFolder();
        // Registers carol with a password of her own, so that her name is taken when the prompt
        // tries it.
        using (var taken = host.Backend("carol", "carol-password"))
            Assert.Equal(Orbivane.Platform.GamesStatus.Success, await taken.SignInSilently());
        using var d = new ServerDevice(host, Path.Combine(dirs.Path, "a"), "guest", password: null);
        d.Settle();
        Assert.False(d.Games.IsSignedIn);   // no kept credential, no password: the silent sign-in fails
        var services = d.Game.Services;
        services.SignInByHand();
        var prompt = services.prompt!;
        Assert.True(prompt.IsOpen);
        Assert.True(d.Engine.Input.CapturingText);

        // Feeds the field in focus within one frame: backspaces clear the old text, then the new
        // text goes in. The 'M' key is pressed along with it only for the check at the end.
        void Type(string text, int backspaces = 0)
        {
            for (int i = 0; i < backspaces; i++) d.Engine.Input.QueueBackspace();
            d.Engine.Input.QueueText(text);
            d.Engine.Input.QueueKey('M');
            d.Host.Run(1);
            Assert.False(d.Engine.Input.KeyPressed('M'));   // typed letters are no shortcuts
        }
        prompt.FocusName();
        // Five backspaces for the five letters of "guest", the name this device started with.
        Type("carol", backspaces: 5);
        prompt.FocusPassword();
        Type("not-her-password");
        // "not-her-password" has 16 characters, shown as 16 stars; the "_" after them is not
        // typed.
        Assert.Equal(new string('*', 16) + "_", prompt.passwordField.Value);
        prompt.Submit();
        d.Settle();
        Assert.Equal(SignInPrompt.Refused, prompt.status.Value);
        Assert.False(d.Games.IsSignedIn);

        prompt.FocusName();
        // Five again, now for the "carol" left in the field by the refused attempt.
        Type("Dora", backspaces: 5);
        prompt.FocusPassword();
        Type("dora-password");
        prompt.Submit();
        d.Settle();
        Assert.False(prompt.IsOpen);
        Assert.False(d.Engine.Input.CapturingText);
        Assert.True(d.Games.IsSignedIn);
        Assert.Equal("Dora", d.Games.Player);
        // The account is found under the lowercase name, while the player shown above keeps the
        // capital.
        Assert.NotNull(await host.Store.FindAccountAsync("dora", default));
        Assert.DoesNotContain(d.Log.Recent, l => l.Contains("dora-password", StringComparison.Ordinal));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task Reports_and_saves_made_offline_reach_the_server_in_order_when_it_can_be_reached(string engine)
    {
        await using var host = await TestServerHost.StartAsync(engine);
        using var dirs = new TempFolder();
        var network = new Switch();
        var dir = Path.Combine(dirs.Path, "a");
        int level;
        using (var d = new ServerDevice(host, dir, "alice", "alice-password", network: network))
        {
            d.Settle();
            Assert.True(d.Games.IsSignedIn);
            network.Off = true;
            // The best score is in the middle, so 75 has to win on the server although 50 is
            // reported last.
            foreach (var score in new[] { 30, 75, 50 })
            {
                // Raises the level once a run, so that the level board has something owed as well.
                d.Game.Play!.Progress.Level.powerUp();
                d.GameOverWithScore(score);
                d.Settle();
                d.Restart();
            }
            level = d.Prefs.GetInt("level");
            Assert.NotEmpty(d.Games.Outbox!.Reports);
            Assert.True(d.Games.Outbox.SaveOwed);
        }
        var id = (await host.Store.FindAccountAsync("alice", default))!.Id;
        // The account dates from the sign-in before the network went; no score has got through
        // since.
        Assert.Null(await host.Store.EntryOfAsync(GamesSettings.ScoreLeaderboardId, "all", id, default));

        network.Off = false;
        // The same folder again, so this device starts with the reports and the save the first one
        // still owed.
        using (var d = new ServerDevice(host, dir, "alice", "alice-password", network: network))
        {
            d.Settle();
            // A second round waits for sends that the last callbacks of the first one may have set
            // off.
            d.Settle();
            Assert.Empty(d.Games.Outbox!.Reports);
            Assert.False(d.Games.Outbox.SaveOwed);
        }
        Assert.Equal(75, (await host.Store.EntryOfAsync(GamesSettings.ScoreLeaderboardId, "all", id, default))!.Value);
        Assert.Equal(level, (await host.Store.EntryOfAsync(GamesSettings.LevelLeaderboardId, "all", id, default))!.Value);
        var save = await host.Store.ReadSaveAsync(id, "SaveGames", default);
        // The record begins with the best score, here the best of the three runs.
        Assert.StartsWith("75|", CloudRecord.FromBytes(save.Data));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task Two_players_on_two_devices_meet_on_both_boards_and_a_fresh_device_restores_its_players_save(string engine)
    {
        await using var host = await TestServerHost.StartAsync(engine);
        using var dirs = new TempFolder();
        string aliceRecord;
        using (var alice = new ServerDevice(host, Path.Combine(dirs.Path, "a"), "alice", "alice-password"))
        using (var bob = new ServerDevice(host, Path.Combine(dirs.Path, "b"), "bob", "bob-password"))
        {
            alice.Settle();
            bob.Settle();
            Assert.True(alice.Games.IsSignedIn);
            Assert.True(bob.Games.IsSignedIn);
            for (int i = 0; i < 3; i++) alice.Game.Play!.Progress.Level.powerUp();
            alice.GameOverWithScore(140);
            bob.GameOverWithScore(90);
            alice.Settle();
            bob.Settle();
            // Built from alice's own preferences before her device is closed, to be compared with
            // what the fresh device restores.
            aliceRecord = CloudRecord.Build(RecordValues.FromStore(alice.Prefs));

            IReadOnlyList<LeaderboardEntry>? scores = null, levels = null;
            // The callbacks fill these lists while Settle runs the frames; until then both are
            // null.
            bob.Games.LoadStandings(GamesSettings.ScoreLeaderboardId, 100, (_, list) => scores = list);
            bob.Games.LoadStandings(GamesSettings.LevelLeaderboardId, 100, (_, list) => levels = list);
            bob.Settle();
            Assert.Equal(new[] { "1 alice 140", "2 bob 90" }, scores!.Select(e => $"{e.Rank} {e.Player} {e.Value}"));
            Assert.Contains(levels!, e => e.Player == "alice" && e.Value == alice.Prefs.GetInt("level"));

            // The credential is kept for the owner alone.
            var file = Path.Combine(alice.DataDir, DeviceCredential.FileName);
            // Windows has no Unix file mode to read, so only the file's content is checked there.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            Assert.DoesNotContain("alice-password", File.ReadAllText(file));
        }

        using var fresh = new ServerDevice(host, Path.Combine(dirs.Path, "fresh"), "alice", "alice-password");
        fresh.Settle();
        Assert.Equal(aliceRecord, CloudRecord.Build(RecordValues.FromStore(fresh.Prefs)));
        Assert.Equal(1, fresh.Prefs.GetInt("isFirstTime"));

        // A later start signs in silently with the kept credential alone; signing out revokes it.
        using (var again = new ServerDevice(host, Path.Combine(dirs.Path, "a"), "alice", password: null))
        {
            again.Settle();
            Assert.True(again.Games.IsSignedIn);
            again.Games.SignOut();
            // No frames run here, so the file is removed by work on another thread. The wait is at
            // most 200 times 5 ms, one second.
            for (int i = 0; i < 200 && File.Exists(Path.Combine(again.DataDir, DeviceCredential.FileName)); i++) Thread.Sleep(5);
            Assert.False(File.Exists(Path.Combine(again.DataDir, DeviceCredential.FileName)));
        }
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task Two_devices_of_one_player_with_faults_never_move_the_servers_record_backwards(string engine)
    {
        await using var host = await TestServerHost.StartAsync(engine);
        using var dirs = new TempFolder();
        // Both devices are alice's, each with a folder of its own and a fault rate of 0.3. The
        // fixed seeds make their faults repeatable.
        using var a = new ServerDevice(host, Path.Combine(dirs.Path, "a"), "alice", "alice-password", faults: 0.3, seed: 3);
        using var b = new ServerDevice(host, Path.Combine(dirs.Path, "b"), "alice", "alice-password", faults: 0.3, seed: 4);
        a.Settle();
        b.Settle();
        int best = 0, level = 0;
        for (int run = 0; run < 16; run++)
        {
            // The devices take turns, a on even runs and b on odd ones, so each commits after the
            // other may have moved the save on.
            var d = run % 2 == 0 ? a : b;
            if (run > 0) d.Restart();
            if (run % 3 == 0) d.Game.Play!.Progress.Level.powerUp();
            // Gives 10, 51, 92, 13 and so on, between 10 and 129. Worse runs follow better ones,
            // so a stale record has its chance to overwrite a newer one.
            d.GameOverWithScore(10 + (run * 41) % 120);
            a.Settle();
            b.Settle();
            var save = await host.Store.ReadSaveAsync((await host.Store.FindAccountAsync("alice", default))!.Id, "SaveGames", default);
            // Version 0 means that no save has got past the faults yet, so there is nothing to
            // compare.
            if (save.Version == 0) continue;
            Assert.True(CloudRecord.TryParse(CloudRecord.FromBytes(save.Data), System.Globalization.CultureInfo.InvariantCulture, out var v, out _));
            // Compared with what the server held after an earlier run, not with the score just
            // made: a save held up by a fault may lag behind, but it may not go back.
            Assert.True(v!.BestScore >= best, $"best went from {best} to {v.BestScore}");
            Assert.True(v.Level >= level, $"level went from {level} to {v.Level}");
            best = v.BestScore;
            level = v.Level;
        }
        // Without this the test would also pass if every round had been left at version 0.
        Assert.True(best > 0);
    }
}
