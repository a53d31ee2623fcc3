using System.Globalization;
using System.Text;
using SQLitePCL;

namespace Tessel.Engine.Storage;

/// <summary>One finished game as the history keeps it. Times are UTC.</summary>
public sealed record GameHistoryRow(
    string mode, DateTime startUtc, DateTime endUtc, int score, int lines, int pieces,
    double durationSeconds, string endReason, bool rescueUsed, bool toolsUsed, string record)
{
    public const string CsvHeader = "mode,start,end,score,lines,pieces,duration_s,end_reason,rescue_used,tools_used,record";

    public static string Time(DateTime t) => t.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    public string ToCsv() => string.Join(',',
        Csv(mode), Time(startUtc), Time(endUtc), score.ToString(CultureInfo.InvariantCulture),
        lines.ToString(CultureInfo.InvariantCulture), pieces.ToString(CultureInfo.InvariantCulture),
        durationSeconds.ToString("0.###", CultureInfo.InvariantCulture), Csv(endReason),
        rescueUsed ? "1" : "0", toolsUsed ? "1" : "0", Csv(record));

    // The record holds commas (its seeds), so fields are quoted the usual way when they need it.
    private static string Csv(string s) =>
        s.AsSpan().IndexOfAny(",\"\r\n") < 0 ? s : "\"" + s.Replace("\"", "\"\"") + "\"";
}

/// <summary>
/// The finished games, newest last. Kept whole in memory (a few megabytes at the cap) and, when
/// opened on a data folder, in a table of its own in the preference file beside the preferences,
/// which it never reads or writes. Rows that cannot be written (a full disk) stay in memory and
/// are written by the next add or <see cref="Flush"/>; the failure is reported once per run of
/// failures. The table keeps the last <see cref="cap"/> games plus the best game of every mode.
/// </summary>
public sealed class GameHistory : IDisposable
{
    public const int DefaultCap = 10_000;
    public const string TableName = "game_history";

    private const string Columns = "mode, start_utc, end_utc, score, lines, pieces, duration_s, end_reason, rescue_used, tools_used, record";

    private readonly List<GameHistoryRow> _rows = new();
    private readonly List<GameHistoryRow> _pending = new();
    private readonly SqliteDb? _db;
    private readonly Action<string> _report;
    private bool _clearPending;
    private bool _failureReported;
    private bool _disposed;
    public readonly int cap;

    /// <summary>Rows this run, in memory only (headless play, tests, or a store that could not be opened).</summary>
    public GameHistory(int cap = DefaultCap)
    {
        this.cap = Math.Max(1, cap);
        _report = static m => EngineLog.Warning(m);
    }

    private GameHistory(SqliteDb db, int cap, Action<string> report)
    {
        _db = db;
        this.cap = Math.Max(1, cap);
        _report = report;
        Load();
    }

    /// <summary>
    /// Opens the history in <c>prefs.db</c> under <paramref name="dataDir"/>, creating its table on
    /// first use. A file that cannot be opened is reported and the history runs in memory.
    /// </summary>
    public static GameHistory Open(string dataDir, Action<string>? report = null, int cap = DefaultCap)
    {
        report ??= static m => EngineLog.Warning(m);
        var path = Path.Combine(dataDir, SqlitePreferenceStore.FileName);
        SqliteDb? db = null;
        try
        {
            Directory.CreateDirectory(dataDir);
            db = SqliteDb.Open(path, readOnly: false);
            if (db.IsReadOnly) throw new IOException(path + " is read-only");
            // Nothing is written to a file that is not sound: the player's preferences live in it too.
            if (db.Texts("PRAGMA quick_check;") is not ["ok"]) throw new IOException(path + " is damaged");
            db.Execute("PRAGMA journal_mode=WAL;");
            db.Execute("PRAGMA synchronous=FULL;");
            db.Execute($"CREATE TABLE IF NOT EXISTS {TableName} (id INTEGER PRIMARY KEY AUTOINCREMENT, mode TEXT NOT NULL, start_utc TEXT NOT NULL, end_utc TEXT NOT NULL, " +
                       "score INTEGER NOT NULL, lines INTEGER NOT NULL, pieces INTEGER NOT NULL, duration_s REAL NOT NULL, end_reason TEXT NOT NULL, " +
                       "rescue_used INTEGER NOT NULL, tools_used INTEGER NOT NULL, record TEXT NOT NULL);");
            return new GameHistory(db, cap, report);
        }
        catch (Exception e) when (e is SqliteError or IOException or UnauthorizedAccessException)
        {
            db?.Dispose();
            report($"Game history unavailable, kept in memory for this session: {e.Message}");
            return new GameHistory(cap);
        }
    }

    /// <summary>
    /// Reads the history of a data folder for export without creating anything: no file or no table
    /// is an empty history. Throws <see cref="IOException"/> when the file is there but unreadable.
    /// </summary>
    public static List<GameHistoryRow> ReadOnlyRows(string dataDir)
    {
        var path = Path.Combine(dataDir, SqlitePreferenceStore.FileName);
        if (!File.Exists(path)) return new List<GameHistoryRow>();
        try
        {
            using var db = SqliteDb.Open(path, readOnly: true);
            if (db.Scalar($"SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = '{TableName}';") is not long n || n == 0)
                return new List<GameHistoryRow>();
            return ReadRows(db);
        }
        catch (SqliteError e)
        {
            throw new IOException($"cannot read {path}: {e.Message}", e);
        }
    }

    /// <summary>Runs SQL on the history's own connection, as a fault a test sets up.</summary>
    internal object? ExecuteForTests(string sql) => _db?.Scalar(sql);

    public bool isPersistent => _db != null;
    public bool hasPendingChanges => _clearPending || _pending.Count > 0;
    public int Count => _rows.Count;
    public IReadOnlyList<GameHistoryRow> Rows => _rows;

    /// <summary>Raised after a row is added (the statistics screen redraws from it).</summary>
    public event Action? Changed;

    public void Add(GameHistoryRow row)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _rows.Add(row);
        ApplyCap(_rows);
        if (_db != null)
        {
            _pending.Add(row);
            Flush();
        }
        Changed?.Invoke();
    }

    public void Clear()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _rows.Clear();
        _pending.Clear();
        if (_db != null)
        {
            _clearPending = true;
            Flush();
        }
        Changed?.Invoke();
    }

    /// <summary>Writes what is pending in one transaction; false (with the rows kept) when it could not.</summary>
    public bool Flush()
    {
        if (_db == null || _disposed || !hasPendingChanges) return true;
        try
        {
            _db.InTransactionImmediate(WritePending);
            _pending.Clear();
            _clearPending = false;
            _failureReported = false;
            return true;
        }
        catch (SqliteError e)
        {
            if (!_failureReported)
            {
                _failureReported = true;
                _report($"Game history could not be saved ({e.Message}); the games are kept in memory and retried.");
            }
            return false;
        }
    }

    private void WritePending()
    {
        var db = _db!;
        if (_clearPending) db.Execute($"DELETE FROM {TableName};");
        using (var insert = db.Prepare($"INSERT INTO {TableName} ({Columns}) VALUES (?1, ?2, ?3, ?4, ?5, ?6, ?7, ?8, ?9, ?10, ?11);"))
        {
            foreach (var r in _pending)
            {
                db.BindText(insert, 1, r.mode);
                db.BindText(insert, 2, GameHistoryRow.Time(r.startUtc));
                db.BindText(insert, 3, GameHistoryRow.Time(r.endUtc));
                db.BindInt(insert, 4, r.score);
                db.BindInt(insert, 5, r.lines);
                db.BindInt(insert, 6, r.pieces);
                db.BindText(insert, 7, r.durationSeconds.ToString("R", CultureInfo.InvariantCulture));
                db.BindText(insert, 8, r.endReason);
                db.BindInt(insert, 9, r.rescueUsed ? 1 : 0);
                db.BindInt(insert, 10, r.toolsUsed ? 1 : 0);
                db.BindText(insert, 11, r.record);
                db.Run(insert);
            }
        }
        // Older games go past the cap; the best of each mode stays whatever its age. Below the cap
        // (the rows in memory are the table's) there is nothing to delete.
        if (_rows.Count < cap) return;
        db.Execute($"DELETE FROM {TableName} WHERE id NOT IN (SELECT id FROM {TableName} ORDER BY id DESC LIMIT {cap}) " +
                   $"AND id NOT IN (SELECT (SELECT b.id FROM {TableName} b WHERE b.mode = m.mode ORDER BY b.score DESC, b.id LIMIT 1) FROM {TableName} m GROUP BY m.mode);");
    }

    /// <summary>Writes <paramref name="rows"/> as CSV with its header row.</summary>
    public static void WriteCsv(IEnumerable<GameHistoryRow> rows, TextWriter to)
    {
        to.Write(GameHistoryRow.CsvHeader);
        to.Write('\n');
        foreach (var r in rows)
        {
            to.Write(r.ToCsv());
            to.Write('\n');
        }
    }

    /// <summary>The same rule as the table's: the last <see cref="cap"/> rows plus each mode's best (first of equals).</summary>
    private void ApplyCap(List<GameHistoryRow> rows)
    {
        if (rows.Count <= cap) return;
        var keep = new HashSet<GameHistoryRow>(ReferenceEqualityComparer.Instance);
        var best = new Dictionary<string, GameHistoryRow>(StringComparer.Ordinal);
        foreach (var r in rows)
            if (!best.TryGetValue(r.mode, out var b) || r.score > b.score) best[r.mode] = r;
        foreach (var b in best.Values) keep.Add(b);
        var firstKept = rows.Count - cap;
        var n = 0;
        rows.RemoveAll(r => n++ < firstKept && !keep.Contains(r));
    }

    private void Load()
    {
        _rows.AddRange(ReadRows(_db!));
    }

    private static List<GameHistoryRow> ReadRows(SqliteDb db)
    {
        var rows = new List<GameHistoryRow>();
        using var stmt = db.Prepare($"SELECT {Columns} FROM {TableName} ORDER BY id;");
        for (var rc = db.FirstStep(stmt); rc == raw.SQLITE_ROW; rc = db.NextStep(stmt))
        {
            rows.Add(new GameHistoryRow(
                SqliteDb.Text(stmt, 0), ParseTime(SqliteDb.Text(stmt, 1)), ParseTime(SqliteDb.Text(stmt, 2)),
                (int)SqliteDb.Int(stmt, 3), (int)SqliteDb.Int(stmt, 4), (int)SqliteDb.Int(stmt, 5),
                raw.sqlite3_column_double(stmt, 6), SqliteDb.Text(stmt, 7),
                SqliteDb.Int(stmt, 8) != 0, SqliteDb.Int(stmt, 9) != 0, SqliteDb.Text(stmt, 10)));
        }
        return rows;
    }

    private static DateTime ParseTime(string s) =>
        DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t) ? t : default;

    public void Dispose()
    {
        if (_disposed) return;
        Flush();
        _disposed = true;
        _db?.Dispose();
    }
}
