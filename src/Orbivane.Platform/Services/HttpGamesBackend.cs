/*
 * Turns each games-service call into one HTTP request and turns the answer into a status, with a
 * value where there is one, so network failures come back as statuses rather than exceptions.
 * Public methods build a path and body, and a shared send step adds the credential, runs the retry
 * pipeline and reduces the response to status, code, bytes, version and problem title. Signing in
 * sets the credential that saves and score reports need, while board, daily and ghost reads work
 * without it. Opening a save keeps its bytes so that the following read needs no second request,
 * and a commit drops them. A small credential file lets a later start sign in without the
 * password.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.Extensions.Http.Resilience;
using Polly;

namespace Orbivane.Platform;

/// <summary>
/// The games service on an online server (orbivane-server's /v1 API). Requests run on a background
/// task; each has a time-out and is retried with back-off when the server could not answer (time-out,
/// 5xx, 429), which is safe because reports carry an idempotency key and commits a version. HTTP
/// answers map onto the client's failure kinds: 401/403 authentication, 4xx bad input, 412 conflict,
/// 5xx and 429 internal, no answer a time-out.
/// </summary>
/// <remarks>
/// The device credential the server gives at sign-in is kept in the device's data folder, readable by
/// its owner alone; a silent sign-in uses it, or the password from <c>ORBIVANE_PASSWORD</c>.
/// </remarks>
public sealed class HttpGamesBackend : IGamesBackend
{
    /// <summary>
    /// Only the variable's name is kept here; the class does not read it, and the password arrives
    /// through the constructor.
    /// </summary>
    public const string PasswordVariable = "ORBIVANE_PASSWORD";

    readonly HttpClient _http;
    /// <summary>
    /// Null when no data folder was given, so every use goes through "?." and the sign-in then
    /// lasts only as long as this object.
    /// </summary>
    readonly DeviceCredential? _credentialFile;
    readonly string? _password;
    /// <summary>
    /// Null means signed out. It is read and written with Volatile because requests on different
    /// threads share it; _lock does not cover it.
    /// </summary>
    string? _credential;
    // The bytes of the latest open, by saved game: the read of that version answers from them.
    readonly Dictionary<(string Name, long Version), byte[]> _opened = new();
    /// <summary>
    /// Guards _opened alone. It is held only around dictionary work, since an await is not allowed
    /// inside a lock.
    /// </summary>
    readonly object _lock = new();

    /// <param name="server">The server's base address, e.g. http://127.0.0.1:5080/.</param>
    /// <param name="deviceDir">Where the credential is kept; null keeps it in memory.</param>
    /// <param name="handler">The transport (tests pass the test server's); null uses sockets.</param>
    public HttpGamesBackend(Uri server, string player, string? password, string? deviceDir, HttpMessageHandler? handler = null,
        TimeSpan? attemptTimeout = null, int retries = 3, bool keepCredential = true)
    {
        ArgumentNullException.ThrowIfNull(server);
        Player = player;
        // An empty password becomes null, so the later "is null" tests cover both cases and a
        // silent sign-in does not try an empty one.
        _password = string.IsNullOrEmpty(password) ? null : password;
        Server = server;
        // With keepCredential false the file is still read, but sign-in and sign-out leave it
        // untouched.
        _credentialFile = deviceDir is null ? null : new DeviceCredential(deviceDir, server) { ReadOnly = !keepCredential };
        // Order matters: the strategy added first is the outer one, so the time-out bounds each
        // attempt and an attempt that runs out can be retried. With the defaults there are up to
        // four attempts of 5 s each, with jittered waits growing from about 200 ms between them.
        // Swapping the two would put all attempts under a single 5 s limit.
        var pipeline = new ResiliencePipelineBuilder<HttpResponseMessage>()
            .AddRetry(new HttpRetryStrategyOptions
            {
                MaxRetryAttempts = retries,
                BackoffType = DelayBackoffType.Exponential,
                UseJitter = true,
                Delay = TimeSpan.FromMilliseconds(200),
            })
            .AddTimeout(attemptTimeout ?? TimeSpan.FromSeconds(5))
            .Build();
        // Pooled connections are replaced after five minutes, so a changed DNS entry is noticed by
        // a long-running client.
        var inner = handler ?? new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5), ConnectTimeout = TimeSpan.FromSeconds(5) };
#pragma warning disable EXTEXP0001 // the resilience handler without dependency injection
        _http = new HttpClient(new ResilienceHandler(pipeline) { InnerHandler = inner })
#pragma warning restore EXTEXP0001
        {
            // Request paths are relative ("v1/..."), so a base address that has a path of its own
            // must end in a slash or its last segment is lost.
            BaseAddress = server,
            Timeout = Timeout.InfiniteTimeSpan,
        };
        // The client's own limit would span all attempts and the waits between them, so it is
        // switched off and the pipeline's time-out per attempt governs instead.
        _http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("orbivane", "1"));
    }

    public Uri Server { get; }
    public bool Remote => true;
    /// <summary>
    /// Starts as the requested name and is replaced by the name the server returns at sign-in.
    /// Saved-game calls compare a meta's player with it, so metas opened under another name are
    /// refused.
    /// </summary>
    public string Player { get; private set; }

    /// <summary>Whether a credential is held (signed in).</summary>
    public bool HasCredential => Volatile.Read(ref _credential) is not null;

    // ------------------------------------------------------------------ sign-in

    public async Task<GamesStatus> SignInSilently()
    {
        var kept = _credentialFile?.Read();
        // A kept credential for another player is used only when there is no password. With "bo"
        // requested and "ann" kept, no password signs in as ann, while a password skips the kept
        // credential and signs in as bo.
        if (kept is { } k && (k.Player == Player || _password is null))
        {
            // Set before it is proven, because Send takes the credential from this field; it is
            // cleared again below if the check does not succeed.
            Volatile.Write(ref _credential, k.Credential);
            var me = await Send(HttpMethod.Get, "v1/me");
            if (me.Status == GamesStatus.Success)
            {
                Player = ReadJson<PlayerReply>(me.Body)?.Player ?? Player;
                return GamesStatus.Success;
            }
            Volatile.Write(ref _credential, null);
            // Only a refusal by the server discards the kept file. After a time-out or server
            // fault the file stays for a later try, and the password is not attempted.
            if (me.Status != GamesStatus.AuthenticationError) return me.Status;
            _credentialFile?.Forget();
        }
        if (_password is null) return GamesStatus.AuthenticationError;
        return await SignIn(Player, _password);
    }

    public async Task<GamesStatus> SignIn(string? name, string? password)
    {
        if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(password)) return GamesStatus.BadInput;
        var body = JsonContent.Create(new { name, password });
        var reply = await Send(HttpMethod.Post, "v1/sessions", body, authenticated: false);
        // Only 401 leads on to registration. A 403 maps to the same status but is returned as it
        // is, which is why the code is tested too.
        if (reply.Status == GamesStatus.AuthenticationError && reply.Code == HttpStatusCode.Unauthorized)
        {
            // A free name is registered; a taken one with another password stays refused.
            reply = await Send(HttpMethod.Post, "v1/accounts", JsonContent.Create(new { name, password }), authenticated: false);
            // 409 would otherwise map to BadInput; here it means the name is taken, so the
            // password given was the wrong one.
            if (reply.Code == HttpStatusCode.Conflict) return GamesStatus.AuthenticationError;
        }
        if (reply.Status != GamesStatus.Success) return reply.Status;
        var session = ReadJson<SessionReply>(reply.Body);
        // A success answer without both fields cannot be used, so nothing is stored and the
        // previous sign-in state stays.
        if (session?.Credential is null || session.Player is null) return GamesStatus.InternalError;
        Volatile.Write(ref _credential, session.Credential);
        Player = session.Player;
        _credentialFile?.Write(session.Player, session.Credential);
        return GamesStatus.Success;
    }

    public async Task<GamesStatus> SignOut()
    {
        // The file goes first, so the device's sign-in is forgotten even if the request below gets
        // no answer.
        _credentialFile?.Forget();
        if (Volatile.Read(ref _credential) is null) return GamesStatus.Success;
        var reply = await Send(HttpMethod.Delete, "v1/sessions/current");
        // Cleared only after the request, since Send refuses an authenticated call without a
        // credential. It is cleared whatever the answer, so a failure status here still leaves
        // this object signed out.
        Volatile.Write(ref _credential, null);
        return reply.Status;
    }

    // ------------------------------------------------------------------ boards

    public async Task<GamesStatus> Report(string board, long value, string idempotencyKey)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/boards/" + Uri.EscapeDataString(board) + "/scores")
        {
            Content = JsonContent.Create(new { value }),
        };
        // The key is set once on the request, so the pipeline's retries repeat it and the server
        // can recognise a report it has already counted.
        request.Headers.Add("Idempotency-Key", idempotencyKey);
        return (await Send(request)).Status;
    }

    /// <summary>
    /// Sends a run's own compressed recording with its claimed score to be verified; the server's verdict, or
    /// a time-out when it did not answer. A busy pool (503) is retried as any server fault is.
    /// </summary>
    public async Task<VerifiedSubmission> SubmitVerified(string board, byte[] recording, int score)
    {
        var content = new ByteArrayContent(recording);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        using var request = new HttpRequestMessage(HttpMethod.Post,
            "v1/boards/" + Uri.EscapeDataString(board) + "/verified?score=" + score.ToString(CultureInfo.InvariantCulture) + "&player=" + Uri.EscapeDataString(Player))
        {
            Content = content,
        };
        var reply = await Send(request);
        // Three outcomes follow: a readable success, no HTTP code at all, or an answer that
        // refuses or cannot be read.
        if (reply.Status == GamesStatus.Success && ReadJson<VerifiedReply>(reply.Body) is { } ok)
            return new VerifiedSubmission(GamesStatus.Success, (int)reply.Code!.Value, null, ok.Score, ok.Best, ok.Rank);
        // Without a code the request was either not sent for lack of a credential or got no
        // answer; the status tells which reason to give.
        if (reply.Code is null)
            return new VerifiedSubmission(reply.Status, null, reply.Status == GamesStatus.AuthenticationError ? "not signed in" : "the server did not answer", 0, 0, 0);
        var problem = ReadJson<ProblemReply>(reply.Body);
        // The most specific text wins: the problem's detail, then its title, then the bare number,
        // such as "503".
        var reason = problem?.Detail ?? problem?.Title ?? ((int)reply.Code.Value).ToString(CultureInfo.InvariantCulture);
        // Reaching this point with a success status means the body could not be read as a verdict,
        // so it becomes InternalError and is not taken as accepted.
        return new VerifiedSubmission(reply.Status == GamesStatus.Success ? GamesStatus.InternalError : reply.Status, (int)reply.Code.Value, reason, 0, 0, 0);
    }

    public async Task<GamesReply<BoardPage>> Page(string board, int offset, int limit)
    {
        var reply = await Send(HttpMethod.Get, $"v1/boards/{BoardPath(board)}/entries?offset={offset.ToString(CultureInfo.InvariantCulture)}&limit={limit.ToString(CultureInfo.InvariantCulture)}{DayQuery(board, '&')}", authenticated: false);
        if (reply.Status != GamesStatus.Success) return GamesReply<BoardPage>.Fail(reply.Status);
        var page = ReadJson<PageReply>(reply.Body);
        if (page?.Entries is null) return GamesReply<BoardPage>.Fail(GamesStatus.InternalError);
        return GamesReply<BoardPage>.Ok(new BoardPage(page.Total, page.Offset, page.Entries.Select(e => e.ToEntry()).ToArray()));
    }

    public async Task<GamesReply<LeaderboardEntry?>> EntryOf(string board, string player)
    {
        var reply = await Send(HttpMethod.Get, $"v1/boards/{BoardPath(board)}/players/{Uri.EscapeDataString(player)}{DayQuery(board, '?')}", authenticated: false);
        // A 404 titled "no entry" means the player has no score on the board, which is a valid
        // answer of null. Any other 404 falls through and fails as BadInput.
        if (reply.Code == HttpStatusCode.NotFound && reply.Title == "no entry") return GamesReply<LeaderboardEntry?>.Ok(null);
        if (reply.Status != GamesStatus.Success) return GamesReply<LeaderboardEntry?>.Fail(reply.Status);
        var e = ReadJson<EntryReply>(reply.Body);
        return e is null ? GamesReply<LeaderboardEntry?>.Fail(GamesStatus.InternalError) : GamesReply<LeaderboardEntry?>.Ok(e.ToEntry());
    }

    public async Task<GamesReply<IReadOnlyList<LeaderboardEntry>>> Around(string board, string player, int count)
    {
        var reply = await Send(HttpMethod.Get, $"v1/boards/{BoardPath(board)}/players/{Uri.EscapeDataString(player)}/around?count={count.ToString(CultureInfo.InvariantCulture)}{DayQuery(board, '&')}", authenticated: false);
        // As in EntryOf, a player without a score is a success, here with an empty list.
        if (reply.Code == HttpStatusCode.NotFound && reply.Title == "no entry") return GamesReply<IReadOnlyList<LeaderboardEntry>>.Ok(Array.Empty<LeaderboardEntry>());
        if (reply.Status != GamesStatus.Success) return GamesReply<IReadOnlyList<LeaderboardEntry>>.Fail(reply.Status);
        var list = ReadJson<EntryReply[]>(reply.Body);
        return list is null ? GamesReply<IReadOnlyList<LeaderboardEntry>>.Fail(GamesStatus.InternalError)
            : GamesReply<IReadOnlyList<LeaderboardEntry>>.Ok(list.Select(e => e.ToEntry()).ToArray());
    }

    // A daily scope's id ("BOARD@yyyy-MM-dd") reads the board with ?day=.
    static string BoardPath(string id) => Uri.EscapeDataString(DailyClimb.SplitBoard(id).Board);
    /// <summary>
    /// The caller passes '?' when the day is the first parameter and '&amp;' when others precede
    /// it: "A@2024-05-01" with '&amp;' gives "&amp;day=2024-05-01", and plain "A" gives nothing.
    /// </summary>
    static string DayQuery(string id, char lead) => DailyClimb.SplitBoard(id).Day is { } day ? lead + "day=" + DailyClimb.Key(day) : "";

    public async Task<GamesReply<DailyClimb>> Daily(DateTimeOffset now)
    {
        var reply = await Send(HttpMethod.Get, "v1/daily", authenticated: false);
        if (reply.Status != GamesStatus.Success) return GamesReply<DailyClimb>.Fail(reply.Status);
        var daily = ReadJson<DailyReply>(reply.Body);
        // Day, seed and end come from the server's answer, so the device's clock plays no part. A
        // day not in "yyyy-MM-dd" form fails the whole reply.
        if (daily is null || DailyClimb.ParseKey(daily.Day) is not { } day) return GamesReply<DailyClimb>.Fail(GamesStatus.InternalError);
        return GamesReply<DailyClimb>.Ok(new DailyClimb(day, daily.Seed, daily.EndsAt));
    }

    // ------------------------------------------------------------------ saved games

    public async Task<GamesReply<SavedGameMeta>> OpenSave(string name)
    {
        var reply = await Send(HttpMethod.Get, "v1/saves/" + Uri.EscapeDataString(name));
        if (reply.Status != GamesStatus.Success) return GamesReply<SavedGameMeta>.Fail(reply.Status);
        // The ETag is the save's version, which a later commit must name; without one the bytes
        // could not be committed against, so the open fails.
        if (reply.ETag is not { } version) return GamesReply<SavedGameMeta>.Fail(GamesStatus.InternalError);
        lock (_lock)
        {
            // Older versions of the same save are dropped, so at most one copy per name is held.
            // ToList takes the keys first, so the dictionary is not changed while it is being
            // enumerated.
            foreach (var key in _opened.Keys.Where(k => k.Name == name).ToList()) _opened.Remove(key);
            _opened[(name, version)] = reply.Body;
        }
        // The modified time is the device's clock at the open, not a time reported by the server.
        return GamesReply<SavedGameMeta>.Ok(new SavedGameMeta(Player, name, version, DateTime.UtcNow));
    }

    public async Task<GamesReply<byte[]>> ReadSave(SavedGameMeta meta)
    {
        if (meta.Player != Player) return GamesReply<byte[]>.Fail(GamesStatus.AuthenticationError);
        lock (_lock)
        {
            // The cached bytes are the ones that came with this very version. The array is handed
            // out without a copy, so a caller that changes it also changes what the next read
            // returns.
            if (_opened.TryGetValue((meta.Name, meta.Version), out var cached)) return GamesReply<byte[]>.Ok(cached);
        }
        var reply = await Send(HttpMethod.Get, "v1/saves/" + Uri.EscapeDataString(meta.Name));
        if (reply.Status != GamesStatus.Success) return GamesReply<byte[]>.Fail(reply.Status);
        return GamesReply<byte[]>.Ok(reply.Body);
    }

    public async Task<GamesReply<SavedGameMeta>> CommitSave(SavedGameMeta meta, byte[] data)
    {
        if (meta.Player != Player) return GamesReply<SavedGameMeta>.Fail(GamesStatus.AuthenticationError);
        using var request = new HttpRequestMessage(HttpMethod.Put, "v1/saves/" + Uri.EscapeDataString(meta.Name))
        {
            Content = new ByteArrayContent(data) { Headers = { ContentType = new MediaTypeHeaderValue("application/octet-stream") } },
        };
        // The quotes are part of the entity-tag syntax: version 7 is sent as "7" in quotes. If the
        // save has moved on, the server answers 412, which becomes Conflict and tells the caller
        // to open, merge and commit again.
        request.Headers.TryAddWithoutValidation("If-Match", "\"" + meta.Version.ToString(CultureInfo.InvariantCulture) + "\"");
        var reply = await Send(request);
        if (reply.Status != GamesStatus.Success) return GamesReply<SavedGameMeta>.Fail(reply.Status);
        if (reply.ETag is not { } version) return GamesReply<SavedGameMeta>.Fail(GamesStatus.InternalError);
        // The kept bytes belong to the version just replaced. The new ones are not cached, so a
        // read of the returned meta asks the server.
        lock (_lock)
        {
            foreach (var key in _opened.Keys.Where(k => k.Name == meta.Name).ToList()) _opened.Remove(key);
        }
        return GamesReply<SavedGameMeta>.Ok(meta with { Version = version, ModifiedUtc = DateTime.UtcNow });
    }

    public async Task<GamesReply<GhostRun?>> Ghost(string board, string? player)
    {
        var (id, day) = DailyClimb.SplitBoard(board);
        var query = day is { } d ? "?day=" + DailyClimb.Key(d) : "";
        // The first parameter takes '?' and the second '&': "A@2024-05-01" with player "bo" gives
        // "?day=2024-05-01&player=bo", while "A" gives "?player=bo".
        if (player is not null) query += (query.Length == 0 ? '?' : '&') + "player=" + Uri.EscapeDataString(player);
        var reply = await Send(HttpMethod.Get, $"v1/boards/{Uri.EscapeDataString(id)}/ghost{query}", authenticated: false);
        // "no run" is a valid answer of null: nobody's recording is there to race. Other 404s
        // count as failures.
        if (reply.Code == HttpStatusCode.NotFound && reply.Title == "no run") return GamesReply<GhostRun?>.Ok(null);
        if (reply.Status != GamesStatus.Success) return GamesReply<GhostRun?>.Fail(reply.Status);
        var ghost = ReadJson<GhostReply>(reply.Body);
        if (ghost?.Player is null || ghost.Recording is null) return GamesReply<GhostRun?>.Fail(GamesStatus.InternalError);
        byte[] recording;
        try
        {
            // The recording travels as base64 text inside the JSON; text that does not decode is
            // treated like any other unreadable answer.
            recording = Convert.FromBase64String(ghost.Recording);
        }
        catch (FormatException)
        {
            return GamesReply<GhostRun?>.Fail(GamesStatus.InternalError);
        }
        return GamesReply<GhostRun?>.Ok(new GhostRun(ghost.Player, ghost.Score, recording));
    }

    // ------------------------------------------------------------------ plumbing

    readonly record struct Reply(GamesStatus Status, HttpStatusCode? Code, byte[] Body, long? ETag, string? Title);

    /// <summary>
    /// For requests without extra headers. Callers that set headers build and dispose their own
    /// message and use the other overload.
    /// </summary>
    Task<Reply> Send(HttpMethod method, string path, HttpContent? content = null, bool authenticated = true)
    {
        var request = new HttpRequestMessage(method, path) { Content = content };
        return SendDisposing(request, authenticated);
    }

    /// <summary>
    /// The await inside the using keeps the request and its content alive until the answer is in;
    /// returning the task directly would dispose them while still sending.
    /// </summary>
    async Task<Reply> SendDisposing(HttpRequestMessage request, bool authenticated)
    {
        using (request) return await Send(request, authenticated);
    }

    /// <param name="authenticated">The request needs the credential; otherwise it carries it only when there is one (boards are public).</param>
    async Task<Reply> Send(HttpRequestMessage request, bool authenticated = true)
    {
        // Read once, so the test and the header use the same value even if a sign-out happens in
        // between.
        var credential = Volatile.Read(ref _credential);
        // A null code marks a reply that did not come from the server; SubmitVerified relies on
        // this.
        if (authenticated && credential is null) return new Reply(GamesStatus.AuthenticationError, null, Array.Empty<byte>(), null, null);
        if (credential is not null && request.RequestUri?.OriginalString.StartsWith("v1/sessions", StringComparison.Ordinal) != true
            && request.RequestUri?.OriginalString.StartsWith("v1/accounts", StringComparison.Ordinal) != true)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", credential);
        try
        {
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead);
            var body = await response.Content.ReadAsByteArrayAsync();
            // A tag of "12" in quotes gives 12. NumberStyles.None admits digits only, so signs,
            // spaces or other text give null, which the save methods treat as a failure.
            long? etag = response.Headers.ETag is { } tag && long.TryParse(tag.Tag.Trim('"'), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : null;
            string? title = null;
            // The title is read only from problem replies; it lets callers tell "no entry" or "no
            // run" from other 404s.
            if (!response.IsSuccessStatusCode && response.Content.Headers.ContentType?.MediaType == "application/problem+json")
                title = ReadJson<ProblemReply>(body)?.Title;
            return new Reply(StatusOf(response.StatusCode), response.StatusCode, body, etag, title);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or TimeoutException or Polly.Timeout.TimeoutRejectedException or IOException)
        {
            // Reached once the pipeline has given up. Refused connections and broken reads also
            // count as TimeOut, since in each case no complete answer arrived.
            return new Reply(GamesStatus.TimeOut, null, Array.Empty<byte>(), null, null);
        }
    }

    /// <summary>The client's failure kind for an HTTP status.</summary>
    public static GamesStatus StatusOf(HttpStatusCode code) => (int)code switch
    {
        >= 200 and < 300 => GamesStatus.Success,
        401 or 403 => GamesStatus.AuthenticationError,
        412 => GamesStatus.Conflict,
        408 => GamesStatus.TimeOut,
        429 or >= 500 => GamesStatus.InternalError,
        _ => GamesStatus.BadInput,
    };

    /// <summary>
    /// The web defaults match property names without regard to case and use camelCase, so the reply
    /// records below need no attributes.
    /// </summary>
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>
    /// Malformed JSON gives null for the record types used here, as does a literal JSON null, so
    /// callers test one value. A missing member does not throw either; it stays null or zero, hence
    /// the callers' own checks on the fields they need.
    /// </summary>
    static T? ReadJson<T>(byte[] body)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(body, Json);
        }
        catch (JsonException)
        {
            return default;
        }
    }

    sealed record PlayerReply(string? Player);
    sealed record SessionReply(string? Player, string? Credential);
    sealed record ProblemReply(string? Title, string? Detail = null);
    sealed record VerifiedReply(long Score, long Frames, long Best, long Rank);
    sealed record EntryReply(long Rank, string Player, long Value)
    {
        /// <summary>
        /// The server's rank is a long and the client's an int, so larger ranks are capped:
        /// 3,000,000,000 becomes 2,147,483,647 instead of wrapping to a negative number.
        /// </summary>
        public LeaderboardEntry ToEntry() => new((int)Math.Min(Rank, int.MaxValue), Player, Value);
    }
    sealed record DailyReply(string? Day, ulong Seed, DateTimeOffset EndsAt);
    sealed record GhostReply(string? Player, long Score, string? Day, string? Recording);
    sealed record PageReply(long Total, int Offset, EntryReply[]? Entries);

    /// <summary>
    /// Disposing the client also disposes its handler chain, including a transport passed to the
    /// constructor, so that handler must not be used afterwards.
    /// </summary>
    public void Dispose() => _http.Dispose();
}

/// <summary>
/// The server's verdict on a verified report: accepted (<see cref="Status"/> Success, the score, the
/// player's best and rank) or refused with the server's reason; <see cref="HttpStatus"/> is null when no
/// answer came.
/// </summary>
public sealed record VerifiedSubmission(GamesStatus Status, int? HttpStatus, string? Reason, long Score, long Best, long Rank)
{
    public bool Accepted => Status == GamesStatus.Success;
}

/// <summary>
/// The device credential in the data folder ("games-credential"): the server's address, the player
/// and the credential, one a line, in a file only its owner may read or write (0600). It is replaced
/// whole (written beside, then renamed), so a kill never leaves half of one.
/// </summary>
public sealed class DeviceCredential(string deviceDir, Uri server)
{
    public const string FileName = "games-credential";

    /// <summary>
    /// This property hides System.IO.Path within the class, which is why the type is written out in
    /// full.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(deviceDir, FileName);

    /// <summary>Only read: a tool that looks never writes or removes the device's sign-in.</summary>
    public bool ReadOnly { get; init; }

    public (string Player, string Credential)? Read()
    {
        try
        {
            if (!File.Exists(Path)) return null;
            var lines = File.ReadAllLines(Path);
            // The first line must equal this server's address, so a credential given by one server
            // is not sent to another. A short file counts as no credential.
            if (lines.Length < 3 || lines[0] != server.ToString()) return null;
            return (lines[1], lines[2]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Write(string player, string credential)
    {
        if (ReadOnly) return;
        // Written in the same folder so that the final move is a rename within one file system.
        var temp = Path + ".new";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            // Giving the mode at creation means the file does not exist with wider rights even
            // briefly. The option is not supported on Windows, hence the test.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            // Both are closed before the move, which flushes the text and releases the exclusive
            // handle. The line order must match what Read expects: server, player, credential.
            using (var stream = new FileStream(temp, options))
            using (var writer = new StreamWriter(stream))
                writer.Write(server + "\n" + player + "\n" + credential + "\n");
            // The creation mode applies only to a new file. A ".new" left by an interrupted write
            // keeps its old rights, so they are set again before it takes the real name.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(temp, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept in memory for this run; the next start signs in again.
        }
    }

    /// <summary>
    /// Failure to delete is swallowed, so signing out still goes on; the credential left behind
    /// would then be tried at the next silent sign-in.
    /// </summary>
    public void Forget()
    {
        if (ReadOnly) return;
        try
        {
            if (File.Exists(Path)) File.Delete(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
