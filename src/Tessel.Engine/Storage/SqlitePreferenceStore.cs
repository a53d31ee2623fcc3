using Microsoft.Data.Sqlite;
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

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;
    private readonly SqliteCommand _deleteAll;
    private readonly SqliteParameter _upsertKey, _upsertType, _upsertValue, _deleteKey;
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private readonly Action<string> _report;
    private bool _clearPending;
    private bool _failureReported;
    private bool _disposed;

    public string FilePath { get; }

    internal SqliteConnection ConnectionForTests => _connection;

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

        _connection = new SqliteConnection(ConnectionString(FilePath, SqliteOpenMode.ReadWriteCreate));
        try
        {
            _connection.Open();
            // SQLite quietly opens a write-protected file read-only; that would only surface at the first commit.
            if (raw.sqlite3_db_readonly(_connection.Handle, "main") != 0)
                throw new PreferenceStoreException($"{FilePath} is read-only");

            Execute("PRAGMA journal_mode=WAL;");
            Execute("PRAGMA synchronous=FULL;");
            Execute($"CREATE TABLE IF NOT EXISTS {TableName} (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value TEXT NOT NULL);");
            Load();

            _upsert = Command($"INSERT INTO {TableName} (key, type, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value;");
            _upsertKey = _upsert.Parameters.Add("$k", SqliteType.Text);
            _upsertType = _upsert.Parameters.Add("$t", SqliteType.Integer);
            _upsertValue = _upsert.Parameters.Add("$v", SqliteType.Text);
            _delete = Command($"DELETE FROM {TableName} WHERE key = $k;");
            _deleteKey = _delete.Parameters.Add("$k", SqliteType.Text);
            _deleteAll = Command($"DELETE FROM {TableName};");
        }
        catch (PreferenceStoreException)
        {
            _connection.Dispose();
            throw;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            _connection.Dispose();
            throw new PreferenceStoreException($"cannot open {FilePath}: {e.Message}", e);
        }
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
                using (var tx = _connection.BeginTransaction())
                {
                    _upsert.Transaction = _delete.Transaction = _deleteAll.Transaction = tx;
                    if (_clearPending)
                        _deleteAll.ExecuteNonQuery();
                    foreach (var key in _dirty)
                    {
                        if (values.TryGetValue(key, out var v))
                        {
                            _upsertKey.Value = key;
                            _upsertType.Value = (int)v.Type;
                            _upsertValue.Value = v.ToInvariantString();
                            _upsert.ExecuteNonQuery();
                        }
                        else
                        {
                            _deleteKey.Value = key;
                            _delete.ExecuteNonQuery();
                        }
                    }
                    tx.Commit();
                }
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
            _connection.Dispose();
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
            using var ro = new SqliteConnection(ConnectionString(source, SqliteOpenMode.ReadOnly));
            ro.Open();
            using (var check = ro.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check;";
                using var r = check.ExecuteReader();
                var problems = new List<string>();
                while (r.Read())
                    problems.Add(r.GetString(0));
                if (problems is not ["ok"])
                    throw new PreferenceStoreException($"{path} is damaged: {string.Join("; ", problems.Take(3))}");
            }
            using (var cols = ro.CreateCommand())
            {
                cols.CommandText = $"SELECT name FROM pragma_table_info('{TableName}') ORDER BY cid;";
                var names = new List<string>();
                using var r = cols.ExecuteReader();
                while (r.Read())
                    names.Add(r.GetString(0));
                if (names.Count != 0 && names is not ["key", "type", "value"])
                    throw new PreferenceStoreException($"{path} holds a '{TableName}' table of an unknown layout");
            }
        }
        catch (Exception e) when (e is PreferenceStoreException or SqliteException or IOException or UnauthorizedAccessException)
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

    private void Load()
    {
        using var cmd = Command($"SELECT key, type, value FROM {TableName};");
        using var r = cmd.ExecuteReader();
        var skipped = 0;
        while (r.Read())
        {
            // Rows this build cannot read (a newer type, a mangled number) are left on disk untouched.
            if (r.IsDBNull(0) || r.IsDBNull(1) || r.IsDBNull(2)
                || !PrefValue.TryParse((PrefType)r.GetInt64(1), r.GetString(2), out var v))
            {
                skipped++;
                continue;
            }
            values[r.GetString(0)] = v;
        }
        if (skipped > 0)
            _report($"{skipped} unreadable entr{(skipped == 1 ? "y" : "ies")} in {FilePath} ignored.");
    }

    private static string ConnectionString(string path, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        // Pooling would keep the file open after Dispose, which defeats reopening and cleanup.
        Pooling = false,
        // Per-frame commits must not stall for long if another process (the prefs verbs) holds the lock.
        DefaultTimeout = 2,
    }.ToString();

    private SqliteCommand Command(string sql)
    {
        var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd;
    }

    private void Execute(string sql)
    {
        using var cmd = Command(sql);
        cmd.ExecuteNonQuery();
    }
}

/// <summary>The preference file cannot be used; the message names the file and the reason.</summary>
public sealed class PreferenceStoreException : Exception
{
    public PreferenceStoreException(string message, Exception? inner = null) : base(message, inner) { }
}
