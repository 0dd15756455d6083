using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Orbivane.Progress;
using Orbivane.Server.Api;
using Orbivane.Server.Storage;

namespace Orbivane.Server.Tests;

/// <summary>The server's answers to bad, hostile and heavy input, its accounts' secrets, its schema and its API document.</summary>
public sealed class ServerTests
{
    const string Score = GamesSettings.ScoreLeaderboardId;

    public static TheoryData<string, string, string, string, string, string, int> BadInput()
    {
        var big = "{\"value\":1,\"pad\":\"" + new string('x', 20_000) + "\"}";
        // case, method, path, body, credential (own, other, none, bogus), Idempotency-Key, expected status
        return new()
        {
            { "an oversized body", "POST", $"v1/boards/{Score}/scores", big, "own", "k1", 413 },
            { "an oversized save", "PUT", "v1/saves/SaveGames", new string('1', 5000), "own", "\"0\"", 413 },
            { "a value of the wrong type", "POST", $"v1/boards/{Score}/scores", "{\"value\":\"12\"}", "own", "k2", 400 },
            { "a fractional value", "POST", $"v1/boards/{Score}/scores", "{\"value\":1.5}", "own", "k3", 400 },
            { "a body that is not an object", "POST", $"v1/boards/{Score}/scores", "[1,2]", "own", "k4", 400 },
            { "a body that is not JSON", "POST", $"v1/boards/{Score}/scores", "{value:", "own", "k5", 400 },
            { "an unknown board", "POST", "v1/boards/NoSuchBoard/scores", "{\"value\":1}", "own", "k6", 404 },
            { "a negative value", "POST", $"v1/boards/{Score}/scores", "{\"value\":-1}", "own", "k7", 400 },
            { "the largest 64-bit value", "POST", $"v1/boards/{Score}/scores", "{\"value\":9223372036854775807}", "own", "k8", 400 },
            { "the smallest 64-bit value", "POST", $"v1/boards/{Score}/scores", "{\"value\":-9223372036854775808}", "own", "k9", 400 },
            { "a value beyond 64 bits", "POST", $"v1/boards/{Score}/scores", "{\"value\":1e30}", "own", "k10", 400 },
            { "no idempotency key", "POST", $"v1/boards/{Score}/scores", "{\"value\":1}", "own", "", 400 },
            { "a hostile idempotency key", "POST", $"v1/boards/{Score}/scores", "{\"value\":1}", "own", "x'; DROP TABLE scores; --", 400 },
            { "a missing credential", "POST", $"v1/boards/{Score}/scores", "{\"value\":1}", "none", "k11", 401 },
            { "a made-up credential", "POST", $"v1/boards/{Score}/scores", "{\"value\":1}", "bogus", "k12", 401 },
            { "a save read without a credential", "GET", "v1/saves/SaveGames", "", "none", "", 401 },
            { "a commit without a version", "PUT", "v1/saves/SaveGames", "1|2", "own", "", 428 },
            { "a commit with a mangled version", "PUT", "v1/saves/SaveGames", "1|2", "own", "W/x", 400 },
            { "a hostile save name", "GET", "v1/saves/..%2F..%2Fetc", "", "own", "", 400 },
            { "a page too large", "GET", $"v1/boards/{Score}/entries?limit=100000", "", "none", "", 400 },
            { "a negative offset", "GET", $"v1/boards/{Score}/entries?offset=-5", "", "none", "", 400 },
            { "a name with a bidi override", "POST", "v1/accounts", "{\"name\":\"ev\\u202Eil\",\"password\":\"password-1234\"}", "none", "", 400 },
            { "a name with a control character", "POST", "v1/accounts", "{\"name\":\"a\\u0007b\",\"password\":\"password-1234\"}", "none", "", 400 },
            { "a name too long", "POST", "v1/accounts", "{\"name\":\"" + new string('n', 25) + "\",\"password\":\"password-1234\"}", "none", "", 400 },
            { "a taken name in other case", "POST", "v1/accounts", "{\"name\":\"ALICE\",\"password\":\"password-1234\"}", "none", "", 409 },
            { "a short password", "POST", "v1/accounts", "{\"name\":\"dora\",\"password\":\"short\"}", "none", "", 400 },
            { "a wrong password", "POST", "v1/sessions", "{\"name\":\"alice\",\"password\":\"not-her-password\"}", "none", "", 401 },
            { "an unknown name", "POST", "v1/sessions", "{\"name\":\"nobody\",\"password\":\"password-1234\"}", "none", "", 401 },
            { "a sign-out with another's revoked credential", "DELETE", "v1/sessions/current", "", "bogus", "", 401 },
        };
    }

    [SkippableTheory]
    [MemberData(nameof(BadInputOnBoth))]
    public async Task Bad_input_is_refused_with_a_problem_and_changes_nothing(string engine, string because, string method, string path, string body, string credential, string key, int expected)
    {
        await using var host = await TestServerHost.StartAsync(engine);
        using var http = host.Client();
        var alice = await Http.Register(http, "alice");
        var bob = await Http.Register(http, "bob");
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        if (body.Length > 0)
            request.Content = method == "PUT" ? new ByteArrayContent(System.Text.Encoding.ASCII.GetBytes(body)) : new StringContent(body, System.Text.Encoding.UTF8, "application/json");
        var token = credential switch { "own" => alice, "other" => bob, "bogus" => new string('A', 43), _ => null };
        if (token is not null) request.Headers.Authorization = new("Bearer", token);
        if (key.Length > 0 && method == "PUT") request.Headers.TryAddWithoutValidation("If-Match", key);
        else if (key.Length > 0) request.Headers.TryAddWithoutValidation(GamesApi.IdempotencyHeader, key);
        using var response = await http.SendAsync(request);
        Assert.True(expected == (int)response.StatusCode, $"{because}: {(int)response.StatusCode} instead of {expected}");
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(0, await host.Store.CountAsync(Score, GamesApi.Scope, CancellationToken.None));
    }

    public static IEnumerable<object[]> BadInputOnBoth() =>
        from engine in new[] { "sqlite", "postgresql" }
        from row in BadInput()
        select new object[] { engine }.Concat(row).ToArray();

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task A_credential_writes_only_its_own_players_scores_and_saves_and_a_replayed_key_counts_once(string engine)
    {
        await using var host = await TestServerHost.StartAsync(engine);
        using var http = host.Client();
        var alice = await Http.Register(http, "alice");
        var bob = await Http.Register(http, "bob");
        async Task<ReportReply> Report(string credential, long value, string key)
        {
            using var request = Http.Json(HttpMethod.Post, $"v1/boards/{Score}/scores", $"{{\"value\":{value}}}", credential);
            request.Headers.Add(GamesApi.IdempotencyHeader, key);
            using var response = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            return (await response.Content.ReadFromJsonAsync<ReportReply>())!;
        }
        Assert.False((await Report(alice, 40, "same-key")).Replayed);
        var replay = await Report(alice, 900, "same-key");
        Assert.True(replay.Replayed);
        Assert.Equal(40, replay.Best);
        Assert.False((await Report(bob, 10, "same-key")).Replayed);   // keys are each player's own

        var page = await http.GetFromJsonAsync<PageReply>($"v1/boards/{Score}/entries");
        Assert.Equal(new[] { "alice 40", "bob 10" }, page!.Entries.Select(e => $"{e.Player} {e.Value}"));

        using var put = new HttpRequestMessage(HttpMethod.Put, "v1/saves/SaveGames") { Content = new ByteArrayContent("1|2"u8.ToArray()) };
        put.Headers.Authorization = new("Bearer", bob);
        put.Headers.TryAddWithoutValidation("If-Match", "\"0\"");
        Assert.Equal(HttpStatusCode.NoContent, (await http.SendAsync(put)).StatusCode);
        using var read = new HttpRequestMessage(HttpMethod.Get, "v1/saves/SaveGames");
        read.Headers.Authorization = new("Bearer", alice);
        using var aliceSave = await http.SendAsync(read);
        Assert.Empty(await aliceSave.Content.ReadAsByteArrayAsync());
        Assert.Equal("\"0\"", aliceSave.Headers.ETag?.Tag);

        // Signing out revokes the credential on the server.
        using var signOut = new HttpRequestMessage(HttpMethod.Delete, "v1/sessions/current");
        signOut.Headers.Authorization = new("Bearer", alice);
        Assert.Equal(HttpStatusCode.NoContent, (await http.SendAsync(signOut)).StatusCode);
        using var me = new HttpRequestMessage(HttpMethod.Get, "v1/me");
        me.Headers.Authorization = new("Bearer", alice);
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.SendAsync(me)).StatusCode);
    }

    [Fact]
    public async Task Ten_thousand_requests_from_one_credential_in_a_second_meet_429_and_the_server_stays_up()
    {
        await using var host = await TestServerHost.StartAsync("sqlite");
        using var http = host.Client();
        var alice = await Http.Register(http, "alice");
        var codes = new System.Collections.Concurrent.ConcurrentBag<int>();
        var started = DateTime.UtcNow;
        await Parallel.ForEachAsync(Enumerable.Range(0, 10_000), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, ct) =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "v1/me");
            request.Headers.Authorization = new("Bearer", alice);
            using var response = await http.SendAsync(request, ct);
            codes.Add((int)response.StatusCode);
        });
        var ok = codes.Count(c => c == 200);
        var limited = codes.Count(c => c == 429);
        Assert.Equal(10_000, ok + limited);
        Assert.True(limited > 9_000, $"{limited} of 10000 limited");
        Assert.True(ok >= new ServerOptions().PerCredentialBurst, $"{ok} answered");
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("healthz")).StatusCode);
    }

    [Fact]
    public async Task Sign_in_attempts_per_name_are_limited()
    {
        await using var host = await TestServerHost.StartAsync("sqlite", TestServerHost.FastOptions with { AttemptsPerName = 5 });
        using var http = host.Client();
        await Http.Register(http, "alice");
        var codes = new List<HttpStatusCode>();
        for (int i = 0; i < 8; i++)
        {
            using var response = await http.SendAsync(Http.Json(HttpMethod.Post, "v1/sessions", "{\"name\":\"Alice\",\"password\":\"guess-" + i + "-xx\"}"));
            codes.Add(response.StatusCode);
        }
        Assert.Equal(4, codes.Count(c => c == HttpStatusCode.Unauthorized));   // the registration took one attempt
        Assert.Equal(4, codes.Count(c => c == HttpStatusCode.TooManyRequests));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task The_server_keeps_only_salted_hashes_of_passwords_and_credentials(string engine)
    {
        await using var host = await TestServerHost.StartAsync(engine);
        using var http = host.Client();
        var credential = await Http.Register(http, "alice", "correct horse battery");
        var account = await host.Store.FindAccountAsync("alice", CancellationToken.None);
        Assert.StartsWith("pbkdf2-sha256$1000$", account!.PasswordHash);
        Assert.DoesNotContain("correct horse", account.PasswordHash);
        Assert.Equal(account.Name, (await host.Store.AccountOfCredentialAsync(Credentials.HashOf(credential), CancellationToken.None))!.Name);
        Assert.Null(await host.Store.AccountOfCredentialAsync(System.Text.Encoding.ASCII.GetBytes(credential), CancellationToken.None));
        Assert.Equal(43, credential.Length);   // 256 random bits, base64url
        Assert.True(Passwords.Verify("correct horse battery", account.PasswordHash));
        Assert.False(Passwords.Verify("correct horse batterx", account.PasswordHash));
        Assert.StartsWith("pbkdf2-sha256$600000$", Passwords.Hash("x", Passwords.DefaultIterations));
    }

    [Theory]
    [InlineData("Zoë", "Zoë", null)]
    [InlineData("Zoe\u0308", "Zoë", null)]               // decomposed: kept composed
    [InlineData("jan-erik_2.0", "jan-erik_2.0", null)]
    [InlineData(" alice", null, "the name starts or ends with a space")]
    [InlineData("a\u200Bb", null, "the name holds a character that is not allowed (U+200B)")]
    [InlineData("a\u202Eb", null, "the name holds a character that is not allowed (U+202E)")]
    [InlineData("a<b>", null, "the name holds a character that is not allowed (U+003C)")]
    [InlineData("", null, "the name is empty")]
    public void Player_names_are_normalised_and_checked(string raw, string? kept, string? problem)
    {
        Assert.Equal(kept, PlayerNames.Check(raw, out var why));
        Assert.Equal(problem, why);
    }

    [Fact]
    public void Names_differing_only_in_case_or_form_share_one_key() =>
        Assert.Equal(PlayerNames.Key("ZOË"), PlayerNames.Key(PlayerNames.Check("zoe\u0308", out _)!));

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task Migrations_run_once_even_from_several_servers_starting_together(string engine)
    {
        using var folder = new TempFolder();
        PostgresDatabase? db = engine == "postgresql" ? await PostgresDatabase.CreateAsync() : null;
        try
        {
            IGameStore Open() => db is not null ? new PostgresGameStore(db.ConnectionString) : new SqliteGameStore(Path.Combine(folder.Path, "games.db"));
            var stores = Enumerable.Range(0, 6).Select(_ => Open()).ToList();
            await Task.WhenAll(stores.Select(s => Task.Run(() => s.MigrateAsync(CancellationToken.None))));
            await stores[0].MigrateAsync(CancellationToken.None);   // and again: nothing to do
            foreach (var s in stores) Assert.Equal(((SqlGameStore)s).LatestSchema, await s.SchemaVersionAsync(CancellationToken.None));
            Assert.Equal(6, ((SqlGameStore)stores[0]).LatestSchema);
            foreach (var s in stores) await s.DisposeAsync();
        }
        finally
        {
            if (db is not null) await db.DisposeAsync();
        }
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task Migrating_again_changes_nothing_and_report_keys_older_than_their_time_are_forgotten(string engine)
    {
        await using var host = await TestServerHost.StartAsync(engine);
        using var http = host.Client();
        var alice = await Http.Register(http, "alice");
        using (var request = Http.Json(HttpMethod.Post, $"v1/boards/{Score}/scores", "{\"value\":5}", alice))
        {
            request.Headers.Add(GamesApi.IdempotencyHeader, "old-key");
            (await http.SendAsync(request)).EnsureSuccessStatusCode();
        }
        Assert.Equal(0, await host.Store.ForgetReportKeysAsync(TimeSpan.FromDays(30), CancellationToken.None));
        Assert.Equal(1, await host.Store.ForgetReportKeysAsync(TimeSpan.FromMilliseconds(-1000), CancellationToken.None));
        await host.Store.MigrateAsync(CancellationToken.None);   // at the newest already: nothing to do
        Assert.Equal(6, await host.Store.SchemaVersionAsync(CancellationToken.None));
    }

    [Fact]
    public async Task Health_answers_with_the_engine_and_schema()
    {
        await using var host = await TestServerHost.StartAsync("sqlite");
        using var http = host.Client();
        var health = await http.GetFromJsonAsync<HealthReply>("healthz");
        Assert.Equal(new HealthReply("ok", "sqlite", 6), health);
    }

    [Fact]
    public async Task The_served_API_document_is_the_committed_one_and_names_every_route()
    {
        await using var host = await TestServerHost.StartAsync("sqlite");
        using var http = host.Client();
        var served = await http.GetStringAsync("v1/openapi.json");
        var committed = await File.ReadAllTextAsync(Path.Combine(RepoRoot(), "docs", "api.json"));
        Assert.Equal(committed, served);

        using var doc = JsonDocument.Parse(committed);
        var documented = doc.RootElement.GetProperty("paths").EnumerateObject()
            .SelectMany(p => p.Value.EnumerateObject().Select(m => $"{m.Name.ToUpperInvariant()} {p.Name}"))
            .OrderBy(s => s, StringComparer.Ordinal).ToList();
        var routes = host.Routes().OrderBy(s => s, StringComparer.Ordinal).ToList();
        Assert.Equal(routes, documented);
    }

    static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Orbivane.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("the repository root");
    }
}
