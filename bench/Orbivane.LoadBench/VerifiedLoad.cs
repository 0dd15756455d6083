/*
 * Measures how fast servers accept recorded runs over HTTP. Play first produces every player's
 * runs in headless games, so that simulation costs nothing while requests are timed. Run then
 * starts one task per player; each posts its own runs one after another, so there are never more
 * requests in flight than players. The tasks share the counters and dictionaries, while latencies
 * stay in a list per task until that task ends. The report is worked out after the last task has
 * finished.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Orbivane.Platform;
using Orbivane.Progress;
using Orbivane.Run;
using Orbivane.Verify;

/// <summary>
/// The server's sustained rate of verified reports: honest runs, recorded before the timed part, sent
/// by simulated players in their order for a fixed time; accepted reports a second and p50/p99.
/// </summary>
static class VerifiedLoad
{
    sealed record Recorded(byte[] Recording, int Score, long Frames);

    /// <summary>
    /// Names and credentials are parallel lists: player c signs in with credentials[c]. At least
    /// one address, one player and one run are needed, as the modulo and the averages throw on
    /// nothing. Returns 1 when a counted report was refused or got no answer, otherwise 0; busy
    /// answers and the warm-up don't affect it.
    /// </summary>
    public static async Task<int> Run(IReadOnlyList<Uri> addresses, string[] names, string[] credentials, int runsPerClient, int runTaps, int seconds, string scratch)
    {
        var inv = CultureInfo.InvariantCulture;
        int clients = names.Length;
        // ------------------------------------------------------------------ the runs, before the clock starts
        var clock = Stopwatch.StartNew();
        var runs = new List<Recorded>[clients];
        // Each player writes only its own slot of the array, so no lock is needed. Seeds differ by
        // player (5000, 5001, ...), and a fresh directory keeps parallel games out of each other's
        // files.
        Parallel.For(0, clients, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, c =>
            runs[c] = Play(seed: 5000UL + (ulong)c, runsPerClient, runTaps, Path.Combine(scratch, $"runs-{Guid.NewGuid():N}")));
        var all = runs.SelectMany(r => r).ToList();
        Console.WriteLine(string.Create(inv,
            $"recorded {all.Count} runs ({clients} players x {runsPerClient}) in {clock.Elapsed.TotalSeconds:F1} s: {all.Average(r => r.Frames):F0} frames a run on average ({all.Average(r => r.Frames) / 60:F1} s of play), {all.Average(r => r.Recording.Length):F0} bytes compressed"));

        // ------------------------------------------------------------------ the timed part
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(60) };
        // Answers in the first second are not counted, so sending lasts one second longer than the
        // measured time.
        var warmUp = DateTime.UtcNow.AddSeconds(1);
        var codes = new Dictionary<string, int>();
        var deadline = warmUp.AddSeconds(seconds);
        var accepted = new List<(DateTime At, double Ms)>();
        var firstOut = DateTime.MaxValue;
        int refused = 0, busy = 0, failed = 0, ranOut = 0;
        string? firstProblem = null;
        var reasons = new Dictionary<string, int>();
        var tasks = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            // Players are dealt out in turn: with two addresses, players 0, 2, 4 use the first and
            // 1, 3, 5 the second.
            var baseUri = addresses[c % addresses.Count];
            var mine = new List<(DateTime, double)>();
            int next = 0;
            while (DateTime.UtcNow < deadline)
            {
                if (next >= runs[c].Count)
                {
                    Interlocked.Increment(ref ranOut);
                    // Keeps the earliest moment at which a player had nothing left; the lock on
                    // accepted guards firstOut too.
                    lock (accepted) if (DateTime.UtcNow < firstOut) firstOut = DateTime.UtcNow;
                    break;
                }
                var run = runs[c][next];
                var started = Stopwatch.GetTimestamp();
                // Stays null when no answer came, whether from a connection error or the client's
                // 60 s timeout. If only reading the body fails, the status is already set and is
                // kept.
                HttpStatusCode? code = null;
                string detail = "";
                try
                {
                    // Built anew for each attempt, because disposing the request disposes its
                    // content and a busy run is sent again.
                    var content = new ByteArrayContent(run.Recording);
                    content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
                    // The path is relative, so a base address with a path of its own must end in a
                    // slash or its last segment is replaced.
                    using var request = new HttpRequestMessage(HttpMethod.Post,
                        new Uri(baseUri, $"v1/boards/{GamesSettings.ScoreLeaderboardId}/verified?score={run.Score.ToString(inv)}&player={Uri.EscapeDataString(names[c])}")) { Content = content };
                    // Set on the request, not on the client, which all players share.
                    request.Headers.Authorization = new("Bearer", credentials[c]);
                    using var response = await http.SendAsync(request);
                    code = response.StatusCode;
                    if (code != HttpStatusCode.OK) detail = await response.Content.ReadAsStringAsync();
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    detail = e.Message;
                }
                var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                lock (codes) codes[code?.ToString() ?? "no answer"] = codes.GetValueOrDefault(code?.ToString() ?? "no answer") + 1;
                // Judged by when the answer arrived: a request sent during warm-up can count, one
                // answered after the deadline does not.
                bool counted = DateTime.UtcNow >= warmUp && DateTime.UtcNow < deadline;
                if (code is not HttpStatusCode.OK and not HttpStatusCode.ServiceUnavailable && firstProblem is null) firstProblem = $"{(int?)code} {detail}";
                if (code == HttpStatusCode.ServiceUnavailable)
                {
                    // Every verifier busy: the run is sent again a moment later, as the client would.
                    if (counted) Interlocked.Increment(ref busy);
                    // Leaving next alone keeps the player's order. The latency of a later success
                    // covers only that attempt, not the busy ones before it.
                    await Task.Delay(20);
                    continue;
                }
                // A refused or unanswered run is not retried.
                next++;
                if (!counted) continue;
                if (code == HttpStatusCode.OK) mine.Add((DateTime.UtcNow, ms));
                else
                {
                    if (code is null) Interlocked.Increment(ref failed);
                    else Interlocked.Increment(ref refused);
                    lock (reasons)
                    {
                        // Cutting the text at 120 characters groups long answers that differ only
                        // further on.
                        var key = $"{(int?)code} {(detail.Length > 120 ? detail[..120] : detail)}";
                        reasons[key] = reasons.GetValueOrDefault(key) + 1;
                    }
                }
            }
            lock (accepted) accepted.AddRange(mine);
        })).ToArray();
        await Task.WhenAll(tasks);

        // The rate holds while every simulated player still has runs to send: up to the time, or to the first that ran out.
        var end = firstOut < deadline ? firstOut : deadline;
        // The floor avoids dividing by zero or a negative time when a player runs out during
        // warm-up.
        var window = Math.Max(0.001, (end - warmUp).TotalSeconds);
        // Accepted reports after the end are dropped to match the window; the refused, busy and
        // failed counts run on to the deadline.
        var within = accepted.Where(a => a.At <= end).Select(a => a.Ms).OrderBy(m => m).ToList();
        // Takes the value at the truncated index: of 50 values, p50 is index 25 and p99 is index
        // 49 (49.5 cut), the slowest.
        static double Percentile(List<double> sorted, double p) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
        Console.WriteLine(string.Create(inv, $"verified reports: {addresses.Count} server(s), verifier pool of {Environment.ProcessorCount} (the core count), {clients} simulated players, {window:F1} s{(end < deadline ? $" (of {seconds} s: the first player ran out of runs then)" : "")}"));
        Console.WriteLine(string.Create(inv, $"{"accepted",9} {"per s",7} {"p50 ms",7} {"p99 ms",7} {"refused",7} {"busy 503",8} {"failed",6}"));
        Console.WriteLine(string.Create(inv, $"{within.Count,9} {within.Count / window,7:F1} {Percentile(within, 0.5),7:F1} {Percentile(within, 0.99),7:F1} {refused,7} {busy,8} {failed,6}"));
        Console.WriteLine("all answers, warm-up included: " + string.Join(", ", codes.OrderByDescending(c => c.Value).Select(c => $"{c.Value} {c.Key}")));
        if (firstProblem is not null) Console.WriteLine("first refusal: " + firstProblem);
        foreach (var (reason, n) in reasons.OrderByDescending(r => r.Value).Take(5)) Console.WriteLine($"  {n} x {reason}");
        if (ranOut > 0) Console.WriteLine($"note: {ranOut} simulated player(s) sent all their runs before the time was up: give more --runs for a longer measurement");
        return refused + failed > 0 ? 1 : 0;
    }

    /// <summary>
    /// Plays <paramref name="count"/> runs in one headless game: the autopilot flies each run for
    /// <paramref name="taps"/> taps, then the rocket is left to fall out, and restart is pressed on the
    /// game-over panel. Each run with a score is cut out as a recording of its own.
    /// </summary>
    static List<Recorded> Play(ulong seed, int count, int taps, string dir)
    {
        try
        {
            var plan = RunPlan.From(new RunOptions { Headless = true, Seed = seed, DataDir = Path.Combine(dir, "data"), CloudDir = Path.Combine(dir, "cloud"), RunRecordsDir = Path.Combine(dir, "runs") });
            using var launched = new LaunchedGame(plan, TextWriter.Null);
            var recorder = launched.Session.Recorder!;
            var input = launched.Engine.Input;
            var autopilot = new Autopilot(launched.Engine, launched.Game);
            Orbivane.Core.PlayManager? of = null;
            int tapsAtStart = 0;
            var hooks = new FrameHooks(f =>
            {
                if (launched.Game.Play is { } play)
                {
                    // A new manager marks a new run. Taps is a running total, so with 40 at the
                    // start and a limit of 25 the autopilot flies until it reads 65.
                    if (play.Manager != of) { of = play.Manager; tapsAtStart = autopilot.Taps; }
                    if (play.Manager.IsGameOver)
                    {
                        // Pressed only on every 30th frame while the panel shows.
                        if (play.Ui.GameOverPanel.ActiveInHierarchy && f % 30 == 0) input.QueuePointer(UiSystem.CenterOf(play.Ui.RestartButton));
                    }
                    else if (autopilot.Taps - tapsAtStart < taps) autopilot.BeforeFrame(f);
                }
                launched.Session.BeforeFrame(f);
            }, launched.Session.AfterFrame);
            var host = new HeadlessHost(launched.Engine);
            // A run that ends below its start has no score for a board: only the others are sent.
            for (int guard = 0; recorder.Finished.Count(r => r.Score >= 0) < count; guard++)
            {
                // Stops a game that never yields enough scores: for 10 runs it gives up after 501
                // passes.
                if (guard > 50 * count) throw new InvalidOperationException($"only {recorder.Finished.Count(r => r.Score >= 0)} of {count} runs with a score ended in {host.FramesRun} frames");
                host.Run(600, hooks);
            }
            // The last pass may finish extra runs, so only the first count are kept. ToList does
            // the cutting here, while the game is still open; it is disposed before the directory
            // is deleted.
            return recorder.Finished.Where(r => r.Score >= 0).Take(count).Select(r =>
            {
                var cut = recorder.CutRun(r);
                return new Recorded(RunRecording.Encode(cut), r.Score, cut.Frames);
            }).ToList();
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }
}
