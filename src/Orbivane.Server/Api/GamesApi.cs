/*
 * Answers the game service's HTTP requests: sign-in, leaderboards, saved games, the daily climb
 * and a health check. Map ties each route to a static handler, which checks its input, asks
 * IGameStore and turns the result into JSON, bytes or a problem reply. Handlers that act for a
 * player call Authenticate first; it hashes the bearer credential, looks in CredentialCache and
 * only then in the store. A verified run passes cheap checks, then a replay on VerifierQueue,
 * before its score is written. The handlers keep no state of their own: what outlives a request is
 * in the store, the verifier queue, CredentialCache and SignInLimiter.
 */
using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.Net.Http.Headers;
using Orbivane.Replays;
using Orbivane.Run;
using Orbivane.Server.Storage;
using Orbivane.Verify;

namespace Orbivane.Server.Api;

/// <summary>
/// The /v1 API: accounts and sign-in, two leaderboards, saved games by name with versions. Every
/// error is application/problem+json with a short title; no password, credential or save body is
/// ever written to a log.
/// </summary>
public static class GamesApi
{
    /// <summary>
    /// The all-time board's scope. A day's scope starts with "day:", so the two can't be equal, and
    /// ReportVerified and Ghost compare with this value to tell which kind they hold.
    /// </summary>
    public const string Scope = "all";
    public const string IdempotencyHeader = "Idempotency-Key";

    /// <summary>
    /// The placeholders {board} and {name} bind to handler parameters by name, so a parameter
    /// renamed without its route would no longer get the path's value.
    /// </summary>
    public static void Map(WebApplication app)
    {
        var v1 = app.MapGroup("/v1");
        v1.MapPost("/accounts", Register);
        v1.MapPost("/sessions", SignIn);
        v1.MapDelete("/sessions/current", SignOut);
        v1.MapGet("/me", Me);
        v1.MapPost("/boards/{board}/scores", Report);
        v1.MapPost("/boards/{board}/verified", ReportVerified);
        v1.MapGet("/boards/{board}/entries", Top);
        v1.MapGet("/boards/{board}/players/{name}", EntryOf);
        v1.MapGet("/boards/{board}/players/{name}/around", Around);
        v1.MapGet("/boards/{board}/ghost", Ghost);
        v1.MapGet("/daily", Daily);
        v1.MapGet("/saves/{name}", ReadSave);
        v1.MapPut("/saves/{name}", CommitSave);
        // Mapped on the app with its full path, so a filter or policy put on the /v1 group does
        // not reach it.
        app.MapGet("/healthz", Health);
        app.MapGet("/v1/openapi.json", OpenApi);
    }

    // ------------------------------------------------------------------ accounts

    static async Task<IResult> Register(HttpContext http, IGameStore store, ServerOptions options, SignInLimiter limiter, CancellationToken ct)
    {
        // When problem is null both name and password are set; the name! and password! below rest
        // on that.
        var (name, password, problem) = await NameAndPassword(http, options, ct);
        if (problem is not null) return problem;
        // Stands before the hash because PBKDF2 with PasswordIterations rounds is the dear step.
        // Registering and signing in draw on the same counts for a name and an address.
        if (!limiter.Allow(PlayerNames.Key(name!), http)) return Problem(429, "too many sign-in attempts", "wait a few minutes before trying again");
        // The minimum is tested here and not in NameAndPassword, so at sign-in a short password is
        // just a wrong one (401). Coming after the limiter, a short password uses up an attempt.
        if (password!.Length < Passwords.MinLength) return Problem(400, "password too short", $"a password has at least {Passwords.MinLength} characters");
        var hash = Passwords.Hash(password, options.PasswordIterations);
        // No lookup goes before this call: the create itself says whether the name was free, so
        // there is no gap between a check and the insert. Names are told apart by key, and the
        // account shows the name as typed, in NFC form.
        var account = await store.CreateAccountAsync(name!, PlayerNames.Key(name!), hash, ct);
        if (account is null) return Problem(409, "name taken", "another player has this name");
        var credential = await NewCredential(store, account, ct);
        return Results.Json(new SessionReply(account.Name, credential), statusCode: 201);
    }

    static async Task<IResult> SignIn(HttpContext http, IGameStore store, ServerOptions options, SignInLimiter limiter, CancellationToken ct)
    {
        var (name, password, problem) = await NameAndPassword(http, options, ct);
        if (problem is not null) return problem;
        // The key folds case, so "Ada" and "ADA" find one account and count against one limit.
        var key = PlayerNames.Key(name!);
        if (!limiter.Allow(key, http)) return Problem(429, "too many sign-in attempts", "wait a few minutes before trying again");
        var account = await store.FindAccountAsync(key, ct);
        // An unknown name costs as much time as a wrong password, so the answer's timing tells nothing.
        var good = Passwords.Verify(password!, account?.PasswordHash ?? limiter.Decoy);
        // Both causes get the same answer. The null test is needed beside good: a password equal
        // to the decoy's would verify although there is no account.
        if (account is null || !good) return Problem(401, "wrong name or password", null);
        var credential = await NewCredential(store, account, ct);
        return Results.Json(new SessionReply(account.Name, credential));
    }

    static async Task<IResult> SignOut(HttpContext http, IGameStore store, CancellationToken ct)
    {
        var credential = Credentials.FromHeader(http.Request.Headers.Authorization);
        if (credential is null) return Unauthorized();
        var hash = Credentials.HashOf(credential);
        // Without this, Authenticate would go on accepting the credential from the cache until its
        // entry ran out, up to CredentialCache.Lifetime after the sign-out.
        http.RequestServices.GetRequiredService<CredentialCache>().Remove(hash);
        // False from the store means it revoked nothing, and is answered like a missing
        // credential.
        return await store.RevokeCredentialAsync(hash, ct) ? Results.NoContent() : Unauthorized();
    }

    static async Task<IResult> Me(HttpContext http, IGameStore store, CancellationToken ct)
    {
        var account = await Authenticate(http, store, ct);
        return account is null ? Unauthorized() : Results.Json(new PlayerReply(account.Name));
    }

    static async Task<string> NewCredential(IGameStore store, Account account, CancellationToken ct)
    {
        // The plain credential exists only in the returned string; the store gets its hash. It is
        // returned after the store call has finished, so if that call throws, the client is not
        // handed a credential that nobody knows.
        var credential = Credentials.New();
        await store.AddCredentialAsync(account.Id, Credentials.HashOf(credential), ct);
        return credential;
    }

    static async Task<(string? Name, string? Password, IResult? Problem)> NameAndPassword(HttpContext http, ServerOptions options, CancellationToken ct)
    {
        // The result holds either a Problem with Name and Password null, or both of them with
        // Problem null. Callers must look at Problem first.
        var (body, problem) = await JsonBody.ReadAsync(http.Request, options.MaxBodyBytes, ct);
        if (body is null) return (null, null, BodyProblem(problem!));
        var raw = body.String("name", out problem);
        if (problem is not null) return (null, null, Problem(400, "bad input", problem));
        var password = body.String("password", out problem);
        if (problem is not null) return (null, null, Problem(400, "bad input", problem));
        // The upper limit holds for sign-in too, and is tested before any hashing is done on the
        // text.
        if (password!.Length > Passwords.MaxLength) return (null, null, Problem(400, "bad input", "the password is too long"));
        // Check returns the NFC form, which can differ from raw: an "e" followed by a combining
        // acute accent comes back as the single letter "é".
        var name = PlayerNames.Check(raw, out problem);
        if (name is null) return (null, null, Problem(400, "bad name", problem));
        return (name, password, null);
    }

    // ------------------------------------------------------------------ boards

    static async Task<IResult> Report(HttpContext http, string board, IGameStore store, ServerOptions options, CancellationToken ct)
    {
        var account = await Authenticate(http, store, ct);
        if (account is null) return Unauthorized();
        if (!options.Boards.Contains(board)) return UnknownBoard(board);
        // A missing header reads as an empty string, and two header lines are joined with a comma;
        // the test below refuses both with 400.
        var key = http.Request.Headers[IdempotencyHeader].ToString();
        if (key.Length is 0 or > 64 || !key.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            return Problem(400, "bad input", $"a report needs an {IdempotencyHeader} header of 1 to 64 letters, digits, '-' or '_'");
        var (body, problem) = await JsonBody.ReadAsync(http.Request, options.MaxBodyBytes, ct);
        if (body is null) return BodyProblem(problem!);
        var value = body.Integer("value", out problem);
        if (problem is not null) return Problem(400, "bad input", problem);
        // The body's integer is wider than an int, so the range is tested here: 2147483647 passes
        // and 2147483648 gets 400. Null can't get this far, because a missing value has set
        // problem.
        if (value is < 0 or > int.MaxValue) return Problem(400, "bad input", $"'value' must be between 0 and {int.MaxValue}");
        // The key goes along so that the store can tell a repeated report from a new one; Replayed
        // in the reply passes on its answer. These plain reports go to the all-time scope only.
        var outcome = await store.ReportAsync(account.Id, board, Scope, value!.Value, key, ct);
        return Results.Json(new ReportReply(outcome.Best, outcome.Rank, outcome.Replayed));
    }

    /// <summary>
    /// A run's own compressed recording (the body) with its claimed score: refused at once when it can't be
    /// honest (too large, another player's, seen before), otherwise replayed on the verifier pool, and put on
    /// the board only when the replay ends in the same game over with the same score. A refusal's reason goes
    /// to the player who sent it and to the log, never onto the board.
    /// </summary>
    static async Task<IResult> ReportVerified(HttpContext http, string board, IGameStore store, ServerOptions options, VerifierQueue queue, ILoggerFactory logs, TimeProvider clock, CancellationToken ct)
    {
        // The checks run from cheap to dear: credential and query, then size, decoding, store
        // lookups and, last, the replay. Keep that order, so that a run which can be refused early
        // takes no verifier.
        var account = await Authenticate(http, store, ct);
        if (account is null) return Unauthorized();
        if (!options.Boards.Contains(board)) return UnknownBoard(board);
        var log = logs.CreateLogger("Orbivane.Server.Verified");
        // The fallback -1 marks a missing score: TryQuery doesn't range-check its fallback, so the
        // next line can give a missing claim its own message. A sent "-1" already fails here,
        // since the parse takes digits only.
        if (!TryQuery(http, "score", -1, 0, int.MaxValue, out var score, out var problem)) return Problem(400, "bad input", problem);
        if (score < 0) return Problem(400, "bad input", "a verified report names its claimed score: ?score=N");
        var player = http.Request.Query["player"].ToString();
        if (player.Length == 0) return Problem(400, "bad input", "a verified report names whose run it is: ?player=NAME");
        // Compared by key, so a difference in case between the query and the account's name
        // doesn't refuse the run.
        if (PlayerNames.Key(player) != PlayerNames.Key(account.Name))
        {
            log.LogInformation("refused a run of {Player} on {Board} sent with {Sender}'s credential", player, board, account.Name);
            return Problem(403, "run refused", "the run is another player's: a run is sent with its own player's credential");
        }
        var limits = options.Verify;
        // ContentLength is null when the client sends no length; the comparison is then false and
        // the loop below does the counting.
        if (http.Request.ContentLength > limits.MaxBytes) return TooLarge(log, account, board, limits);
        // Sets the server's own limit for this request one byte above ours. With MaxBytes 1000 the
        // server lets 1001 through, so a body one byte over still reaches the loop and gets the
        // TooLarge reply. The limit can be set only until reading starts, hence the IsReadOnly
        // test and the place before the loop.
        if (http.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
            size.MaxRequestBodySize = limits.MaxBytes + 1L;
        var body = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await http.Request.Body.ReadAsync(chunk, ct)) > 0)
        {
            // Tested before the write, so the buffer does not grow past MaxBytes. A body of
            // exactly MaxBytes is accepted.
            if (body.Length + n > limits.MaxBytes) return TooLarge(log, account, board, limits);
            body.Write(chunk, 0, n);
        }
        var recording = body.ToArray();

        // Read once here for the hash: a copy of a run on the board is turned away before it costs a replay.
        string hash;
        // Kept after hashing, since the day and the seed are read from it below; the verifier is
        // given the compressed bytes instead.
        Replay decoded;
        try
        {
            // Takes a limit for the unpacked text as well as for the bytes, since a small
            // compressed body can unpack to a large one. A UsageException from here becomes a 422
            // with its message as the reason.
            decoded = RunRecording.Decode(recording, limits.MaxBytes, limits.MaxTextBytes);
            hash = RunVerifier.HashOf(decoded);
        }
        catch (UsageException e)
        {
            return Refused(log, account, board, score, 422, e.Message);
        }
        // Two copies sent together can both pass this test; the null outcome of
        // ReportVerifiedAsync catches the second one after its replay.
        if (await store.RunSubmittedAsync(hash, ct)) return Refused(log, account, board, score, 409, "the run was submitted before");
        // A daily climb goes on today's board only: on the seed this server handed out for today, from the fixed daily store.
        var scope = Scope;
        // What the server itself knows of the store the run began with, handed to the verifier:
        // the fixed daily store, the player's recorded level, or null when no level is on record.
        IReadOnlyList<StoredValue>? known;
        if (decoded.Settings.Day is { } day)
        {
            // Read once and used for the day test, the seed and the scope, so a replay that ends
            // after midnight UTC still goes to the board of the day it was checked against. A run
            // of the day before that arrives after midnight is refused.
            var today = Orbivane.Platform.DailyClimb.Key(DailyDay(clock));
            if (day != today) return Refused(log, account, board, score, 422, $"the run is of the daily climb of {day}; today's climb is {today}");
            // The same call as in Daily, so the run is held against the seed given out there.
            // Compare with the value returned, not with the one drawn for the argument.
            var seed = await store.DailySeedAsync(today, Orbivane.Platform.DailyClimb.DrawSeed(), ct);
            if (decoded.Settings.Seed != seed) return Refused(log, account, board, score, 422, $"the run's seed is not the one this server handed out for the climb of {today}");
            // Refusal gives null when the run fits the daily store, otherwise the reason shown to
            // the player.
            if (DailyStore.Refusal(decoded, seed) is { } notTheDays) return Refused(log, account, board, score, 422, notTheDays);
            scope = DailyScope(today);
            known = DailyStore.Fixed;
        }
        else
        {
            var level = await store.VerifiedLevelAsync(account.Id, ct);
            // A level of 7 becomes one entry, key "level", integer 7.
            known = level is { } l ? [new StoredValue(LevelKey, false, (int)l, 0f)] : null;
        }

        // Null means the queue took nothing. The answer is then 503 with Retry-After and not a
        // refusal, so the client may send the same run again.
        var pending = queue.TrySubmit(recording, score, known);
        if (pending is null)
        {
            http.Response.Headers.RetryAfter = "2";
            log.LogWarning("verifier queue full: a run of {Player} on {Board} was turned away", account.Name, board);
            return Problem(503, "verifier busy", "every verifier is busy: send the run again in a few seconds");
        }
        // If the request is cancelled this stops waiting and throws, so no score is written; the
        // wait ending does not by itself stop the replay.
        var verdict = await pending.WaitAsync(ct);
        // Tested before Accepted, so a run the server failed to replay isn't answered as a
        // dishonest one. The reason goes to the log only; the player is asked to try later.
        if (verdict.Unverified)
        {
            log.LogWarning("a run of {Player} on {Board} could not be verified: {Reason}", account.Name, board, verdict.Reason);
            http.Response.Headers.RetryAfter = "10";
            return Problem(503, "not verified", "the server could not replay the run now: send it again later");
        }
        if (!verdict.Accepted) return Refused(log, account, board, score, 422, verdict.Reason ?? "the replay disagrees with the claim");
        // A daily climb's level is the daily store's, not the player's: their record stays as it was.
        long? levelAfter = scope != Scope ? null
            : verdict.StoreAfter?.FirstOrDefault(v => v.Key == LevelKey) is { Key: not null, IsFloat: false } after ? after.Int : null;
        // A day's best run of each player is kept with its score, for the others to race as the ghost of the day.
        var outcome = await store.ReportVerifiedAsync(account.Id, board, scope, score, hash, levelAfter, ct, recording: scope != Scope ? recording : null);
        // The store refused the hash: a copy of this run got in while this one was being replayed.
        if (outcome is null) return Refused(log, account, board, score, 409, "the run was submitted before");
        log.LogInformation("verified a run of {Player} on {Board}: score {Score} in {Frames} frames", account.Name, board, score, verdict.Frames);
        // Best and Rank come from the store, so Best can be higher than this run's score when the
        // player has done better before.
        return Results.Json(new VerifiedReply(verdict.Score ?? score, verdict.Frames, outcome.Best, outcome.Rank));
    }

    /// <summary>The store key of the player's level, which a verified run's recorded store must agree with.</summary>
    public const string LevelKey = "level";

    /// <summary>
    /// Shared by the test of the declared length and the count of bytes read, so both log and
    /// answer alike.
    /// </summary>
    static IResult TooLarge(ILogger log, Account account, string board, VerifyLimits limits)
    {
        log.LogInformation("refused a run of {Player} on {Board}: over {Bytes} bytes", account.Name, board, limits.MaxBytes);
        return Problem(413, "run refused", $"a run's recording is at most {limits.MaxBytes} bytes compressed");
    }

    /// <summary>
    /// The reason goes unchanged to the log and into the reply: word a new one so that the player
    /// may read it.
    /// </summary>
    static IResult Refused(ILogger log, Account account, string board, int score, int status, string reason)
    {
        log.LogInformation("refused a run of {Player} on {Board} claiming {Score}: {Reason}", account.Name, board, score, reason);
        return Problem(status, "run refused", reason);
    }

    /// <summary>The scope of a day's board: each player's best verified daily climb of that UTC day.</summary>
    public static string DailyScope(string day) => "day:" + day;

    /// <summary>The scope a read asks for: the all-time board, or with ?day=yyyy-MM-dd that day's board (today's, yesterday's, any).</summary>
    static bool TryScope(HttpContext http, out string scope, out string? problem)
    {
        // Set first, so a request without ?day= reads the all-time board. After a false return the
        // scope is still this one and callers must not use it.
        scope = Scope;
        problem = null;
        if (!http.Request.Query.TryGetValue("day", out var values)) return true;
        // A repeated day parameter is refused, not resolved by picking one.
        if (values.Count != 1 || Orbivane.Platform.DailyClimb.ParseKey(values[0]) is not { } day)
        {
            problem = "'day' must be a UTC day, yyyy-MM-dd";
            return false;
        }
        // Built from the parsed day, not from the query's text, so it has the same form
        // ReportVerified writes under.
        scope = DailyScope(Orbivane.Platform.DailyClimb.Key(day));
        return true;
    }

    static async Task<IResult> Top(HttpContext http, string board, IGameStore store, ServerOptions options, CancellationToken ct)
    {
        if (!options.Boards.Contains(board)) return UnknownBoard(board);
        if (!TryScope(http, out var scope, out var bad)) return Problem(400, "bad input", bad);
        // A missing limit asks for the largest page. The || skips the second call when the first
        // fails, so problem keeps the first message.
        if (!TryQuery(http, "offset", 0, 0, int.MaxValue, out var offset, out var problem)
            || !TryQuery(http, "limit", ServerOptions.MaxPage, 1, ServerOptions.MaxPage, out var limit, out problem))
            return Problem(400, "bad input", problem);
        var entries = await store.TopAsync(board, scope, offset, limit, ct);
        // Total counts the whole scope, not the page: with 120 entries, offset 118 and limit 5
        // give two entries and total 120.
        var total = await store.CountAsync(board, scope, ct);
        return Results.Json(new PageReply(total, offset, entries.Select(Entry).ToArray()));
    }

    static async Task<IResult> EntryOf(HttpContext http, string board, string name, IGameStore store, ServerOptions options, CancellationToken ct)
    {
        if (!options.Boards.Contains(board)) return UnknownBoard(board);
        if (!TryScope(http, out var scope, out var bad)) return Problem(400, "bad input", bad);
        var entry = await store.EntryOfNameAsync(board, scope, PlayerNames.Key(name), ct);
        return entry is null ? Problem(404, "no entry", "this player has no entry on this board") : Results.Json(Entry(entry));
    }

    static async Task<IResult> Around(HttpContext http, string board, string name, IGameStore store, ServerOptions options, CancellationToken ct)
    {
        if (!options.Boards.Contains(board)) return UnknownBoard(board);
        if (!TryQuery(http, "count", 5, 0, 50, out var count, out var problem)) return Problem(400, "bad input", problem);
        if (!TryScope(http, out var scope, out var bad)) return Problem(400, "bad input", bad);
        // The store finds neighbours by account id, so the name is looked up first. An unknown
        // name gives an empty list and so the same 404 as a player without an entry.
        var account = await store.FindAccountAsync(PlayerNames.Key(name), ct);
        var entries = account is null ? Array.Empty<BoardEntry>() : await store.AroundAsync(board, scope, account.Id, count, ct);
        if (entries.Count == 0) return Problem(404, "no entry", "this player has no entry on this board");
        return Results.Json(entries.Select(Entry).ToArray());
    }

    /// <summary>
    /// The ghost of a day's climb: the recording of the day's best verified run (?day=, today by default), or
    /// with ?player= that player's best of the day, with whose it is and its score.
    /// </summary>
    static async Task<IResult> Ghost(HttpContext http, string board, IGameStore store, ServerOptions options, TimeProvider clock, CancellationToken ct)
    {
        if (!options.Boards.Contains(board)) return UnknownBoard(board);
        if (!TryScope(http, out var scope, out var bad)) return Problem(400, "bad input", bad);
        // No ?day= leaves the all-time scope, which is swapped for today's: recordings are handed
        // to the store only for a day's scope.
        if (scope == Scope) scope = DailyScope(Orbivane.Platform.DailyClimb.Key(DailyDay(clock)));
        var name = http.Request.Query["player"].ToString();
        // Null asks the store for the best run of all players, an id for that player's own. It
        // also picks the wording of the 404.
        long? playerId = null;
        if (name.Length > 0)
        {
            var account = await store.FindAccountAsync(PlayerNames.Key(name), ct);
            if (account is null) return Problem(404, "no run", "this player has no verified run on this day's board");
            playerId = account.Id;
        }
        var run = await store.BestRunAsync(board, scope, playerId, ct);
        if (run is null) return Problem(404, "no run", playerId is null ? "this day's board has no verified run yet" : "this player has no verified run on this day's board");
        // The slice cuts off the prefix, whose length is taken from DailyScope(""):
        // "day:yyyy-MM-dd" without its first 4 characters is the day alone. A changed prefix needs
        // no change here.
        return Results.Json(new GhostReply(run.Player, run.Value, scope[(DailyScope("").Length)..], Convert.ToBase64String(run.Recording)));
    }

    static EntryReply Entry(BoardEntry e) => new(e.Rank, e.Player, e.Value);

    /// <summary>
    /// Reads an optional whole number. Missing or empty gives the fallback, unchecked against min
    /// and max. NumberStyles.None takes digits only, so "+5", "-1" and " 5" fail, as does a number
    /// too large for an int or a parameter given twice, whose values join with a comma. After
    /// false, value may be 0 or out of range and must not be used.
    /// </summary>
    static bool TryQuery(HttpContext http, string name, int fallback, int min, int max, out int value, out string? problem)
    {
        problem = null;
        value = fallback;
        var text = http.Request.Query[name].ToString();
        if (text.Length == 0) return true;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) || value < min || value > max)
        {
            problem = $"'{name}' must be a whole number from {min} to {max}";
            return false;
        }
        return true;
    }

    // ------------------------------------------------------------------ saves

    static async Task<IResult> ReadSave(HttpContext http, string name, IGameStore store, CancellationToken ct)
    {
        var account = await Authenticate(http, store, ct);
        if (account is null) return Unauthorized();
        if (!ValidSaveName(name)) return Problem(400, "bad input", "a saved game's name is 1 to 64 letters, digits, '-', '_' or '.'");
        var save = await store.ReadSaveAsync(account.Id, name, ct);
        // The version sent here is what CommitSave wants back in If-Match.
        http.Response.Headers.ETag = ETag(save.Version);
        return Results.Bytes(save.Data, "application/octet-stream");
    }

    /// <summary>
    /// Guards against lost updates. Two devices read version 7; the first commits with "7" and the
    /// version moves on; the second, still naming "7", gets null from the store and a 412, so it
    /// has to read and merge before it can write.
    /// </summary>
    static async Task<IResult> CommitSave(HttpContext http, string name, IGameStore store, ServerOptions options, CancellationToken ct)
    {
        var account = await Authenticate(http, store, ct);
        if (account is null) return Unauthorized();
        if (!ValidSaveName(name)) return Problem(400, "bad input", "a saved game's name is 1 to 64 letters, digits, '-', '_' or '.'");
        var ifMatch = http.Request.Headers.IfMatch.ToString();
        if (ifMatch.Length == 0) return Problem(428, "version needed", "a commit names the version it was read at in If-Match");
        // Only a quoted number passes: "*" and weak tags such as W/"7" get 400.
        if (!TryParseETag(ifMatch, out var expected)) return Problem(400, "bad input", "If-Match must be a version as the read's ETag gave it");
        var data = new MemoryStream();
        var chunk = new byte[4096];
        int n;
        while ((n = await http.Request.Body.ReadAsync(chunk, ct)) > 0)
        {
            // Counts the bytes as they arrive, so the limit holds with or without a declared
            // length, and returns before the store is touched.
            if (data.Length + n > options.MaxSaveBytes) return Problem(413, "too large", $"a saved game holds at most {options.MaxSaveBytes} bytes");
            data.Write(chunk, 0, n);
        }
        var version = await store.CommitSaveAsync(account.Id, name, expected, data.ToArray(), ct);
        if (version is null) return Problem(412, "stale version", "the saved game changed since it was read: read it again, merge and commit");
        // Gives the new version, so the client can commit again without reading first.
        http.Response.Headers.ETag = ETag(version.Value);
        return Results.NoContent();
    }

    /// <summary>
    /// The length test is needed for the empty name, for which All is true.
    /// </summary>
    static bool ValidSaveName(string name) => name.Length is > 0 and <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');

    public static string ETag(long version) => "\"" + version.ToString(CultureInfo.InvariantCulture) + "\"";

    /// <summary>
    /// Undoes ETag: "12" with its quotes is 4 characters, the 2 between them are parsed, and
    /// version is 12. The shortest valid text has 3, which also keeps a lone quote from counting as
    /// both ends. A number too large for a long returns false.
    /// </summary>
    public static bool TryParseETag(string text, out long version)
    {
        version = 0;
        var t = text.Trim();
        if (t.Length < 3 || t[0] != '"' || t[^1] != '"') return false;
        return long.TryParse(t.AsSpan(1, t.Length - 2), NumberStyles.None, CultureInfo.InvariantCulture, out version);
    }

    // ------------------------------------------------------------------ daily climb

    /// <summary>Today's climb (UTC): the seed drawn at random by the first ask of the day, the same for everyone after.</summary>
    static async Task<IResult> Daily(IGameStore store, TimeProvider clock, CancellationToken ct)
    {
        // Read once, so the key, the seed and the end time belong to one day even if midnight
        // passes during the store call.
        var day = DailyDay(clock);
        var seed = await store.DailySeedAsync(Orbivane.Platform.DailyClimb.Key(day), Orbivane.Platform.DailyClimb.DrawSeed(), ct);
        return Results.Json(new DailyReply(Orbivane.Platform.DailyClimb.Key(day), seed, Orbivane.Platform.DailyClimb.EndOf(day)));
    }

    /// <summary>The UTC day on the server's clock.</summary>
    public static DateOnly DailyDay(TimeProvider clock) => Orbivane.Platform.DailyClimb.DayOf(clock.GetUtcNow());

    // ------------------------------------------------------------------ operations

    static async Task<IResult> Health(IGameStore store, CancellationToken ct)
    {
        // Reading the schema version makes the database answer a real query. Database,
        // invalid-operation and timeout errors count as an outage and give 503 without their text;
        // others pass through.
        try
        {
            var schema = await store.SchemaVersionAsync(ct);
            return Results.Json(new HealthReply("ok", store.Engine, schema));
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            return Problem(503, "database unavailable", null);
        }
    }

    static IResult OpenApi() => Results.Text(ApiDocument.Text, "application/json");

    // ------------------------------------------------------------------ plumbing

    static async Task<Account?> Authenticate(HttpContext http, IGameStore store, CancellationToken ct)
    {
        // Null covers a missing or malformed header and a credential the store doesn't know;
        // callers answer them all with 401.
        var credential = Credentials.FromHeader(http.Request.Headers.Authorization);
        if (credential is null) return null;
        var hash = Credentials.HashOf(credential);
        var cache = http.RequestServices.GetRequiredService<CredentialCache>();
        if (cache.TryGet(hash) is { } known) return known;
        var account = await store.AccountOfCredentialAsync(hash, ct);
        // Only a found account is cached. An unknown credential is looked up again each time, so a
        // miss isn't remembered against it.
        if (account is not null) cache.Add(hash, account);
        return account;
    }

    static IResult Unauthorized() => Problem(401, "not signed in", "this request needs a valid credential: Authorization: Bearer ...");

    static IResult UnknownBoard(string board) => Problem(404, "unknown board", "this service has no board of that id");

    /// <summary>
    /// Picks the status from the wording JsonBody returns: exactly "too large" is 413, a text
    /// starting "the body must be application" is 415, the rest 400. Reword those messages in both
    /// places, or the status falls back to 400.
    /// </summary>
    static IResult BodyProblem(string problem) =>
        problem == "too large" ? Problem(413, "too large", "the request body is too large") : Problem(problem.StartsWith("the body must be application", StringComparison.Ordinal) ? 415 : 400, "bad input", problem);

    public static IResult Problem(int status, string title, string? detail) => Results.Problem(detail: detail, statusCode: status, title: title);

    /// <summary>The partition a request's rate limit counts against: its credential, else its address.</summary>
    public static RateLimitPartition<string> Partition(HttpContext http, ServerOptions options)
    {
        // The key holds the credential's hash, so the limiter doesn't keep the credential itself.
        // The prefixes "c:" and "a:" keep the two kinds of key apart.
        var credential = Credentials.FromHeader(http.Request.Headers.Authorization);
        if (credential is not null)
            return RateLimitPartition.GetTokenBucketLimiter("c:" + Convert.ToHexString(Credentials.HashOf(credential)), _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = options.PerCredentialBurst,
                TokensPerPeriod = options.PerCredentialPerSecond,
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            });
        // Connections without a remote address share the one "local" bucket.
        var address = http.Connection.RemoteIpAddress?.ToString() ?? "local";
        // With a burst of 20 and 5 tokens a second, a client that was idle can send 20 requests at
        // once and then 5 a second. QueueLimit 0 refuses the excess at once and holds none back.
        // The options are built when a key's bucket is first made, not per request.
        return RateLimitPartition.GetTokenBucketLimiter("a:" + address, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = options.PerAddressBurst,
            TokensPerPeriod = options.PerAddressPerSecond,
            ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        });
    }
}

/// <summary>
/// The property names of these reply records become the JSON names, so renaming one changes what
/// clients receive.
/// </summary>
public sealed record SessionReply(string Player, string Credential);
public sealed record PlayerReply(string Player);
public sealed record ReportReply(long Best, long Rank, bool Replayed);
/// <summary>
/// Score is the replay's own when the verdict has one, otherwise the claim.
/// </summary>
public sealed record VerifiedReply(long Score, long Frames, long Best, long Rank);
public sealed record EntryReply(long Rank, string Player, long Value);
public sealed record PageReply(long Total, int Offset, EntryReply[] Entries);
public sealed record DailyReply(string Day, ulong Seed, DateTimeOffset EndsAt);
/// <summary>A day's best run: whose, its score, its UTC day and its own compressed recording in base64.</summary>
public sealed record GhostReply(string Player, long Score, string Day, string Recording);
public sealed record HealthReply(string Status, string Engine, int Schema);

/// <summary>Sign-in attempts per name and per address, each in a fixed window.</summary>
public sealed class SignInLimiter : IDisposable
{
    /// <summary>
    /// One limiter for both kinds of key; the prefix, "n:" for a name and "a:" for an address,
    /// chooses the number of permits and keeps a name that looks like an address in a window of its
    /// own.
    /// </summary>
    readonly PartitionedRateLimiter<string> _limiter;

    public SignInLimiter(ServerOptions options)
    {
        _limiter = PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, k => new FixedWindowRateLimiterOptions
        {
            PermitLimit = k.StartsWith("n:", StringComparison.Ordinal) ? options.AttemptsPerName : options.AttemptsPerAddress,
            Window = options.AttemptWindow,
            QueueLimit = 0,
        }));
        // Made once, as it costs a full PBKDF2 run, and with the iteration count new accounts get,
        // so verifying against it does the same work.
        Decoy = Passwords.Decoy(options.PasswordIterations);
    }

    public string Decoy { get; }

    /// <summary>
    /// Counts every attempt, successful ones too. The address goes first: once its window is full
    /// the call ends there and takes nothing from the name's permits. Disposing a fixed-window
    /// lease doesn't give the permit back. Pass the name's key, not the name, or each spelling
    /// would have its own count.
    /// </summary>
    public bool Allow(string nameKey, HttpContext http)
    {
        using var byAddress = _limiter.AttemptAcquire("a:" + (http.Connection.RemoteIpAddress?.ToString() ?? "local"));
        if (!byAddress.IsAcquired) return false;
        using var byName = _limiter.AttemptAcquire("n:" + nameKey);
        return byName.IsAcquired;
    }

    public void Dispose() => _limiter.Dispose();
}

/// <summary>
/// Credentials this server checked lately, for a few seconds, so a player's stream of requests costs one
/// lookup and not one each. A sign-out here forgets at once; one on another server of the same
/// database reaches this one within <see cref="Lifetime"/>.
/// </summary>
public sealed class CredentialCache
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Bounds the memory. Expired entries leave only when the same credential is looked up again,
    /// so those not used again stay until Add clears the map.
    /// </summary>
    const int MaxEntries = 200_000;

    /// <summary>
    /// Keyed by base64 text because byte arrays compare by reference, and an equal hash in a new
    /// array would not be found. Until is in milliseconds of TickCount64, which changes to the
    /// system clock don't move.
    /// </summary>
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, (Account Account, long Until)> _entries = new();

    public Account? TryGet(byte[] hash)
    {
        var key = Convert.ToBase64String(hash);
        if (!_entries.TryGetValue(key, out var e)) return null;
        // The time runs from Add and isn't extended by use: an entry added at tick 5000 is good up
        // to 14999 and dropped at 15000, so a credential in steady use is still checked with the
        // store about every 10 seconds.
        if (e.Until > Environment.TickCount64) return e.Account;
        _entries.TryRemove(key, out _);
        return null;
    }

    public void Add(byte[] hash, Account account)
    {
        // Dropping the whole map needs no record of age or use; its cost is one store lookup for
        // each credential seen next. Threads can pass the test together, so the bound is
        // approximate.
        if (_entries.Count >= MaxEntries) _entries.Clear();
        _entries[Convert.ToBase64String(hash)] = (account, Environment.TickCount64 + (long)Lifetime.TotalMilliseconds);
    }

    public void Remove(byte[] hash) => _entries.TryRemove(Convert.ToBase64String(hash), out _);
}
