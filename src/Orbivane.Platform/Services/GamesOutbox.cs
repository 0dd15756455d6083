using System.Globalization;

namespace Orbivane.Platform;

/// <summary>
/// What an online games service could not be told yet: reports (each with its idempotency key) and
/// whether a cloud save is owed, kept in the device's data folder ("games-outbox") and sent, in order,
/// when the server can be reached again. A board keeps each player's best, so the queue stays small:
/// a report that a queued one of the same board already beats is not kept. The file is replaced whole
/// from a background task; the main thread never waits on it.
/// </summary>
public sealed class GamesOutbox
{
    public const string FileName = "games-outbox";
    public const int MaxReports = 64;

    public readonly record struct Report(string Board, long Value, string Key);

    readonly string? _path;
    readonly List<Report> _reports = new();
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
    public bool IsEmpty => _reports.Count == 0 && !SaveOwed;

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
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Writes the queue as it is now from a background task; a later state always wins over an earlier one.</summary>
    void Persist()
    {
        if (_path is null) return;
        var version = ++_version;
        var text = string.Concat(_reports.Select(r => $"report\t{r.Board}\t{r.Value.ToString(CultureInfo.InvariantCulture)}\t{r.Key}\n")) + (SaveOwed ? "save\n" : "");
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
