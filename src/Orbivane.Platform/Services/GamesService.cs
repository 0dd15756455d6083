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
/// and every request fails with a time-out. A score report that would succeed is delivered once the
/// latency is over and the store holds every value written before it was made (see
/// <see cref="ReportScore"/>).</para>
/// <para>Every start begins signed out. A silent sign-in succeeds when the service is reachable and
/// the player has not signed out on this device; a sign-out is remembered in the device's data
/// folder until the next sign-in by hand.</para>
/// </remarks>
public sealed class GamesService
{
    /// <summary>The file in a device's data folder that remembers a sign-out.</summary>
    public const string SignedOutMarker = "games-signed-out";

    readonly Engine _engine;
    readonly IGamesBackend? _backend;
    readonly Rng _faults;
    readonly string? _markerPath;
    bool _signedOutHere;
    long _reportSequence;
    // A server's requests under way, so a closing game can let them reach the server.
    readonly HashSet<Task> _underway = new();
    readonly string _reportPrefix;
    readonly GamesOutbox? _outbox;
    bool _flushing;
    bool _sendingVerified, _verifiedRetryDue;
    readonly TimeSpan _storeWait;
    // The store did not catch up with a report within the wait: reports are held without waiting until it has.
    bool _storeBehind;

    /// <summary>The embedded service on a cloud database (null: unreachable).</summary>
    public GamesService(Engine engine, GamesCloud? cloud, GamesServiceOptions options)
        : this(engine, cloud is null ? null : new LocalGamesBackend(cloud, CheckedPlayer(options)), options)
    {
    }

    /// <summary>The service on any backend: the embedded cloud database or an online server.</summary>
    public GamesService(Engine engine, IGamesBackend? backend, GamesServiceOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        _engine = engine;
        _backend = backend;
        Player = backend?.Player ?? CheckedPlayer(options);
        LatencySeconds = options.LatencySeconds;
        FaultRate = options.FaultRate;
        _storeWait = options.StoreWait < TimeSpan.Zero ? TimeSpan.Zero : options.StoreWait;
        _faults = new Rng(options.FaultSeed);
        // Report keys: unique to this start of the game (a fresh random prefix), counted within it. They only
        // keep a report from counting twice, so the process's own random source (seeded by the system) is enough:
        // the cryptographic one would load and start OpenSSL, 5 to 50 ms of a start.
        Span<byte> prefix = stackalloc byte[8];
        Random.Shared.NextBytes(prefix);
        _reportPrefix = Convert.ToHexStringLower(prefix);
        if (options.DeviceDir is not null)
        {
            _markerPath = Path.Combine(options.DeviceDir, SignedOutMarker);
            _signedOutHere = File.Exists(_markerPath);
        }
        // Only a server can be out of reach for real; the embedded service's faults stay as they are drawn.
        if (backend is { Remote: true }) _outbox = new GamesOutbox(options.DeviceDir);
    }

    static string CheckedPlayer(GamesServiceOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.Player)) throw new ArgumentException("the player needs a name", nameof(options));
        return options.Player;
    }

    /// <summary>An unreachable service: every request fails with a time-out.</summary>
    public static GamesService Offline(Engine engine) => new(engine, (IGamesBackend?)null, new GamesServiceOptions { LatencySeconds = 0 });

    public string Player { get; private set; }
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

    /// <summary>Requests sent to a server whose answers have not come back yet.</summary>
    public int InFlight { get; private set; }

    /// <summary>What waits for the server to be reached again; null for the embedded service.</summary>
    public GamesOutbox? Outbox => _outbox;

    /// <summary>Raised on the main thread when a sign-in succeeds and a cloud save was owed from a time the server could not be reached.</summary>
    public event Action? SaveOwed;

    /// <summary>Remembers that a cloud save could not reach the server; it is asked for again at the next sign-in.</summary>
    public void OweSave() => _outbox?.OweSave(true);

    /// <summary>Raised on the main thread when the game asks for the leaderboard screen.</summary>
    public event Action? LeaderboardScreenRequested;

    /// <summary>The cloud database, for tools and tests; null when offline or on a server.</summary>
    public GamesCloud? Cloud => (_backend as LocalGamesBackend)?.Cloud;

    /// <summary>Where the data lives; null when offline.</summary>
    public IGamesBackend? Backend => _backend;

    /// <summary>True when the service is an online server, whose sign-in by hand needs a name and password.</summary>
    public bool IsOnline => _backend?.Remote == true;

    // ------------------------------------------------------------------ sign-in

    /// <summary>Signs in without asking the player; the result says whether it worked.</summary>
    public void SignInSilently(Action<bool> done)
    {
        var fault = Draw();
        Deliver("silent sign-in", fault, b => _signedOutHere ? Task.FromResult(GamesStatus.AuthenticationError) : b.SignInSilently(),
            status =>
            {
                if (status == GamesStatus.Success) SignedIn();
                done(status == GamesStatus.Success);
            });
    }

    /// <summary>Signs in with the service's prompt, which the player accepts; a remembered sign-out is forgotten.</summary>
    public void SignInPrompted(Action<SignInStatus>? done = null) => SignInPrompted(null, null, done);

    /// <summary>Signs in with the name and password the player gave (the embedded service needs neither).</summary>
    public void SignInPrompted(string? name, string? password, Action<SignInStatus>? done)
    {
        var fault = Draw();
        Deliver("sign-in", fault, b => b.SignIn(name, password), status =>
        {
            if (status == GamesStatus.Success)
            {
                SetSignedOutHere(false);
                SignedIn();
            }
            done?.Invoke(status == GamesStatus.Success ? SignInStatus.Success : SignInStatus.Failed);
        });
    }

    /// <summary>Signs out at once and remembers it on this device; a server's credential is revoked.</summary>
    public void SignOut()
    {
        IsSignedIn = false;
        SetSignedOutHere(true);
        Debug("signed out");
        if (_backend is { Remote: true } remote) Forget(remote.SignOut());
    }

    static void Forget(Task task) => task.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);

    void SignedIn()
    {
        IsSignedIn = true;
        if (_backend is not null) Player = _backend.Player;
        if (_outbox is null) return;
        SendOutbox();
        SendVerified();
        if (_outbox.SaveOwed)
        {
            _outbox.OweSave(false);
            SaveOwed?.Invoke();
        }
    }

    static bool Unreachable(GamesStatus status) => status is GamesStatus.TimeOut or GamesStatus.InternalError;

    /// <summary>Sends the queued reports, oldest first, one at a time, until one fails.</summary>
    void SendOutbox()
    {
        if (_outbox is null || _flushing || !IsSignedIn || _outbox.Reports.Count == 0) return;
        _flushing = true;
        var head = _outbox.Reports[0];
        var fault = Draw();
        Deliver($"queued report {head.Value} to {head.Board}", fault, b => b.Report(head.Board, head.Value, head.Key), status =>
        {
            _flushing = false;
            if (status == GamesStatus.Success || status == GamesStatus.BadInput)
            {
                _outbox.Remove(head);
                SendOutbox();
            }
        });
    }

    // ------------------------------------------------------------------ leaderboards

    /// <summary>
    /// Reports a value to a board (the board keeps the player's best); needs a signed-in player. It goes out
    /// once the store holds what the game wrote before it (<see cref="GamesServiceOptions.StoreWait"/>).
    /// </summary>
    public void ReportScore(string board, long value, Action<bool>? done = null)
    {
        var fault = Draw();
        // One key per report, kept across its retries, so a retry after a time-out counts once.
        var key = _reportPrefix + "-" + (++_reportSequence).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var stored = StoredSoFar();
        Deliver($"report {value} to {board}", fault, b =>
        {
            if (!IsSignedIn) return Task.FromResult(GamesStatus.AuthenticationError);
            if (string.IsNullOrEmpty(board)) return Task.FromResult(GamesStatus.BadInput);
            return b.Report(board, value, key);
        }, status =>
        {
            // Kept for later when the server could not be reached (or not signed in to yet), with its key.
            if (_outbox is not null && (Unreachable(status) || (status == GamesStatus.AuthenticationError && !IsSignedIn && !_signedOutHere)))
                _outbox.Add(board, value, key);
            else if (status == GamesStatus.Success)
            {
                SendOutbox();
                SendVerified();
            }
            done?.Invoke(status == GamesStatus.Success);
        }, stored);
    }

    /// <summary>
    /// Whether the store holds every value written until now: a score goes out only then (the best it may carry
    /// is among them), so a game killed in between never leaves the cloud ahead of the device. The frame that asks
    /// may wait for the store's writer (<see cref="GamesServiceOptions.StoreWait"/>); otherwise the report is held.
    /// </summary>
    Func<bool> StoredSoFar()
    {
        var prefs = _engine.Prefs;
        long written = prefs.HandOffs;
        return () =>
        {
            // A report that is refused (signed out) takes nothing anywhere, so it need not wait.
            if (!IsSignedIn) return true;
            if (prefs.HasStored(written))
            {
                _storeBehind = false;
                return true;
            }
            if (_storeWait == TimeSpan.Zero || _storeBehind) return false;
            if (prefs.WaitUntilStored(written, _storeWait)) return true;
            _storeBehind = true;
            Debug($"the store has not saved what a report waits for in {_storeWait.TotalMilliseconds:F0} ms; reports are held until it has");
            return false;
        };
    }

    // ------------------------------------------------------------------ verified reports

    /// <summary>How long a run kept for verification waits before it is sent again while the server is out of reach or busy.</summary>
    public const double VerifiedRetrySeconds = 30;

    /// <summary>Raised on the main thread with each verified report's verdict (accepted, or refused with the server's reason).</summary>
    public event Action<GamesOutbox.VerifiedRun, VerifiedSubmission>? VerifiedAnswered;

    /// <summary>Whether this service sends verified reports: only an online server verifies runs.</summary>
    public bool VerifiesRuns => _outbox is not null;

    /// <summary>
    /// With a server: sends a run's own compressed recording with its score to the board's verified route. The
    /// runs go one at a time, in the order they were played, from the outbox, which keeps them on disk until
    /// the server has judged them; the verdict is logged in one line on the main thread. A run the server has
    /// already taken (its run hash) counts as judged, so a run sent again never counts twice. The embedded
    /// service ignores it (its boards take the plain reports).
    /// </summary>
    public void ReportVerified(string board, int score, byte[] recording)
    {
        if (_outbox is null) return;
        if (_outbox.Verified.Count >= GamesOutbox.MaxVerified)
            _engine.Log.Write($"Verified report: the oldest of {GamesOutbox.MaxVerified} runs kept for the server was dropped");
        if (!_outbox.AddVerified(new GamesOutbox.VerifiedRun(board, score, recording))) return;
        SendVerified();
    }

    /// <summary>A verdict that does not judge the run: no answer, not signed in, a busy or failing server. The run is sent again later.</summary>
    static bool NotJudged(VerifiedSubmission verdict) => verdict.HttpStatus is null or 401 or 408 or 429 or >= 500;

    /// <summary>Sends the oldest run kept for verification, and the next once its verdict is in.</summary>
    void SendVerified()
    {
        if (_outbox is null || _sendingVerified || !IsSignedIn || _outbox.Verified.Count == 0) return;
        _sendingVerified = true;
        var head = _outbox.Verified[0];
        var fault = Draw();
        VerifiedSubmission? answer = null;
        var what = $"verified report of {head.Score.ToString(System.Globalization.CultureInfo.InvariantCulture)} to {head.Board}";
        Deliver(what, fault, async b =>
        {
            answer = await b.SubmitVerified(head.Board, head.Recording, head.Score);
            return answer.Status;
        }, status =>
        {
            _sendingVerified = false;
            var verdict = answer ?? new VerifiedSubmission(status, null, "the server did not answer", 0, 0, 0);
            if (NotJudged(verdict))
            {
                Debug($"{what}: kept for later ({verdict.Reason ?? verdict.Status.ToString()})");
                if (!_verifiedRetryDue)
                {
                    _verifiedRetryDue = true;
                    _engine.Schedule(VerifiedRetrySeconds, () =>
                    {
                        _verifiedRetryDue = false;
                        SendVerified();
                    });
                }
                return;
            }
            _outbox.RemoveVerified(head);
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            _engine.Log.Write(verdict.Accepted
                ? $"Verified report: a score of {head.Score.ToString(inv)} on {head.Board} accepted (best {verdict.Best.ToString(inv)}, rank {verdict.Rank.ToString(inv)})"
                : verdict.HttpStatus == 409
                    ? $"Verified report: the run of {head.Score.ToString(inv)} on {head.Board} was taken before"
                    : $"Verified report: a score of {head.Score.ToString(inv)} on {head.Board} refused ({verdict.Reason})");
            VerifiedAnswered?.Invoke(head, verdict);
            SendVerified();
        });
    }

    /// <summary>A board's best values, highest first.</summary>
    public void LoadStandings(string board, int limit, Action<GamesStatus, IReadOnlyList<LeaderboardEntry>> done) =>
        LoadPage(board, 0, limit, (status, page) => done(status, page.Entries));

    /// <summary>A page of a board from <paramref name="offset"/> on.</summary>
    public void LoadPage(string board, int offset, int limit, Action<GamesStatus, BoardPage> done)
    {
        var fault = Draw();
        var result = BoardPage.Empty;
        Deliver($"page {offset} of {board}", fault, async b =>
        {
            if (!IsSignedIn) return GamesStatus.AuthenticationError;
            var reply = await b.Page(board, offset, limit);
            if (reply.Value is not null) result = reply.Value;
            return reply.Status;
        }, status => done(status, result));
    }

    /// <summary>The signed-in player's line and the lines around it (<paramref name="count"/> each side).</summary>
    public void LoadAroundMe(string board, int count, Action<GamesStatus, IReadOnlyList<LeaderboardEntry>> done)
    {
        var fault = Draw();
        IReadOnlyList<LeaderboardEntry> result = Array.Empty<LeaderboardEntry>();
        var player = Player;
        Deliver("around me on " + board, fault, async b =>
        {
            if (!IsSignedIn) return GamesStatus.AuthenticationError;
            var reply = await b.Around(board, player, count);
            if (reply.Value is not null) result = reply.Value;
            return reply.Status;
        }, status => done(status, result));
    }

    /// <summary>Asks for the leaderboard screen of every board.</summary>
    public void ShowLeaderboards()
    {
        Debug("leaderboard screen");
        LeaderboardScreenRequested?.Invoke();
    }

    // ------------------------------------------------------------------ daily climb

    /// <summary>
    /// Today's climb: its UTC day, the seed the service drew for it and when it ends. Needs no sign-in;
    /// the embedded service reads the day off <paramref name="now"/> (the wall clock when null).
    /// </summary>
    public void LoadDaily(Action<GamesStatus, DailyClimb?> done, DateTimeOffset? now = null)
    {
        var fault = Draw();
        DailyClimb? result = null;
        var at = now ?? DateTimeOffset.UtcNow;
        Deliver("daily climb", fault, async b =>
        {
            var reply = await b.Daily(at);
            result = reply.Value;
            return reply.Status;
        }, status => done(status, status == GamesStatus.Success ? result : null));
    }

    // ------------------------------------------------------------------ ghosts

    /// <summary>
    /// The run kept as the ghost of a day's board ("BOARD@yyyy-MM-dd"): the day's best, or
    /// <paramref name="player"/>'s best of the day; null with success when there is none. Needs no sign-in.
    /// The answer always comes queued for a later frame; a server is asked from a background task. It
    /// draws no injected fault and adds no latency timer, so asking for a ghost changes nothing else
    /// the service does in the run.
    /// </summary>
    public void LoadGhost(string board, string? player, Action<GamesStatus, GhostRun?> done)
    {
        var backend = _backend;
        if (backend is null || !Reachable)
        {
            _engine.Callbacks.Post(() => done(GamesStatus.TimeOut, null));
            return;
        }
        if (!backend.Remote)
        {
            // The embedded database answers at once, on the main thread, as all its requests do.
            GamesReply<GhostRun?> reply;
            try
            {
                var asked = backend.Ghost(board, player);
                reply = asked.IsCompletedSuccessfully ? asked.Result : GamesReply<GhostRun?>.Fail(GamesStatus.InternalError);
            }
            catch (Microsoft.Data.Sqlite.SqliteException e)
            {
                Debug($"ghost of {board}: database error ({e.SqliteErrorCode})");
                reply = GamesReply<GhostRun?>.Fail(GamesStatus.InternalError);
            }
            _engine.Callbacks.Post(() => done(reply.Status, reply.Value));
            return;
        }
        Task? answered = null;
        answered = Task.Run(() => backend.Ghost(board, player)).ContinueWith(t =>
        {
            var reply = t.IsCompletedSuccessfully ? t.Result : GamesReply<GhostRun?>.Fail(GamesStatus.InternalError);
            _engine.Callbacks.Post(() => done(reply.Status, reply.Value));
            lock (_underway) _underway.Remove(answered!);
        }, TaskScheduler.Default);
        lock (_underway) if (!answered.IsCompleted) _underway.Add(answered);
    }

    /// <summary>
    /// Keeps a finished daily run's own compressed recording as the player's best of the day in the embedded
    /// service, when it beats the one kept (a server keeps the recording of each verified run itself).
    /// True when it was kept.
    /// </summary>
    public bool KeepBestRun(string board, long score, byte[] recording)
    {
        if (Cloud is not { } cloud || !Reachable) return false;
        try
        {
            return cloud.KeepBestRun(board, Player, score, recording);
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            Debug($"keep the run on {board}: database error ({e.SqliteErrorCode})");
            return false;
        }
    }

    // ------------------------------------------------------------------ saved games

    /// <summary>
    /// Opens the player's saved game of this name, made empty if there is none: the latest version,
    /// which a commit must name.
    /// </summary>
    public void OpenSavedGame(string name, Action<GamesStatus, SavedGameMeta?> done)
    {
        var fault = Draw();
        SavedGameMeta? meta = null;
        Deliver("open " + name, fault, async b =>
        {
            if (!IsSignedIn) return GamesStatus.AuthenticationError;
            if (string.IsNullOrEmpty(name)) return GamesStatus.BadInput;
            var reply = await b.OpenSave(name);
            meta = reply.Value;
            return reply.Status;
        }, status => done(status, meta));
    }

    public void ReadSavedGame(SavedGameMeta meta, Action<GamesStatus, byte[]?> done)
    {
        var fault = Draw();
        byte[]? data = null;
        Deliver("read " + meta.Name, fault, async b =>
        {
            if (!IsSignedIn || meta.Player != Player) return GamesStatus.AuthenticationError;
            var reply = await b.ReadSave(meta);
            data = reply.Value;
            return reply.Status;
        }, status => done(status, data));
    }

    /// <summary>Commits if the saved game is still at the version <paramref name="meta"/> was opened at; <see cref="GamesStatus.Conflict"/> when it moved on.</summary>
    public void CommitSavedGame(SavedGameMeta meta, byte[] data, Action<GamesStatus, SavedGameMeta?> done)
    {
        var fault = Draw();
        var copy = (byte[])data.Clone();
        SavedGameMeta? committed = null;
        Deliver("commit " + meta.Name, fault, async b =>
        {
            if (!IsSignedIn || meta.Player != Player) return GamesStatus.AuthenticationError;
            var reply = await b.CommitSave(meta, copy);
            committed = reply.Value;
            return reply.Status;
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

    /// <summary>
    /// After the latency: the request's work (unless it fails), then its callback. The embedded
    /// service works there and then, on the main thread; a server's request runs on a background
    /// task, and its answer is queued back to the main thread.
    /// </summary>
    /// <param name="ready">
    /// When given, a request that would reach the backend is held, a frame at a time, until it says yes (see
    /// <see cref="ReportScore"/>); its fault was drawn when it was made, so holding it changes no draw.
    /// </param>
    void Deliver(string what, GamesStatus fault, Func<IGamesBackend, Task<GamesStatus>> work, Action<GamesStatus> done, Func<bool>? ready = null)
    {
        _engine.Schedule(LatencySeconds, Attempt);

        void Attempt()
        {
            GamesStatus status = fault;
            if (status == GamesStatus.Success && (!Reachable || _backend is null)) status = GamesStatus.TimeOut;
            if (status != GamesStatus.Success)
            {
                Finish(what, status, done);
                return;
            }
            if (ready is not null && !ready())
            {
                _engine.Schedule(0, Attempt);
                return;
            }
            var backend = _backend!;
            if (!backend.Remote)
            {
                Finish(what, RunHere(what, backend, work), done);
                return;
            }
            InFlight++;
            Task? answered = null;
            answered = Task.Run(() => work(backend)).ContinueWith(t =>
            {
                var result = t.IsCompletedSuccessfully ? t.Result : GamesStatus.InternalError;
                _engine.Callbacks.Post(() =>
                {
                    InFlight--;
                    if (t.Exception is { } e) Debug($"{what}: {e.InnerException?.GetType().Name}");
                    Finish(what, result, done);
                });
                lock (_underway) _underway.Remove(answered!);
            }, TaskScheduler.Default);
            lock (_underway) if (!answered.IsCompleted) _underway.Add(answered);
        }
    }

    /// <summary>
    /// At the game's end: waits up to <paramref name="timeout"/> for a server's requests under way (a last
    /// report, a last save) to be answered, and for the queue of what waits to be on disk. Their answers
    /// are not delivered any more. The embedded service has nothing under way.
    /// </summary>
    public void Close(TimeSpan timeout)
    {
        AwaitAnswers(timeout);
        _outbox?.Flush();
    }

    /// <summary>
    /// Waits up to <paramref name="timeout"/> until every request sent to a server has its answer queued
    /// for the next frame. A headless run on a server calls it before each frame, so its frames keep pace
    /// with the network instead of racing past the answers.
    /// </summary>
    public void AwaitAnswers(TimeSpan timeout)
    {
        Task[] underway;
        lock (_underway)
        {
            _underway.RemoveWhere(static t => t.IsCompleted);
            if (_underway.Count == 0) return;
            underway = _underway.ToArray();
        }
        Task.WaitAll(underway, timeout);
    }

    GamesStatus RunHere(string what, IGamesBackend backend, Func<IGamesBackend, Task<GamesStatus>> work)
    {
        try
        {
            var task = work(backend);
            // The embedded service's work is done when it returns.
            if (task.IsCompletedSuccessfully) return task.Result;
            if (task.Exception?.InnerException is Microsoft.Data.Sqlite.SqliteException e) Debug($"{what}: database error ({e.SqliteErrorCode})");
            else if (task.Exception is { } other) throw other.InnerException ?? other;
            return GamesStatus.InternalError;
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            Debug($"{what}: database error ({e.SqliteErrorCode})");
            return GamesStatus.InternalError;
        }
    }

    void Finish(string what, GamesStatus status, Action<GamesStatus> done)
    {
        if (status != GamesStatus.Success) Failures++;
        Debug($"{what}: {status}");
        done(status);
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
