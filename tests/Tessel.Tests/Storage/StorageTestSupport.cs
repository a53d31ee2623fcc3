using System.Runtime.InteropServices;
using System.Text;
using SQLitePCL;
using static SQLitePCL.raw;

namespace Tessel.Tests.Storage;

/// <summary>A fresh directory per test, removed afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("tessel-prefs-").FullName;

    public string DbPath => System.IO.Path.Combine(Path, "prefs.db");

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// The file as another process sees it, through SQLite directly rather than through the store's
/// own connection code, so a fault there cannot hide itself by reading back what it wrote.
/// </summary>
internal static class DiskPrefs
{
    static DiskPrefs() => Batteries_V2.Init();

    /// <summary>What another process would see in the file right now: key → (type, value).</summary>
    public static Dictionary<string, (long type, string value)> Read(string dbPath)
    {
        var result = new Dictionary<string, (long, string)>();
        using var db = Open(dbPath, SQLITE_OPEN_READONLY);
        Check(sqlite3_prepare_v2(db, "SELECT key, type, value FROM prefs", out var stmt), db);
        using (stmt)
        {
            int rc;
            while ((rc = sqlite3_step(stmt)) == SQLITE_ROW)
                result[Utf8(stmt, 0)] = (sqlite3_column_int64(stmt, 1), Utf8(stmt, 2));
            Check(rc, db);
        }
        return result;
    }

    /// <summary>Runs SQL on the file through a separate connection, as an outside writer would.</summary>
    public static void Execute(string dbPath, string sql)
    {
        using var db = Open(dbPath, SQLITE_OPEN_READWRITE | SQLITE_OPEN_CREATE);
        Check(sqlite3_exec(db, sql), db);
    }

    /// <summary>The first column of the first row of <paramref name="sql"/> as text, read through a separate connection.</summary>
    public static string? Text(string dbPath, string sql)
    {
        using var db = Open(dbPath, SQLITE_OPEN_READONLY);
        Check(sqlite3_prepare_v2(db, sql, out var stmt), db);
        using (stmt)
            return sqlite3_step(stmt) == SQLITE_ROW ? sqlite3_column_text(stmt, 0).utf8_to_string() : null;
    }

    /// <summary>A separate connection holding the write lock until disposed, as another writer mid-transaction would.</summary>
    public static IDisposable HoldWriteLock(string dbPath)
    {
        var db = Open(dbPath, SQLITE_OPEN_READWRITE);
        Check(sqlite3_exec(db, "BEGIN IMMEDIATE"), db);
        return db;
    }

    private static sqlite3 Open(string dbPath, int flags)
    {
        var rc = sqlite3_open_v2(dbPath, out var db, flags, null);
        if (rc != SQLITE_OK)
        {
            db.Dispose();
            throw new InvalidOperationException($"cannot open {dbPath}: {sqlite3_errstr(rc).utf8_to_string()}");
        }
        return db;
    }

    /// <summary>The column's bytes decoded here, not by SQLite's text conversion.</summary>
    private static string Utf8(sqlite3_stmt stmt, int column) => Encoding.UTF8.GetString(sqlite3_column_blob(stmt, column));

    private static void Check(int rc, sqlite3 db)
    {
        if (rc is not (SQLITE_OK or SQLITE_DONE))
            throw new InvalidOperationException($"SQLite error {rc}: {sqlite3_errmsg(db).utf8_to_string()}");
    }
}

internal static class Posix
{
    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEuid();

    public static bool IsRoot => !OperatingSystem.IsWindows() && GetEuid() == 0;
}

/// <summary>A fact that only means something when file permissions are enforced for the current user.</summary>
public sealed class PermissionsEnforcedFactAttribute : FactAttribute
{
    public PermissionsEnforcedFactAttribute()
    {
        if (OperatingSystem.IsWindows())
            Skip = "Windows does not stop file creation in a folder marked read-only.";
        else if (Posix.IsRoot)
            Skip = "Running as root: root may write to read-only folders, so the fallback cannot be provoked.";
    }
}
