using System.Diagnostics;
using System.Text;
using SQLitePCL;
using static SQLitePCL.raw;

namespace Tessel.Engine.Storage;

/// <summary>
/// One SQLite connection on SQLitePCLRaw's raw API: results checked and thrown as
/// <see cref="SqliteError"/>, and a busy or locked file waited on and retried for
/// <see cref="BusyTimeout"/>. Statements are finalized by their owner and the connection is
/// closed on dispose; nothing is pooled, so a disposed store leaves the file free.
/// (The ADO.NET layer over the same library loads megabytes of code for the little the
/// preference store uses of it, which is this.)
/// </summary>
internal sealed class SqliteDb : IDisposable
{
    /// <summary>
    /// How long one statement waits for a lock held elsewhere before it fails: long enough for a
    /// prefs verb's write, short enough that a commit from the frame loop never stalls for long.
    /// </summary>
    public static readonly TimeSpan BusyTimeout = TimeSpan.FromSeconds(2);

    private const int RetryPauseMs = 150;

    private readonly sqlite3 _db;
    // Text is bound from here; SQLite copies it at bind time, so one buffer serves every bind.
    private byte[] _utf8 = new byte[256];

    static SqliteDb() => Batteries_V2.Init();

    private SqliteDb(sqlite3 db) { _db = db; }

    /// <summary>Opens <paramref name="filename"/> (a "file:" name is read as a URI) for reading only, or for writing and created if missing.</summary>
    public static SqliteDb Open(string filename, bool readOnly)
    {
        var flags = readOnly ? SQLITE_OPEN_READONLY : SQLITE_OPEN_READWRITE | SQLITE_OPEN_CREATE;
        if (filename.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            flags |= SQLITE_OPEN_URI;
        var rc = sqlite3_open_v2(filename, out var db, flags, null);
        if (rc != SQLITE_OK)
        {
            var e = Error(rc, db);
            db.Dispose();
            throw e;
        }
        return new SqliteDb(db);
    }

    /// <summary>True if SQLite opened the main database read-only (it does so quietly for a write-protected file).</summary>
    public bool IsReadOnly => sqlite3_db_readonly(_db, "main") != 0;

    /// <summary>True while a transaction is open on this connection.</summary>
    public bool InTransaction => sqlite3_get_autocommit(_db) == 0;

    /// <summary>Compiles one statement; the caller finalizes it (<see cref="sqlite3_stmt.Dispose"/>).</summary>
    public sqlite3_stmt Prepare(string sql)
    {
        var start = Stopwatch.GetTimestamp();
        int rc;
        sqlite3_stmt stmt;
        while (IsBusy(rc = sqlite3_prepare_v2(_db, sql, out stmt)) && Waited(start))
            stmt.Dispose();
        if (rc != SQLITE_OK)
        {
            stmt.Dispose();
            throw Error(rc, _db);
        }
        return stmt;
    }

    /// <summary>Runs a statement that needs no parameters and whose rows, if any, are not wanted.</summary>
    public void Execute(string sql)
    {
        using var stmt = Prepare(sql);
        Run(stmt);
    }

    /// <summary>
    /// Runs <paramref name="body"/> in one IMMEDIATE transaction (the write lock is waited on first):
    /// all of it is committed, or a failure rolls it back and is rethrown.
    /// </summary>
    public void InTransactionImmediate(Action body)
    {
        Execute("BEGIN IMMEDIATE;");
        try
        {
            body();
            Execute("COMMIT;");
        }
        catch
        {
            // SQLite may already have rolled back on its own (a full disk does); the first failure is the one to report.
            if (InTransaction)
            {
                try { Execute("ROLLBACK;"); }
                catch (SqliteError) { }
            }
            throw;
        }
    }

    /// <summary>Runs a bound statement to its end and leaves it reset for the next use.</summary>
    public void Run(sqlite3_stmt stmt)
    {
        try
        {
            for (var rc = FirstStep(stmt); rc == SQLITE_ROW; rc = NextStep(stmt)) { }
        }
        finally
        {
            sqlite3_reset(stmt);
        }
    }

    /// <summary>
    /// Takes the first step of a statement (SQLITE_ROW or SQLITE_DONE). A busy or locked answer
    /// rewinds the statement and tries again until <see cref="BusyTimeout"/> has passed.
    /// </summary>
    public int FirstStep(sqlite3_stmt stmt)
    {
        var start = Stopwatch.GetTimestamp();
        int rc;
        while (IsBusy(rc = sqlite3_step(stmt)) && Waited(start))
            sqlite3_reset(stmt);
        return Checked(rc);
    }

    /// <summary>Takes a later step of a statement already producing rows.</summary>
    public int NextStep(sqlite3_stmt stmt) => Checked(sqlite3_step(stmt));

    /// <summary>The first column of every row <paramref name="sql"/> gives, as text.</summary>
    public List<string> Texts(string sql)
    {
        var texts = new List<string>();
        using var stmt = Prepare(sql);
        for (var rc = FirstStep(stmt); rc == SQLITE_ROW; rc = NextStep(stmt))
            texts.Add(Text(stmt, 0));
        return texts;
    }

    /// <summary>Runs <paramref name="sql"/> to its end and gives the first column of its first row: long, double, string, byte[] or null.</summary>
    public object? Scalar(string sql)
    {
        using var stmt = Prepare(sql);
        var rc = FirstStep(stmt);
        object? first = rc != SQLITE_ROW ? null : sqlite3_column_type(stmt, 0) switch
        {
            SQLITE_INTEGER => sqlite3_column_int64(stmt, 0),
            SQLITE_FLOAT => sqlite3_column_double(stmt, 0),
            SQLITE_TEXT => Text(stmt, 0),
            SQLITE_BLOB => sqlite3_column_blob(stmt, 0).ToArray(),
            _ => null,
        };
        while (rc == SQLITE_ROW)
            rc = NextStep(stmt);
        return first;
    }

    /// <summary>Binds <paramref name="value"/> as text, whole: UTF-8 with its length, so a NUL inside it is kept.</summary>
    public void BindText(sqlite3_stmt stmt, int index, string value)
    {
        var needed = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (_utf8.Length < needed)
            _utf8 = new byte[Math.Max(needed, _utf8.Length * 2)];
        var length = Encoding.UTF8.GetBytes(value, _utf8);
        Checked(sqlite3_bind_text(stmt, index, _utf8.AsSpan(0, length)));
    }

    public void BindInt(sqlite3_stmt stmt, int index, long value) => Checked(sqlite3_bind_int64(stmt, index, value));

    public static bool IsNull(sqlite3_stmt stmt, int column) => sqlite3_column_type(stmt, column) == SQLITE_NULL;

    /// <summary>A column as text (numbers converted by SQLite), with any NUL inside it kept.</summary>
    public static string Text(sqlite3_stmt stmt, int column) => sqlite3_column_text(stmt, column).utf8_to_string() ?? "";

    public static long Int(sqlite3_stmt stmt, int column) => sqlite3_column_int64(stmt, column);

    /// <summary>Closes the connection; the caller has finalized its statements.</summary>
    public void Dispose() => _db.Dispose();

    private int Checked(int rc) => rc is SQLITE_OK or SQLITE_ROW or SQLITE_DONE ? rc : throw Error(rc, _db);

    private static bool IsBusy(int rc) => rc is SQLITE_BUSY or SQLITE_LOCKED or SQLITE_LOCKED_SHAREDCACHE;

    /// <summary>Called each time a busy or locked file is about to be waited on (tests act on it).</summary>
    internal Action? onBusyWait;

    /// <summary>Sleeps before another try, unless the statement has already waited its full time.</summary>
    private bool Waited(long start)
    {
        if (Stopwatch.GetElapsedTime(start) >= BusyTimeout)
            return false;
        onBusyWait?.Invoke();
        Thread.Sleep(RetryPauseMs);
        return true;
    }

    private static SqliteError Error(int rc, sqlite3? db)
    {
        var message = db is null || db.IsInvalid ? sqlite3_errstr(rc).utf8_to_string() : sqlite3_errmsg(db).utf8_to_string();
        return new SqliteError(rc, message);
    }
}

/// <summary>A call into SQLite failed; the message is SQLite's own, with its result code.</summary>
internal sealed class SqliteError(int resultCode, string? message)
    : Exception($"SQLite Error {resultCode}: '{message}'.")
{
    public int ResultCode { get; } = resultCode;
}
