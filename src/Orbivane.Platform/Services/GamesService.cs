namespace Orbivane.Platform;

/// <summary>
/// The local games service as the game's client sees it: sign-in, leaderboard reports, the
/// leaderboard screen and saved games opened by name. Every request answers through a callback
/// queued to the main thread after the configured latency of real time; a share of requests can be
/// made to fail (time-out, internal, authentication, bad input) with draws from the service's own
/// seeded source, so faults never change the game's draws.
/// </summary>
/// <remarks>
/// <para>A request takes effect on the cloud database when its result is delivered, and only if it
/// succeeds; a failed request changes nothing. Without a cloud database the service is unreachable
/// and every request fails with a time-out.</para>
/// <para>Every start begins signed out. A silent sign-in succeeds when the service is reachable and
/// the player has not signed out on this device; a sign-out is remembered in the device's data
/// folder until the next sign-in by hand.</para>
/// </remarks>
public sealed class GamesService
{
    /// <summary>The file in a device's data folder that remembers a sign-out.</summary>
    public const string SignedOutMarker = "games-signed-out";

    readonly Engine _engine;
    readonly GamesCloud? _cloud;
    readonly Rng _faults;
    readonly string? _markerPath;
    bool _signedOutHere;

    public GamesService(Engine engine, GamesCloud? cloud, GamesServiceOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.Player)) throw new ArgumentException("the player needs a name", nameof(options));
        _engine = engine;
        _cloud = cloud;
        Player = options.Player;
        LatencySeconds = options.LatencySeconds;
        FaultRate = options.FaultRate;
        _faults = new Rng(options.FaultSeed);
        if (options.DeviceDir is not null)
        {
            _markerPath = Path.Combine(options.DeviceDir, SignedOutMarker);
            _signedOutHere = File.Exists(_markerPath);
        }
    }

    /// <summary>An unreachable service: every request fails with a time-out.</summary>
    public static GamesService Offline(Engine engine) => new(engine, null, new GamesServiceOptions { LatencySeconds = 0 });

    public string Player { get; }
    public bool IsSignedIn { get; private set; }

    /// <summary>False while the service cannot be reached (no network): every request then times out.</summary>
    public bool Reachable { get; set; } = true;

    public double LatencySeconds { get; set; }

    /// <summary>Share of requests, 0 to 1, that fail.</summary>
    public double FaultRate { get; set; }

    /// <summary>Whether the player signed out on this device and has not signed in by hand since.</summary>
    public bool SignedOutOnThisDevice => _signedOutHere;

    /// <summary>Write the service's own diagnostics to the game's log.</summary>
    public bool DebugLogging { get; set; }

    public long Requests { get; private set; }
    public long Failures { get; private set; }

    /// <summary>Raised on the main thread when the game asks for the leaderboard screen.</summary>
    public event Action? LeaderboardScreenRequested;

    /// <summary>The cloud database, for tools and tests; null when offline.</summary>
    public GamesCloud? Cloud => _cloud;

    // ------------------------------------------------------------------ sign-in

    /// <summary>Signs in without asking the player; the result says whether it worked.</summary>
    public void SignInSilently(Action<bool> done)
    {
        var fault = Draw();
        Deliver("silent sign-in", fault, () =>
        {
            if (_signedOutHere) return GamesStatus.AuthenticationError;
            SignInNow();
            return GamesStatus.Success;
        }, status => done(status == GamesStatus.Success));
    }

    /// <summary>Signs in with the service's prompt, which the player accepts; a remembered sign-out is forgotten.</summary>
    public void SignInPrompted(Action<SignInStatus>? done = null)
    {
        var fault = Draw();
        Deliver("sign-in", fault, () =>
        {
            SetSignedOutHere(false);
            SignInNow();
            return GamesStatus.Success;
        }, status => done?.Invoke(status == GamesStatus.Success ? SignInStatus.Success : SignInStatus.Failed));
    }

    /// <summary>Signs out at once and remembers it on this device.</summary>
    public void SignOut()
    {
        IsSignedIn = false;
        SetSignedOutHere(true);
        Debug("signed out");
    }

    // ------------------------------------------------------------------ leaderboards

    /// <summary>Reports a value to a board (the board keeps the player's best); needs a signed-in player.</summary>
    public void ReportScore(string board, long value, Action<bool>? done = null)
    {
        var fault = Draw();
        Deliver($"report {value} to {board}", fault, () =>
        {
            if (!IsSignedIn) return GamesStatus.AuthenticationError;
            if (string.IsNullOrEmpty(board)) return GamesStatus.BadInput;
            _cloud!.SubmitScore(board, Player, value);
            return GamesStatus.Success;
        }, status => done?.Invoke(status == GamesStatus.Success));
    }

    /// <summary>A board's best values, highest first.</summary>
    public void LoadStandings(string board, int limit, Action<GamesStatus, IReadOnlyList<LeaderboardEntry>> done)
    {
        var fault = Draw();
        IReadOnlyList<LeaderboardEntry> result = Array.Empty<LeaderboardEntry>();
        Deliver("standings of " + board, fault, () =>
        {
            if (!IsSignedIn) return GamesStatus.AuthenticationError;
            result = _cloud!.Standings(board, limit);
            return GamesStatus.Success;
        }, status => done(status, result));
    }

    /// <summary>Asks for the leaderboard screen of every board.</summary>
    public void ShowLeaderboards()
    {
        Debug("leaderboard screen");
        LeaderboardScreenRequested?.Invoke();
    }

    // ------------------------------------------------------------------ saved games

    /// <summary>
    /// Opens the player's saved game of this name, made empty if there is none. Versions are kept in
    /// one place, so there is never a conflict to resolve: the open always gives the latest one.
    /// </summary>
    public void OpenSavedGame(string name, Action<GamesStatus, SavedGameMeta?> done)
    {
        var fault = Draw();
        SavedGameMeta? meta = null;
        Deliver("open " + name, fault, () =>
        {
            if (!IsSignedIn) return GamesStatus.AuthenticationError;
            if (string.IsNullOrEmpty(name)) return GamesStatus.BadInput;
            meta = _cloud!.OpenSave(Player, name);
            return GamesStatus.Success;
        }, status => done(status, meta));
    }

    public void ReadSavedGame(SavedGameMeta meta, Action<GamesStatus, byte[]?> done)
    {
        var fault = Draw();
        byte[]? data = null;
        Deliver("read " + meta.Name, fault, () =>
        {
            if (!IsSignedIn || meta.Player != Player) return GamesStatus.AuthenticationError;
            data = _cloud!.ReadSave(Player, meta.Name);
            return data is null ? GamesStatus.BadInput : GamesStatus.Success;
        }, status => done(status, data));
    }

    public void CommitSavedGame(SavedGameMeta meta, byte[] data, Action<GamesStatus, SavedGameMeta?> done)
    {
        var fault = Draw();
        var copy = (byte[])data.Clone();
        SavedGameMeta? committed = null;
        Deliver("commit " + meta.Name, fault, () =>
        {
            if (!IsSignedIn || meta.Player != Player) return GamesStatus.AuthenticationError;
            committed = _cloud!.CommitSave(Player, meta.Name, copy);
            return GamesStatus.Success;
        }, status => done(status, committed));
    }

    // ------------------------------------------------------------------ plumbing

    /// <summary>The failure injected into the next request, if any, drawn when it is made.</summary>
    GamesStatus Draw()
    {
        Requests++;
        if (FaultRate <= 0) return GamesStatus.Success;
        double roll = _faults.NextUInt() / 4294967296.0;
        if (roll >= FaultRate) return GamesStatus.Success;
        return (GamesStatus)(1 + _faults.Range(0, 4));
    }

    /// <summary>After the latency: the request's work (unless it fails), then its callback.</summary>
    void Deliver(string what, GamesStatus fault, Func<GamesStatus> work, Action<GamesStatus> done)
    {
        _engine.Schedule(LatencySeconds, () =>
        {
            GamesStatus status = fault;
            if (status == GamesStatus.Success && (!Reachable || _cloud is null)) status = GamesStatus.TimeOut;
            if (status == GamesStatus.Success)
            {
                try
                {
                    status = work();
                }
                catch (Microsoft.Data.Sqlite.SqliteException e)
                {
                    Debug($"{what}: database error ({e.SqliteErrorCode})");
                    status = GamesStatus.InternalError;
                }
            }
            if (status != GamesStatus.Success) Failures++;
            Debug($"{what}: {status}");
            done(status);
        });
    }

    void SignInNow()
    {
        _cloud!.EnsurePlayer(Player);
        IsSignedIn = true;
    }

    void SetSignedOutHere(bool signedOut)
    {
        _signedOutHere = signedOut;
        if (_markerPath is null) return;
        try
        {
            if (signedOut) File.WriteAllText(_markerPath, Player + "\n");
            else if (File.Exists(_markerPath)) File.Delete(_markerPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Write($"Games service: could not remember the sign-out in {_markerPath} ({e.Message})");
        }
    }

    void Debug(string line)
    {
        if (DebugLogging) _engine.Log.Write("GamesService: " + line);
    }
}
