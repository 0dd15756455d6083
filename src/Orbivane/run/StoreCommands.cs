/*
 * Reads the preferences, the cloud database or an online games server for one command, prints the
 * result on stdout and returns the process exit code: 0 for done, 1 for a source that is missing,
 * fails or refuses, 2 for bad input. Commands check their arguments before they open anything.
 * Local reads go through ExistingOrSay, which finds the folder or says why not, and then
 * ReadOrSay, which turns storage failures into one line and a code. Server commands drive an
 * HttpGamesBackend and block on its tasks, because the commands themselves are synchronous. Submit
 * alone sends something: a recording, after a local decode and a sign-in.
 */
using Microsoft.Data.Sqlite;
using Orbivane.Platform;

namespace Orbivane.Run;

/// <summary>
/// The `prefs` and `cloud` commands: what the store and the games service hold, printed as JSON. They
/// only read: a folder or a database that is not there is said to be missing, never made.
/// </summary>
public static class StoreCommands
{
    public static int PrintPrefs(string? dataDir, TextWriter stdout, TextWriter stderr)
    {
        var dir = dataDir ?? DataDirectory.DefaultFor(LaunchedGame.AppFolder);
        // A null here means the reason is already on stderr, so only the exit code is left to
        // return. The bound value is the absolute folder, which is what the store is opened with.
        if (ExistingOrSay(dir, PlayerPrefs.FileName, "preferences store", DataDirectoryException.DataDir, stderr) is not { } full) return 1;
        // Log lines (a store moved aside) go to stderr so stdout stays pure JSON.
        using var log = new Log(stderr);
        return ReadOrSay(stderr, () =>
        {
            // Disposed when the lambda ends, before the log declared outside it, so the store can
            // still log while it closes.
            using var prefs = PlayerPrefs.Open(full, log);
            stdout.WriteLine(prefs.ToJson());
        });
    }

    public static int PrintCloud(string? cloudDir, string? player, TextWriter stdout, TextWriter stderr)
    {
        // Null and blank differ: null falls back to the default player further down, while "" or "
        // " was typed by the user and is refused with 2 before any folder is looked at.
        if (player is not null && string.IsNullOrWhiteSpace(player))
        {
            stderr.WriteLine("orbivane: --player needs a name");
            return 2;
        }
        var dir = cloudDir ?? DataDirectory.DefaultFor(LaunchedGame.CloudFolder);
        if (ExistingOrSay(dir, GamesCloud.FileName, "cloud database", DataDirectoryException.CloudDir, stderr) is not { } full) return 1;
        using var log = new Log(stderr);
        return ReadOrSay(stderr, () =>
        {
            using var cloud = GamesCloud.Open(full, log);
            try
            {
                // The JSON is built before WriteLine is called, so a query that throws leaves
                // nothing on stdout. The exception thrown in its place is the kind ReadOrSay
                // prints as it stands, which is why the message is already shaped here.
                stdout.WriteLine(Progress.CloudReport.ToJson(cloud, player ?? GamesServiceOptions.DefaultPlayer()));
            }
            catch (SqliteException e)
            {
                // A table without the column this game reads (an older or foreign layout).
                throw new StoreUnavailableException("the cloud database", cloud.Path, e.SqliteErrorCode == 1 ? OneLine(e.Message) : e.Message, e);
            }
        });
    }

    /// <summary>
    /// Returns the code as well as writing the line, so a caller can refuse an argument with a
    /// single return statement.
    /// </summary>
    public static int Usage(string line, TextWriter stderr)
    {
        stderr.WriteLine("orbivane: " + line);
        return 2;
    }

    /// <summary>
    /// A day's board of the daily climb (today's by default; any earlier day stays readable) as JSON, from
    /// the cloud dir or an online server. Reads only: no seed is drawn for a day nobody asked for.
    /// </summary>
    public static int PrintDailyBoard(string board, string? dayText, string? url, string? cloudDir, string? player, TextWriter stdout, TextWriter stderr)
    {
        // The match is exact and case-sensitive: "Daily" is refused with 2.
        if (board != "daily") return Usage($"--board '{ShownText.Of(board)}': the board to print is 'daily'", stderr);
        if (player is not null && string.IsNullOrWhiteSpace(player)) return Usage("--player needs a name", stderr);
        DateOnly day;
        if (dayText is null) day = DailyClimb.DayOf(DateTimeOffset.UtcNow);
        else if (DailyClimb.ParseKey(dayText) is { } given) day = given;
        else return Usage($"--day '{ShownText.Of(dayText)}' is not a day (yyyy-MM-dd)", stderr);
        var name = player ?? GamesServiceOptions.DefaultPlayer();
        // The board id joins the score board's id with the day. Both sources below are asked for
        // this same id, so a local and an online board are read alike.
        var id = DailyClimb.Board(Progress.GamesSettings.ScoreLeaderboardId, day);
        BoardPage page;
        LeaderboardEntry? mine;
        string source;
        if (url is not null)
        {
            if (RunPlan.ServerAddress(url) is not { } server) return Usage("--server needs an http:// or https:// address, e.g. http://127.0.0.1:5080", stderr);
            // Boards are read without signing in: the two nulls stand where PrintServerCloud
            // passes a password and a device folder.
            using var client = new HttpGamesBackend(server, name, null, null, keepCredential: false);
            var read = client.Page(id, 0, Progress.CloudReport.LeaderboardRows).GetAwaiter().GetResult();
            var entry = client.EntryOf(id, name).GetAwaiter().GetResult();
            // Both answers must succeed before anything is printed. The page's status is the one
            // named when it failed; otherwise the entry's is. A player with no entry is no
            // failure: the value is null and is printed as such.
            if (read.Status != GamesStatus.Success || entry.Status != GamesStatus.Success)
            {
                stderr.WriteLine($"orbivane: the games server at {server} did not answer the daily board ({(read.Status != GamesStatus.Success ? read.Status : entry.Status)})");
                return 1;
            }
            (page, mine, source) = (read.Value!, entry.Value, server.ToString());
        }
        else
        {
            var dir = cloudDir ?? DataDirectory.DefaultFor(LaunchedGame.CloudFolder);
            if (ExistingOrSay(dir, GamesCloud.FileName, "cloud database", DataDirectoryException.CloudDir, stderr) is not { } full) return 1;
            using var log = new Log(stderr);
            // Declared outside the lambda because it can only hand its results back through
            // captured variables. They are filled only when ReadOrSay returns 0.
            BoardPage? read = null;
            LeaderboardEntry? entry = null;
            var code = ReadOrSay(stderr, () =>
            {
                using var cloud = GamesCloud.Open(full, log);
                read = cloud.Page(id, 0, Progress.CloudReport.LeaderboardRows);
                entry = cloud.EntryOf(id, name);
            });
            // Leaving here on any other code is what makes the page non-null below.
            if (code != 0) return code;
            (page, mine, source) = (read!, entry, full);
        }
        using var stream = new MemoryStream();
        // The writer has its own block because disposing it flushes the last bytes into the
        // stream; the text must not be taken from the stream before that.
        using (var w = new System.Text.Json.Utf8JsonWriter(stream, new System.Text.Json.JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("day", DailyClimb.Key(day));
            // T and Z are quoted so they are written as literals, and the value is converted to
            // UTC first so that the Z is true. The invariant culture keeps the colons from turning
            // into a local time separator.
            w.WriteString("endsAt", DailyClimb.EndOf(day).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("board", id);
            w.WriteString("source", source);
            w.WriteString("player", name);
            // Rank and best are both written as null when the player has no entry, so the object
            // has the same keys either way.
            if (mine is null) w.WriteNull("playerRank"); else w.WriteNumber("playerRank", mine.Rank);
            if (mine is null) w.WriteNull("playerBest"); else w.WriteNumber("playerBest", mine.Value);
            w.WriteNumber("total", page.Total);
            Progress.CloudReport.WriteEntries(w, page.Entries);
            w.WriteEndObject();
        }
        stdout.WriteLine(System.Text.Encoding.UTF8.GetString(stream.ToArray()));
        return 0;
    }

    /// <summary>
    /// The same JSON from an online server: both boards (public) and, when the player can be signed in
    /// (ORBIVANE_PASSWORD, or the sign-in kept in the device's data folder), their saved game. Nothing is
    /// written on this device.
    /// </summary>
    public static int PrintServerCloud(string url, string? player, string? dataDir, TextWriter stdout, TextWriter stderr)
    {
        if (player is not null && string.IsNullOrWhiteSpace(player))
        {
            stderr.WriteLine("orbivane: --player needs a name");
            return 2;
        }
        if (RunPlan.ServerAddress(url) is not { } server)
        {
            stderr.WriteLine("orbivane: --server needs an http:// or https:// address, e.g. http://127.0.0.1:5080");
            return 2;
        }
        var name = player ?? GamesServiceOptions.DefaultPlayer();
        var device = dataDir ?? DataDirectory.DefaultFor(LaunchedGame.AppFolder);
        // The device folder is passed only if it exists; otherwise null goes in its place. An
        // unset password variable is likewise null.
        using var client = new HttpGamesBackend(server, name, Environment.GetEnvironmentVariable(HttpGamesBackend.PasswordVariable),
            Directory.Exists(device) ? device : null, keepCredential: false);
        var (snapshot, failure) = ReadServer(client, server, name).GetAwaiter().GetResult();
        // Only a board that could not be read ends here. A failed sign-in still gives a snapshot,
        // with its problem noted inside, and the command returns 0.
        if (snapshot is null)
        {
            stderr.WriteLine($"orbivane: the games server at {server} did not answer the boards ({failure})");
            return 1;
        }
        stdout.WriteLine(Progress.CloudReport.ToJson(snapshot));
        return 0;
    }

    /// <summary>
    /// Sends a recorded run (a <c>run-NNNN-score-S.orbirun</c> file of <c>--record-runs</c>) to an online
    /// server for verification, signed in as <paramref name="player"/> (ORBIVANE_PASSWORD, or the sign-in kept
    /// in the device's data folder), and prints the verdict. Exit 0 accepted, 1 refused (with the server's
    /// reason) or no answer, 2 bad input. The claimed score is the file name's unless <paramref name="score"/> is given.
    /// </summary>
    public static int Submit(string recordingPath, string? url, string? player, string? dataDir, int? score, TextWriter stdout, TextWriter stderr)
    {
        if (url is null)
        {
            stderr.WriteLine("orbivane: submit needs --server URL");
            return 2;
        }
        if (RunPlan.ServerAddress(url) is not { } server)
        {
            stderr.WriteLine("orbivane: --server needs an http:// or https:// address, e.g. http://127.0.0.1:5080");
            return 2;
        }
        if (player is not null && string.IsNullOrWhiteSpace(player))
        {
            stderr.WriteLine("orbivane: --player needs a name");
            return 2;
        }
        // A null score does not match this pattern, so leaving the option out passes on to the
        // file name.
        if (score is < 0)
        {
            stderr.WriteLine("orbivane: --score needs a score of 0 or more");
            return 2;
        }
        // A given score wins and the file name is then not parsed: run-0003-score-41 with --score
        // 50 claims 50.
        var claim = score ?? ScoreOfName(recordingPath);
        if (claim is null)
        {
            stderr.WriteLine($"orbivane: {recordingPath}: the file name does not say the run's score (run-NNNN-score-S{Verify.RunRecording.Extension}); give it with --score");
            return 2;
        }
        // Only a file name can bring a negative claim this far, since a negative option was
        // refused above: "run-0003-score--5" gives -5 and ends here.
        if (claim < 0)
        {
            stderr.WriteLine($"orbivane: {recordingPath}: a run that ended with a score of {claim} has nothing to put on a board");
            return 2;
        }
        byte[] recording;
        try
        {
            var info = new FileInfo(recordingPath);
            if (!info.Exists)
            {
                stderr.WriteLine($"orbivane: {recordingPath}: no such recording");
                return 2;
            }
            // The size is checked before the file is read, so an oversized file is never loaded
            // into memory. A file of exactly the limit passes.
            if (info.Length > Verify.VerifyLimits.Default.MaxBytes)
            {
                stderr.WriteLine($"orbivane: {recordingPath}: {info.Length} bytes; a run's recording is at most {Verify.VerifyLimits.Default.MaxBytes}");
                return 2;
            }
            recording = File.ReadAllBytes(recordingPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"orbivane: {recordingPath}: {e.Message}");
            return 2;
        }
        // The decoded run is discarded; the call matters only for the UsageException it throws on
        // bad content, which becomes exit code 2 without contacting the server.
        try
        {
            // Read here too, so a file that is no run's recording is told apart from a run the server refuses.
            Verify.RunRecording.Decode(recording, Verify.VerifyLimits.Default.MaxBytes, Verify.VerifyLimits.Default.MaxTextBytes, recordingPath);
        }
        catch (UsageException e)
        {
            stderr.WriteLine($"orbivane: {recordingPath}: {e.Message}");
            return 2;
        }
        var name = player ?? GamesServiceOptions.DefaultPlayer();
        var device = dataDir ?? DataDirectory.DefaultFor(LaunchedGame.AppFolder);
        // A replay on a busy server takes longer than a board's read: each attempt may wait a minute.
        using var client = new HttpGamesBackend(server, name, Environment.GetEnvironmentVariable(HttpGamesBackend.PasswordVariable),
            Directory.Exists(device) ? device : null, attemptTimeout: TimeSpan.FromSeconds(60), keepCredential: false);
        var signIn = client.SignInSilently().GetAwaiter().GetResult();
        // Success alone is not enough: the signed-in player must also be the one asked for, or the
        // run would be sent under another name.
        if (signIn != GamesStatus.Success || client.Player != name)
        {
            stderr.WriteLine(signIn == GamesStatus.TimeOut
                ? $"orbivane: the games server at {server} did not answer"
                : $"orbivane: not signed in as {name}: set {HttpGamesBackend.PasswordVariable} or sign in on this device");
            return 1;
        }
        var verdict = client.SubmitVerified(Progress.GamesSettings.ScoreLeaderboardId, recording, claim.Value).GetAwaiter().GetResult();
        if (verdict.Accepted)
        {
            stdout.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"accepted: score {verdict.Score} is on the board (best {verdict.Best}, rank {verdict.Rank})"));
            return 0;
        }
        // No HTTP status means no verdict was reached, so this goes to stderr. A refusal by the
        // server is a result and goes to stdout; both return 1.
        if (verdict.HttpStatus is null)
        {
            stderr.WriteLine($"orbivane: the games server at {server} did not answer ({verdict.Reason})");
            return 1;
        }
        stdout.WriteLine($"refused: {verdict.Reason}");
        return 1;
    }

    /// <summary>The score in a recorded run's file name (run-0003-score-41.orbirun), or null.</summary>
    static int? ScoreOfName(string path)
    {
        // At most nine digits are taken, so the largest value, 999999999, fits an int and the
        // parse cannot overflow. A ten-digit score does not match and gives null, which Submit
        // answers by asking for --score.
        var match = System.Text.RegularExpressions.Regex.Match(Path.GetFileName(path), @"-score-(-?\d{1,9})" + System.Text.RegularExpressions.Regex.Escape(Verify.RunRecording.Extension) + "$");
        return match.Success ? int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : null;
    }

    /// <summary>
    /// Returns either a snapshot with Success, or null with the status that stopped a board. The
    /// boards are required; the saved game is optional, and its trouble is only recorded in the
    /// snapshot's problem text.
    /// </summary>
    static async Task<(Progress.CloudReport.Snapshot?, GamesStatus)> ReadServer(HttpGamesBackend client, Uri server, string player)
    {
        GamesStatus failure = GamesStatus.Success;
        // Reports failure through the captured variable and a null result. The calls below are
        // awaited one after the other, so if both boards fail, the level board's status is the one
        // returned.
        async Task<Progress.CloudReport.Board?> Board(string id)
        {
            var page = await client.Page(id, 0, Progress.CloudReport.LeaderboardRows);
            var mine = await client.EntryOf(id, player);
            if (page.Status != GamesStatus.Success || mine.Status != GamesStatus.Success)
            {
                failure = page.Status != GamesStatus.Success ? page.Status : mine.Status;
                return null;
            }
            return new Progress.CloudReport.Board(id, mine.Value?.Value, page.Value!.Entries);
        }
        var score = await Board(Progress.GamesSettings.ScoreLeaderboardId);
        var level = await Board(Progress.GamesSettings.LevelLeaderboardId);
        if (score is null || level is null) return (null, failure);
        SavedGameMeta? meta = null;
        byte[]? data = null;
        string? problem = null;
        var signIn = await client.SignInSilently();
        if (signIn == GamesStatus.Success && client.Player == player)
        {
            var opened = await client.OpenSave(Progress.CloudReport.SaveName);
            // Metadata and bytes are set together or not at all. A save that opens with version 0
            // is not read and leaves the problem null too, so having no saved game yet is not
            // reported as an error.
            if (opened.Value is { Version: > 0 } m && (await client.ReadSave(m)).Value is { } bytes)
            {
                meta = m;
                data = bytes;
            }
            else if (opened.Status != GamesStatus.Success) problem = "the saved game could not be read (" + opened.Status + ")";
        }
        else problem = $"not signed in as {player}: set {HttpGamesBackend.PasswordVariable} or sign in on this device";
        return (new Progress.CloudReport.Snapshot(player, "server", server.ToString(), meta, data, problem, score, level), GamesStatus.Success);
    }

    /// <summary>The full path of <paramref name="dir"/> when it holds <paramref name="file"/>; else null, said in one line.</summary>
    static string? ExistingOrSay(string dir, string file, string what, string dirName, TextWriter stderr)
    {
        string full;
        try
        {
            // Only resolves the text, without needing the folder to exist. An empty string throws
            // ArgumentException and is reported as not a valid path.
            full = Path.GetFullPath(dir);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            stderr.WriteLine($"orbivane: cannot use {dirName} '{dir}': not a valid path");
            return null;
        }
        var path = Path.Combine(full, file);
        if (!Directory.Exists(full))
        {
            stderr.WriteLine($"orbivane: there is no {what} here: the {dirName} '{full}' does not exist");
            return null;
        }
        // A directory by that name or a link whose target is gone also counts as present. Such a
        // path goes on to the open, whose own error says more than "no file" would.
        if (!File.Exists(path) && !Directory.Exists(path) && new FileInfo(path).LinkTarget is null)
        {
            stderr.WriteLine($"orbivane: there is no {what} in the {dirName} '{full}' (no {file})");
            return null;
        }
        return full;
    }

    /// <summary>
    /// Runs the read and maps its outcome to an exit code: 0 when it returns, 1 for the storage
    /// failures named below. Any other exception passes through to the caller.
    /// </summary>
    static int ReadOrSay(TextWriter stderr, Action read)
    {
        try
        {
            read();
            return 0;
        }
        catch (StoreUnavailableException e)
        {
            stderr.WriteLine($"orbivane: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"orbivane: {OneLine(e is UnauthorizedAccessException ? "Permission denied" : e.Message)}");
            return 1;
        }
    }

    /// <summary>
    /// The order matters: "SQLite Error 1: 'no such column: x'." loses its prefix, then the final
    /// dot, and only then are the quotes at the ends, giving "no such column: x".
    /// </summary>
    static string OneLine(string text) =>
        text.ReplaceLineEndings(" ").Replace("SQLite Error 1: ", "", StringComparison.Ordinal).Trim().TrimEnd('.').Trim('\'');
}
