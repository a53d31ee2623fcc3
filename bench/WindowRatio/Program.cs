using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

// Runs the game and the empty Raylib window side by side, interleaved, on the same display, and
// prints game/empty ratios with min, median and max over the pairs. Absolute times on a shared
// machine mean little; the ratio in one run is what is compared.
//   WindowRatio GAME_EXE EMPTY_EXE [--pairs N] [--seconds S]
var inv = CultureInfo.InvariantCulture;
if (args.Length < 2) { Console.Error.WriteLine("usage: WindowRatio GAME_EXE EMPTY_EXE [--pairs N] [--seconds S]"); return 2; }
var game = Path.GetFullPath(args[0]);
var empty = Path.GetFullPath(args[1]);
var pairs = 5;
var seconds = 10.0;
for (var i = 2; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--pairs") pairs = int.Parse(args[i + 1], inv);
    else if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], inv);
}
var idleFrom = seconds / 2; // CPU is counted over the second half, start-up excluded

var rows = new Dictionary<string, List<(double game, double floor)>>();
void Add(string name, double g, double f) { if (!rows.TryGetValue(name, out var l)) rows[name] = l = new(); l.Add((g, f)); }

for (var pair = 0; pair < pairs; pair++)
{
    // Alternate which side goes first so that neither always meets a warmer cache.
    var emptyFirst = pair % 2 == 0;
    Sample? e10 = null, home = null, back = null, g12 = null;
    double e1 = 0, g1 = 0;
    void RunEmpty() { e10 = Watch(empty, ["--seconds", (seconds + 5).ToString(inv)], null); e1 = WholeRun(empty, ["--frames", "1"], null); }
    void RunGame()
    {
        home = Watch(game, [], "home");
        back = Watch(game, [], "home", returning: true);
        g12 = Watch(game, ["--mode", "Mode_12X12"], "12x12");
        g1 = WholeRun(game, ["--frames", "1"], "frames1");
    }
    if (emptyFirst) { RunEmpty(); RunGame(); } else { RunGame(); RunEmpty(); }
    Add("start to first frame (home)", home!.frameOne, e10!.firstFrame);
    Add("start to first frame whose texts settle", home.firstFrame, e10.firstFrame);
    Add("whole --frames 1 run", g1, e1);
    Add("peak RSS first " + seconds + " s, home", home.peakKiB, e10.peakKiB);
    Add("peak RSS first " + seconds + " s, 12x12 game", g12!.peakKiB, e10.peakKiB);
    Add("CPU idle 12x12 game (vs empty at 60 fps)", g12.cpuCores, e10.cpuCores);
    Add("CPU home screen, first start (consent dialog)", home.cpuCores, e10.cpuCores);
    Add("CPU home screen, returning player", back!.cpuCores, e10.cpuCores);
    Console.Error.WriteLine(string.Format(inv, "pair {0}: home first frame {1:0.000}s (frame {2}), empty {3:0.000}s; slowest steady frame {4}",
        pair + 1, home.firstFrame, home.completeFrame, e10.firstFrame, home.slowest));
}

Console.WriteLine(string.Format(inv, "{0} interleaved pairs; ratio = game / empty window (median absolute values in brackets)", pairs));
Console.WriteLine(string.Format(inv, "{0,-44} {1,6} {2,6} {3,6}   {4}", "", "min", "median", "max", "game | empty"));
foreach (var (name, list) in rows)
{
    var ratios = list.Select(p => p.floor > 0 ? p.game / p.floor : double.NaN).Order().ToArray();
    var unit = name.StartsWith("peak") ? "MiB" : name.StartsWith("CPU") ? "cores" : "s";
    double Med(IEnumerable<double> xs) { var a = xs.Order().ToArray(); return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2; }
    var scale = unit == "MiB" ? 1 / 1024.0 : 1;
    Console.WriteLine(string.Format(inv, "{0,-44} {1,6:0.00} {2,6:0.00} {3,6:0.00}   [{4:0.000} | {5:0.000} {6}]", name,
        ratios[0], Med(ratios), ratios[^1], Med(list.Select(p => p.game)) * scale, Med(list.Select(p => p.floor)) * scale, unit));
}
return 0;

// A whole run of a program that ends by itself: seconds from spawn to exit.
double WholeRun(string exe, string[] extra, string? gameRun)
{
    var (psi, _) = Start(exe, extra, gameRun);
    var t0 = Stopwatch.GetTimestamp();
    using var p = Process.Start(psi)!;
    p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    var s = Stopwatch.GetElapsedTime(t0).TotalSeconds;
    if (p.ExitCode != 0) throw new Exception(Path.GetFileName(exe) + " " + string.Join(' ', extra) + " exited " + p.ExitCode + ": " + p.StandardError.ReadToEnd());
    return s;
}

// A run kept open for `seconds`: first frame, peak RSS at the end, CPU over the second half.
Sample Watch(string exe, string[] extra, string? gameRun, bool returning = false)
{
    var (psi, dataDir) = Start(exe, extra, gameRun);
    if (returning && dataDir != null) SeedReturning(exe, dataDir);
    var t0 = Stopwatch.GetTimestamp();
    using var p = Process.Start(psi)!;
    var stdout = new System.Text.StringBuilder();
    p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
    p.BeginOutputReadLine();
    p.BeginErrorReadLine();
    SleepUntil(t0, idleFrom);
    var cpu0 = CpuSeconds(p.Id);
    var c0 = Stopwatch.GetTimestamp();
    SleepUntil(t0, seconds);
    var cpu1 = CpuSeconds(p.Id);
    var cores = (cpu1 - cpu0) / Stopwatch.GetElapsedTime(c0).TotalSeconds;
    var peak = PeakKiB(p.Id);
    if (gameRun != null) Signal(p.Id); // the game quits cleanly on SIGTERM and writes its quit log
    if (!p.WaitForExit(30000)) { p.Kill(); throw new Exception(exe + " did not quit"); }
    double first, one; int frame = 1; string slowest = "";
    if (dataDir == null)
    {
        string text; lock (stdout) text = stdout.ToString();
        var m = Regex.Match(text, @"first-frame (\d+)");
        if (!m.Success) throw new Exception("empty window printed no first frame: " + text);
        first = one = (long.Parse(m.Groups[1].Value, inv) - t0) / (double)Stopwatch.Frequency;
    }
    else
    {
        var log = string.Concat(Directory.GetFiles(Path.Combine(dataDir, "log")).Select(File.ReadAllText));
        var m = Regex.Match(log, @"first complete frame (\d+) ends at tick (\d+); slowest steady frame ([^\r\n]*)");
        if (!m.Success) throw new Exception("game logged no first complete frame in " + dataDir);
        frame = int.Parse(m.Groups[1].Value, inv);
        first = (long.Parse(m.Groups[2].Value, inv) - t0) / (double)Stopwatch.Frequency;
        slowest = m.Groups[3].Value;
        // Builds before the frame-1 stamp was logged: their first frame is the settled one.
        var f1 = Regex.Match(log, @"frame 1 ends at tick (\d+)");
        one = f1.Success ? (long.Parse(f1.Groups[1].Value, inv) - t0) / (double)Stopwatch.Frequency : first;
        Directory.Delete(dataDir, true);
    }
    return new Sample(first, one, frame, peak, cores, slowest);
}

(ProcessStartInfo, string?) Start(string exe, string[] extra, string? gameRun)
{
    var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    string? dataDir = null;
    if (gameRun != null)
    {
        dataDir = Path.Combine(Path.GetTempPath(), "tessel-ratio-" + Guid.NewGuid().ToString("N"));
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
    }
    foreach (var a in extra) psi.ArgumentList.Add(a);
    return (psi, dataDir);
}

// A player who answered the consent question and took today's reward in an earlier session: the
// home screen opens with nothing over it. Stamps are UTC ticks with the top bit set.
static void SeedReturning(string exe, string dataDir)
{
    var now = unchecked(DateTime.UtcNow.Ticks | long.MinValue).ToString(CultureInfo.InvariantCulture);
    foreach (var (key, value, type) in new[] { ("consentVerified", "1", "int"), ("consentAllowed", "0", "int"), ("currentSessionCount", "5", "int"),
                 ("lastRewardDay", "1", "int"), ("lastRewardCollectionDate", now, "string") })
    {
        using var p = Process.Start(new ProcessStartInfo(exe, ["prefs", "set", key, value, "--type", type, "--data-dir", dataDir]) { RedirectStandardOutput = true, UseShellExecute = false })!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new Exception("could not seed " + key + " in " + dataDir);
    }
}

static void SleepUntil(long t0, double s)
{
    var left = s - Stopwatch.GetElapsedTime(t0).TotalSeconds;
    if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
}

static double CpuSeconds(int pid)
{
    // utime and stime are fields 14 and 15, after the parenthesised command name.
    var stat = File.ReadAllText("/proc/" + pid + "/stat");
    var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
    return (long.Parse(f[11]) + long.Parse(f[12])) / 100.0;
}

static double PeakKiB(int pid)
{
    foreach (var line in File.ReadLines("/proc/" + pid + "/status"))
        if (line.StartsWith("VmHWM:")) return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
    return 0;
}

static void Signal(int pid) => Process.Start("kill", ["-TERM", pid.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();

record Sample(double firstFrame, double frameOne, int completeFrame, double peakKiB, double cpuCores, string slowest);
