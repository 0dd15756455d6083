using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using Orbivane.Progress;
using Orbivane.Server.Api;
using Orbivane.Server.Storage;

// orbivane load bench:
//   dotnet run -c Release --project bench/Orbivane.LoadBench -- [--db "Host=...;Database=..."] [--players 1000000]
//       [--clients 64] [--seconds 20] [--servers 1] [--server-cpus 6-8,9-11]
//   ... -- --verified [--clients 30] [--runs 60] [--run-taps 40] [--seconds 20] [--db ...] [--players 0]
// Without --db the board is a SQLite file in a temp folder. The database is seeded with the players (once per
// database: a second run on it reuses them), the servers are started as child processes on loopback ports, the
// simulated players run for the given time, and the figures are printed. Everything it starts stops with it.
// --server-cpus pins each server process to its own cores (taskset's list syntax, one list per server), so a
// measurement of two servers says what the second one adds rather than what the scheduler made of them.
// --verified sends honest verified runs instead: each simulated player's runs are played headless before the
// timed part (the autopilot flying --run-taps taps a run, then the rocket left to fall out; one seed per
// player, so every run differs), then sent in their order to POST .../verified on a server whose verifier
// pool is at the core count; it prints accepted reports a second and p50/p99 of the replies.
var inv = CultureInfo.InvariantCulture;
string? db = null;
int? playersGiven = null;
int clients = 64, seconds = 20, servers = 1, runsPerClient = 60, runTaps = 40;
bool verified = false;
string[]? serverCpus = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--db": db = args[++i]; break;
        case "--players": playersGiven = Math.Clamp(int.Parse(args[++i], inv), 0, 100_000_000); break;
        case "--clients": clients = Math.Clamp(int.Parse(args[++i], inv), 1, 1000); break;
        case "--seconds": seconds = Math.Clamp(int.Parse(args[++i], inv), 1, 600); break;
        case "--servers": servers = Math.Clamp(int.Parse(args[++i], inv), 1, 4); break;
        case "--server-cpus": serverCpus = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries); break;
        case "--verified": verified = true; break;
        case "--runs": runsPerClient = Math.Clamp(int.Parse(args[++i], inv), 1, 10_000); break;
        case "--run-taps": runTaps = Math.Clamp(int.Parse(args[++i], inv), 1, 10_000); break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}
if (serverCpus is not null && serverCpus.Length != servers)
{
    Console.Error.WriteLine($"--server-cpus names {serverCpus.Length} core lists for {servers} server(s)");
    return 2;
}
// The verified mode's board needs no crowd; the mixed load's is the point.
int players = playersGiven ?? (verified ? 0 : 1_000_000);
string? tempDir = null;
if (db is null)
{
    tempDir = Path.Combine(Path.GetTempPath(), "orbivane-load-" + Guid.NewGuid().ToString("N")[..8]);
    Directory.CreateDirectory(tempDir);
    db = Path.Combine(tempDir, "games.db");
}
var engine = db.Contains("Host", StringComparison.OrdinalIgnoreCase) ? "postgresql" : "sqlite";
const string Board = GamesSettings.ScoreLeaderboardId;
var server = new List<Process>();
try
{
    // ------------------------------------------------------------------ the board and the players' accounts
    var credentials = new string[clients];
    var names = new string[clients];
    await using (var store = Orbivane.Server.GamesServer.OpenStore(db))
    {
        await store.MigrateAsync(default);
        var seeded = await store.CountAsync(Board, GamesApi.Scope, default);
        var clock = Stopwatch.StartNew();
        if (seeded < players)
        {
            await store.SeedAsync(Board, GamesApi.Scope, players - (int)seeded, 17, default);
            Console.WriteLine($"seeded {players - seeded:N0} players on {engine} in {clock.Elapsed.TotalSeconds:F1} s");
        }
        var run = Guid.NewGuid().ToString("N")[..6];
        for (int c = 0; c < clients; c++)
        {
            names[c] = $"load-{run}-{c}";
            var account = await store.CreateAccountAsync(names[c], names[c], Passwords.Hash("unused-password", 1), default);
            credentials[c] = Credentials.New();
            await store.AddCredentialAsync(account!.Id, Credentials.HashOf(credentials[c]), default);
        }
    }

    // ------------------------------------------------------------------ the servers
    var dll = Path.Combine(AppContext.BaseDirectory, "orbivane-server.dll");
    var addresses = new List<Uri>();
    for (int s = 0; s < servers; s++)
    {
        var start = new ProcessStartInfo(serverCpus is null ? "dotnet" : "taskset") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (serverCpus is not null) foreach (var a in new[] { "-c", serverCpus[s], "dotnet" }) start.ArgumentList.Add(a);
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--db", db, "--rate-limit", "1000000" }) start.ArgumentList.Add(a);
        start.Environment["DOTNET_gcServer"] = "1";
        var p = Process.Start(start)!;
        server.Add(p);
        var listening = new TaskCompletionSource<Uri>();
        p.OutputDataReceived += (_, e) =>
        {
            var at = e.Data?.IndexOf("Now listening on: ", StringComparison.Ordinal) ?? -1;
            if (at < 0) return;
            var rest = e.Data![(at + 18)..];
            listening.TrySetResult(new Uri(rest[..rest.IndexOf('"')] + "/"));
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        addresses.Add(await listening.Task.WaitAsync(TimeSpan.FromSeconds(60)));
    }

    if (verified) return await VerifiedLoad.Run(addresses, names, credentials, runsPerClient, runTaps, seconds, tempDir ?? Path.GetTempPath());

    // ------------------------------------------------------------------ the simulated players
    string[] kinds = ["report", "commit", "top100", "rank"];
    var latencies = kinds.ToDictionary(k => k, _ => new List<double>());
    var errors = kinds.ToDictionary(k => k, _ => 0);
    var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
    using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(10) };
    var warmUp = DateTime.UtcNow.AddSeconds(2);
    var deadline = warmUp.AddSeconds(seconds);
    var tasks = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
    {
        var random = new Random(c * 7919 + 1);
        var baseUri = addresses[c % addresses.Count];
        long version = -1;
        var mine = kinds.ToDictionary(k => k, _ => new List<double>());
        var failed = kinds.ToDictionary(k => k, _ => 0);
        long reportNo = 0;
        while (DateTime.UtcNow < deadline)
        {
            // A game's mix: a report at every game over, a save after most, the top 100 and the own rank now and then.
            var roll = random.Next(100);
            var kind = roll < 40 ? "report" : roll < 70 ? "commit" : roll < 85 ? "top100" : "rank";
            var started = Stopwatch.GetTimestamp();
            bool ok;
            try
            {
                switch (kind)
                {
                    case "report":
                    {
                        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(baseUri, $"v1/boards/{Board}/scores")) { Content = JsonContent.Create(new { value = random.Next(3000) }) };
                        request.Headers.Authorization = new("Bearer", credentials[c]);
                        request.Headers.Add(GamesApi.IdempotencyHeader, $"{names[c]}-{++reportNo}");
                        using var response = await http.SendAsync(request);
                        ok = response.StatusCode == HttpStatusCode.OK;
                        break;
                    }
                    case "commit":
                    {
                        if (version < 0)
                        {
                            using var read = new HttpRequestMessage(HttpMethod.Get, new Uri(baseUri, "v1/saves/SaveGames"));
                            read.Headers.Authorization = new("Bearer", credentials[c]);
                            using var got = await http.SendAsync(read);
                            GamesApi.TryParseETag(got.Headers.ETag?.Tag ?? "\"0\"", out version);
                        }
                        using var request = new HttpRequestMessage(HttpMethod.Put, new Uri(baseUri, "v1/saves/SaveGames"))
                        {
                            Content = new ByteArrayContent(System.Text.Encoding.ASCII.GetBytes($"{random.Next(3000)}|130|1|1|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|1|1|7|0.5|2.66002")),
                        };
                        request.Headers.Authorization = new("Bearer", credentials[c]);
                        request.Headers.TryAddWithoutValidation("If-Match", GamesApi.ETag(version));
                        using var response = await http.SendAsync(request);
                        ok = response.StatusCode == HttpStatusCode.NoContent;
                        version = ok && GamesApi.TryParseETag(response.Headers.ETag?.Tag ?? "", out var v) ? v : -1;
                        break;
                    }
                    case "top100":
                    {
                        using var response = await http.GetAsync(new Uri(baseUri, $"v1/boards/{Board}/entries?limit=100"));
                        await response.Content.ReadAsByteArrayAsync();
                        ok = response.StatusCode == HttpStatusCode.OK;
                        break;
                    }
                    default:
                    {
                        using var response = await http.GetAsync(new Uri(baseUri, $"v1/boards/{Board}/players/{names[c]}"));
                        ok = response.StatusCode is HttpStatusCode.OK or HttpStatusCode.NotFound;
                        break;
                    }
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                ok = false;
            }
            if (DateTime.UtcNow < warmUp) continue;
            mine[kind].Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            if (!ok) failed[kind]++;
        }
        lock (latencies)
        {
            foreach (var k in kinds)
            {
                latencies[k].AddRange(mine[k]);
                errors[k] += failed[k];
            }
        }
    })).ToArray();
    var cpuBefore = server.Select(p => p.TotalProcessorTime).ToArray();
    var benchCpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
    await Task.WhenAll(tasks);
    // What each request cost in processor time, whatever else the machine was doing: the servers' and this generator's.
    var serverCpu = server.Select((p, i) => { p.Refresh(); return (p.TotalProcessorTime - cpuBefore[i]).TotalMilliseconds; }).ToArray();
    var benchCpu = (Process.GetCurrentProcess().TotalProcessorTime - benchCpuBefore).TotalMilliseconds;

    // ------------------------------------------------------------------ the figures
    static double Percentile(List<double> sorted, double p) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
    var all = kinds.SelectMany(k => latencies[k]).OrderBy(x => x).ToList();
    Console.WriteLine($"engine {engine}, {players:N0} players on the board, {servers} server(s){(serverCpus is null ? "" : $" on cores {string.Join(" / ", serverCpus)}")}, {clients} simulated players, {seconds} s");
    Console.WriteLine($"{"kind",-8} {"requests",9} {"req/s",8} {"p50 ms",7} {"p99 ms",7} {"errors",6}");
    foreach (var k in kinds)
    {
        var sorted = latencies[k].OrderBy(x => x).ToList();
        Console.WriteLine($"{k,-8} {sorted.Count,9} {sorted.Count / (double)seconds,8:F0} {Percentile(sorted, 0.50),7:F2} {Percentile(sorted, 0.99),7:F2} {errors[k],6}");
    }
    Console.WriteLine($"{"all",-8} {all.Count,9} {all.Count / (double)seconds,8:F0} {Percentile(all, 0.50),7:F2} {Percentile(all, 0.99),7:F2} {errors.Values.Sum(),6}");
    // Counted from the warm-up's start, as the requests of the warm-up cost too.
    Console.WriteLine(string.Create(inv, $"processor time a request (warm-up included): server(s) {serverCpu.Sum() / Math.Max(1, all.Count) * 1000 * seconds / (seconds + 2.0):F0} µs ({string.Join(" + ", serverCpu.Select(c => (c / 1000).ToString("F1", inv)))} s), load generator {benchCpu / Math.Max(1, all.Count) * 1000 * seconds / (seconds + 2.0):F0} µs"));
    return 0;
}
finally
{
    foreach (var p in server)
    {
        try { if (!p.HasExited) p.Kill(entireProcessTree: true); p.WaitForExit(5000); } catch (InvalidOperationException) { }
        p.Dispose();
    }
    if (tempDir is not null) try { Directory.Delete(tempDir, true); } catch (IOException) { }
}
