/*
 * Checks that a recording, played back, gives the run it was taken from. Some tests go through the
 * command line and compare the report and trace files of both runs; others drive a recorder or a
 * playback by hand around each engine frame. By hand the order is fixed: queue the input, call
 * BeforeFrame, run the frame, call AfterFrame, with frame numbers rising by one from 1. Further
 * tests cover a file that contradicts its own input, the store a replay runs on, allocations per
 * frame and a skipped frame number.
 */
using Orbivane.Platform;
using Orbivane.Progress;
using Orbivane.Run;
using Orbivane.Scenes;
using Orbivane.Tests.Support;
using static Orbivane.Tests.Replays.ReplayRun;
using Orbivane.Replays;
using Orbivane.Diagnostics;
using Orbivane.Skins;

namespace Orbivane.Tests.Replays;

public sealed class ReplayTests
{
    /// <summary>
    /// The two cases feed the run from different sources, a tap script and the autopilot; the
    /// replay gets neither flag and must take its presses from the file.
    /// </summary>
    [Theory]
    [InlineData("taps", "--scene", "1", "--frames", "900", "--seed", "7")]
    [InlineData("autopilot", "--autopilot", "--frames", "4000", "--seed", "4")]
    public void A_recorded_headless_run_replays_to_the_same_report_and_trace(string name, params string[] flags)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("taps.txt"), "5\n40\n52\n90\n130\n170\n200\n260\n300\n");
        // The name picks the branch: the autopilot case passes no --taps, though the script file
        // is written for both.
        var taps = name == "taps" ? new[] { "--taps", dir.File("taps.txt") } : Array.Empty<string>();
        CliOk([.. flags, .. taps, "--headless", "--data-dir", dir.File("data"), "--cloud-dir", dir.File("cloud"),
            "--record", dir.File("run.rep"), "--report", dir.File("recorded.json"), "--trace", dir.File("recorded.csv")]);
        var log = CliOk("--headless", "--replay", dir.File("run.rep"), "--report", dir.File("replayed.json"), "--trace", dir.File("replayed.csv"));

        Assert.Equal(RunFigures(dir.File("recorded.json")), RunFigures(dir.File("replayed.json")));
        // The traces are compared as whole text, with no figure taken out, unlike the reports.
        Assert.Equal(File.ReadAllText(dir.File("recorded.csv")), File.ReadAllText(dir.File("replayed.csv")));
        Assert.DoesNotContain("diverged", log);
        var replay = ReplayFile.Load(dir.File("run.rep"));
        Assert.True(replay.Presses.Count >= 5);
        if (name == "taps")
        {
            // The rocket falls after the last tap: the game over's slow motion is a second run of steps.
            Assert.Contains("\"gameOver\": true", File.ReadAllText(dir.File("replayed.json")));
            Assert.True(replay.Steps.Count > 1);
        }
    }

    /// <summary>
    /// Records in process, because pauses, keys and lost focus have to be queued at exact frames,
    /// then replays the written file through the command line.
    /// </summary>
    [Fact]
    public void A_run_with_pauses_replays_frame_for_frame()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        const ulong seed = 11;
        RunReport recorded;
        Replay replay;
        using (var prefs = PlayerPrefs.Open(data, Log.Quiet()))
        {
            StoredRecord.BestScore.Set(prefs, 3);
            // Taken after the best score is set and before the game starts, so the recording
            // carries the store as the run found it, not as the run left it.
            var storeAtStart = Replay.SnapshotOf(prefs);
            using var engine = new Engine(new EngineOptions { Seed = seed, Log = Log.Quiet(), Prefs = prefs });
            var game = new Game(engine);
            game.Start(BuildOrder.Play);
            // Seed and scene repeat what the engine and game were started with; the replay has
            // just these settings to start from, so a mismatch would give a different run.
            var recorder = new ReplayRecorder(game, new ReplaySettings { Seed = seed, Scene = BuildOrder.Play }, storeAtStart);
            using (var session = new RunSession(engine, game, TapScript.Empty, dir.File("recorded.csv")) { Autopilot = new Autopilot(engine, game), Recorder = recorder })
            {
                for (long f = 1; f <= 1500; f++)
                {
                    // Pointer presses as the window queues them before the frame: pause, then resume.
                    if (f == 400) engine.Input.QueuePointer(UiSystem.CenterOf(game.Play!.Ui.PauseButton));
                    if (f == 470) engine.Input.QueuePointer(UiSystem.CenterOf(game.Play!.Ui.ResumeButton));
                    if (f == 480) engine.Input.QueueKey('M');
                    // Escape and a lost focus pause the flight, as the pause button does.
                    if (f == 700) engine.Input.QueueEscape();
                    if (f == 760) engine.Input.QueuePointer(UiSystem.CenterOf(game.Play!.Ui.ResumeButton));
                    // Two events on one frame share one entry, and the text lists P before
                    // FocusLost although the focus loss is queued first.
                    if (f == 900) { engine.Input.QueueFocusLost(); engine.Input.QueueKey('P'); }
                    if (f == 960) engine.Input.QueuePointer(UiSystem.CenterOf(game.Play!.Ui.ResumeButton));
                    // The focus ring moved by keys, and Escape on the pause panel resuming.
                    if (f == 1000) engine.Input.QueueEscape();
                    if (f == 1001) engine.Input.QueueFocusMove(next: true);
                    if (f == 1002) engine.Input.QueueFocusMove(next: false);
                    if (f == 1010) engine.Input.QueueEscape();
                    // Comes after the queueing above and before the frame runs, so the recorder
                    // sees the input while it is still waiting.
                    session.BeforeFrame(f);
                    engine.RunFrame();
                    session.AfterFrame(f);
                }
                // The report is taken while the session is open; the trace is read further down,
                // after the session has been disposed.
                recorded = session.Report(seed);
            }
            replay = recorder.Replay;
        }
        // A paused frame has a game step of zero while real time goes on; at least one such run of
        // steps must be in the recording.
        Assert.Contains(Enumerable.Range(0, replay.Steps.Count), i => replay.Steps[i].GameStep == 0f && replay.Steps[i].RealStep > 0f);
        // Eight key events fall on seven frames: 480, 700, 900 (two events), 1000, 1001, 1002 and
        // 1010. Entries are counted per frame, and pointer presses are kept elsewhere.
        Assert.Equal(7, replay.Keys.Count);
        Assert.Contains("\nkeys 1001 FocusNext\nkeys 1002 FocusPrevious\n", ReplayFile.ToText(replay));
        Assert.Contains("\nkeys 700 Escape\n", ReplayFile.ToText(replay));
        Assert.Contains("\nkeys 900 P,FocusLost\n", ReplayFile.ToText(replay));
        ReplayFile.Write(replay, dir.File("run.rep"));

        var log = CliOk("--headless", "--replay", dir.File("run.rep"), "--report", dir.File("replayed.json"), "--trace", dir.File("replayed.csv"));
        // Written out as JSON so that both reports go through the same RunFigures filter before
        // they are compared.
        File.WriteAllText(dir.File("recorded.json"), recorded.ToJson());
        Assert.Equal(RunFigures(dir.File("recorded.json")), RunFigures(dir.File("replayed.json")));
        Assert.Equal(File.ReadAllText(dir.File("recorded.csv")), File.ReadAllText(dir.File("replayed.csv")));
        Assert.DoesNotContain("diverged", log);
    }

    /// <summary>
    /// The file is made up so that its game steps cannot come from its input: there is one early
    /// press and nothing that would pause or slow the game.
    /// </summary>
    [Fact]
    public void A_replay_whose_game_steps_do_not_follow_from_its_input_logs_the_frame_where_it_diverged()
    {
        using var dir = new TempDir();
        // By hand: the game runs at full speed, but the file says frames 101 to 110 were paused and 111 to 160 slowed down.
        var text = string.Join('\n',
            "orbivane-replay 2", $"simulation {SimulationVersion.Current}", "seed 2", "draws none", "time-scale 1", "scene 1", "player \"pat\"", "service-latency-ms 150",
            "service-faults 0", "ad-faults 0", "safe-area none", "mute false", "replay-button false", "prefs 0", "frames",
            "steps 100 0.016666668 0.016666668", "press 20 key 0 0", "steps 10 0.016666668 0", "steps 50 0.016666668 0.0013333334", "end 160", "");
        File.WriteAllText(dir.File("hand.rep"), text);
        var log = CliOk("--headless", "--replay", dir.File("hand.rep"), "--report", dir.File("r.json"));
        // The first 100 frames agree. Frame 101 is the first where the game steps by 1/60 and the
        // file says 0, so that is the frame the log must name.
        Assert.Contains(ReplayPlayback.DivergedLine(101, 1f / 60f, 0f), log);
        var report = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dir.File("r.json"))).RootElement;
        // Diverging does not end the replay: the step runs add up to 100 + 10 + 50 = 160 frames,
        // and the report counts them all.
        Assert.Equal(160, report.GetProperty("frames").GetInt64());
        // Every frame is the fixed step of real time, whatever the file's game steps say.
        Assert.Equal(Math.Round(160 * (double)(1f / 60f), 6), report.GetProperty("realTime").GetDouble(), 5);
    }

    /// <summary>
    /// Values are put in a store, a run is recorded from it, and the file is replayed once as it is
    /// and once with an edited score. The reports show which store each replay read, and the folder
    /// contents show that the recorded one stayed untouched.
    /// </summary>
    [Fact]
    public void The_replay_plays_on_the_recorded_store_not_on_the_one_it_was_recorded_from_nor_the_players()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        var ownedSkin = SkinCatalogue.RecordSkins[0].key;
        using (var prefs = PlayerPrefs.Open(data, Log.Quiet()))
        {
            StoredRecord.BestScore.Set(prefs, 500);
            StoredRecord.Tokens.Set(prefs, 1234);
            ownedSkin.Set(prefs, 1);
            prefs.SetFloat("SomeVolume", 0.25f);
        }
        CliOk("--headless", "--scene", "1", "--frames", "300", "--data-dir", data, "--cloud-dir", dir.File("cloud"),
            "--record", dir.File("run.rep"), "--report", dir.File("recorded.json"));
        // Taken after the recording run, so what is compared later is the effect of the two
        // replays alone.
        var before = Contents(data);
        var cloudBefore = Contents(dir.File("cloud"));

        // The file's store is what the replay starts from: change a value in it and the replay shows it.
        var text = File.ReadAllText(dir.File("run.rep")).Replace("int 500 \"BestScore\"", "int 777 \"BestScore\"");
        File.WriteAllText(dir.File("edited.rep"), text);
        CliOk("--headless", "--replay", dir.File("run.rep"), "--report", dir.File("replayed.json"));
        // If the score line were not in the file, the replacement would change nothing and the
        // check for 777 below would fail.
        CliOk("--headless", "--replay", dir.File("edited.rep"), "--report", dir.File("edited.json"));

        Assert.Equal(RunFigures(dir.File("recorded.json")), RunFigures(dir.File("replayed.json")));
        Assert.Contains("\"bestScore\": 500", File.ReadAllText(dir.File("replayed.json")));
        Assert.Contains("\"tokens\": 1234", File.ReadAllText(dir.File("replayed.json")));
        Assert.Contains("\"bestScore\": 777", File.ReadAllText(dir.File("edited.json")));
        Assert.Equal(before, Contents(data));
        Assert.Equal(cloudBefore, Contents(dir.File("cloud")));

        // The throwaway store holds every value of the file, and remembers a sign-out.
        var replay = ReplayFile.Load(dir.File("run.rep"));
        // Prepare makes the folders on disk and leaves them to the caller, so Remove sits in a
        // finally and runs even when an assertion fails.
        var (replayData, replayCloud) = ReplayStore.Prepare(replay);
        try
        {
            using var prefs = PlayerPrefs.Open(replayData, Log.Quiet());
            // The fallback of 0 differs from the stored 500, so a missing value cannot pass for a
            // copied one; the skin check works the same way.
            Assert.Equal(500, StoredRecord.BestScore.Get(prefs, 0));
            Assert.Equal(1, ownedSkin.Get(prefs, 0));
            Assert.Equal(0.25f, prefs.GetFloat("SomeVolume"));
            // Equal counts rule out extra entries, which the single lookups above would not
            // notice.
            Assert.Equal(replay.Store.Count, prefs.Entries().Count);
            Assert.True(File.Exists(Path.Combine(replayData, GamesService.SignedOutMarker)));
            Assert.Empty(Directory.GetFiles(replayCloud));
        }
        finally
        {
            ReplayStore.Remove(replayData, replayCloud);
        }
    }

    /// <summary>
    /// Measures the recorder and the playback separately, each over 300 frames, by reading this
    /// thread's allocation counter around their calls.
    /// </summary>
    [Fact]
    public void Recording_and_playing_back_allocate_nothing_per_frame_whatever_the_steps_and_presses()
    {
        // Indexed by the frame number modulo four, so the step length differs from one frame to
        // the next and the recorder cannot fold them into one long run.
        float[] steps = [1f / 60f, 1f / 144f, 0.0123f, 1f / 30f];
        Replay recording;
        using (var game = new TestGame(seed: 5))
        {
            game.TapAndStep();
            game.Click(game.Play.Ui.PauseButton);
            game.Step(10);
            // Made after the tap, the pause and ten steps, so recording starts in a game that is
            // already paused.
            var recorder = new ReplayRecorder(game.Game, new ReplaySettings { Seed = 5 }, Replay.SnapshotOf(game.Prefs));
            long allocated = 0;
            for (long f = 1; f <= 300; f++)
            {
                if (f % 10 == 0) game.Engine.Input.QueueKey('Q');
                if (f % 30 == 0) game.Engine.Input.QueueEscape();
                if (f % 25 == 0) game.Engine.Input.QueuePointer(new System.Numerics.Vector2(270, 100));
                long before = GC.GetAllocatedBytesForCurrentThread();
                recorder.BeforeFrame(f, game.Engine.Input);
                long between = GC.GetAllocatedBytesForCurrentThread();
                game.Engine.RunFrame(steps[f % steps.Length]);
                long after = GC.GetAllocatedBytesForCurrentThread();
                recorder.AfterFrame(f, game.Engine.Time);
                // Adds the bytes of BeforeFrame (between - before) and of AfterFrame (now -
                // after), which leaves out the engine's own frame and the queueing. Frames 1 to 50
                // are not counted, so one-time allocations at the start do not fail the test.
                if (f > 50) allocated += between - before + GC.GetAllocatedBytesForCurrentThread() - after;
            }
            Assert.Equal(0, allocated);
            recording = recorder.Replay;
            Assert.Equal(300, recording.Frames);
            // A press every 25 frames gives 300 / 25 = 12.
            Assert.Equal(12, recording.Presses.Count);
            // Q comes every 10 frames, and Escape every 30 lands on a frame that already has a Q,
            // so the entries stay at 300 / 10 = 30.
            Assert.Equal(30, recording.Keys.Count);
        }

        // This game is not tapped and paused first as the recorded one was, so the test asks only
        // about allocations here, not about equal results.
        using (var game = new TestGame(seed: 5))
        {
            var playback = new ReplayPlayback(recording, game.Log);
            long allocated = 0;
            for (long f = 1; f <= 300; f++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                playback.BeforeFrame(f, game.Engine.Input);
                long between = GC.GetAllocatedBytesForCurrentThread();
                game.Engine.RunFrame();
                long after = GC.GetAllocatedBytesForCurrentThread();
                playback.AfterFrame(f, game.Engine.Time);
                if (f > 50) allocated += between - before + GC.GetAllocatedBytesForCurrentThread() - after;
            }
            Assert.Equal(0, allocated);
        }
    }

    /// <summary>
    /// A drag is more than a press: the pointer's position while it is held has to be recorded too,
    /// or the replayed slider would not follow it.
    /// </summary>
    [Fact]
    public void A_slider_dragged_with_the_held_pointer_replays_to_the_same_stored_volume()
    {
        Replay recording;
        float stored;
        using (var game = new TestGame(seed: 8))
        {
            var recorder = new ReplayRecorder(game.Game, new ReplaySettings { Seed = 8, Scene = BuildOrder.Play }, Replay.SnapshotOf(game.Prefs));
            var slider = game.Play.Settings.MusicVolume;
            long frame = 0;
            // Numbers the frames itself, so each caller queues input and then steps, and the
            // recorder sees no gap.
            void Step()
            {
                recorder.BeforeFrame(++frame, game.Engine.Input);
                game.Engine.RunFrame();
                recorder.AfterFrame(frame, game.Engine.Time);
            }
            Step();
            game.Engine.Input.QueuePointer(UiSystem.CenterOf(game.Play.Ui.SettingsButton));
            Step();
            game.Host.PressAndHold(Settings.SettingsPanel.PointFor(slider, 0.8f));
            Step();
            for (int i = 1; i <= 6; i++)
            {
                // The last move, i = 6, leaves the slider at 0.8 - 0.6 = 0.2, the middle of the
                // range asserted below.
                game.Host.MoveHeld(Settings.SettingsPanel.PointFor(slider, 0.8f - 0.1f * i));
                Step();
            }
            game.Host.Release();
            for (int i = 0; i < 10; i++) Step();
            // The fallback of -1 lies outside the range, so a volume that was not stored fails the
            // check.
            stored = game.Prefs.GetFloat("MusicVolume", -1f);
            Assert.InRange(stored, 0.15f, 0.25f);
            // Goes through the text form and back, so the playback below uses what a file can
            // hold, rounding included.
            recording = ReplayFile.Parse(ReplayFile.ToText(recorder.Replay).Split('\n'));
            // One press, six moves and one release make eight.
            Assert.Equal(8, recording.Holds.Count);
        }

        // A fresh game with the same seed, whose pointer the test does not touch: the drag can
        // come only from the recording.
        using (var game = new TestGame(seed: 8))
        {
            var playback = new ReplayPlayback(recording, game.Log);
            for (long f = 1; f <= recording.Frames; f++)
            {
                playback.BeforeFrame(f, game.Engine.Input);
                game.Engine.RunFrame();
                playback.AfterFrame(f, game.Engine.Time);
            }
            Assert.Equal(stored, game.Prefs.GetFloat("MusicVolume", -1f));
            Assert.Null(playback.DivergedAt);
        }
    }

    /// <summary>
    /// Frame numbers must follow one another. Jumping from 10 to 12 stops the recorder, and what it
    /// holds up to frame 10 must still be written and parsed as a complete recording.
    /// </summary>
    [Fact]
    public void A_recorder_driven_out_of_frame_order_stops_and_keeps_a_whole_recording()
    {
        using var game = new TestGame(seed: 3);
        var recorder = new ReplayRecorder(game.Game, new ReplaySettings { Seed = 3, Scene = BuildOrder.Play }, Replay.SnapshotOf(game.Prefs));
        for (long f = 1; f <= 10; f++)
        {
            recorder.BeforeFrame(f, game.Engine.Input);
            game.Engine.RunFrame();
            recorder.AfterFrame(f, game.Engine.Time);
        }
        // Gives the out-of-order frame some input, so it is not merely an empty frame that gets
        // left out.
        game.Engine.Input.QueueTap();
        recorder.BeforeFrame(12, game.Engine.Input);
        game.Engine.RunFrame();
        recorder.AfterFrame(12, game.Engine.Time);
        Assert.True(recorder.Stopped);
        Assert.Equal(10, recorder.Replay.Frames);
        Assert.Equal(10, ReplayFile.Parse(ReplayFile.ToText(recorder.Replay).Split('\n')).Frames);
    }
}
