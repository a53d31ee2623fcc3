using SQLitePCL;

namespace Tessel.Engine.Storage;

/// <summary>
/// Preferences in <c>prefs.db</c> under the data directory. Everything is loaded at open and read
/// from memory; changes are buffered and written by <see cref="Commit"/> in a single transaction,
/// so a crash leaves either all or none of one commit on disk (WAL, synchronous=FULL).
/// The constructor throws <see cref="PreferenceStoreException"/> if the file is not a sound
/// preference database; it never writes to a file it has not verified first.
/// </summary>
public sealed class SqlitePreferenceStore : PreferenceStoreBase
{
    public const string FileName = "prefs.db";

    private const string TableName = "prefs";
    private const int WalHeaderSize = 32;
    private const string Schema = "key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value TEXT NOT NULL";
    private static readonly byte[] SqliteMagic = "SQLite format 3\0"u8.ToArray();

    // Null while the file cannot be opened for writing (a full disk, a write-protected file): the
    // entries were read through a read-only connection, and each commit tries the writing open again.
    private SqliteDb? _db;
    private sqlite3_stmt? _upsert;
    private sqlite3_stmt? _delete;
    private sqlite3_stmt? _deleteAll;
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private readonly Action<string> _report;
    private readonly Func<Exception?>? _writeFault;
    private bool _clearPending;
    private bool _failureReported;
    private bool _disposed;

    public string FilePath { get; }

    /// <summary>Runs <paramref name="sql"/> on the store's own connection, as a fault a test sets up; gives the first column of the first row.</summary>
    internal object? ExecuteForTests(string sql)
    {
        lock (gate)
            return (_db ?? throw new InvalidOperationException("the store has no writing connection")).Scalar(sql);
    }

    /// <summary>Called each time the store's connection is about to wait on a busy or locked file.</summary>
    internal Action? OnBusyWaitForTests { set => _db!.onBusyWait = value; }

    /// <summary>True while changes exist that no commit has made durable yet (for example after a failed commit).</summary>
    public bool HasPendingChanges
    {
        get { lock (gate) return _clearPending || _dirty.Count > 0; }
    }

    /// <summary>False while the file could only be opened for reading; changes then wait in memory.</summary>
    public bool IsWritable
    {
        get { lock (gate) return _db != null; }
    }

    /// <summary>True from a failed write (or an open that could only read) until a commit succeeds.</summary>
    public override bool SavesFailing
    {
        get { lock (gate) return _failureReported; }
    }

    /// <param name="dataDir">Directory holding prefs.db; created if missing.</param>
    /// <param name="report">Where run-time commit failures are reported; defaults to <see cref="EngineLog.Warning"/>.</param>
    public SqlitePreferenceStore(string dataDir, Action<string>? report = null) : this(dataDir, report, null) { }

    /// <param name="writeFault">Asked before every opening for writing and every commit; an exception it gives fails that step, as a full disk would (tests).</param>
    internal SqlitePreferenceStore(string dataDir, Action<string>? report, Func<Exception?>? writeFault)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        _report = report ?? (static m => EngineLog.Warning(m));
        _writeFault = writeFault;
        FilePath = Path.GetFullPath(Path.Combine(dataDir, FileName));

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PreferenceStoreException($"cannot create the data directory for {FilePath}: {e.Message}", e);
        }

        if (File.Exists(FilePath))
            Verify(FilePath);

        try
        {
            OpenForWriting();
        }
        catch (Exception e) when (IsWriteTrouble(e))
        {
            // The file is sound (checked above) but cannot be written now: play on what it holds,
            // keep changes in memory and write them once a commit can open it.
            ReadWithoutWriting();
            _failureReported = true;
            _report($"Preferences opened read-only: {FilePath} cannot be written ({e.Message}); changes are kept in memory and saved once it can be.");
            return;
        }
        Load(_db!);
    }

    private static bool IsWriteTrouble(Exception e) => e is PreferenceStoreException or SqliteError or IOException or UnauthorizedAccessException;

    /// <summary>Opens the file for writing, in WAL mode, with a keyed table; on failure nothing stays open.</summary>
    private void OpenForWriting()
    {
        if (_writeFault?.Invoke() is { } fault)
            throw fault;
        sqlite3_stmt? upsert = null, delete = null, deleteAll = null;
        SqliteDb? db = null;
        try
        {
            db = SqliteDb.Open(FilePath, readOnly: false);
            // SQLite quietly opens a write-protected file read-only; that would only surface at the first commit.
            if (db.IsReadOnly)
                throw new PreferenceStoreException($"{FilePath} is read-only");

            db.Execute("PRAGMA journal_mode=WAL;");
            db.Execute("PRAGMA synchronous=FULL;");
            db.Execute($"CREATE TABLE IF NOT EXISTS {TableName} ({Schema});");
            RekeyIfNeeded(db);

            upsert = db.Prepare($"INSERT INTO {TableName} (key, type, value) VALUES (?1, ?2, ?3) ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value;");
            delete = db.Prepare($"DELETE FROM {TableName} WHERE key = ?1;");
            deleteAll = db.Prepare($"DELETE FROM {TableName};");
        }
        catch (Exception e) when (IsWriteTrouble(e))
        {
            upsert?.Dispose();
            delete?.Dispose();
            deleteAll?.Dispose();
            db?.Dispose();
            if (e is PreferenceStoreException)
                throw;
            throw new PreferenceStoreException($"cannot open {FilePath} for writing: {e.Message}", e);
        }
        (_db, _upsert, _delete, _deleteAll) = (db, upsert, delete, deleteAll);
    }

    /// <summary>
    /// Loads the entries through a read-only connection that creates no file: immutable when no
    /// log is waiting beside the file, so SQLite needs neither a -shm file nor a lock.
    /// </summary>
    private void ReadWithoutWriting()
    {
        if (!File.Exists(FilePath) || new FileInfo(FilePath).Length == 0)
            return;
        try
        {
            var source = LogWaiting(FilePath) ? FilePath : new Uri(FilePath).AbsoluteUri + "?immutable=1";
            using var ro = SqliteDb.Open(source, readOnly: true);
            if (ro.Scalar($"SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = '{TableName}';") is long n && n > 0)
                Load(ro);
        }
        catch (Exception e) when (e is SqliteError or IOException or UnauthorizedAccessException)
        {
            throw new PreferenceStoreException($"cannot read {FilePath}: {e.Message}", e);
        }
    }

    /// <summary>
    /// A table that lost its key (an outside tool rebuilt it) cannot take an upsert. Its rows are
    /// copied into a keyed table (the last row of a key wins, as at load); the old table is kept
    /// under another name, so rows the copy could not take are still on disk. Other tables are left alone.
    /// </summary>
    private void RekeyIfNeeded(SqliteDb db)
    {
        var keyed = db.Scalar($"SELECT count(*) FROM pragma_index_list('{TableName}') AS i WHERE i.\"unique\" = 1 AND i.partial = 0 " +
                              "AND (SELECT group_concat(name) FROM pragma_index_info(i.name)) = 'key';");
        if (keyed is long k && k > 0)
            return;
        var kept = TableName + "_unkeyed_" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        long copied = 0, rows = 0;
        db.InTransactionImmediate(() =>
        {
            db.Execute($"CREATE TABLE {TableName}_rekeyed ({Schema});");
            db.Execute($"INSERT OR REPLACE INTO {TableName}_rekeyed (key, type, value) SELECT key, type, value FROM {TableName} " +
                       "WHERE key IS NOT NULL AND type IS NOT NULL AND value IS NOT NULL ORDER BY rowid;");
            rows = db.Scalar($"SELECT count(*) FROM {TableName};") as long? ?? 0;
            copied = db.Scalar($"SELECT count(*) FROM {TableName}_rekeyed;") as long? ?? 0;
            db.Execute($"ALTER TABLE {TableName} RENAME TO {kept};");
            db.Execute($"ALTER TABLE {TableName}_rekeyed RENAME TO {TableName};");
        });
        _report($"The '{TableName}' table of {FilePath} had lost its primary key; rebuilt with {copied} entr{(copied == 1 ? "y" : "ies")} from its {rows} row{(rows == 1 ? "" : "s")}, the old table kept as '{kept}'.");
    }

    public override void Commit()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (!_clearPending && _dirty.Count == 0)
                return;

            try
            {
                if (_writeFault?.Invoke() is { } fault)
                    throw fault;
                if (_db == null)
                    OpenForWriting();
                WriteInOneTransaction();
                _dirty.Clear();
                _clearPending = false;
                _failureReported = false;
            }
            catch (Exception e)
            {
                // The caller is the frame loop: keep everything dirty and try again next commit,
                // but say so only once per run of failures so the log is not flooded every frame.
                if (!_failureReported)
                {
                    _failureReported = true;
                    _report($"Preferences could not be saved to {FilePath} ({e.Message}); they are kept in memory and retried.");
                }
            }
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (!disposing) return;
        lock (gate)
        {
            if (_disposed) return;
            Commit();
            _disposed = true;
            _upsert?.Dispose();
            _delete?.Dispose();
            _deleteAll?.Dispose();
            _db?.Dispose();
        }
    }

    /// <summary>Every pending change, or none of them: a failure rolls the transaction back and rethrows.</summary>
    private void WriteInOneTransaction()
    {
        var db = _db!;
        // IMMEDIATE takes the write lock at the start, so a busy file is waited on before anything is written.
        db.InTransactionImmediate(() =>
        {
            if (_clearPending)
                db.Run(_deleteAll!);
            foreach (var key in _dirty)
            {
                if (values.TryGetValue(key, out var v))
                {
                    db.BindText(_upsert!, 1, key);
                    db.BindInt(_upsert!, 2, (int)v.Type);
                    db.BindText(_upsert!, 3, v.ToInvariantString());
                    db.Run(_upsert!);
                }
                else
                {
                    db.BindText(_delete!, 1, key);
                    db.Run(_delete!);
                }
            }
        });
    }

    private protected override void OnChanged(string key) => _dirty.Add(key);

    private protected override void OnCleared()
    {
        _dirty.Clear();
        _clearPending = true;
    }

    /// <summary>
    /// Checks an existing file without opening it for writing: the header must be SQLite's, a
    /// read-only connection must pass quick_check, and a prefs table must have our columns.
    /// </summary>
    private static void Verify(string path)
    {
        var shm = path + "-shm";
        var walExisted = LogWaiting(path);
        var shmExisted = File.Exists(shm);
        try
        {
            var header = new byte[SqliteMagic.Length];
            int read;
            using (var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
                read = f.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
            // An empty file is what SQLite itself leaves before the first write; it holds nothing to lose.
            if (read == 0)
                return;
            if (read < header.Length || !header.AsSpan().SequenceEqual(SqliteMagic))
                throw new PreferenceStoreException($"{path} is not a preference database (unknown header)");

            // Without a -wal file nobody has the database open, so it can be read as immutable,
            // which stops SQLite from creating -wal/-shm files beside a file that may be broken.
            // With one (after a crash) the log must be read too, and SQLite needs its -shm for that.
            var source = walExisted ? path : new Uri(path).AbsoluteUri + "?immutable=1";
            using var ro = SqliteDb.Open(source, readOnly: true);
            var problems = ro.Texts("PRAGMA quick_check;");
            if (problems is not ["ok"])
                throw new PreferenceStoreException($"{path} is damaged: {string.Join("; ", problems.Take(3))}");
            var names = ro.Texts($"SELECT name FROM pragma_table_info('{TableName}') ORDER BY cid;");
            if (names.Count != 0 && names is not ["key", "type", "value"])
                throw new PreferenceStoreException($"{path} holds a '{TableName}' table of an unknown layout");
        }
        catch (Exception e) when (e is PreferenceStoreException or SqliteError or IOException or UnauthorizedAccessException)
        {
            if (!shmExisted)
                TryDelete(shm);
            if (e is PreferenceStoreException)
                throw;
            throw new PreferenceStoreException($"{path} cannot be read as a preference database: {e.Message}", e);
        }
    }

    /// <summary>
    /// Whether a write-ahead log beside the file may hold changes: one of no more than its header
    /// holds none (a writing open that failed on a full disk leaves such a log behind).
    /// </summary>
    private static bool LogWaiting(string path)
    {
        var wal = new FileInfo(path + "-wal");
        return wal.Exists && wal.Length > WalHeaderSize;
    }

    /// <summary>Removes an index file this check created; it holds no data, only a cache of the log.</summary>
    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private void Load(SqliteDb db)
    {
        using var rows = db.Prepare($"SELECT key, type, value FROM {TableName};");
        var skipped = 0;
        for (var rc = db.FirstStep(rows); rc == raw.SQLITE_ROW; rc = db.NextStep(rows))
        {
            // Rows this build cannot read (a newer type, a mangled number) are left on disk untouched.
            if (SqliteDb.IsNull(rows, 0) || SqliteDb.IsNull(rows, 1) || SqliteDb.IsNull(rows, 2)
                || !PrefValue.TryParse((PrefType)SqliteDb.Int(rows, 1), SqliteDb.Text(rows, 2), out var v))
            {
                skipped++;
                continue;
            }
            values[SqliteDb.Text(rows, 0)] = v;
        }
        if (skipped > 0)
            _report($"{skipped} unreadable entr{(skipped == 1 ? "y" : "ies")} in {FilePath} ignored.");
    }
}

/// <summary>The preference file cannot be used; the message names the file and the reason.</summary>
public sealed class PreferenceStoreException : Exception
{
    public PreferenceStoreException(string message, Exception? inner = null) : base(message, inner) { }
}
