/*
 * Gives the server tests a throwaway store, a server running in-process on top of it, and ways to
 * call that server. TestServerHost.StartAsync picks the store by engine name, migrates it, builds
 * the app on the in-memory test server and keeps hold of the database or folder it made. Tests
 * then go through Client or the Http helpers for raw requests, through Backend for the game's own
 * client, or straight to Store to see what was kept. PostgresDatabase skips when no cluster is
 * configured, so a test that asks for "postgresql" has to be a skippable one.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.TestHost;
using Npgsql;
using Orbivane.Platform;
using Orbivane.Server;
using Orbivane.Server.Api;
using Orbivane.Server.Storage;

namespace Orbivane.Server.Tests;

/// <summary>A private PostgreSQL database per test, made on the cluster .ci/run starts and dropped afterwards.</summary>
public sealed class PostgresDatabase : IAsyncDisposable
{
    /// <summary>
    /// The environment variable with the cluster's admin connection string. Unset or empty means a
    /// skip, not a failure.
    /// </summary>
    public const string Variable = "ORBIVANE_TEST_POSTGRES";
    public const string SkipReason = "PostgreSQL is not available: install it (apt-get install -y postgresql) and run .ci/run, which starts a private cluster and sets " + Variable;

    /// <summary>
    /// Kept for DisposeAsync, which connects with it again to drop the database.
    /// </summary>
    readonly string _admin;
    readonly string _name;

    PostgresDatabase(string admin, string name, string connectionString)
    {
        _admin = admin;
        _name = name;
        ConnectionString = connectionString;
    }

    public string ConnectionString { get; }

    /// <summary>A fresh database, or a skip naming the install command when there is no cluster.</summary>
    public static async Task<PostgresDatabase> CreateAsync()
    {
        var admin = Environment.GetEnvironmentVariable(Variable);
        Skip.If(string.IsNullOrEmpty(admin), SkipReason);
        // The tests talk to a cluster on this machine only: loopback, or a socket folder.
        var host = new NpgsqlConnectionStringBuilder(admin).Host ?? "";
        // A connection string without a host counts as "" and is refused here too, so the host has
        // to be named. A leading '/' is how Npgsql takes a socket folder.
        if (host is not ("127.0.0.1" or "localhost" or "::1" or "[::1]") && !host.StartsWith('/'))
            throw new InvalidOperationException($"{Variable} names the host \"{host}\": the tests use a PostgreSQL cluster on loopback only");
        // Twelve hex digits of a GUID keep tests that run side by side apart. The name has only
        // lowercase letters, digits and underscores, so it can stand unquoted in the SQL below,
        // where a parameter cannot take the place of an identifier.
        var name = "orbivane_test_" + Guid.NewGuid().ToString("N")[..12];
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await cmd.ExecuteNonQueryAsync();
        }
        // Same server and login as the admin string, with only the database changed.
        var builder = new NpgsqlConnectionStringBuilder(admin) { Database = name };
        return new PostgresDatabase(admin!, name, builder.ConnectionString);
    }

    public async ValueTask DisposeAsync()
    {
        // Pooled connections outlive the store that opened them and would still sit on this
        // database. This empties the pools of the whole process; other tests simply open new
        // connections. FORCE in the DROP ends any session that is still left.
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(_admin);
        await connection.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_name} WITH (FORCE)", connection);
        await cmd.ExecuteNonQueryAsync();
    }
}

/// <summary>A folder under the temp dir, removed at the end.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The initializer of Path runs before this body, so the name is already set when the folder is
    /// made.
    /// </summary>
    public TempFolder() => Directory.CreateDirectory(Path);
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "orbivane-server-test-" + Guid.NewGuid().ToString("N")[..10]);
    public void Dispose()
    {
        // A file still in use or not deletable leaves the folder behind rather than failing the
        // test.
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The server in-process on the test host, on a store of its own.</summary>
public sealed class TestServerHost : IAsyncDisposable
{
    readonly WebApplication _app;
    /// <summary>
    /// One of these two is set: the database for "postgresql", the folder for any other engine
    /// name.
    /// </summary>
    readonly IAsyncDisposable? _database;
    readonly TempFolder? _folder;

    TestServerHost(WebApplication app, IGameStore store, IAsyncDisposable? database, TempFolder? folder)
    {
        _app = app;
        Store = store;
        _database = database;
        _folder = folder;
    }

    public IGameStore Store { get; }
    public TestServer Server => _app.GetTestServer();

    /// <summary>Test options: a fast password hash (the default's cost is checked on its own) and the usual limits.</summary>
    public static ServerOptions FastOptions => new() { PasswordIterations = 1_000, AttemptsPerAddress = 1_000, AttemptsPerName = 1_000, PerAddressBurst = 10_000, PerAddressPerSecond = 10_000 };

    /// <summary>
    /// Null options mean FastOptions; a null clock leaves the server's time source as it is.
    /// </summary>
    public static async Task<TestServerHost> StartAsync(string engine, ServerOptions? options = null, TimeProvider? clock = null)
    {
        IGameStore store;
        IAsyncDisposable? database = null;
        TempFolder? folder = null;
        if (engine == "postgresql")
        {
            // A skip is thrown from here, before anything has been made that would need disposing.
            var db = await PostgresDatabase.CreateAsync();
            database = db;
            store = new PostgresGameStore(db.ConnectionString);
        }
        else
        {
            folder = new TempFolder();
            store = new SqliteGameStore(System.IO.Path.Combine(folder.Path, SqliteGameStore.FileName));
        }
        // Runs before the app starts, so no request meets a store that is not migrated.
        await store.MigrateAsync(CancellationToken.None);
        var app = GamesServer.Build([], store, options ?? FastOptions, b =>
        {
            b.WebHost.UseTestServer();
            // The parameter's declared type is TimeProvider, so the clock is registered under that
            // type and not as SetClock.
            if (clock is not null) Microsoft.Extensions.DependencyInjection.ServiceCollectionServiceExtensions.AddSingleton(b.Services, clock);
        });
        await app.StartAsync();
        return new TestServerHost(app, store, database, folder);
    }

    /// <summary>Every route the app serves, as "METHOD /path".</summary>
    public IEnumerable<string> Routes() =>
        ((IEndpointRouteBuilder)_app).DataSources.SelectMany(d => d.Endpoints).OfType<Microsoft.AspNetCore.Routing.RouteEndpoint>()
            .SelectMany(e => (e.Metadata.GetMetadata<Microsoft.AspNetCore.Routing.HttpMethodMetadata>()?.HttpMethods ?? ["GET"]).Select(m => $"{m} /{e.RoutePattern.RawText!.TrimStart('/')}"));

    /// <summary>
    /// The base address lets tests use relative paths such as "v1/daily". The host name is not
    /// looked up, as the test server's handler passes requests straight to the app.
    /// </summary>
    public HttpClient Client()
    {
        var client = Server.CreateClient();
        client.BaseAddress = new Uri("http://test/");
        return client;
    }

    /// <summary>
    /// The fixed default password lets two backends of the same player reach the same account, as
    /// two devices would. Null means no password at all.
    /// </summary>
    public HttpGamesBackend Backend(string player, string? password = "password-" + "1234", string? deviceDir = null) =>
        new(new Uri("http://test/"), player, password, deviceDir, Server.CreateHandler(), TimeSpan.FromSeconds(10), retries: 1);

    /// <summary>
    /// The app stops before its store goes, and the store before the database is dropped or the
    /// folder deleted, so nothing is removed while still in use.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        await Store.DisposeAsync();
        if (_database is not null) await _database.DisposeAsync();
        _folder?.Dispose();
    }
}

/// <summary>A clock the test sets by hand, for the server's UTC day.</summary>
public sealed class SetClock(DateTimeOffset now) : TimeProvider
{
    /// <summary>
    /// Read afresh by each GetUtcNow call, so a change counts from the next request on; in between,
    /// time stands still.
    /// </summary>
    public DateTimeOffset Now { get; set; } = now;
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>Raw HTTP helpers for the bad-input table.</summary>
public static class Http
{
    /// <summary>
    /// The text is sent as given, valid JSON or not. Without a credential the Authorization header
    /// is left off.
    /// </summary>
    public static HttpRequestMessage Json(HttpMethod method, string path, string json, string? credential = null)
    {
        var request = new HttpRequestMessage(method, path) { Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json") };
        if (credential is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", credential);
        return request;
    }

    /// <summary>Registers a player and returns its device credential.</summary>
    public static async Task<string> Register(HttpClient http, string name, string password = "password-1234")
    {
        using var response = await http.SendAsync(Json(HttpMethod.Post, "v1/accounts", JsonSerializer.Serialize(new { name, password })));
        // A name that is refused fails here, not later on a missing credential.
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<SessionReply>())!.Credential;
    }
}
