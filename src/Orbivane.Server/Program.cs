using Orbivane.Server;
using Orbivane.Server.Api;

// orbivane-server [--urls URL] [--db PATH|"Host=...;Database=..."] [--data-dir DIR] [--cert FILE.pfx]
// The certificate's password, if any, comes from ORBIVANE_CERT_PASSWORD, never from a flag.
string? db = null, dataDir = null, cert = null;
int? rateLimit = null;
var rest = new List<string>();
for (var i = 0; i < args.Length; i++)
{
    string? Value()
    {
        if (i + 1 < args.Length) return args[++i];
        Console.Error.WriteLine($"orbivane-server: {args[i]} needs a value");
        return null;
    }
    switch (args[i])
    {
        case "--db": db = Value(); if (db is null) return 2; break;
        case "--data-dir": dataDir = Value(); if (dataDir is null) return 2; break;
        case "--cert": cert = Value(); if (cert is null) return 2; break;
        // Requests a second per credential and per address (a load test's one address needs more than players do).
        case "--rate-limit":
            if (!int.TryParse(Value(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var perSecond) || perSecond < 1)
            {
                Console.Error.WriteLine("orbivane-server: --rate-limit needs a number of requests a second");
                return 2;
            }
            rateLimit = perSecond;
            break;
        case "--help" or "-h":
            Console.WriteLine("orbivane-server [--urls http://127.0.0.1:5080] [--db FILE | --db \"Host=...;Database=...\"] [--data-dir DIR] [--cert FILE.pfx]");
            return 0;
        default: rest.Add(args[i]); break;
    }
}

await using var store = GamesServer.OpenStore(db, dataDir);
try
{
    await store.MigrateAsync(CancellationToken.None);
}
catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or IOException or UnauthorizedAccessException or ArgumentException)
{
    Console.Error.WriteLine($"orbivane-server: the {store.Engine} database can't be used: {e.Message}");
    return 1;
}

var options = rateLimit is { } limit
    ? new ServerOptions { PerCredentialPerSecond = limit, PerCredentialBurst = 2 * limit, PerAddressPerSecond = limit, PerAddressBurst = 2 * limit }
    : new ServerOptions();
var app = GamesServer.Build(rest.ToArray(), store, options, builder =>
{
    if (cert is null) return;
    var password = Environment.GetEnvironmentVariable("ORBIVANE_CERT_PASSWORD");
    builder.WebHost.ConfigureKestrel(k => k.ConfigureHttpsDefaults(h =>
        h.ServerCertificate = System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadPkcs12FromFile(cert, password)));
});
if (app.Urls.Count == 0 && !rest.Contains("--urls") && Environment.GetEnvironmentVariable("ASPNETCORE_URLS") is null)
    app.Urls.Add(cert is null ? "http://127.0.0.1:5080" : "https://127.0.0.1:5443");
app.Logger.LogInformation("orbivane-server on {Engine}, schema {Schema}", store.Engine, await store.SchemaVersionAsync(CancellationToken.None));
await app.RunAsync();
return 0;
