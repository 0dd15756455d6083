/*
 * Checks that the last run can be replayed from a live game and comes out the same. LiveGame steps
 * an engine, a game and a recorder in this process, and LastRunReplay starts the viewer as a child
 * process whose report is compared with one taken from the live game at the matching frame. The
 * other tests check where the last run begins and ends in a hand-written recording, and which
 * options count as play by hand.
 */
using Orbivane.Platform;
using Orbivane.Run;
using Orbivane.Scenes;
using Orbivane.Tests.Support;
using static Orbivane.Tests.Replays.ReplayRun;
using Orbivane.Replays;
using Orbivane.Diagnostics;

namespace Orbivane.Tests.Replays;

/// <summary>
/// The game-over panel's Replay, in a live game run the way the window runs it (recorded in memory from
/// the start); the replay's process is the built game, started headless here so its report can be read.
/// </summary>
public sealed class ReplayButtonTests
{
    /// <summary>
    /// The engine, the recorder's settings and the report share this seed; were the recorded one to
    /// differ from the engine's, the replay would not draw as the live game did.
    /// </summary>
    const ulong Seed = 21;

    /// <summary>
    /// Owns its store, engine and session, but not the LastRunReplay, which the caller declares
    /// first and so disposes last.
    /// </summary>
    sealed class LiveGame : IDisposable
    {
        readonly PlayerPrefs _prefs;
        readonly RunSession _session;
        long _frame;

        public LiveGame(TempDir dir, LastRunReplay lastRun)
        {
            var data = dir.File("data");
            Directory.CreateDirectory(data);
            _prefs = PlayerPrefs.Open(data, Log.Quiet());
            // Taken before the engine gets the store, so the recording starts from the values the
            // game found and not from those it writes later.
            var storeAtStart = Replay.SnapshotOf(_prefs);
            Engine = new Engine(new EngineOptions { Seed = Seed, Log = Log.Quiet(), Prefs = _prefs });
            Game = new Game(Engine, lastRun: lastRun);
            Game.Start(BuildOrder.Play);
            Recorder = new ReplayRecorder(Game, new ReplaySettings { Seed = Seed, Scene = BuildOrder.Play, ReplayButton = true }, storeAtStart);
            _session = new RunSession(Engine, Game, TapScript.Empty, null) { Recorder = Recorder, LastRun = lastRun };
            // Set last because of a circle: the game needs lastRun when it is built, and the
            // recorder needs the game.
            lastRun.Recorder = Recorder;
        }

        public Engine Engine { get; }
        public Game Game { get; }
        public ReplayRecorder Recorder { get; }
        public long Frame => _frame;
        public Core.PlayManager Manager => Game.Play!.Manager;

        /// <summary>
        /// Counts up before the frame runs, so the first frame is 1, and both session hooks see the
        /// same number for one engine frame.
        /// </summary>
        public void Step()
        {
            _frame++;
            _session.BeforeFrame(_frame);
            Engine.RunFrame();
            _session.AfterFrame(_frame);
        }

        /// <summary>
        /// The press is queued before the step, so it is there for the very next frame.
        /// </summary>
        public void Press(GameObject control)
        {
            Engine.Input.QueuePointer(UiSystem.CenterOf(control));
            Step();
        }

        /// <summary>Taps a few times, then lets the rocket fall out of the view and waits for the game-over panel.</summary>
        public void PlayOneRun()
        {
            for (int i = 0; i < 3; i++)
            {
                Engine.Input.QueueTap();
                for (int f = 0; f < 25; f++) Step();
            }
            // The wait is capped at 3,000 frames, so a run that never ends fails at the assertion
            // and does not hang.
            for (int f = 0; f < 3000 && !Game.Play!.Ui.GameOverPanel.ActiveInHierarchy; f++) Step();
            Assert.True(Game.Play!.Ui.GameOverPanel.ActiveInHierarchy);
        }

        public RunReport Report() => _session.Report(Seed);

        /// <summary>
        /// The store closes last, since the engine was built on it.
        /// </summary>
        public void Dispose()
        {
            _session.Dispose();
            Engine.Dispose();
            _prefs.Dispose();
        }
    }

    [Fact]
    public void Replay_shows_the_last_run_in_a_process_of_its_own_while_the_live_game_waits_on_its_panel()
    {
        using var dir = new TempDir();
        using var lastRun = new LastRunReplay(Log.Quiet(), ["--headless", "--report", dir.File("replayed.json")]);
        using var live = new LiveGame(dir, lastRun);

        live.PlayOneRun();
        live.Press(live.Game.Play!.Ui.RestartButton);
        Assert.False(live.Manager.IsGameOver);
        live.PlayOneRun();
        // Index 1 is the second run, the one the viewer is to show.
        long over = live.Recorder.Replay.RunEnds[1];
        while (live.Frame < over + Replay.LastRunTailFrames) live.Step();
        // Must be taken at exactly this frame, where the replay stops. The 30 frames after it
        // carry the live game past that point, so a later report would not match.
        var atTheEndOfTheReplay = live.Report();
        for (int f = 0; f < 30; f++) live.Step();

        // The panel offers Replay beside Skins.
        var button = live.Engine.Find("ReplayButton");
        Assert.NotNull(button);
        var skins = live.Engine.Find("GameOverSkinsButton")!;
        Assert.True(UiSystem.CenterOf(skins).X < UiSystem.CenterOf(button).X);
        var manager = live.Manager;
        live.Press(button);
        Assert.True(lastRun.IsShowing);
        // The press's own frame starts the viewer; the button is looked at one frame later.
        live.Step();
        Assert.False(button.GetComponent<Button>()!.Interactable);

        // Meanwhile the live player's presses are dropped: Play again does nothing, and nothing of it is recorded.
        int presses = live.Recorder.Replay.Presses.Count;
        live.Press(live.Game.Play!.Ui.RestartButton);
        Assert.Same(manager, live.Manager);
        Assert.Equal(presses, live.Recorder.Replay.Presses.Count);

        // The live game stands still during this wait, so it needs the step that follows to take
        // note of the viewer's end.
        Assert.True(lastRun.WaitForViewer(TimeSpan.FromSeconds(60)), "the replay did not end");
        live.Step();
        Assert.False(lastRun.IsShowing);
        Assert.Equal(0, lastRun.LastExitCode);
        Assert.False(File.Exists(lastRun.LastFile));
        live.Step();
        Assert.True(button.GetComponent<Button>()!.Interactable);
        Assert.Same(manager, live.Manager);
        Assert.True(live.Game.Play!.Ui.GameOverPanel.ActiveInHierarchy);

        // The replay played the whole process's frames to a moment after the last run's game over, and
        // came out exactly where the live game was then.
        File.WriteAllText(dir.File("live.json"), atTheEndOfTheReplay.ToJson());
        // The live report goes through a file because RunFigures reads both sides from a path.
        Assert.Equal(RunFigures(dir.File("live.json")), RunFigures(dir.File("replayed.json")));
        Assert.Contains("\"runs\": 2", File.ReadAllText(dir.File("replayed.json")));
    }

    [Fact]
    public void The_last_run_of_a_recording_runs_from_its_start_to_a_moment_after_its_game_over()
    {
        // Two runs, 1 to 400 and 700 to 1200, in 2,000 frames. Only the second may count as the
        // last, with a lead before 700 and a tail after 1200.
        var text = string.Join('\n',
            "orbivane-replay 2", $"simulation {SimulationVersion.Current}", "seed 2", "draws none", "time-scale 1", "scene 1", "player \"pat\"", "service-latency-ms 150",
            "service-faults 0", "ad-faults 0", "safe-area none", "mute false", "replay-button false", "prefs 0", "frames",
            "steps 2000 0.016666668 0.016666668", "run 1", "over 400", "run 700", "over 1200", "end 2000", "");
        var replay = ReplayFile.Parse(text.Split('\n'));
        Assert.Equal((700L - Replay.LastRunLeadFrames, 1200L + Replay.LastRunTailFrames), replay.LastRun());
        var cut = ReplayFile.Parse(text.Replace("over 1200\n", "").Split('\n'));
        // Without its game over the last run reaches to the recording's end, 2000.
        Assert.Equal((700L - Replay.LastRunLeadFrames, 2000L), cut.LastRun());
        var none = ReplayFile.Parse(text.Replace("run 1\n", "").Replace("run 700\n", "").Split('\n'));
        // With no run lines there is no start to go by, so it begins at frame 1.
        Assert.Equal((1L, 1200L + Replay.LastRunTailFrames), none.LastRun());

        using var dir = new TempDir();
        File.WriteAllText(dir.File("r.rep"), text);
        CliOk("--headless", "--replay", dir.File("r.rep"), "--last-run", "--report", dir.File("r.json"));
        // Playback stops at the tail and not at 2000, while the count still takes in the frames
        // before the last run.
        Assert.Contains($"\"frames\": {1200 + Replay.LastRunTailFrames}", File.ReadAllText(dir.File("r.json")));
        var (code, _, stderr) = Cli("--headless", "--last-run");
        Assert.Equal(2, code);
        Assert.Contains("--last-run goes with --replay", stderr);
    }

    [Fact]
    public void Only_a_windowed_game_played_by_hand_plays_on_the_players_own_store()
    {
        Assert.True(new RunOptions().PlayedByHand);
        // Each refusal below sets a single option, showing that it is enough by itself; recording
        // alone does not stop a game from being played by hand.
        Assert.False(new RunOptions { ReplayFile = "run.rep" }.PlayedByHand);
        Assert.False(new RunOptions { Soak = 100 }.PlayedByHand);
        Assert.False(new RunOptions { Autopilot = true }.PlayedByHand);
        Assert.False(new RunOptions { Headless = true }.PlayedByHand);
        Assert.True(new RunOptions { RecordFile = "run.rep" }.PlayedByHand);
    }
}
