namespace Orbivane.Platform;

/// <summary>
/// The game's log: plain lines to the console and, once a data dir is known, to orbivane.log in it.
/// The most recent lines are also kept in memory so tests and the report can read them.
/// </summary>
public sealed class Log : IDisposable
{
    /// <summary>How many of the most recent lines are kept in memory unless told otherwise.</summary>
    public const int DefaultKeptLines = 4096;

    readonly TextWriter? _console;
    readonly int _keptLines;
    readonly Queue<string> _recent = new();
    StreamWriter? _file;

    public Log(TextWriter? console = null, int keptLines = DefaultKeptLines)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(keptLines, 1);
        _console = console;
        _keptLines = keptLines;
    }

    /// <summary>A log that prints nothing and only keeps lines in memory (tests, benchmarks).</summary>
    public static Log Quiet() => new(null);

    public IReadOnlyCollection<string> Recent => _recent;

    public bool Contains(string line) => _recent.Contains(line);

    public int Count(string line) => _recent.Count(l => l == line);

    /// <summary>Also append every line to this file from now on.</summary>
    public void AttachFile(string path)
    {
        _file?.Dispose();
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _file = new StreamWriter(stream) { AutoFlush = true };
    }

    public void Write(string line)
    {
        if (_recent.Count == _keptLines) _recent.Dequeue();
        _recent.Enqueue(line);
        _console?.WriteLine(line);
        _file?.WriteLine(line);
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
