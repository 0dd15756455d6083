using Orbivane.Platform;
using Orbivane.Progress;
using Orbivane.Replays;
using Orbivane.Run;
using Orbivane.Scenes;
using Orbivane.Tests.Support;
using Orbivane.Verify;
using static Orbivane.Tests.Replays.ReplayRun;

namespace Orbivane.Tests.Daily;

/// <summary>
/// The start screen's Daily button in a running game, pressed as a player presses it: today's climb on the
/// day's seed and the fixed daily store with the player's skin, one run, its score on the day's board
/// only, and then the player's own store again; without a seed, one line in the toast and nothing starts.
/// </summary>
public sealed class DailyButtonTests
{
    /// <summary>One launch of the game in this process, headless, on the real engine and services.</summary>
    sealed class Launch : IDisposable
    {
        public Launch(TempDir dir, string who, ulong seed, Action<PlayerPrefs>? store = null, string? server = null, string? cloud = null, string player = "alice")
        {
            var data = Directory.CreateDirectory(dir.File(who)).FullName;
            if (store is not null)
                using (var prefs = PlayerPrefs.Open(data, Log.Quiet())) store(prefs);
            var options = new RunOptions
            {
                Headless = true, Seed = seed, Scene = BuildOrder.Play, DataDir = data, Player = player, ServiceLatencyMs = 0,
                CloudDir = server is null ? cloud ?? dir.File("cloud") : null, Server = server, RecordFile = dir.File(who + ".rep"),
            };
            Game = new LaunchedGame(RunPlan.From(options), TextWriter.Null);
            Host = new HeadlessHost(Game.Engine);
        }

        public LaunchedGame Game { get; }
        public HeadlessHost Host { get; }
        public Engine Engine => Game.Engine;
        public PlayScene Play => Game.Game.Play!;
        public DailyClimbs Daily => Game.Game.Services.GetComponent<DailyClimbs>()!;
        public Text Toast => Game.Game.Services.txt;

        public void Step(int frames = 1) => Host.Run(frames, Game.Session.Hooks);

        /// <summary>Runs frames until <paramref name="done"/> holds, a few seconds of the wall clock at most (the daily store is made on a background task).</summary>
        public void StepUntil(Func<bool> done, string what)
        {
            var until = DateTime.UtcNow.AddSeconds(20);
            while (!done())
            {
                Assert.True(DateTime.UtcNow < until, $"{what} did not happen (toast \"{Toast.Value}\"; last lines: {string.Join(" | ", Game.Log.Recent.TakeLast(8))})");
                Step();
                Thread.Sleep(1);
            }
        }

        /// <summary>The built-in player flies until the game over (the same input wherever the field is the same).</summary>
        public int FlyToGameOver()
        {
            var pilot = new Autopilot(Game.Engine, Game.Game);
            for (int frame = 1; !Play.Manager.IsGameOver; frame++)
            {
                Assert.True(frame < 60_000, "no game over");
                pilot.BeforeFrame(frame);
                Step();
            }
            return Play.Manager.CurrentScore;
        }

        public void Dispose() => Game.Dispose();
    }

    static void Veteran(PlayerPrefs p)
    {
        StoredRecord.Level.Set(p, 30);
        StoredRecord.Tokens.Set(p, 999);
        StoredRecord.BestScore.Set(p, 4000);
        StoredRecord.Exp.Set(p, 123.5f);
    }

    static string DailyBoard => DailyClimb.Board(GamesSettings.ScoreLeaderboardId, DailyClimb.DayOf(DateTimeOffset.UtcNow));

    [Fact]
    public void Daily_reached_with_the_focus_ring_plays_todays_seed_on_the_daily_store_and_the_game_over_leaves_the_player_on_their_own_store()
    {
        using var dir = new TempDir();
        // The day's seed is fixed, as a drawn one makes a climb that could end anywhere.
        TodaysSeed.Fix(dir.File("cloud"), 7919);
        using var game = new Launch(dir, "data", seed: 9, p => { Veteran(p); StoredRecord.ActiveSkin.Set(p, 3); });
        game.Step(10);
        var own = game.Game.Prefs;
        var ownBefore = Replay.SnapshotOf(own);
        var button = game.Play.Progress.DailyButton;

        // Tab round the start screen to Daily, then a tap key presses it.
        var ui = game.Engine.Ui;
        for (int i = 0; ui.Focused?.GameObject != button; i++)
        {
            Assert.True(i < 30, "the focus ring never reached Daily");
            game.Engine.Input.QueueFocusMove(next: true);
            game.Step();
        }
        game.Engine.Input.Queue(new Press(PressSource.Key, default));
        game.StepUntil(() => game.Daily.Playing is not null, "the daily climb's start");
        game.Step();

        using (var cloud = GamesCloud.Open(dir.File("cloud"), Log.Quiet()))
            Assert.Equal(cloud.DailySeed(DailyClimb.DayOf(DateTimeOffset.UtcNow)), game.Daily.Playing!.Seed);
        Assert.NotSame(own, game.Engine.Prefs);
        Assert.Equal([.. DailyStore.Fixed, StoredValue.Of(StoredRecord.ActiveSkin.Name, 3), StoredValue.Of(StoredRecord.MusicOn.Name, 1)],
            Replay.SnapshotOf(game.Engine.Prefs).OrderBy(v => v.Key == StoredRecord.IsFirstTime.Name ? 0 : 1).ThenBy(v => v.Key, StringComparer.Ordinal));
        Assert.True(game.Play.Player.isWaiting, "the daily run waits for its first tap like any other");
        Assert.StartsWith("today's climb", game.Play.Ui.StartScreen.Transform.Children.Select(c => c.GameObject.GetComponent<Text>()).First(t => t?.GameObject.Name == "Subtitle")!.Value);

        int score = game.FlyToGameOver();
        game.StepUntil(() => game.Play.Ui.GameOverPanel.ActiveInHierarchy, "the game-over panel");
        game.Step(30);
        Assert.False(game.Play.Frontend.ShowAdButton.ActiveInHierarchy, "a rewarded ad offered tokens the daily store would throw away");
        Assert.NotSame(own, game.Engine.Prefs);   // the game-over panel is still the daily run's
        game.Host.Click(game.Play.Ui.GameOverPanel.Transform.Children.First(c => c.GameObject.Name == "RestartButton").GameObject);
        game.StepUntil(() => game.Daily.Playing is null, "the way back from the daily climb");
        game.Step(3);

        Assert.Null(game.Daily.Playing);
        Assert.Same(own, game.Engine.Prefs);
        Assert.Equal(ownBefore, Replay.SnapshotOf(own));
        Assert.Null(game.Game.Game.Services.dailyDay);
        using (var cloud = GamesCloud.Open(dir.File("cloud"), Log.Quiet()))
        {
            Assert.Equal(score, cloud.BestOf(DailyBoard, "alice"));
            Assert.Null(cloud.BestOf(GamesSettings.ScoreLeaderboardId, "alice"));
            Assert.Equal(30, cloud.BestOf(GamesSettings.LevelLeaderboardId, "alice"));   // the player's own level, never the daily store's
        }
        // The start screen's line: the rank on today's board and the time left, hh:mm:ss.
        game.StepUntil(() => game.Daily.RankKnown, "the rank's answer");
        game.Step();
        var line = InfoLine(game);
        Assert.Matches(@"^Today #1 · \d\d:[0-5]\d:[0-5]\d$", line);

        // The daily run's own recording names the day and its seed, and verifies on the fixed store.
        var recorder = game.Game.Session.Recorder!;
        var cut = recorder.CutRun(recorder.Finished.Single());
        Assert.Equal(DailyClimb.Key(game.Daily.Today!.Day), cut.Settings.Day);
        Assert.Equal(game.Daily.Today!.Seed, cut.Settings.Seed);
        var verdict = RunVerifier.Verify(RunRecording.Encode(cut), score, DailyStore.Fixed);
        Assert.True(verdict.Accepted, verdict.ToString());
        // The game-over panel's Replay shows that run's own recording, with the panel coming up after it:
        // the whole recording can't be played again past a climb whose seed the service gave.
        Assert.True(recorder.HadDailyStart);
        var watched = recorder.CutRun(recorder.Finished.Single(), Replay.LastRunTailFrames);
        Assert.True(watched.Frames > cut.Frames);
        ReplayFile.Write(watched, dir.File("watched.rep"));
        CliOk("--headless", "--replay", dir.File("watched.rep"), "--last-run", "--report", dir.File("watched.json"));
        var report = File.ReadAllText(dir.File("watched.json"));
        Assert.Contains($"\"gameOverFrame\": {cut.Frames}", report);
        Assert.Contains($"\"score\": {score}", report);
        // The next run is an ordinary one again.
        Assert.True(game.Play.Frontend.ShowAdButton.ActiveSelf);
        game.Host.Tap();
        game.Step(2);
        Assert.False(game.Play.Player.isWaiting);
    }

    /// <summary>Presses Daily (found by name on the start screen) and waits until its climb is under way.</summary>
    static void PressDaily(Launch game)
    {
        game.Host.Click(game.Play.Progress.DailyButton);
        game.StepUntil(() => game.Daily.Playing is not null, "the daily climb's start");
        game.Step();
    }

    [Fact]
    public void A_climb_from_the_Daily_button_is_kept_as_the_days_ghost_and_the_next_players_climb_from_the_button_flies_beside_it()
    {
        using var dir = new TempDir();
        // The day's seed is fixed: alice's climb must last longer than the second of bob's that is looked at.
        TodaysSeed.Fix(dir.File("cloud"), 7919);
        int aliceScore;
        int aliceFrames;
        using (var alice = new Launch(dir, "alice", seed: 9))
        {
            alice.Step(10);
            Assert.Null(alice.Game.Ghost!.Track);   // an ordinary run has no ghost
            PressDaily(alice);
            alice.StepUntil(() => alice.Game.Ghost!.Loader!.Building.IsCompleted, "the answer that there is no ghost yet");
            Assert.Null(alice.Game.Ghost!.Track);
            aliceScore = alice.FlyToGameOver();
            aliceFrames = alice.Game.Ghost!.Step;
            alice.Step(30);
        }   // the run is kept as she closes, if not already

        using var bob = new Launch(dir, "bob", seed: 11, player: "bob");
        bob.Step(10);
        PressDaily(bob);
        bob.StepUntil(() => bob.Game.Ghost!.Track is not null, "alice's ghost");
        var ghost = bob.Game.Ghost!;
        Assert.Equal("alice", ghost.Track!.Player);
        Assert.Equal(aliceScore, ghost.Track.Score);
        Assert.True(ghost.Matches, "bob's climb is not on the field of alice's");
        bob.Host.Tap();
        bob.Step(60);
        Assert.True(ghost.Flying && ghost.Sprite.Visible, "alice's ghost does not fly beside bob");
        Assert.Equal("alice", ghost.Sprite.Label.Value);
        // Its loader looks at the climb's board every frame of flight, and that costs nothing.
        var loader = ghost.Loader!;
        loader.Update();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) loader.Update();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Back on his own store after the climb, the ghost goes with it.
        bob.FlyToGameOver();
        bob.StepUntil(() => bob.Play.Ui.GameOverPanel.ActiveInHierarchy, "the game-over panel");
        bob.Host.Click(bob.Play.Ui.GameOverPanel.Transform.Children.First(c => c.GameObject.Name == "RestartButton").GameObject);
        bob.StepUntil(() => bob.Daily.Playing is null, "the way back from the daily climb");
        bob.Step(3);
        Assert.Null(ghost.Track);
        Assert.False(ghost.Sprite.Visible);
        Assert.True(aliceFrames > 0);
    }

    public static TheoryData<string> Closings => new() { "while the store is handed over", "after a climb, with its store's removal under way" };

    [Theory]
    [MemberData(nameof(Closings))]
    public void A_game_that_closes_leaves_no_daily_store_behind(string when)
    {
        using var dir = new TempDir();
        TodaysSeed.Fix(dir.File("cloud"), 7919);   // a climb that ends in good time
        string? made;
        using (var game = new Launch(dir, "data", seed: 9))
        {
            game.Step(10);
            if (when.StartsWith("while"))
            {
                // Pressed, and the store made on its task, but the game closes before a frame takes it over.
                game.Host.Click(game.Play.Progress.DailyButton);
                game.StepUntil(() => game.Daily.MakingTask is not null, "the daily store's making");
                var until = DateTime.UtcNow.AddSeconds(20);
                while (!game.Daily.MakingTask!.IsCompleted && DateTime.UtcNow < until) Thread.Sleep(5);
                Assert.True(game.Daily.MakingTask.IsCompleted, "the daily store was not made");
                made = game.Daily.MadeNotTaken;
                Assert.True(made is not null && Directory.Exists(made), "the store was taken over in the frame that made it");
            }
            else
            {
                PressDaily(game);
                game.FlyToGameOver();
                game.StepUntil(() => game.Play.Ui.GameOverPanel.ActiveInHierarchy, "the game-over panel");
                game.Host.Click(game.Play.Ui.GameOverPanel.Transform.Children.First(c => c.GameObject.Name == "RestartButton").GameObject);
                game.StepUntil(() => game.Daily.Playing is null, "the way back from the daily climb");
                made = game.Daily.LastDailyDir;
            }
            Assert.NotNull(made);
        }
        Assert.False(Directory.Exists(made), $"{made} is left behind");
    }

    /// <summary>Players whose stores differ in every way but what the daily climb reads.</summary>
    public static TheoryData<string, int, int, int, int> Stores => new()
    {
        { "newcomer", 1, 0, 0, 0 },
        { "veteran in Molten", 30, 999, 3, 0 },
        { "Nightcrow, whose look is drawn", 12, 50, Orbivane.Skins.SkinCatalogue.NightcrowId, 0 },
        { "random skins", 7, 5, 5, 1 },
    };

    [Fact]
    public void A_daily_run_flies_the_same_whatever_the_players_level_tokens_and_skin_and_only_the_skin_is_in_its_store()
    {
        using var dir = new TempDir();
        // A day whose field the built-in player climbs far enough to show it.
        TodaysSeed.Fix(dir.File("cloud"), 7);
        var runs = new List<(string Who, Replay Cut, int Score, string Trace)>();
        foreach (var row in Stores)
        {
            var (who, level, tokens, skin, random) = ((string)row[0], (int)row[1], (int)row[2], (int)row[3], (int)row[4]);
            using var game = new Launch(dir, who, seed: (ulong)(11 + runs.Count), p =>
            {
                StoredRecord.Level.Set(p, level);
                StoredRecord.Tokens.Set(p, tokens);
                StoredRecord.ActiveSkin.Set(p, skin);
                StoredRecord.RandomSkin.Set(p, random);
                StoredRecord.BestScore.Set(p, level * 100);
            });
            // A different number of frames on the start screen first: the day's draws do not care.
            game.Step(5 + runs.Count * 17);
            var carried = DailyStore.For(game.Engine.Prefs);
            Assert.Contains(StoredValue.Of(StoredRecord.ActiveSkin.Name, StoredRecord.ActiveSkin.Get(game.Engine.Prefs, 0)), carried);
            game.Host.Click(game.Play.Progress.DailyButton);
            game.StepUntil(() => game.Daily.Playing is not null, who + "'s daily start");
            int score = game.FlyToGameOver();
            var recorder = game.Game.Session.Recorder!;
            var cut = recorder.CutRun(recorder.Finished.Single());
            Assert.Equal(carried.OrderBy(v => v.Key, StringComparer.Ordinal), cut.Store.OrderBy(v => v.Key, StringComparer.Ordinal));
            var file = dir.File(who + ".daily.rep");
            ReplayFile.Write(cut, file);
            CliOk("--headless", "--replay", file, "--trace", dir.File(who + ".csv"));
            runs.Add((who, cut, score, File.ReadAllText(dir.File(who + ".csv"))));
        }
        var first = runs[0];
        Assert.True(first.Score > 20 && first.Cut.Frames > 600, $"the daily run climbed to {first.Score} in {first.Cut.Frames} frames: too short to show the field");
        foreach (var run in runs.Skip(1))
        {
            Assert.True(first.Score == run.Score, $"{run.Who} scored {run.Score}, {first.Who} {first.Score}");
            Assert.True(first.Trace == run.Trace, $"{run.Who}'s daily run flew otherwise than {first.Who}'s");
            Assert.Equal(first.Cut.Settings.Draws, run.Cut.Settings.Draws);
            Assert.Equal(first.Cut.Frames, run.Cut.Frames);
        }
    }

    static string InfoLine(Launch game) =>
        game.Play.Progress.DailyButton.Transform.Children.Select(c => c.GameObject.GetComponent<Text>()).First(t => t?.GameObject.Name == "DailyInfo")!.Value;

    [Fact]
    public void The_start_screen_counts_down_to_the_next_climb_and_asks_for_the_new_days_seed_and_rank_when_it_passes()
    {
        using var dir = new TempDir();
        using var game = new Launch(dir, "data", seed: 4);
        var daily = game.Daily;
        game.StepUntil(() => daily.Today is not null && daily.RankKnown, "today's climb and rank");
        var today = daily.Today!;
        daily.clock = () => today.EndsAt - TimeSpan.FromSeconds(3661);
        game.Step();
        Assert.Equal(DailyClimbs.NoRankText + " · 01:01:01", InfoLine(game));
        daily.clock = () => today.EndsAt - TimeSpan.FromSeconds(1);
        game.Step();
        Assert.EndsWith(" · 00:00:01", InfoLine(game));

        // Midnight passes: the next day's climb, drawn for it, and a rank asked for on its board.
        daily.clock = () => today.EndsAt + TimeSpan.FromSeconds(2);
        game.StepUntil(() => daily.Today!.Day == today.Day.AddDays(1) && daily.RankKnown, "the next day's climb");
        game.Step();
        Assert.Equal(DailyClimbs.NoRankText + " · 23:59:58", InfoLine(game));
        using var cloud = GamesCloud.Open(dir.File("cloud"), Log.Quiet());
        Assert.Equal(cloud.DailySeed(today.Day.AddDays(1)), daily.Today!.Seed);
        Assert.NotEqual(today.Seed, daily.Today!.Seed);
    }

    public static TheoryData<string> NoSeed => new() { "cloud unusable", "server closed" };

    [Theory]
    [MemberData(nameof(NoSeed))]
    public void Without_todays_seed_Daily_says_so_in_the_toast_and_starts_nothing(string why)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("not-a-dir"), "x");
        using var game = why == "server closed"
            ? new Launch(dir, "data", seed: 3, server: "http://127.0.0.1:9")
            : new Launch(dir, "data", seed: 3, cloud: dir.File("not-a-dir"));
        game.Step(5);
        var own = game.Engine.Prefs;
        int loads = game.Engine.Scenes.LoadCount;
        game.Host.Click(game.Play.Progress.DailyButton);
        game.StepUntil(() => game.Toast.Value == DailyClimbs.UnavailableMessage, "the refusal in the toast");
        game.Step(3);
        Assert.False(game.Daily.Starting);
        Assert.Null(game.Daily.Playing);
        Assert.Same(own, game.Engine.Prefs);
        Assert.Equal(loads, game.Engine.Scenes.LoadCount);
        Assert.Equal(0, game.Daily.Started);
    }
}
