using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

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

internal static class DiskPrefs
{
    /// <summary>What another process would see in the file right now: key → (type, value).</summary>
    public static Dictionary<string, (long type, string value)> Read(string dbPath)
    {
        var result = new Dictionary<string, (long, string)>();
        var cs = new SqliteConnectionStringBuilder { DataSource = dbPath, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
        using var c = new SqliteConnection(cs.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, type, value FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read())
            result[r.GetString(0)] = (r.GetInt64(1), r.GetString(2));
        return result;
    }

    /// <summary>Runs SQL on the file through a separate connection, as an outside writer would.</summary>
    public static void Execute(string dbPath, string sql)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = dbPath, Pooling = false };
        using var c = new SqliteConnection(cs.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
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
