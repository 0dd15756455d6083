/*
 * Tests the local games service and the cloud database behind it: delivery of results,
 * leaderboards, injected faults, allocation per frame, the order of store and cloud writes, and
 * recovery from an unreadable file. Requests to the service return at once and their callbacks run
 * during later engine frames, so a test asks, steps the host and only then looks at what arrived.
 * Tests of standings and recovery use the cloud object directly and need no frames. Each test
 * works in temporary directories of its own, so none depends on another's data.
 */
using Orbivane.Platform;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Progress;

public sealed class GamesServiceTests
{
    [Fact]
    public void Results_come_back_on_the_frame_their_latency_is_over_in_the_order_asked()
    {
        using var fx = new EngineFixture();
        using var dir = new TempDir();
        using var cloud = GamesCloud.Open(dir.Path, fx.Log);
        var games = new GamesService(fx.Engine, cloud, new GamesServiceOptions { Player = "alice", LatencySeconds = 0.1 });
        var seen = new List<string>();
        fx.Host.Step();
        // Both requests are made in the same frame with the same latency, so they fall due
        // together and only the order of asking separates them. The report is asked before the
        // sign-in has come back and still succeeds.
        games.SignInSilently(ok => seen.Add("signed in " + ok));
        games.ReportScore("board", 5, ok => seen.Add("report " + ok));
        // Five frames of 1/60 s are about 0.083 s, just short of the 0.1 s latency.
        fx.Host.Run(5);
        Assert.Empty(seen);   // 0.1 s is six frames
        fx.Host.Step();
        Assert.Equal(["signed in True", "report True"], seen);
        Assert.Equal(5, cloud.BestOf("board", "alice"));
        Assert.Equal(0, fx.Engine.Callbacks.Count);
    }

    [Fact]
    public void Boards_keep_each_players_best_and_equal_values_share_a_rank()
    {
        // Alice's later 10 and Bob's later 20 must not lower their bests of 90 and 40. Bob and
        // Carol tie at 40 and share rank 2, so Dave comes fourth, not third. Bob is listed before
        // Carol although she scored first.
        using var dir = new TempDir();
        using var cloud = GamesCloud.Open(dir.Path, Log.Quiet());
        foreach (var (player, value) in new[] { ("carol", 40L), ("alice", 90L), ("bob", 40L), ("alice", 10L), ("dave", 5L), ("bob", 20L) })
            cloud.SubmitScore("score", player, value);
        // A score on another board must not show up in the standings above or change them.
        cloud.SubmitScore("level", "alice", 3);
        var rows = cloud.Standings("score", 10).Select(e => $"{e.Rank} {e.Player} {e.Value}");
        Assert.Equal(["1 alice 90", "2 bob 40", "2 carol 40", "4 dave 5"], rows);
        Assert.Single(cloud.Standings("level", 10));
        // The limit counts rows, not ranks: two rows come back although the tie at rank 2 reaches
        // to a third.
        Assert.Equal(2, cloud.Standings("score", 2).Count);
    }

    [Fact]
    public void Injected_faults_fail_about_their_share_with_every_kind_and_leave_the_games_draws_alone()
    {
        // The same seed runs twice, without faults and then with half the calls failing, so the
        // two lists of random draws can be compared.
        var draws = new List<int>[2];
        var statuses = new List<GamesStatus>();
        for (int pass = 0; pass < 2; pass++)
        {
            using var fx = new EngineFixture(seed: 5);
            using var dir = new TempDir();
            using var cloud = GamesCloud.Open(dir.Path, fx.Log);
            var games = new GamesService(fx.Engine, cloud, new GamesServiceOptions { Player = "alice", LatencySeconds = 0 });
            games.SignInSilently(_ => { });
            fx.Host.Step();
            Assert.True(games.IsSignedIn);
            // Set only after the sign-in is through, so the second pass cannot have that fail on
            // its 0.5 rate.
            games.FaultRate = pass == 0 ? 0 : 0.5;
            draws[pass] = new List<int>();
            for (int i = 0; i < 400; i++)
            {
                games.OpenSavedGame("SaveGames", (s, _) => { if (pass == 1) statuses.Add(s); });
                // A draw between each request and its frame: if choosing a fault used the engine's
                // generator, the second pass's numbers would shift from there on.
                draws[pass].Add(fx.Engine.Random.Range(0, 1000));
                fx.Host.Step();
            }
        }
        Assert.Equal(draws[0], draws[1]);
        int failed = statuses.Count(s => s != GamesStatus.Success);
        // 400 calls at 0.5 give 200 expected failures; the 40 allowed either way is four standard
        // deviations.
        Assert.InRange(failed, 160, 240);
        foreach (var kind in new[] { GamesStatus.TimeOut, GamesStatus.InternalError, GamesStatus.AuthenticationError, GamesStatus.BadInput })
            Assert.Contains(kind, statuses);
    }

    [Fact]
    public void Signed_in_with_the_services_object_and_the_level_widgets_a_steady_frame_allocates_nothing()
    {
        using var dirs = new Dirs();
        using var d = new Device(dirs.A, dirs.Cloud, seedStore: p => p.SetInt("level", 3));
        d.Settle();
        Assert.True(d.Games.IsSignedIn);
        // The start screen's countdown is redrawn when the wall clock's second changes: a steady frame is one
        // in which it doesn't.
        var now = DateTimeOffset.UtcNow;
        // The captured time never moves, so the countdown has no new second to draw during the
        // measurement.
        d.Services.GameObject.GetComponent<Orbivane.Progress.DailyClimbs>()!.clock = () => now;
        // Lets first-time work finish before counting starts.
        d.Step(120);
        // Counts this thread's allocations only, so work on background threads does not enter the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        d.Step(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Another program holds the store's write lock while a new best is written and reported: the report
    /// reaches the cloud only once the best is in the store's file. A window holds it a frame at a time and
    /// never waits; headless, the frame waits for the writer, and a store still behind after the wait is
    /// held for without waiting again.
    /// </summary>
    [Theory]
    [InlineData(0, false)]      // a window
    [InlineData(5000, true)]    // headless: the lock goes while the frame waits
    [InlineData(400, false)]    // headless: the lock outlasts the wait
    public void A_score_reaches_the_cloud_only_once_the_store_holds_the_best_written_before_it(int storeWaitMs, bool releasedWhileWaiting)
    {
        using var fx = new EngineFixture();
        using var dir = new TempDir();
        using var cloud = GamesCloud.Open(dir.Path, fx.Log);
        var games = new GamesService(fx.Engine, cloud, new GamesServiceOptions
        {
            Player = "alice", LatencySeconds = 0, StoreWait = TimeSpan.FromMilliseconds(storeWaitMs),
        });
        games.SignInSilently(_ => { });
        fx.Host.Step();
        Assert.True(games.IsSignedIn);

        // Taken before the best is set, so the write cannot reach the file ahead of the lock.
        using var hold = new Store.SqliteHold(fx.Prefs.Path);
        fx.Prefs.SetInt("BestScore", 42);
        object? onDiskWhenReported = null;
        bool? reported = null;
        games.ReportScore("board", 42, ok =>
        {
            reported = ok;
            // Reads the file through a connection of its own, because the open store would answer
            // from the value just set whether or not it had been written.
            using var reader = Store.StoreFiles.Connect(fx.Prefs.Path, Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly);
            onDiskWhenReported = Store.StoreFiles.Scalar(reader, "SELECT value FROM prefs WHERE key = 'BestScore'");
        });
        if (releasedWhileWaiting)
        {
            // Releases after 300 ms, well inside the 5000 ms wait. The single step below must
            // therefore both wait and deliver, as no further frame follows it.
            var release = new Thread(() => { Thread.Sleep(300); hold.Release(); });
            release.Start();
            fx.Host.Step();
            release.Join();
        }
        else
        {
            // The frame that delivers may wait once; no frame after it waits (one that did would take the whole
            // wait, or the lock's time without one; a loaded machine stalls a frame for far less).
            fx.Host.Step();
            // The step above is left out of the timing because it may use up its 400 ms wait.
            var slowest = TimeSpan.Zero;
            for (int i = 0; i < 30; i++)
            {
                var start = System.Diagnostics.Stopwatch.GetTimestamp();
                fx.Host.Step();
                var took = System.Diagnostics.Stopwatch.GetElapsedTime(start);
                if (took > slowest) slowest = took;
                Thread.Sleep(10);
            }
            Assert.Null(reported);
            Assert.Null(cloud.BestOf("board", "alice"));
            // 250 ms lies below the 400 ms wait, so a frame that waited again would be caught.
            Assert.True(slowest < TimeSpan.FromMilliseconds(250), $"a frame waited {slowest.TotalMilliseconds:F0} ms");
            hold.Release();
            // Ends the loop after ten seconds, so a report that never comes fails the assertion
            // below instead of hanging the run.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (reported is null && DateTime.UtcNow < deadline)
            {
                fx.Host.Step();
                Thread.Sleep(5);
            }
        }
        Assert.True(reported);
        // SQLite returns integers as 64-bit values, hence the long literal in a comparison of
        // objects.
        Assert.Equal(42L, onDiskWhenReported);
        Assert.Equal(42, cloud.BestOf("board", "alice"));
    }

    [Fact]
    public void A_cloud_file_that_is_not_a_database_is_moved_aside_and_a_fresh_one_started()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(GamesCloud.FileName), "this is not a database, just some text that is long enough to not be a header");
        var log = Log.Quiet();
        // The fresh database has to be usable, not merely opened; it is closed before the
        // directory is inspected.
        using (var cloud = GamesCloud.Open(dir.Path, log))
        {
            cloud.EnsurePlayer("alice");
            Assert.Equal(["alice"], cloud.Players());
        }
        // Exactly one line: the move is logged once and normal use adds nothing.
        var line = Assert.Single(log.Recent);
        Assert.StartsWith($"Cloud database {dir.File(GamesCloud.FileName)} was unreadable", line);
        // The damaged file is kept under a new name, not deleted.
        Assert.Single(Directory.GetFiles(dir.Path, GamesCloud.FileName + ".corrupt-*"));
    }
}
