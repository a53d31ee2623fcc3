using SQLitePCL;

namespace Tessel.Engine;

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
    private static readonly byte[] SqliteMagic = "SQLite format 3\0"u8.ToArray();

    private readonly SqliteDb _db;
    private readonly sqlite3_stmt _upsert;
    private readonly sqlite3_stmt _delete;
    private readonly sqlite3_stmt _deleteAll;
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private readonly Action<string> _report;
    private bool _clearPending;
    private bool _failureReported;
    private bool _disposed;

    public string FilePath { get; }

    /// <summary>Runs <paramref name="sql"/> on the store's own connection, as a fault a test sets up; gives the first column of the first row.</summary>
    internal object? ExecuteForTests(string sql)
    {
        lock (gate)
            return _db.Scalar(sql);
    }

    /// <summary>Called each time the store's connection is about to wait on a busy or locked file.</summary>
    internal Action? OnBusyWaitForTests { set => _db.onBusyWait = value; }

    /// <summary>True while changes exist that no commit has made durable yet (for example after a failed commit).</summary>
    public bool HasPendingChanges
    {
        get { lock (gate) return _clearPending || _dirty.Count > 0; }
    }

    /// <param name="dataDir">Directory holding prefs.db; created if missing.</param>
    /// <param name="report">Where run-time commit failures are reported; defaults to <see cref="EngineLog.Warning"/>.</param>
    public SqlitePreferenceStore(string dataDir, Action<string>? report = null)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        _report = report ?? (static m => EngineLog.Warning(m));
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
            db.Execute($"CREATE TABLE IF NOT EXISTS {TableName} (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value TEXT NOT NULL);");
            Load(db);

            upsert = db.Prepare($"INSERT INTO {TableName} (key, type, value) VALUES (?1, ?2, ?3) ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value;");
            delete = db.Prepare($"DELETE FROM {TableName} WHERE key = ?1;");
            deleteAll = db.Prepare($"DELETE FROM {TableName};");
        }
        catch (Exception e) when (e is PreferenceStoreException or SqliteError or IOException or UnauthorizedAccessException)
        {
            upsert?.Dispose();
            delete?.Dispose();
            deleteAll?.Dispose();
            db?.Dispose();
            if (e is PreferenceStoreException)
                throw;
            throw new PreferenceStoreException($"cannot open {FilePath}: {e.Message}", e);
        }
        (_db, _upsert, _delete, _deleteAll) = (db, upsert, delete, deleteAll);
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
            _upsert.Dispose();
            _delete.Dispose();
            _deleteAll.Dispose();
            _db.Dispose();
        }
    }

    /// <summary>Every pending change, or none of them: a failure rolls the transaction back and rethrows.</summary>
    private void WriteInOneTransaction()
    {
        // IMMEDIATE takes the write lock at the start, so a busy file is waited on before anything is written.
        _db.Execute("BEGIN IMMEDIATE;");
        try
        {
            if (_clearPending)
                _db.Run(_deleteAll);
            foreach (var key in _dirty)
            {
                if (values.TryGetValue(key, out var v))
                {
                    _db.BindText(_upsert, 1, key);
                    _db.BindInt(_upsert, 2, (int)v.Type);
                    _db.BindText(_upsert, 3, v.ToInvariantString());
                    _db.Run(_upsert);
                }
                else
                {
                    _db.BindText(_delete, 1, key);
                    _db.Run(_delete);
                }
            }
            _db.Execute("COMMIT;");
        }
        catch
        {
            // SQLite may already have rolled back on its own (a full disk does); the first failure is the one to report.
            if (_db.InTransaction)
            {
                try { _db.Execute("ROLLBACK;"); }
                catch (SqliteError) { }
            }
            throw;
        }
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
        var walExisted = File.Exists(path + "-wal");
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
