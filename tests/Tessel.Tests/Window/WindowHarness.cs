using System.Diagnostics;
using System.Text;

namespace Tessel.Tests.Window;

/// <summary>
/// One Xvfb server for the window tests, started on first use. Where none can be started the
/// tests are skipped with the reason.
/// </summary>
public static class WindowHarness
{
    private static readonly Lazy<(string? display, string? reason)> Server = new(StartServer);
    private static Process? _xvfb;

    public static string? Display => Server.Value.display;
    public static string? SkipReason => Server.Value.reason;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int SysKill(int pid, int signal);

    private static (string?, string?) StartServer()
    {
        // A test body run in a child process (see Isolated) uses its parent's server.
        if (Environment.GetEnvironmentVariable(Isolated.DisplayVariable) is { Length: > 0 } given) return (given, null);
        var xvfb = FindOnPath("Xvfb");
        if (xvfb == null) return (null, "window test skipped: Xvfb is not installed (apt-get install xvfb)");
        // Xvfb picks a free display itself and writes its number to the given descriptor.
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        Process? p;
        try { p = Process.Start(psi); }
        catch (System.ComponentModel.Win32Exception e) { return (null, "window test skipped: Xvfb could not start: " + e.Message); }
        if (p == null) return (null, "window test skipped: Xvfb could not start");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrWhiteSpace(line.Result))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            return (null, "window test skipped: Xvfb did not report a display");
        }
        _xvfb = p;
        // A polite stop lets Xvfb remove its lock file and socket.
        AppDomain.CurrentDomain.ProcessExit += static (_, _) =>
        {
            try { if (_xvfb != null && !_xvfb.HasExited) SysKill(_xvfb.Id, 15); } catch (InvalidOperationException) { }
        };
        return (":" + line.Result.Trim(), null);
    }

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tessel.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The app's build output of the same configuration as this test run.</summary>
    public static string AppDll()
    {
        var config = AppContext.BaseDirectory.Contains("/Release/") ? "Release" : "Debug";
        var dll = Path.Combine(RepoRoot(), "src", "Tessel.App", "bin", config, "net10.0", "Tessel.App.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("build the app first (dotnet build Tessel.slnx)", dll);
        return dll;
    }

    /// <summary>Runs the app on the test display; returns the exit code, stdout and stderr.</summary>
    public static (int code, string stdout, string stderr) RunApp(TimeSpan timeout, params string[] args) => RunAppOn(Display ?? "", timeout, args);

    public static (int code, string stdout, string stderr) RunAppOn(string display, TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(AppDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout)) { p.Kill(true); throw new TimeoutException("app did not exit within " + timeout); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>
/// The real app running on the test display with its readiness signals on (--signals); the tests
/// wait on its log lines, never on the clock alone. Killed with its children on dispose.
/// </summary>
public sealed class AppProcess : IDisposable
{
    /// <summary>How long any one signal may take: generous, since other builds may load the machine.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public readonly Process process;
    public readonly string dataDir;
    private readonly StringBuilder _stdout = new(), _stderr = new();

    public AppProcess(string dataDir, params string[] args) : this(dataDir, null, args) { }

    public AppProcess(string dataDir, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        this.dataDir = dataDir;
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { WindowHarness.AppDll(), "--data-dir", dataDir, "--signals" }.Concat(args)) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = WindowHarness.Display!;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["LANG"] = "en_US.UTF-8";
        psi.Environment.Remove("LC_ALL");
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_stdout) _stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_stderr) _stderr.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Stdout { get { lock (_stdout) return _stdout.ToString(); } }
    public string Stderr { get { lock (_stderr) return _stderr.ToString(); } }

    /// <summary>The day's log as it stands (the app appends while this reads).</summary>
    public string Log()
    {
        var dir = Path.Combine(dataDir, "log");
        if (!Directory.Exists(dir)) return "";
        var text = new StringBuilder();
        foreach (var f in Directory.GetFiles(dir, "log_*.txt"))
        {
            using var s = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            text.Append(new StreamReader(s).ReadToEnd());
        }
        return text.ToString();
    }

    /// <summary>Waits until the log holds <paramref name="line"/> after position <paramref name="from"/>; returns where it ends, or -1.</summary>
    public int WaitForLog(string line, int from = 0, TimeSpan? within = null)
    {
        var until = DateTime.UtcNow + (within ?? Patience);
        while (true)
        {
            var log = Log();
            var at = from <= log.Length ? log.IndexOf(line, from, StringComparison.Ordinal) : -1;
            if (at >= 0) return at + line.Length;
            if (process.HasExited || DateTime.UtcNow > until)
            {
                log = Log();
                at = from <= log.Length ? log.IndexOf(line, from, StringComparison.Ordinal) : -1;
                return at >= 0 ? at + line.Length : -1;
            }
            Thread.Sleep(20); // polling interval of the file, not a wait for the app
        }
    }

    /// <summary>Waits until the input gate is open (the last gate line of the log says so); returns the log's length then.</summary>
    public int WaitForInputOpen()
    {
        var until = DateTime.UtcNow + Patience;
        while (true)
        {
            var log = Log();
            var open = log.LastIndexOf(Tessel.Scene.ReadySignals.InputOpen, StringComparison.Ordinal);
            var closed = log.LastIndexOf(Tessel.Scene.ReadySignals.InputClosed, StringComparison.Ordinal);
            if (open > closed) return log.Length;
            if (process.HasExited || DateTime.UtcNow > until)
                throw new TimeoutException("input never opened" + (process.HasExited ? " (the app ended)" : "") + ":\n" + log);
            Thread.Sleep(20); // polling interval of the file, not a wait for the app
        }
    }

    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(true); } catch (InvalidOperationException) { }
        process.WaitForExit(5000);
        process.Dispose();
    }
}

/// <summary>A test that needs an X display; skipped with the reason where none can be started.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowHarness.SkipReason != null) Skip = WindowHarness.SkipReason;
    }
}
