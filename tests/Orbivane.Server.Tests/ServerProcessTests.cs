/*
 * Runs the built server as a real child process and tests what an in-process host can't show:
 * survival of SIGKILL, an orderly SIGTERM, HTTPS from a certificate file, and refusal of bad
 * options. ServerProcess starts the program, collects its output and blocks until the listening
 * address appears there; tests then talk to it over HTTP and stop it by signal or by disposal. The
 * command-line tests start the process themselves, since they expect it to exit before it ever
 * listens.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Runtime.InteropServices;
using System.Text.Json;
using Orbivane.Progress;
using Orbivane.Server.Api;

namespace Orbivane.Server.Tests;

/// <summary>The built server as a child process on a loopback port it picks itself; killed at the latest when disposed.</summary>
public sealed partial class ServerProcess : IDisposable
{
    /// <summary>
    /// The output lines are added from the reader callbacks of two streams and read by the test's
    /// thread, so each access holds the lock on the list.
    /// </summary>
    readonly Process _process;
    readonly List<string> _lines = new();

    /// <summary>
    /// Port 0 lets the system pick a free port; the real one is learnt from the server's output.
    /// </summary>
    public ServerProcess(params string[] args) : this(null, "http://127.0.0.1:0", args)
    {
    }

    /// <summary>
    /// Returns once the server listens, so Address is set for any caller that gets an instance. The
    /// environment entries are laid over the inherited ones, and args follow --urls.
    /// </summary>
    public ServerProcess(IReadOnlyDictionary<string, string>? environment, string urls, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "orbivane-server.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add(urls);
        foreach (var a in args) start.ArgumentList.Add(a);
        _process = Process.Start(start)!;
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Read(string? line)
        {
            if (line is null) return;
            lock (_lines) _lines.Add(line);
            var at = line.IndexOf("Now listening on: ", StringComparison.Ordinal);
            if (at >= 0)
            {
                var rest = line[(at + "Now listening on: ".Length)..];
                var end = rest.IndexOf('"');
                listening.TrySetResult(new Uri((end >= 0 ? rest[..end] : rest) + "/"));
            }
        }
        // Handlers are attached before reading begins so that no line is missed, and both streams
        // are drained so that a full pipe can't block the server.
        _process.OutputDataReceived += (_, e) => Read(e.Data);
        _process.ErrorDataReceived += (_, e) => Read(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        _process.EnableRaisingEvents = true;
        // Ends the wait early when the server dies during start-up; once an address was found this
        // has no effect.
        _process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("the server exited: " + Output));
        // False means 30 seconds passed without an address. An early exit makes Wait itself throw,
        // with the exception above wrapped in an AggregateException.
        if (!listening.Task.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("the server did not start: " + Output);
        Address = listening.Task.Result;
    }

    public Uri Address { get; }
    public int Id => _process.Id;
    public string Output { get { lock (_lines) return string.Join("\n", _lines); } }

    public HttpClient Client() => new() { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>
    /// Called through libc, so Terminate and KillHard need a Unix-like system.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Signal(int pid, int signal);

    /// <summary>
    /// 15 is SIGTERM, which the server can handle and so shut down in order.
    /// </summary>
    public void Terminate() => Signal(_process.Id, 15);

    /// <summary>
    /// 9 is SIGKILL, which a process can't catch: no shutdown code of the server runs.
    /// </summary>
    public void KillHard() => Signal(_process.Id, 9);

    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) throw new TimeoutException("the server did not exit: " + Output);
        // The overload with a timeout may return before the last output callbacks have run; this
        // one waits for them, so Output is complete afterwards.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}

public sealed class ServerProcessTests
{
    const string Score = GamesSettings.ScoreLeaderboardId;

    /// <summary>
    /// Gives the value for --db: a file path for sqlite, a connection string for postgresql. A
    /// PostgreSQL database is also put on the cleanup list, which the caller must dispose.
    /// </summary>
    static async Task<string?> Database(string engine, TempFolder folder, List<IAsyncDisposable> cleanup)
    {
        if (engine == "sqlite") return Path.Combine(folder.Path, "games.db");
        var db = await PostgresDatabase.CreateAsync();
        cleanup.Add(db);
        return db.ConnectionString;
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task After_a_SIGKILL_during_a_stream_of_commits_and_reports_every_acknowledged_one_is_there(string engine)
    {
        using var folder = new TempFolder();
        // Disposed in the finally block, by which time both server processes, scoped inside the
        // try, are gone and no longer use the database.
        var cleanup = new List<IAsyncDisposable>();
        try
        {
            var db = (await Database(engine, folder, cleanup))!;
            string credential;
            // Each of these is written by one task and read after Task.WhenAll, so the plain
            // locals need no lock.
            long ackedVersion = 0;
            byte[] ackedData = [];
            var ackedReports = new System.Collections.Concurrent.ConcurrentDictionary<string, long>();
            using (var server = new ServerProcess("--db", db))
            {
                using var http = server.Client();
                using (var reg = await http.PostAsJsonAsync("v1/accounts", new { name = "alice", password = "password-1234" }))
                    credential = (await reg.Content.ReadFromJsonAsync<SessionReply>())!.Credential;
                http.DefaultRequestHeaders.Authorization = new("Bearer", credential);
                using var stop = new CancellationTokenSource();
                var killer = Task.Run(async () =>
                {
                    // Waits 400 to 799 ms, so the kill falls at a different point of the stream
                    // from run to run.
                    await Task.Delay(TimeSpan.FromMilliseconds(400 + Random.Shared.Next(400)));
                    server.KillHard();
                });
                var commits = Task.Run(async () =>
                {
                    // v is the version the save should have before the commit: the first round
                    // sends the ETag of 0 with data "1|commit", and its success makes version 1.
                    // The loop ends when a request fails or is refused.
                    for (long v = 0; ; v++)
                    {
                        var data = System.Text.Encoding.ASCII.GetBytes($"{v + 1}|commit");
                        using var put = new HttpRequestMessage(HttpMethod.Put, "v1/saves/SaveGames") { Content = new ByteArrayContent(data) };
                        put.Headers.TryAddWithoutValidation("If-Match", GamesApi.ETag(v));
                        try
                        {
                            using var response = await http.SendAsync(put);
                            if (response.StatusCode != HttpStatusCode.NoContent) return;
                            // Recorded only after the answer has arrived, so a kill between write
                            // and answer leaves the server one version ahead of this count.
                            ackedVersion = v + 1;
                            ackedData = data;
                        }
                        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return; }
                    }
                });
                var reports = Task.Run(async () =>
                {
                    for (long i = 1; ; i++)
                    {
                        // Key and value rise together (r1 is 1, r2 is 2), so the highest
                        // acknowledged value is a lower bound for the player's best.
                        var key = "r" + i;
                        using var post = new HttpRequestMessage(HttpMethod.Post, $"v1/boards/{Score}/scores") { Content = JsonContent.Create(new { value = i }) };
                        post.Headers.Add(GamesApi.IdempotencyHeader, key);
                        try
                        {
                            using var response = await http.SendAsync(post);
                            if (response.StatusCode != HttpStatusCode.OK) return;
                            ackedReports[key] = i;
                        }
                        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return; }
                    }
                });
                await Task.WhenAll(killer, commits, reports);
                // .NET reports death by a signal as 128 plus its number, here 137; any other code
                // means the server ended in some other way.
                Assert.Equal(128 + 9, server.WaitForExit(TimeSpan.FromSeconds(10)));   // killed by SIGKILL
            }
            // Without an acknowledged commit and report the checks below would prove nothing.
            Assert.True(ackedVersion > 0 && !ackedReports.IsEmpty, "nothing was acknowledged before the kill");

            using var restarted = new ServerProcess("--db", db);
            using var again = restarted.Client();
            again.DefaultRequestHeaders.Authorization = new("Bearer", credential);
            using var read = await again.GetAsync("v1/saves/SaveGames");
            Assert.True(GamesApi.TryParseETag(read.Headers.ETag!.Tag, out var version));
            var bytes = await read.Content.ReadAsByteArrayAsync();
            // The last acknowledged commit is there, or the one after it that was written but not yet answered.
            Assert.True(version == ackedVersion || version == ackedVersion + 1, $"version {version} after {ackedVersion} acknowledged");
            // One version ahead, the save holds the unanswered commit's bytes, which ackedData
            // doesn't have.
            if (version == ackedVersion) Assert.Equal(ackedData, bytes);
            var mine = await again.GetFromJsonAsync<EntryReply>($"v1/boards/{Score}/players/alice");
            // May be higher than the maximum, as a last report can be stored without its answer
            // getting through.
            Assert.True(mine!.Value >= ackedReports.Values.Max());
            // Every acknowledged report's key is known: sent again, it counts once.
            foreach (var key in ackedReports.Keys.Take(20))
            {
                // The value differs from the one first sent under this key, so Replayed has to
                // come from the key being recognised after the restart.
                using var post = new HttpRequestMessage(HttpMethod.Post, $"v1/boards/{Score}/scores") { Content = JsonContent.Create(new { value = 0 }) };
                post.Headers.Add(GamesApi.IdempotencyHeader, key);
                using var response = await again.SendAsync(post);
                Assert.True((await response.Content.ReadFromJsonAsync<ReportReply>())!.Replayed);
            }
        }
        finally
        {
            foreach (var c in cleanup) await c.DisposeAsync();
        }
    }

    [Fact]
    public async Task SIGTERM_lets_requests_in_flight_finish_and_exits_0()
    {
        using var folder = new TempFolder();
        using var server = new ServerProcess("--data-dir", folder.Path);
        using var http = server.Client();
        using var reg = await http.PostAsJsonAsync("v1/accounts", new { name = "alice", password = "password-1234" });
        var credential = (await reg.Content.ReadFromJsonAsync<SessionReply>())!.Credential;
        http.DefaultRequestHeaders.Authorization = new("Bearer", credential);
        // A sign-in hashes the password for a noticeable time: SIGTERM arrives while it runs.
        var inFlight = http.PostAsJsonAsync("v1/sessions", new { name = "alice", password = "password-1234" });
        // Gives the request time to reach the server; a signal sent at once could arrive before
        // it.
        await Task.Delay(30);
        server.Terminate();
        using var answer = await inFlight;
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(0, server.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.True(File.Exists(Path.Combine(folder.Path, "games.db")));
        // WaitForExit has drained the output, so these two checks cover all the server wrote.
        Assert.DoesNotContain("password-1234", server.Output);
        Assert.DoesNotContain(credential, server.Output);
    }
}

public sealed class HttpsTests
{
    [Fact]
    public async Task Given_a_certificate_the_server_speaks_HTTPS_and_the_password_of_the_certificate_comes_from_the_environment()
    {
        using var folder = new TempFolder();
        using var key = System.Security.Cryptography.RSA.Create(2048);
        var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=127.0.0.1", key,
            System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
        // Valid from a day ago to a day ahead, so small clock differences don't matter.
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var pfx = Path.Combine(folder.Path, "server.pfx");
        // The file is protected by this password, which the server gets through the environment
        // variable, while --cert carries just the path.
        await File.WriteAllBytesAsync(pfx, cert.Export(System.Security.Cryptography.X509Certificates.X509ContentType.Pfx, "cert-secret"));
        using var server = new ServerProcess(new Dictionary<string, string> { ["ORBIVANE_CERT_PASSWORD"] = "cert-secret" },
            "https://127.0.0.1:0", "--data-dir", folder.Path, "--cert", pfx);
        Assert.Equal("https", server.Address.Scheme);
        // A self-signed certificate fails the default validation, so the client accepts exactly
        // this one, by its thumbprint.
        using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, c, _, _) => c?.Thumbprint == cert.Thumbprint };
        using var http = new HttpClient(handler) { BaseAddress = server.Address };
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("healthz")).StatusCode);
    }
}

public sealed class ServerCommandLineTests
{
    /// <summary>
    /// A bar separates arguments and {dir} becomes the test's folder. Exit code 2 goes with options
    /// that are malformed or lack a value, 1 with well-formed ones whose file or database can't be
    /// used.
    /// </summary>
    [Theory]
    [InlineData("--rate-limit|lots", 2, "--rate-limit needs a number of requests a second")]
    [InlineData("--db", 2, "--db needs a value")]
    [InlineData("--cert|{dir}/missing.pfx", 1, "the certificate")]
    [InlineData("--db|{dir}", 1, "the sqlite database can't be used")]
    public async Task Bad_server_options_are_refused_in_one_line(string args, int exitCode, string says)
    {
        using var folder = new TempFolder();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "orbivane-server.dll"));
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add("http://127.0.0.1:0");
        // Added last, so that "--db" alone really ends the command line and has no value after it.
        foreach (var a in args.Split('|')) start.ArgumentList.Add(a.Replace("{dir}", folder.Path));
        // Rows without a store of their own would reach the default one: keep it in the test's folder.
        start.Environment["XDG_DATA_HOME"] = folder.Path;
        using var p = Process.Start(start)!;
        // Both reads start before the wait, because a child that fills an unread pipe would never
        // exit.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            await p.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the server kept running");
        }
        Assert.Equal(exitCode, p.ExitCode);
        var said = await stderr;
        Assert.Contains(says, said);
        // Trim drops the final line break; a stack trace or a second message would make more than
        // one line.
        Assert.Single(said.Trim().Split('\n'));
        await stdout;
    }
}
