using System.Globalization;

namespace Orbivane.Platform;

/// <summary>
/// What an online games service could not be told yet: reports (each with its idempotency key) and
/// whether a cloud save is owed, kept in the device's data folder ("games-outbox") and sent, in order,
/// when the server can be reached again. A board keeps each player's best, so the queue stays small:
/// a report that a queued one of the same board already beats is not kept. The file is replaced whole
/// from a background task; the main thread never waits on it.
/// <para>Runs waiting for verification (each run's own compressed recording with its score) are kept too,
/// all of them and in the order they were played: the server checks each run's store against the one
/// before it, so none is skipped or sent out of turn. The same recording is never queued twice.</para>
/// </summary>
public sealed class GamesOutbox
{
    public const string FileName = "games-outbox";
    public const int MaxReports = 64;

    /// <summary>Runs kept for verification at most; past that the oldest is dropped (with a log line by the service).</summary>
    public const int MaxVerified = 64;

    public readonly record struct Report(string Board, long Value, string Key);

    /// <summary>A run waiting for verification: the board, the claimed score and the run's own compressed recording.</summary>
    public sealed record VerifiedRun(string Board, int Score, byte[] Recording);

    readonly string? _path;
    readonly List<Report> _reports = new();
    readonly List<VerifiedRun> _verified = new();
    readonly object _writeLock = new();
    long _written;
    long _version;

    public GamesOutbox(string? deviceDir)
    {
        _path = deviceDir is null ? null : Path.Combine(deviceDir, FileName);
        Load();
    }

    public IReadOnlyList<Report> Reports => _reports;
    public bool SaveOwed { get; private set; }
    public bool IsEmpty => _reports.Count == 0 && _verified.Count == 0 && !SaveOwed;

    /// <summary>The runs waiting for verification, oldest first.</summary>
    public IReadOnlyList<VerifiedRun> Verified => _verified;

    /// <summary>Queues a run for verification; false when the same recording is queued already. The oldest goes when the queue is full.</summary>
    public bool AddVerified(VerifiedRun run)
    {
        if (_verified.Any(v => v.Board == run.Board && v.Recording.AsSpan().SequenceEqual(run.Recording))) return false;
        if (_verified.Count >= MaxVerified) _verified.RemoveAt(0);
        _verified.Add(run);
        Persist();
        return true;
    }

    public void RemoveVerified(VerifiedRun run)
    {
        if (_verified.Remove(run)) Persist();
    }

    public void Add(string board, long value, string key)
    {
        if (_reports.Any(r => r.Board == board && r.Value >= value)) return;
        _reports.RemoveAll(r => r.Board == board && r.Value < value && r.Key != key);
        if (_reports.Count >= MaxReports) _reports.RemoveAt(0);
        _reports.Add(new Report(board, value, key));
        Persist();
    }

    public void Remove(Report report)
    {
        if (_reports.Remove(report)) Persist();
    }

    public void OweSave(bool owed)
    {
        if (SaveOwed == owed) return;
        SaveOwed = owed;
        Persist();
    }

    void Load()
    {
        if (_path is null) return;
        try
        {
            if (!File.Exists(_path)) return;
            foreach (var line in File.ReadAllLines(_path))
            {
                var parts = line.Split('\t');
                if (parts.Length == 1 && parts[0] == "save") SaveOwed = true;
                else if (parts.Length == 4 && parts[0] == "report" && long.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
                    && parts[1].Length is > 0 and <= 64 && parts[3].Length is > 0 and <= 64)
                    _reports.Add(new Report(parts[1], value, parts[3]));
                else if (parts.Length == 4 && parts[0] == "verified" && parts[1].Length is > 0 and <= 64
                    && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var score) && Recording(parts[3]) is { } recording)
                    _verified.Add(new VerifiedRun(parts[1], score, recording));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    static byte[]? Recording(string text)
    {
        var bytes = new byte[text.Length * 3 / 4 + 3];
        return text.Length > 0 && Convert.TryFromBase64String(text, bytes, out int n) ? bytes[..n] : null;
    }

    /// <summary>Writes the queue as it is now from a background task; a later state always wins over an earlier one.</summary>
    void Persist()
    {
        if (_path is null) return;
        var version = ++_version;
        var text = string.Concat(_reports.Select(r => $"report\t{r.Board}\t{r.Value.ToString(CultureInfo.InvariantCulture)}\t{r.Key}\n"))
            + string.Concat(_verified.Select(v => $"verified\t{v.Board}\t{v.Score.ToString(CultureInfo.InvariantCulture)}\t{Convert.ToBase64String(v.Recording)}\n"))
            + (SaveOwed ? "save\n" : "");
        var path = _path;
        Task.Run(() =>
        {
            lock (_writeLock)
            {
                if (version <= _written) return;
                _written = version;
                try
                {
                    if (text.Length == 0)
                    {
                        if (File.Exists(path)) File.Delete(path);
                        return;
                    }
                    var temp = path + ".new";
                    File.WriteAllText(temp, text);
                    File.Move(temp, path, overwrite: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Kept in memory; the next change tries again.
                }
            }
        });
    }

    /// <summary>Waits until what the queue holds now is on disk (tests and a clean exit).</summary>
    public void Flush()
    {
        var target = _version;
        for (int i = 0; i < 500; i++)
        {
            lock (_writeLock) if (_written >= target) return;
            Thread.Sleep(2);
        }
    }
}
