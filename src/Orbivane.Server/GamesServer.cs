using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Orbivane.Server.Api;
using Orbivane.Server.Storage;

namespace Orbivane.Server;

/// <summary>Builds the games server: its store, its limits, its API and its logs.</summary>
public static class GamesServer
{
    public const string AppFolder = "orbivane-server";

    /// <summary>
    /// The store a --db value names: a PostgreSQL connection string ("Host=...") or a SQLite file path;
    /// none gives the SQLite file in the data folder.
    /// </summary>
    public static IGameStore OpenStore(string? db, string? dataDir = null)
    {
        if (db is not null && db.Contains('=') && db.Contains("Host", StringComparison.OrdinalIgnoreCase))
            return new PostgresGameStore(db);
        if (db is not null) return new SqliteGameStore(db);
        var dir = dataDir ?? DefaultDataDir();
        Directory.CreateDirectory(dir);
        return new SqliteGameStore(Path.Combine(dir, SqliteGameStore.FileName));
    }

    /// <summary>$XDG_DATA_HOME/orbivane-server, or ~/.local/share/orbivane-server.</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, AppFolder);
    }

    /// <summary>The app on a store that is already migrated; <paramref name="configure"/> may swap the server (tests use the test host).</summary>
    public static WebApplication Build(string[] args, IGameStore store, ServerOptions options, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        builder.Logging.ClearProviders();
        builder.Logging.AddJsonConsole(o => { o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ"; o.UseUtcTimestamp = true; });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(20));
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<SignInLimiter>();
        builder.Services.AddSingleton<CredentialCache>();
        builder.Services.AddSingleton(_ => new Orbivane.Verify.VerifierQueue(options.VerifierWorkers, options.VerifierQueueLength, options.Verify));
        builder.Services.AddHostedService<ReportKeyPruner>();
        builder.Services.AddProblemDetails();
        builder.Services.AddRateLimiter(r =>
        {
            r.RejectionStatusCode = 429;
            r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http => GamesApi.Partition(http, options));
            r.OnRejected = async (context, ct) =>
            {
                context.HttpContext.Response.Headers.RetryAfter = "1";
                await GamesApi.Problem(429, "too many requests", "slow down and try again in a second").ExecuteAsync(context.HttpContext);
            };
        });
        configure?.Invoke(builder);

        var app = builder.Build();
        // Behind a reverse proxy on this machine the limits count the caller's address, not the proxy's;
        // forwarded headers are believed from loopback proxies only.
        app.UseForwardedHeaders(new Microsoft.AspNetCore.Builder.ForwardedHeadersOptions
        {
            ForwardedHeaders = Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedFor | Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedProto,
        });
        app.UseExceptionHandler();
        app.UseStatusCodePages();
        app.Use(RequestLog);
        app.UseRateLimiter();
        GamesApi.Map(app);
        return app;
    }

    /// <summary>One structured line per request: method, route, status, time; never a body, a header or a query.</summary>
    static async Task RequestLog(HttpContext http, RequestDelegate next)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            await next(http);
        }
        finally
        {
            var log = http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Orbivane.Server.Requests");
            var route = (http.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "(no route)";
            var ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            if (http.Response.StatusCode >= 500) log.LogWarning("{Method} {Route} {Status} {Ms:F1}ms", http.Request.Method, route, http.Response.StatusCode, ms);
            else log.LogDebug("{Method} {Route} {Status} {Ms:F1}ms", http.Request.Method, route, http.Response.StatusCode, ms);
        }
    }
}

/// <summary>Once an hour, forgets report keys older than 30 days, so the key table stays the size of a month of reports.</summary>
public sealed class ReportKeyPruner(IGameStore store, ILogger<ReportKeyPruner> log) : BackgroundService
{
    public static readonly TimeSpan KeptFor = TimeSpan.FromDays(30);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromHours(1));
        do
        {
            try
            {
                var n = await store.ForgetReportKeysAsync(KeptFor, stoppingToken);
                if (n > 0) log.LogInformation("forgot {Keys} report keys older than {Days} days", n, KeptFor.TotalDays);
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
            {
                log.LogWarning("report keys could not be pruned: {Problem}", e.Message);
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken));
    }
}

/// <summary>The committed OpenAPI document, served as it is.</summary>
public static class ApiDocument
{
    public static string Text { get; } = Load();

    static string Load()
    {
        using var stream = typeof(ApiDocument).Assembly.GetManifestResourceStream("api.json")
            ?? throw new InvalidOperationException("the API document is missing from the build");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
