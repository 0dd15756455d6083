/*
 * Starts the server from the command line: it parses the flags, opens and migrates the store,
 * loads any certificate, then builds and runs the app. Arguments it doesn't recognise collect in
 * rest and go on to the web host's own configuration, which is how --urls takes effect. Exit code
 * 2 means bad usage, 1 a handled failure of database, certificate or host, and 0 help or a normal
 * stop.
 */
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
        // Moving i here makes the loop skip the value: for "--db x" at 0, i becomes 1 and the next
        // pass starts at 2.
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
            // NumberStyles.None accepts digits only, so "-5" and "+5" fail to parse; the
            // comparison then turns away 0.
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

// The container doesn't dispose an instance it was handed, so this declaration does, after the app
// has stopped.
await using var store = GamesServer.OpenStore(db, dataDir);
try
{
    // Must finish before Build, which expects a migrated store.
    await store.MigrateAsync(CancellationToken.None);
}
catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or IOException or UnauthorizedAccessException or ArgumentException)
{
    Console.Error.WriteLine($"orbivane-server: the {store.Engine} database can't be used: {e.Message}");
    return 1;
}

// Bursts are two seconds' worth: --rate-limit 50 allows 100 at once.
var options = rateLimit is { } limit
    ? new ServerOptions { PerCredentialPerSecond = limit, PerCredentialBurst = 2 * limit, PerAddressPerSecond = limit, PerAddressBurst = 2 * limit }
    : new ServerOptions();
System.Security.Cryptography.X509Certificates.X509Certificate2? certificate = null;
if (cert is not null)
{
    try
    {
        certificate = System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadPkcs12FromFile(cert, Environment.GetEnvironmentVariable("ORBIVANE_CERT_PASSWORD"));
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
    {
        Console.Error.WriteLine($"orbivane-server: the certificate {cert} can't be used: {e.Message}");
        return 1;
    }
}
var app = GamesServer.Build(rest.ToArray(), store, options, builder =>
{
    if (certificate is null) return;
    // The slim builder leaves HTTPS support out, so it has to be added before a certificate can be
    // used.
    builder.WebHost.UseKestrelHttpsConfiguration();
    builder.WebHost.ConfigureKestrel(k => k.ConfigureHttpsDefaults(h => h.ServerCertificate = certificate));
});
// The default loopback address applies only when none of these three sources names one.
if (app.Urls.Count == 0 && !rest.Contains("--urls") && Environment.GetEnvironmentVariable("ASPNETCORE_URLS") is null)
    app.Urls.Add(cert is null ? "http://127.0.0.1:5080" : "https://127.0.0.1:5443");
app.Logger.LogInformation("orbivane-server on {Engine}, schema {Schema}", store.Engine, await store.SchemaVersionAsync(CancellationToken.None));
try
{
    await app.RunAsync();
}
catch (Exception e) when (e is IOException or InvalidOperationException)
{
    // An address in use or not allowed, HTTPS without a certificate: one line, not a stack trace.
    Console.Error.WriteLine($"orbivane-server: {e.Message}");
    return 1;
}
return 0;
