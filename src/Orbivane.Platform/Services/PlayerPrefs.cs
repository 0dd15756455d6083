using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Orbivane.Platform;

/// <summary>
/// The player's preferences (best score, tokens, settings): 32-bit ints and floats under case-sensitive
/// keys, kept in a SQLite file in the data folder.
/// </summary>
/// <remarks>
/// <para>Reads come from a dictionary filled when the store opens, so the game can ask for "BestScore"
/// every frame without touching the disk or allocating. A write updates that dictionary at once and hands
/// the value to the store's one writer thread, which commits what it was handed, in order, in one
/// transaction per turn. The frame never waits on the disk: a slow, full or locked database delays the
/// writer, never the game, and reads stay what the game last wrote.</para>
/// <para>Several values that belong together (a restore, a game over, an unlock) are written inside one
/// <see cref="Batch"/>: they are handed over together, so they reach the file all at once or not at all.</para>
/// <para>A value the writer could not commit (a full disk, a database another program keeps locked) is
/// kept as pending and written at the next chance: with the next write, or when the retry timer fires.
/// Closing the store tries once more and says in one line what could not be kept.</para>
/// <para>The file is in WAL mode with synchronous=NORMAL: a committed write survives the process being
/// killed (a power cut may lose the last few, never corrupt the file).</para>
/// <para>Schema (1 KiB pages; the file says it is ours through application_id 'ORBV' and user_version 1):
/// <c>prefs(key TEXT PRIMARY KEY COLLATE BINARY, type INTEGER, value INTEGER)</c>, STRICT and WITHOUT ROWID.
/// <c>type</c> is 0 for an int, 1 for a float. <c>value</c> holds an int as itself and a float as its
/// 32-bit IEEE bit pattern (a signed 32-bit integer), so every float, NaN payloads included, comes
/// back bit for bit; SQLite's REAL would turn a NaN into NULL.</para>
/// <para>A file that is not a database, fails SQLite's quick check, or belongs to some other program is
/// never written: it is renamed aside (prefs.db.corrupt-YYYYMMDD-HHMMSS, UTC) with a log line, and a
/// fresh store is started. A store that cannot be opened at all (a directory in its place, a dangling
/// link, a file this user may not read) throws a <see cref="StoreUnavailableException"/> naming it.</para>
/// <para>Reads, writes and batches belong to the game's main thread; only the writer runs elsewhere.</para>
/// </remarks>
public sealed class PlayerPrefs : IDisposable
{
    public const string FileName = "prefs.db";

    /// <summary>'ORBV': marks a SQLite file as an Orbivane preferences store.</summary>
    internal const int ApplicationId = 0x4F524256;
    internal const int FormatVersion = 1;
    const int PageSize = 1024;

    const long IntType = 0;
    const long FloatType = 1;

    /// <summary>How long the writer waits before trying values it could not commit again.</summary>
    public static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(1);

    /// <summary>How long SQLite waits for another connection's lock before a statement gives up.</summary>
    const int BusySeconds = 5;

    /// <summary>How long the last try on closing waits for a lock another program holds.</summary>
    const int LastTryBusySeconds = 2;

    // Boxed once: the type parameter takes one of these two, so a write does not box it again.
    static readonly object BoxedIntType = IntType;
    static readonly object BoxedFloatType = FloatType;

    const string CreateSchemaSql =
        "CREATE TABLE IF NOT EXISTS prefs (" +
        "key TEXT PRIMARY KEY NOT NULL COLLATE BINARY, " +
        "type INTEGER NOT NULL CHECK (type IN (0, 1)), " +
        "value INTEGER NOT NULL" +
        ") STRICT, WITHOUT ROWID";

    const string UpsertSql =
        "INSERT INTO prefs (key, type, value) VALUES ($key, $type, $value) " +
        "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value";

    readonly struct Entry(long type, int bits)
    {
        public readonly long Type = type;
        public readonly int Bits = bits;
    }

    // Room for every key the game stores, in each of the maps a write passes through, so that a key first
    // written in flight (a run's first pickup, say) grows none of them.
    const int KeysRoom = 128;

    // Main thread only.
    readonly Dictionary<string, Entry> _cache;
    readonly Dictionary<string, Entry> _batch = new(KeysRoom, StringComparer.Ordinal);
    readonly List<string> _batchNotes = new();
    int _batchDepth;
    bool _disposed;

    // Shared between the main thread and the writer, under _gate.
    readonly object _gate = new();
    Dictionary<string, Entry> _handed = new(KeysRoom, StringComparer.Ordinal);
    List<string> _handedNotes = new();
    long _handedTurn, _committedTurn;
    bool _stopping;
    int _pendingCount;

    // Writer only.
    Dictionary<string, Entry> _taken = new(KeysRoom, StringComparer.Ordinal);
    List<string> _takenNotes = new();
    readonly Dictionary<string, Entry> _pending = new(KeysRoom, StringComparer.Ordinal);
    readonly List<string> _pendingNotes = new();
    string? _failing;

    readonly Log _log;
    readonly SqliteConnection _connection;
    readonly SqliteCommand _upsert;
    readonly SqliteParameter _key;
    readonly SqliteParameter _type;
    readonly SqliteParameter _value;
    readonly Thread _writer;

    PlayerPrefs(string path, Log log, Dictionary<string, Entry> cache, SqliteConnection connection)
    {
        Path = path;
        _log = log;
        _cache = cache;
        _cache.EnsureCapacity(_cache.Count + KeysRoom);
        _connection = connection;
        _upsert = connection.CreateCommand();
        _upsert.CommandText = UpsertSql;
        _key = _upsert.Parameters.Add("$key", SqliteType.Text);
        _type = _upsert.Parameters.Add("$type", SqliteType.Integer);
        _value = _upsert.Parameters.Add("$value", SqliteType.Integer);
        _key.Value = "";
        _type.Value = BoxedIntType;
        _value.Value = 0L;
        _upsert.Prepare();
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "prefs writer" };
        _writer.Start();
    }

    /// <summary>The database file.</summary>
    public string Path { get; }

    /// <summary>How many times writes were handed to the writer (a batch is one hand-off): each reaches the file whole.</summary>
    public long HandOffs
    {
        get { lock (_gate) return _handedTurn; }
    }

    /// <summary>
    /// Whether every hand-off up to <paramref name="handOffs"/> (a past <see cref="HandOffs"/>) is on disk, or
    /// waiting for it would not help: the writer's last commit failed, or the store is closed. For what may
    /// only leave the device once the store holds it (a score sent to the cloud); never waits.
    /// </summary>
    public bool HasStored(long handOffs)
    {
        lock (_gate) return IsStored(handOffs, orHopeless: true);
    }

    /// <summary>
    /// Waits until <see cref="HasStored"/> says yes for <paramref name="handOffs"/>, or <paramref name="timeout"/>
    /// has passed; true when it does. For headless runs and tests, whose frames take no real time.
    /// </summary>
    public bool WaitUntilStored(long handOffs, TimeSpan timeout) => WaitUntil(handOffs, orHopeless: true, timeout);

    /// <summary>Under <see cref="_gate"/>: hand-off <paramref name="handOffs"/> is committed, or (<paramref name="orHopeless"/>) waiting for it would not help.</summary>
    bool IsStored(long handOffs, bool orHopeless) =>
        _committedTurn >= handOffs || (orHopeless && (_pendingCount > 0 || _stopping));

    bool WaitUntil(long handOffs, bool orHopeless, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (!IsStored(handOffs, orHopeless))
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    /// <summary>Values written but not yet on disk because the writer's last commit failed.</summary>
    public int PendingCount
    {
        get { lock (_gate) return _pendingCount; }
    }

    /// <summary>
    /// Opens (or creates) <see cref="FileName"/> in <paramref name="dataDir"/>, which must exist already
    /// (<see cref="DataDirectory.Prepare"/> makes it). An unreadable or foreign file is moved aside and
    /// replaced by a fresh store, with a line in <paramref name="log"/>; a place where no store can be
    /// opened throws a <see cref="StoreUnavailableException"/>.
    /// </summary>
    public static PlayerPrefs Open(string dataDir, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        ArgumentNullException.ThrowIfNull(log);
        var dir = System.IO.Path.GetFullPath(dataDir);
        if (!Directory.Exists(dir)) throw new DirectoryNotFoundException($"the data dir '{dir}' does not exist");
        var path = System.IO.Path.Combine(dir, FileName);
        if (StoreFile.Unusable(path) is { } why) throw new StoreUnavailableException("the preferences store", path, why);

        var cache = new Dictionary<string, Entry>(StringComparer.Ordinal);
        try
        {
            if (File.Exists(path))
            {
                var problem = Read(path, cache);
                if (problem is not null)
                {
                    cache.Clear();
                    var aside = MoveAside(path);
                    log.Write($"Preferences store {path} was unreadable ({problem}); moved it to {aside} and started a fresh one");
                }
            }
        }
        catch (SqliteException e)
        {
            throw new StoreUnavailableException("the preferences store", path, ErrorText(e), e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnavailableException("the preferences store", path, StoreFile.Reason(e), e);
        }

        var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate));
        try
        {
            connection.Open();
            // Small pages for a small table: a write appends one page to the log, and a checkpoint
            // copies fewer bytes. Only takes effect on a fresh file, before it is in WAL mode.
            Execute(connection, $"PRAGMA page_size = {PageSize}");
            var mode = Scalar(connection, "PRAGMA journal_mode = WAL") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                log.Write($"Preferences store {path}: write-ahead logging unavailable here (journal mode {mode}); carrying on");
            Execute(connection, "PRAGMA synchronous = NORMAL");
            if (!HasSchema(connection)) CreateSchema(connection);
            return new PlayerPrefs(path, log, cache, connection);
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new StoreUnavailableException("the preferences store", path, ErrorText(e), e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The whole-number values of <paramref name="keys"/> in the store in <paramref name="dataDir"/>, read without
    /// opening it: the file as it was last written through (immutable, read-only: nothing written, moved,
    /// locked or left beside it; another game may be playing on it). Keys it doesn't hold as whole numbers,
    /// and everything of a store it can't read, are left out.
    /// </summary>
    public static IReadOnlyDictionary<string, int> Peek(string dataDir, IEnumerable<string> keys)
    {
        var found = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            var path = System.IO.Path.Combine(System.IO.Path.GetFullPath(dataDir), FileName);
            if (!File.Exists(path)) return found;
            var uri = new Uri(path).AbsoluteUri + "?immutable=1";
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = uri, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            connection.Open();
            if (Convert.ToInt64(Scalar(connection, "PRAGMA application_id"), CultureInfo.InvariantCulture) != ApplicationId || !HasSchema(connection)) return found;
            var wanted = new HashSet<string>(keys, StringComparer.Ordinal);
            using var rows = connection.CreateCommand();
            rows.CommandText = "SELECT key, type, value FROM prefs";
            using var reader = rows.ExecuteReader();
            while (reader.Read())
            {
                if (reader.IsDBNull(0) || reader.IsDBNull(1) || reader.IsDBNull(2)) continue;
                var key = reader.GetString(0);
                var value = reader.GetInt64(2);
                if (wanted.Contains(key) && reader.GetInt64(1) == IntType && value is >= int.MinValue and <= int.MaxValue) found[key] = (int)value;
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or UriFormatException or InvalidCastException or FormatException)
        {
            found.Clear();
        }
        return found;
    }

    public int GetInt(string key, int defaultValue = 0) =>
        _cache.TryGetValue(key, out var e) && e.Type == IntType ? e.Bits : defaultValue;

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>, replacing a float there.</summary>
    public void SetInt(string key, int value) => Set(key, new Entry(IntType, value));

    public float GetFloat(string key, float defaultValue = 0f) =>
        _cache.TryGetValue(key, out var e) && e.Type == FloatType ? BitConverter.Int32BitsToSingle(e.Bits) : defaultValue;

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>, replacing an int there.</summary>
    public void SetFloat(string key, float value) => Set(key, new Entry(FloatType, BitConverter.SingleToInt32Bits(value)));

    public bool HasKey(string key) => _cache.ContainsKey(key);

    /// <summary>Every entry, sorted by key (ordinal); the value is a boxed int or float.</summary>
    public IReadOnlyList<KeyValuePair<string, object>> Entries()
    {
        var list = new List<KeyValuePair<string, object>>(_cache.Count);
        foreach (var (key, e) in _cache)
            list.Add(new(key, e.Type == IntType ? (object)e.Bits : BitConverter.Int32BitsToSingle(e.Bits)));
        list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    /// <summary>
    /// Starts a change of several values that reaches the file as one whole: every write until the
    /// returned scope is disposed is handed to the writer together. Batches nest; the outermost one
    /// hands over. <paramref name="note"/> (e.g. "Game over stored: ...") is logged once the batch
    /// is on disk.
    /// </summary>
    public BatchScope Batch(string? note = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _batchDepth++;
        if (note is not null) _batchNotes.Add(note);
        return new BatchScope(this);
    }

    /// <summary>
    /// Logs <paramref name="line"/> once every write made so far is on disk (with the open batch, if
    /// any): a line that says something was stored is only ever true.
    /// </summary>
    public void LogWhenStored(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        using (Batch(line)) { }
    }

    /// <summary>The end of a <see cref="Batch"/>: disposing it hands the batch's writes over.</summary>
    public readonly struct BatchScope : IDisposable
    {
        readonly PlayerPrefs? _prefs;
        internal BatchScope(PlayerPrefs prefs) => _prefs = prefs;
        public void Dispose() => _prefs?.EndBatch();
    }

    /// <summary>
    /// Waits until every write made so far is on disk, or <paramref name="timeout"/> has passed; true
    /// when it is. For tools and tests: the game never waits on the writer.
    /// </summary>
    public bool Flush(TimeSpan timeout) => WaitUntil(HandOffs, orHopeless: false, timeout);

    public void Dispose()
    {
        if (_disposed) return;
        // A batch left open by an exception is handed over as it is: its writes are in the cache already.
        if (_batchDepth > 0)
        {
            _batchDepth = 1;
            EndBatch();
        }
        _disposed = true;
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _writer.Join();
        _upsert.Dispose();
        // Closing the last connection checkpoints the write-ahead log into the file and removes it.
        try
        {
            _connection.Dispose();
        }
        catch (SqliteException)
        {
            // The file stays as the last commit left it, its log beside it; the next open reads both.
        }
    }

    void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        // Writing what is already stored would only wear the disk: the game may set a value every frame.
        if (_cache.TryGetValue(key, out var old) && old.Type == entry.Type && old.Bits == entry.Bits) return;
        _cache[key] = entry;
        if (_batchDepth > 0)
        {
            _batch[key] = entry;
            return;
        }
        lock (_gate)
        {
            _handed[key] = entry;
            _handedTurn++;
            Monitor.PulseAll(_gate);
        }
    }

    void EndBatch()
    {
        if (_batchDepth == 0 || --_batchDepth > 0) return;
        if (_batch.Count == 0 && _batchNotes.Count == 0) return;
        lock (_gate)
        {
            foreach (var (key, entry) in _batch) _handed[key] = entry;
            _handedNotes.AddRange(_batchNotes);
            _handedTurn++;
            Monitor.PulseAll(_gate);
        }
        _batch.Clear();
        _batchNotes.Clear();
    }

    // ------------------------------------------------------------------ the writer

    void WriterLoop()
    {
        while (true)
        {
            bool stopping;
            long turn;
            lock (_gate)
            {
                // Woken by a write; with values pending, also by the retry timer.
                while (!_stopping && _handed.Count == 0 && _handedNotes.Count == 0)
                {
                    if (_pending.Count == 0 && _pendingNotes.Count == 0) Monitor.Wait(_gate);
                    else if (!Monitor.Wait(_gate, RetryInterval)) break;
                }
                (_taken, _handed) = (_handed, _taken);
                (_takenNotes, _handedNotes) = (_handedNotes, _takenNotes);
                turn = _handedTurn;
                stopping = _stopping;
            }

            // Later values of a key replace earlier ones: all of it goes in one transaction.
            foreach (var (key, entry) in _taken) _pending[key] = entry;
            _pendingNotes.AddRange(_takenNotes);
            _taken.Clear();
            _takenNotes.Clear();

            bool written = _pending.Count == 0 || Commit(stopping ? LastTryBusySeconds : BusySeconds);
            if (written)
            {
                foreach (var note in _pendingNotes) _log.Write(note);
                _pendingNotes.Clear();
            }
            lock (_gate)
            {
                _pendingCount = _pending.Count;
                if (written) _committedTurn = turn;
                Monitor.PulseAll(_gate);
            }
            if (stopping)
            {
                if (!written) SayWhatIsLost();
                return;
            }
        }
    }

    /// <summary>Writes every pending value in one transaction; false (and all of them kept) when it fails.</summary>
    bool Commit(int busySeconds)
    {
        try
        {
            _upsert.CommandTimeout = busySeconds;
            using (var tx = _connection.BeginTransaction(deferred: false))
            {
                _upsert.Transaction = tx;
                foreach (var (key, entry) in _pending)
                {
                    _key.Value = key;
                    _type.Value = entry.Type == IntType ? BoxedIntType : BoxedFloatType;
                    _value.Value = entry.Bits;
                    _upsert.ExecuteNonQuery();
                }
                tx.Commit();
            }
            if (_failing is not null)
                _log.Write($"Preferences store {Path}: saved {_pending.Count} value{(_pending.Count == 1 ? "" : "s")} that had been waiting ({_failing} is over)");
            _failing = null;
            _pending.Clear();
            return true;
        }
        catch (Exception e)
        {
            // Whatever it is, it must not end the game from the writer's thread: the values wait.
            var reason = e is SqliteException s ? ErrorText(s) : e.Message;
            // Say it once, not on every write while it lasts.
            if (_failing is null)
                _log.Write($"Preferences store {Path}: could not save {Keys(_pending)} ({reason}); keeping {(_pending.Count == 1 ? "it" : "them")} and trying again");
            _failing = reason;
            return false;
        }
        finally
        {
            _upsert.Transaction = null;
        }
    }

    void SayWhatIsLost() =>
        _log.Write($"Preferences store {Path}: could not keep {Keys(_pending)} ({_failing}); {(_pending.Count == 1 ? "it is" : "they are")} lost as the game closes");

    static string Keys(Dictionary<string, Entry> values)
    {
        const int Named = 8;
        var names = values.Keys.Order(StringComparer.Ordinal).Take(Named).Select(k => $"'{k}'");
        var more = values.Count > Named ? $" and {values.Count - Named} more" : "";
        return string.Join(", ", names) + more;
    }

    static string ConnectionString(string path, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        // Without pooling, closing the connection really closes the file.
        Pooling = false,
        // Another start creating the schema, or a program reading the file, holds its lock briefly.
        DefaultTimeout = BusySeconds,
    }.ToString();

    /// <summary>
    /// Reads the file at <paramref name="path"/> into <paramref name="cache"/> over a read-only
    /// connection, so a file that turns out not to be ours is left exactly as it was. Returns why the
    /// file cannot be used, or null when it is a good store (or an empty file, which is a fresh one).
    /// </summary>
    static string? Read(string path, Dictionary<string, Entry> cache)
    {
        try
        {
            using var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadOnly));
            connection.Open();

            var appId = Convert.ToInt64(Scalar(connection, "PRAGMA application_id"), CultureInfo.InvariantCulture);
            var version = Convert.ToInt64(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);

            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                var verdict = check.ExecuteScalar() as string;
                if (verdict != "ok") return $"failed SQLite's quick check: {OneLine(verdict)}";
            }

            var objects = new List<string>();
            using (var schema = connection.CreateCommand())
            {
                schema.CommandText = "SELECT type, name FROM sqlite_schema WHERE substr(name, 1, 7) <> 'sqlite_' ORDER BY name";
                using var reader = schema.ExecuteReader();
                while (reader.Read()) objects.Add($"{reader.GetString(0)} {reader.GetString(1)}");
            }

            if (appId == 0 && version == 0 && objects.Count == 0) return null; // empty file: a fresh store
            if (appId != ApplicationId)
                return objects.Count > 0
                    ? $"not an Orbivane preferences store: it holds {string.Join(", ", objects)}"
                    : $"not an Orbivane preferences store: application_id 0x{appId:X8}";
            if (version != FormatVersion) return $"unknown store format version {version}";
            if (objects.Count != 1 || objects[0] != "table prefs")
                return $"unexpected tables: {(objects.Count == 0 ? "none" : string.Join(", ", objects))}";

            var columns = new List<string>();
            using (var info = connection.CreateCommand())
            {
                info.CommandText = "SELECT name, type, pk FROM pragma_table_info('prefs') ORDER BY cid";
                using var reader = info.ExecuteReader();
                while (reader.Read()) columns.Add($"{reader.GetString(0)} {reader.GetString(1)} {reader.GetInt64(2)}");
            }
            if (!columns.SequenceEqual(["key TEXT 1", "type INTEGER 0", "value INTEGER 0"]))
                return $"unexpected columns in prefs: {string.Join(", ", columns)}";

            using (var rows = connection.CreateCommand())
            {
                rows.CommandText = "SELECT key, type, value FROM prefs";
                using var reader = rows.ExecuteReader();
                while (reader.Read())
                {
                    if (reader.IsDBNull(0) || reader.IsDBNull(1) || reader.IsDBNull(2)) return "a row holds NULL";
                    var key = reader.GetString(0);
                    var type = reader.GetInt64(1);
                    var value = reader.GetInt64(2);
                    if (type is not (IntType or FloatType) || value is < int.MinValue or > int.MaxValue)
                        return $"bad row for key '{key}'";
                    cache[key] = new Entry(type, (int)value);
                }
            }
            return null;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            return ErrorText(e);
        }
    }

    /// <summary>The start of a possibly long, many-line report, fit for one log line.</summary>
    static string OneLine(string? text)
    {
        const int Longest = 160;
        var lines = (text ?? "no answer").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var joined = string.Join("; ", lines);
        return joined.Length <= Longest ? joined : joined[..Longest] + "...";
    }

    /// <summary>SQLite's verdict that the file is no database or a broken one (not, say, a locked one).</summary>
    static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is SQLitePCL.raw.SQLITE_NOTADB or SQLitePCL.raw.SQLITE_CORRUPT;

    static string ErrorText(SqliteException e)
    {
        var text = SQLitePCL.raw.sqlite3_errstr(e.SqliteErrorCode).utf8_to_string();
        return string.IsNullOrEmpty(text) ? e.Message : text;
    }

    /// <summary>
    /// Renames the store and its -wal/-shm companions to the first free
    /// <c>prefs.db.corrupt-YYYYMMDD-HHMMSS[-N]</c> name. The companions must go too: a fresh file
    /// would otherwise pick up the old write-ahead log.
    /// </summary>
    static string MoveAside(string path)
    {
        var stamp = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = stamp;
        for (var n = 2; File.Exists(target) || File.Exists(target + "-wal") || File.Exists(target + "-shm"); n++)
            target = $"{stamp}-{n}";

        File.Move(path, target);
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
        return target;
    }

    static bool HasSchema(SqliteConnection connection) =>
        Scalar(connection, "SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = 'prefs'") is long n && n > 0;

    /// <summary>
    /// Makes the table and marks the file as ours in one immediate transaction: a second process making
    /// it at the same moment waits for the first and then finds it there.
    /// </summary>
    static void CreateSchema(SqliteConnection connection)
    {
        using var tx = connection.BeginTransaction(deferred: false);
        using (var cmd = connection.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText =
                CreateSchemaSql + "; " +
                $"PRAGMA application_id = {ApplicationId}; " +
                $"PRAGMA user_version = {FormatVersion};";
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    static object? Scalar(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    static void Execute(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
