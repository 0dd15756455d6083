/*
 * Flies recorded runs as ghosts beside live ones and compares the two. RecordRun makes a real
 * recording through the command line, Launch builds a game around it, and Run drives the frames
 * with the session's own hooks, so a test can look at the ghost after each frame. The daily tests
 * instead put runs in a cloud folder and let the launch find its ghost there. Each test keeps its
 * stores in its own TempDir.
 */
using System.IO.Compression;
using System.Text;
using Orbivane.Ghosts;
using Orbivane.Platform;
using Orbivane.Replays;
using Orbivane.Run;
using Orbivane.Scenes;
using Orbivane.Tests.Support;
using Orbivane.Verify;
using static Orbivane.Tests.Replays.ReplayRun;

namespace Orbivane.Tests.Ghosts;

/// <summary>
/// The ghost through the real engine: its track replayed from a run's own recording, flown frame for frame
/// beside a live run on the same field (with the same input the two rockets coincide), faded after its game
/// over, hidden or chosen in the settings, and never a change to the live run.
/// </summary>
public sealed class GhostFlightTests
{
    /// <summary>
    /// Frame numbers, one to a line. DailyTaps is each of these plus 200, 5 becoming 205, so a
    /// change here needs the same there.
    /// </summary>
    const string Taps = "5\n40\n75\n110\n150\n";
    /// <summary>The same taps in a daily climb, which starts in the opening scene (three seconds).</summary>
    const string DailyTaps = "205\n240\n275\n310\n350\n";

    /// <summary>A short run on scene 1 from a seed, tapped from a script; its own recording, cut at its game over.</summary>
    static (string File, Replay Run) RecordRun(TempDir dir, ulong seed, params string[] more)
    {
        // Writes the script, plays 900 frames through the command line, and reads back the first
        // recording by name. The data and cloud folders carry the seed, so two seeds in one test
        // don't share a store.
        File.WriteAllText(dir.File("taps.txt"), Taps);
        var runs = dir.File("runs-" + seed);
        CliOk(["--headless", "--seed", seed.ToString(), "--scene", "1", "--taps", dir.File("taps.txt"), "--frames", "900",
            "--data-dir", dir.File("rec-data-" + seed), "--cloud-dir", dir.File("rec-cloud-" + seed), "--record-runs", runs, .. more]);
        var file = Directory.GetFiles(runs, "*" + RunRecording.Extension).Order().First();
        return (file, GhostTrack.Read(File.ReadAllBytes(file), out var problem) ?? throw new InvalidOperationException(problem));
    }

    static LaunchedGame Launch(TempDir dir, string name, RunOptions options, Replay? ghost)
    {
        // The folders and Headless are set before RunPlan.From, the ghost after it, which puts a
        // Replay in the plan without any --ghost file.
        var plan = RunPlan.From(options with { Headless = true, DataDir = dir.File(name + "-data"), CloudDir = dir.File(name + "-cloud") }) with { Ghost = ghost };
        return new LaunchedGame(plan, TextWriter.Null);
    }

    /// <summary>Runs the launch's frames headless as RunHeadless does, calling <paramref name="after"/> after each.</summary>
    static void Run(LaunchedGame launched, long frames, Action<long> after)
    {
        var session = launched.Session;
        var hooks = new FrameHooks(f =>
        {
            // Waits for a ghost still being built before the session's frame starts, so the frame
            // it first flies in does not hang on the machine's speed. The null checks let a launch
            // without a ghost or a loader pass through.
            launched.Ghost?.Loader?.AwaitBuilding(TimeSpan.FromSeconds(20));
            session.BeforeFrame(f);
        }, f =>
        {
            session.AfterFrame(f);
            after(f);
        });
        new HeadlessHost(launched.Engine).Run(frames, hooks);
    }

    /// <summary>
    /// Live run and ghost share seed 11 and the taps, so their poses must be equal, not just close.
    /// The callback sorts each frame into flown, fading or after the fade, and the totals are
    /// checked at the end.
    /// </summary>
    [Fact]
    public void The_track_holds_the_rockets_pose_of_every_frame_and_a_live_run_with_the_same_input_flies_inside_its_ghost_until_it_fades()
    {
        using var dir = new TempDir();
        var (_, run) = RecordRun(dir, seed: 11);
        var track = GhostTrack.Build(run, "alice", 12);
        Assert.Equal(("alice", (long?)12, run.Settings.Draws!.Value), (track.Player, track.Score, track.Draws));
        Assert.InRange(track.Frames, 100, (int)run.Frames);

        File.WriteAllText(dir.File("live-taps.txt"), Taps);
        using var launched = Launch(dir, "live", new RunOptions { Seed = 11, Scene = BuildOrder.Play, TapsFile = dir.File("live-taps.txt") }, run);
        var ghost = launched.Ghost!;
        var engine = launched.Engine;
        int flown = 0, fading = 0, afterFade = 0;
        (float X, float Y) fell = default;
        Run(launched, track.Frames + GhostFlight.FadeFrames + 30, f =>
        {
            // Frames before the track is handed over are skipped, which is why the count of flown
            // frames may fall up to nine short of the track.
            if (ghost.Track is null) return;
            Assert.True(ghost.Matches);
            var sprite = ghost.Sprite;
            if (ghost.Step <= track.Frames)
            {
                // The same seed, the same taps: the live rocket is where its ghost is, frame for frame.
                var rocket = launched.Game.Play!.Rocket.Transform;
                var at = engine.DrawPosition(rocket);
                Assert.True(sprite.Visible, $"frame {f}");
                Assert.Equal((at.X, at.Y, rocket.Rotation), (sprite.Position.X, sprite.Position.Y, sprite.Rotation));
                Assert.Equal(GhostFlight.Opacity, sprite.Color.A, 3);
                Assert.Equal(run.Settings.Player, sprite.Label.Value);
                fell = (sprite.Position.X, sprite.Position.Y);
                flown++;
            }
            else if (sprite.Visible)
            {
                // Over: it fades where it fell.
                Assert.Equal(fell, (sprite.Position.X, sprite.Position.Y));
                // The ceiling falls by an equal share of the opacity per frame: with fading at
                // half of FadeFrames, at most half of Opacity is left.
                Assert.InRange(sprite.Color.A, 0f, GhostFlight.Opacity * (1f - (float)fading / GhostFlight.FadeFrames));
                fading++;
            }
            else afterFade++;
        });
        Assert.True(flown > track.Frames - 10, $"the ghost flew {flown} of its {track.Frames} frames");
        // One fewer than FadeFrames, since the last step of the fade already leaves the sprite
        // invisible.
        Assert.Equal(GhostFlight.FadeFrames - 1, fading);
        Assert.True(afterFade > 0 && !ghost.Flying);
    }

    /// <summary>
    /// Builds the engine and GhostFlight by hand with the track already set, so no loader takes
    /// part and AfterFrame is the only call between the two readings.
    /// </summary>
    [Fact]
    public void Flying_the_ghost_allocates_nothing_in_a_steady_frame()
    {
        using var dir = new TempDir();
        var (_, run) = RecordRun(dir, seed: 11);
        var track = GhostTrack.Build(run, "alice", 12);
        Directory.CreateDirectory(dir.File("data"));
        using var log = Log.Quiet();
        using var prefs = PlayerPrefs.Open(dir.File("data"), log);
        using var engine = new Engine(new EngineOptions { Seed = 11, Log = log, Prefs = prefs });
        var game = new Game(engine);
        var ghost = new GhostFlight(engine, game, log) { Track = track };
        game.Start(BuildOrder.Play);
        long allocated = 0;
        int measured = 0;
        // Stops ten frames short of the track's end, before the fade, so the ghost must be visible
        // throughout.
        new HeadlessHost(engine).Run(track.Frames - 10, new FrameHooks(null, f =>
        {
            // Counts this thread's allocations only. The assertion's interpolated text is built
            // after the second reading and so stays out of the sum.
            long before = GC.GetAllocatedBytesForCurrentThread();
            ghost.AfterFrame();
            long after = GC.GetAllocatedBytesForCurrentThread();
            Assert.True(ghost.Sprite.Visible, $"frame {f}");
            if (f <= 10) return;   // the first frames make what the ghost keeps
            allocated += after - before;
            measured++;
        }));
        // Without a minimum of measured frames, a run that ended early would pass with a sum of 0.
        Assert.True(ghost.Matches && measured > 100);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Bob's autopilot plays the same day twice, in one cloud that holds alice's run and one that
    /// doesn't. The two launches differ otherwise only in folder and file names, so a difference in
    /// the trace or recording points to the ghost.
    /// </summary>
    [Fact]
    public void A_daily_run_plays_the_same_trace_recording_and_report_with_and_without_the_ghost_of_the_day()
    {
        using var dir = new TempDir();
        // The day's seed is stored first, so both clouds hand out the same day; one of them then gets alice's best run.
        TodaysSeed.Fix(dir.File("ghost-cloud"), 7);
        // Copied before alice plays, so the two folders share the seed but not her run.
        Directory.CreateDirectory(dir.File("plain-cloud"));
        foreach (var f in Directory.GetFiles(dir.File("ghost-cloud"))) File.Copy(f, Path.Combine(dir.File("plain-cloud"), Path.GetFileName(f)));
        File.WriteAllText(dir.File("taps.txt"), DailyTaps);
        var alice = CliOk("--headless", "--daily", "--taps", dir.File("taps.txt"), "--frames", "1200", "--player", "alice", "--data-dir", dir.File("da"), "--cloud-dir", dir.File("ghost-cloud"));
        // Makes sure her run was really stored; otherwise the two launches would be compared with
        // no ghost in either.
        Assert.Contains("Kept the run of score", alice);

        var logs = new Dictionary<string, string>();
        foreach (var cloud in new[] { "ghost-cloud", "plain-cloud" })
            logs[cloud] = CliOk("--headless", "--daily", "--autopilot", "--frames", "3000", "--player", "bob", "--data-dir", dir.File("db-" + cloud), "--cloud-dir", dir.File(cloud),
                "--trace", dir.File(cloud + ".csv"), "--record", dir.File(cloud + ".rep"), "--report", dir.File(cloud + ".json"));
        Assert.Contains("Ghost: alice's run of score", logs["ghost-cloud"]);
        Assert.Contains("No ghost: nobody has a run of today's climb yet", logs["plain-cloud"]);

        Assert.Equal(File.ReadAllText(dir.File("plain-cloud.csv")), File.ReadAllText(dir.File("ghost-cloud.csv")));
        Assert.Equal(File.ReadAllText(dir.File("plain-cloud.rep")), File.ReadAllText(dir.File("ghost-cloud.rep")));
        Assert.Equal(RunFigures(dir.File("plain-cloud.json")), RunFigures(dir.File("ghost-cloud.json")));
    }

    /// <summary>
    /// Alice's stored 500 beats bob's 20, so bob's ghost flies only when he asks for his own best.
    /// Hiding changes what is drawn, not whose track is flown.
    /// </summary>
    public static TheoryData<string, bool, bool, string, bool> Choices => new()
    {
        // where the switches are flipped, hidden, own best: whose ghost flies, and whether it is drawn
        { "in the climb", false, false, "alice", true },
        { "in the climb", false, true, "bob", true },
        { "in the climb", true, false, "alice", false },
        { "in the climb", true, true, "bob", false },
        // In the player's own store: the daily climb carries them into its fixed store.
        { "before it", false, true, "bob", true },
        { "before it", true, false, "alice", false },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_settings_choose_the_days_best_or_the_players_own_best_and_hide_the_ghost(string flipped, bool hidden, bool ownBest, string flies, bool drawn)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("taps.txt"), DailyTaps);
        TodaysSeed.Fix(dir.File("cloud"), 7);
        var runs = dir.File("runs");
        // A run of today's climb, kept as alice's (the day's best) and as bob's.
        CliOk("--headless", "--daily", "--taps", dir.File("taps.txt"), "--frames", "1200", "--player", "carol", "--data-dir", dir.File("dc"), "--cloud-dir", dir.File("cloud"), "--record-runs", runs);
        // One recording by carol serves for both names, so only the stored player and score tell
        // the two ghosts apart.
        var bytes = File.ReadAllBytes(Directory.GetFiles(runs).Order().First());
        var board = DailyClimb.Board(Orbivane.Progress.GamesSettings.ScoreLeaderboardId, DailyClimb.DayOf(DateTimeOffset.UtcNow));
        using (var cloud = GamesCloud.Open(dir.File("cloud"), Log.Quiet()))
        {
            cloud.KeepBestRun(board, "alice", 500, bytes);
            cloud.KeepBestRun(board, "bob", 20, bytes);
        }

        if (flipped == "before it")
        {
            Directory.CreateDirectory(dir.File("db"));
            using var own = PlayerPrefs.Open(dir.File("db"), Log.Quiet());
            GhostSettings.SetShown(own, !hidden);
            GhostSettings.SetOwnBest(own, ownBest);
        }
        var before = Contents(dir.File("db"));
        var plan = RunPlan.From(new RunOptions { Headless = true, Daily = true, Autopilot = true, Player = "bob", DataDir = dir.File("db"), CloudDir = dir.File("cloud") });
        using var launched = new LaunchedGame(plan, TextWriter.Null);
        if (flipped == "in the climb")
        {
            // Flipped after the launch is built but before its first frame, in the launch's own
            // store and not in the db folder.
            GhostSettings.SetShown(launched.Prefs, !hidden);
            GhostSettings.SetOwnBest(launched.Prefs, ownBest);
        }
        var ghost = launched.Ghost!;
        int flying = 0, visible = 0;
        Run(launched, 600, _ =>
        {
            if (!ghost.Flying) return;
            flying++;
            if (ghost.Sprite.Visible) visible++;
        });
        Assert.Equal(flies, ghost.Track?.Player);
        // Guards the count below: with no flying frames, a hidden ghost's 0 visible frames would
        // prove nothing.
        Assert.True(flying > 150, $"the ghost flew {flying} frames");
        Assert.Equal(drawn ? flying : 0, visible);
        Assert.Equal(before, Contents(dir.File("db")));   // the player's own store is read, never written
    }

    /// <summary>A run's recording made to say another simulation version, compressed as a run's is.</summary>
    static byte[] OfVersion(byte[] recording, int version)
    {
        // The line breaks on both sides make Replace hit the whole simulation line and not a part
        // of some other line.
        var text = ReplayFile.ToText(RunRecording.Decode(recording, GhostRun.MaxBytes, 8 << 20))
            .Replace($"\nsimulation {SimulationVersion.Current}\n", $"\nsimulation {version}\n");
        using var output = new MemoryStream();
        // Disposing the BrotliStream writes out its last data, so it must close before ToArray;
        // leaveOpen keeps the MemoryStream open.
        using (var brotli = new BrotliStream(output, CompressionLevel.Fastest, leaveOpen: true)) brotli.Write(Encoding.UTF8.GetBytes(text));
        return output.ToArray();
    }

    /// <summary>
    /// Each kind fails for a different reason: bytes that don't decompress, a run from another
    /// simulation version, and a recording of a whole launch instead of one run. The launch must
    /// still play and exit with 0.
    /// </summary>
    [Theory]
    [InlineData("garbage", "not compressed as a run's recording is")]
    [InlineData("other version", "simulation version 1")]
    [InlineData("a whole launch", "not one run's own recording")]
    public void A_kept_run_that_cannot_be_flown_gives_no_ghost_and_one_log_line(string kind, string because)
    {
        using var dir = new TempDir();
        var (file, run) = RecordRun(dir, seed: 3, "--record", dir.File("whole.rep"));
        var good = File.ReadAllBytes(file);
        byte[] bytes = kind switch
        {
            "garbage" => Encoding.ASCII.GetBytes("this is no recording at all"),
            "other version" => OfVersion(good, 1),
            _ => RunRecording.Encode(ReplayFile.Load(dir.File("whole.rep"))),
        };
        var board = DailyClimb.Board(Orbivane.Progress.GamesSettings.ScoreLeaderboardId, DailyClimb.DayOf(DateTimeOffset.UtcNow));
        Directory.CreateDirectory(dir.File("cloud"));
        using (var cloud = GamesCloud.Open(dir.File("cloud"), Log.Quiet())) cloud.KeepBestRun(board, "alice", 100, bytes);

        var stdout = new StringWriter();
        var code = HeadlessLaunch.Run(new RunOptions { Daily = true, Frames = 60, Player = "bob", DataDir = dir.File("db"), CloudDir = dir.File("cloud") }, stdout, new StringWriter());
        Assert.Equal(0, code);
        // Picks out the lines that mention a ghost or host, so Single proves that the failure is
        // logged once.
        var lines = stdout.ToString().Split('\n').Where(l => l.Contains("host", StringComparison.Ordinal) || l.Contains("ghost", StringComparison.OrdinalIgnoreCase)).ToArray();
        var line = Assert.Single(lines);
        Assert.StartsWith("No ghost: ", line);
        Assert.Contains(because, line);
        Assert.NotNull(run);
    }

    [Theory]
    [InlineData("missing", "no such file")]
    [InlineData("garbage", "not compressed as a run's recording is")]
    [InlineData("with --replay", "leave out --ghost")]
    public void A_ghost_flag_that_names_no_run_is_refused_in_one_line(string kind, string because)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("garbage.orbirun"), "no recording");
        File.WriteAllText(dir.File("taps.txt"), Taps);
        // Makes a proper recording for --replay, so that case is refused for the mix of flags and
        // not for a bad replay file.
        CliOk("--headless", "--seed", "1", "--taps", dir.File("taps.txt"), "--frames", "30", "--data-dir", dir.File("d"), "--cloud-dir", dir.File("c"), "--record", dir.File("r.rep"));
        string[] flags = kind switch
        {
            "missing" => ["--ghost", dir.File("missing.orbirun")],
            "garbage" => ["--ghost", dir.File("garbage.orbirun")],
            _ => ["--ghost", dir.File("garbage.orbirun"), "--replay", dir.File("r.rep")],
        };
        string[] dirs = kind == "with --replay" ? [] : ["--data-dir", dir.File("d"), "--cloud-dir", dir.File("c")];
        var (code, _, stderr) = Cli(["--headless", "--frames", "10", .. dirs, .. flags]);
        Assert.Equal(2, code);
        Assert.Contains(because, stderr);
        // Trim drops the closing line break, which Split would otherwise turn into an empty second
        // entry.
        Assert.Single(stderr.Trim().Split('\n'));
    }
}
