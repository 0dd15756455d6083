using System.Text;

namespace Orbivane.Platform;

/// <summary>
/// The game's log: plain lines to the console and, once a data dir is known, to orbivane.log in it.
/// The most recent lines are also kept in memory so tests and the report can read them.
/// </summary>
/// <remarks>
/// <para>Writing a line never throws. A log file that cannot be opened or written (a full disk, a file
/// owned by another user) is dropped with one line to the error writer, and the game plays on with the
/// console and the lines in memory; a console that is gone (a closed pipe) is dropped silently.</para>
/// <para>The file is rotated at <see cref="DefaultMaxFileBytes"/>: the full file becomes
/// orbivane.log.1 (replacing the one before) and a fresh file is started, so at most two are kept.</para>
/// <para>Lines may come from any thread (the store's writer logs too); each is written whole.</para>
/// </remarks>
public sealed class Log : IDisposable
{
    /// <summary>How many of the most recent lines are kept in memory unless told otherwise.</summary>
    public const int DefaultKeptLines = 4096;

    /// <summary>A log file is rotated once it would grow past this many bytes (5 MiB).</summary>
    public const long DefaultMaxFileBytes = 5L * 1024 * 1024;

    /// <summary>The suffix of the one older file kept by rotation.</summary>
    public const string RotatedSuffix = ".1";

    readonly object _gate = new();
    TextWriter? _console;
    readonly TextWriter? _errors;
    readonly int _keptLines;
    readonly Queue<string> _recent = new();
    StreamWriter? _file;
    string? _filePath;
    long _fileBytes;
    long _maxFileBytes = DefaultMaxFileBytes;

    /// <param name="console">Where every line is printed (null: nowhere).</param>
    /// <param name="keptLines">How many recent lines are kept in memory.</param>
    /// <param name="errors">Where the one line about a dropped log file goes (null: only into memory).</param>
    public Log(TextWriter? console = null, int keptLines = DefaultKeptLines, TextWriter? errors = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(keptLines, 1);
        _console = console;
        _keptLines = keptLines;
        _errors = errors;
    }

    /// <summary>A log that prints nothing and only keeps lines in memory (tests, benchmarks).</summary>
    public static Log Quiet() => new(null);

    /// <summary>A copy of the most recent lines, oldest first.</summary>
    public IReadOnlyCollection<string> Recent
    {
        get { lock (_gate) return _recent.ToArray(); }
    }

    public bool Contains(string line)
    {
        lock (_gate) return _recent.Contains(line);
    }

    public int Count(string line)
    {
        lock (_gate) return _recent.Count(l => l == line);
    }

    /// <summary>The log file lines go to, or null when there is none (never attached, or dropped).</summary>
    public string? FilePath
    {
        get { lock (_gate) return _file is null ? null : _filePath; }
    }

    /// <summary>
    /// Also append every line to this file from now on, rotating it at <paramref name="maxBytes"/>.
    /// A file that cannot be opened is not used: one line says so and the log carries on without it.
    /// With <paramref name="withEarlierLines"/>, the lines kept so far go into the file first.
    /// </summary>
    public void AttachFile(string path, long maxBytes = DefaultMaxFileBytes, bool withEarlierLines = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        lock (_gate)
        {
            CloseFile();
            _filePath = path;
            _maxFileBytes = maxBytes;
            if (OpenFile() is { } problem)
            {
                Drop(problem);
                return;
            }
            if (withEarlierLines)
                foreach (var line in _recent.ToArray())
                    if (_file is not null) WriteToFile(line);
        }
    }

    public void Write(string line)
    {
        line ??= "";
        lock (_gate)
        {
            if (_recent.Count == _keptLines) _recent.Dequeue();
            _recent.Enqueue(line);
            if (_console is not null)
            {
                try
                {
                    _console.WriteLine(line);
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException)
                {
                    _console = null;
                }
            }
            if (_file is not null) WriteToFile(line);
        }
    }

    public void Dispose()
    {
        lock (_gate) CloseFile();
    }

    void WriteToFile(string line)
    {
        long bytes = Encoding.UTF8.GetByteCount(line) + 1;
        try
        {
            if (_fileBytes > 0 && _fileBytes + bytes > _maxFileBytes && Rotate() is { } problem)
            {
                Drop(problem);
                return;
            }
            _file!.WriteLine(line);
            _fileBytes += bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Drop(StoreFile.Reason(e));
        }
    }

    /// <summary>Moves the full file to its .1 name and starts a fresh one; the problem when that fails.</summary>
    string? Rotate()
    {
        CloseFile();
        try
        {
            File.Move(_filePath!, _filePath + RotatedSuffix, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept as it is; the fresh file below is appended to it, and rotation tries again next line.
        }
        return OpenFile();
    }

    string? OpenFile()
    {
        try
        {
            var stream = new FileStream(_filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _fileBytes = stream.Length;
            _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            _file = null;
            return StoreFile.Reason(e);
        }
    }

    /// <summary>Stops writing the file, saying so once.</summary>
    void Drop(string problem)
    {
        CloseFile();
        var note = $"orbivane: cannot write the log file '{_filePath}' ({problem}); playing on without it";
        if (_recent.Count == _keptLines) _recent.Dequeue();
        _recent.Enqueue(note);
        if (_errors is null) return;
        try
        {
            _errors.WriteLine(note);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
    }

    void CloseFile()
    {
        var file = _file;
        _file = null;
        if (file is null) return;
        try
        {
            file.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The bytes it still held are lost with the file; the log goes on without it.
        }
    }
}
