using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

// Runs the game and the empty Raylib window side by side, interleaved, on the same display, and
// prints game/empty ratios with min, median and max over the pairs. Absolute times on a shared
// machine mean little; the ratio in one run is what is compared.
//   WindowRatio GAME_EXE EMPTY_EXE [--pairs N] [--seconds S] [--r2r GAME_R2R EMPTY_R2R] [--il GAME_IL EMPTY_IL] [--soak MINUTES] [--start-only] [--rss-only] [--player-cache]
// --r2r: the same two programs built ReadyToRun, for the start and peak RSS rows beside the main
// pair's. --il: the same two programs built without ReadyToRun (as `dotnet run` runs them), for the
// start rows. --soak: instead of the pairs, plays a 12x12 game for MINUTES and prints its RSS.
var inv = CultureInfo.InvariantCulture;
if (args.Length < 2) { Console.Error.WriteLine("usage: WindowRatio GAME_EXE EMPTY_EXE [--pairs N] [--seconds S] [--r2r GAME_R2R EMPTY_R2R] [--il GAME_IL EMPTY_IL] [--soak MINUTES] [--start-only]"); return 2; }
var game = Path.GetFullPath(args[0]);
var empty = Path.GetFullPath(args[1]);
var pairs = 5;
var seconds = 10.0;
double soak = 0;
string? gameIl = null, emptyIl = null, gameR2r = null, emptyR2r = null;
// --start-only: only the start rows (first frame, whole --frames 1 run, exit), a pair in seconds.
var startOnly = args.Contains("--start-only");
// --rss-only: only the peak RSS rows (home, returning home, 12x12 game), a pair in about a minute.
var rssOnly = args.Contains("--rss-only");
// --player-cache: each program gets a shader cache of its own, filled by one run of it before the
// pairs, as a player's second start finds it. Without it both share the user's cache, which every
// earlier run (tests, other builds) has filled.
// --settled-cache: the same, but filled until a round of the runs the pairs make adds nothing to it,
// as a player's later starts find it. Software OpenGL's cache grows by an entry or two on each of a
// player's first few starts (a fragment program's key comes out differently when the one made just
// before it was read from the cache instead of compiled), so one filling run leaves misses.
var settledCache = args.Contains("--settled-cache");
var playerCache = settledCache || args.Contains("--player-cache");
var fillRounds = 0;
string gameCache = Path.Combine(Path.GetTempPath(), "tessel-ratio-cache-" + Guid.NewGuid().ToString("N")), emptyCache = gameCache + "-empty";
for (var i = 2; i + 1 < args.Length; i += 2)
{
    if (args[i] is "--start-only" or "--rss-only" or "--player-cache" or "--settled-cache") { i--; continue; }
    if (args[i] == "--pairs") pairs = int.Parse(args[i + 1], inv);
    else if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], inv);
    else if (args[i] == "--soak") soak = double.Parse(args[i + 1], inv);
    else if (args[i] == "--il" && i + 2 < args.Length) { gameIl = Path.GetFullPath(args[i + 1]); emptyIl = Path.GetFullPath(args[i + 2]); i++; }
    else if (args[i] == "--r2r" && i + 2 < args.Length) { gameR2r = Path.GetFullPath(args[i + 1]); emptyR2r = Path.GetFullPath(args[i + 2]); i++; }
}
if (soak > 0) return Soak(soak);
var loadAtStart = Load();
if (playerCache)
{
    Watch(game, [], "home", length: 3);
    Watch(empty, ["--seconds", "5"], null, length: 3);
    fillRounds = 1;
    for (var before = -1; settledCache && fillRounds < 12 && CacheEntries(gameCache) != before; fillRounds++)
    {
        before = CacheEntries(gameCache);
        Watch(game, [], "home", length: 2);
        Watch(game, [], "home", returning: true, length: 2);
        Watch(game, ["--mode", "Mode_12X12"], "12x12", returning: true, length: 2);
    }
}
var idleFrom = seconds / 2; // CPU is counted over the second half, start-up excluded

var rows = new Dictionary<string, List<(double game, double floor)>>();
void Add(string name, double g, double f) { if (!rows.TryGetValue(name, out var l)) rows[name] = l = new(); l.Add((g, f)); }
var notes = new List<string>();

for (var pair = 0; pair < pairs; pair++)
{
    // Alternate which side goes first so that neither always meets a warmer cache.
    var emptyFirst = pair % 2 == 0;
    Sample? e10 = null, home = null, back = null, g12 = null, drag = null, il = null, eil = null, r2r = null, er2r = null;
    (double whole, double exit) e1 = default, g1 = default, r2r1 = default, er2r1 = default;
    Keys? ek = null, gk = null;
    void RunEmpty()
    {
        if (rssOnly) { e10 = Watch(empty, ["--seconds", (seconds + 5).ToString(inv)], null); return; }
        if (emptyR2r != null)
        {
            er2r = startOnly ? Watch(emptyR2r, ["--seconds", "4"], null, length: 2) : Watch(emptyR2r, ["--seconds", (seconds + 5).ToString(inv)], null);
            er2r1 = WholeRun(emptyR2r, ["--frames", "1"], null);
        }
        if (startOnly)
        {
            e10 = Watch(empty, ["--seconds", "4"], null, length: 2);
            e1 = WholeRun(empty, ["--frames", "1"], null);
            return;
        }
        e10 = Watch(empty, ["--seconds", (seconds + 5).ToString(inv)], null);
        e1 = WholeRun(empty, ["--frames", "1"], null);
        ek = KeyTimes(empty, ["--seconds", "60"], null);
        if (emptyIl != null) eil = Watch(emptyIl, ["--seconds", "3"], null, length: 3);
    }
    void RunGame()
    {
        if (rssOnly)
        {
            home = Watch(game, [], "home");
            back = Watch(game, [], "home", returning: true);
            g12 = Watch(game, ["--mode", "Mode_12X12"], "12x12", returning: true);
            return;
        }
        if (gameR2r != null)
        {
            r2r = startOnly ? Watch(gameR2r, [], "home", length: 2) : Watch(gameR2r, [], "home");
            r2r1 = WholeRun(gameR2r, ["--frames", "1"], "frames1");
        }
        if (startOnly)
        {
            home = Watch(game, [], "home", length: 2);
            back = Watch(game, [], "home", returning: true, length: 2);
            g1 = WholeRun(game, ["--frames", "1"], "frames1");
            return;
        }
        home = Watch(game, [], "home");
        back = Watch(game, [], "home", returning: true);
        g12 = Watch(game, ["--mode", "Mode_12X12"], "12x12", returning: true);
        drag = Watch(game, ["--mode", "Mode_12X12"], "drag", returning: true, dragging: true);
        g1 = WholeRun(game, ["--frames", "1"], "frames1");
        gk = KeyTimes(game, ["--mode", "Mode_12X12"], "keys");
        if (gameIl != null) il = Watch(gameIl, [], "il", returning: true, length: 3);
    }
    if (emptyFirst) { RunEmpty(); RunGame(); } else { RunGame(); RunEmpty(); }
    if (rssOnly)
    {
        Add("peak RSS first " + seconds + " s, home", home!.peakKiB, e10!.peakKiB);
        Add("peak RSS first " + seconds + " s, returning home", back!.peakKiB, e10.peakKiB);
        Add("peak RSS first " + seconds + " s, 12x12 game", g12!.peakKiB, e10.peakKiB);
        continue;
    }
    Add("start to first frame (home)", home!.frameOne, e10!.firstFrame);
    Add("start to first complete frame (home)", home.firstFrame, e10.firstFrame);
    Add("start to first complete frame (returning home)", back!.firstFrame, e10.firstFrame);
    Add("whole --frames 1 run", g1.whole, e1.whole);
    Add("last frame to exit, --frames 1 (s)", g1.exit, e1.exit);
    if (r2r != null && er2r != null)
    {
        Add("ReadyToRun: start to first complete frame (home)", r2r.firstFrame, er2r.firstFrame);
        Add("ReadyToRun: whole --frames 1 run", r2r1.whole, er2r1.whole);
        if (!startOnly) Add("ReadyToRun: peak RSS first " + seconds + " s, home", r2r.peakKiB, er2r.peakKiB);
    }
    if (startOnly)
    {
        Console.Error.WriteLine(string.Format(inv, "pair {0}: first complete frame: home frame {1} at {2:0.000}s (frame 1 at {3:0.000}s), returning frame {4} at {5:0.000}s; empty {6:0.000}s",
            pair + 1, home.completeFrame, home.firstFrame, home.frameOne, back!.completeFrame, back.firstFrame, e10.firstFrame));
        continue;
    }
    Add("peak RSS first " + seconds + " s, home", home.peakKiB, e10.peakKiB);
    Add("peak RSS first " + seconds + " s, returning home", back.peakKiB, e10.peakKiB);
    Add("peak RSS first " + seconds + " s, 12x12 game", g12!.peakKiB, e10.peakKiB);
    Add("CPU home screen, first start (consent dialog)", home.cpuCores, e10.cpuCores);
    Add("CPU home screen, returning player", back.cpuCores, e10.cpuCores);
    Add("CPU idle 12x12 game (vs empty at 60 fps)", g12.cpuCores, e10.cpuCores);
    Add("CPU dragging, 12x12 (vs empty at 60 fps)", drag!.cpuCores, e10.cpuCores);
    Add("CPU dragging, 12x12 (vs the idle game)", drag.cpuCores, g12.cpuCores);
    Add("drag: own-work frames over 4 ms (count)", drag.slowOwn, 0);
    Add("drag: slowest own-work frame (ms)", drag.slowestOwnMs, 0);
    Add("drag: frames presented (count)", drag.presented, 0);
    Add("key to changed pixels, pick 1/2/3 (ms)", gk!.pick, ek!.pick);
    Add("key to changed pixels, Escape (ms)", gk.escape, ek.escape);
    if (il != null && eil != null)
    {
        Add("no ReadyToRun: start to first frame", il.frameOne, eil.firstFrame);
        Add("no ReadyToRun: methods compiled by frame 1 (count)", il.jitAtFrameOne, 0);
    }
    Console.Error.WriteLine(string.Format(inv, "pair {0}: home first frame {1:0.000}s (frame {2}), empty {3:0.000}s; home: {4}", pair + 1, home.firstFrame, home.completeFrame, e10.firstFrame, home.slowest));
    Console.Error.WriteLine(string.Format(inv, "pair {0}: drag ({1:0} moves/s): {2}", pair + 1, drag.movesPerSecond, drag.slowest));
    Console.Error.WriteLine(string.Format(inv, "pair {0}: keys game pick [{1}] escape [{2}] missed {3}; empty [{4}]", pair + 1,
        string.Join(' ', gk.picks.Select(v => v.ToString("0.0", inv))), string.Join(' ', gk.escapes.Select(v => v.ToString("0.0", inv))), gk.missed,
        string.Join(' ', ek.picks.Concat(ek.escapes).Select(v => v.ToString("0.0", inv)))));
}

Console.WriteLine(string.Format(inv, "{0} interleaved pairs; ratio = game / empty window (median absolute values in brackets); load {1} at the start, {2} at the end", pairs, loadAtStart, Load()));
Console.WriteLine(string.Format(inv, "{0,-52} {1,7} {2,7} {3,7}   {4}", "", "min", "median", "max", "game | empty"));
foreach (var (name, list) in rows)
{
    var unit = name.Contains("peak RSS") ? "MiB" : name.StartsWith("CPU") ? "cores" : name.EndsWith("(ms)") ? "ms" : name.EndsWith("(count)") ? "" : "s";
    var absolute = name.EndsWith("(ms)") || name.EndsWith("(count)") || name.EndsWith("(s)");
    double Med(IEnumerable<double> xs) { var a = xs.Order().ToArray(); return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2; }
    var scale = unit == "MiB" ? 1 / 1024.0 : 1;
    if (absolute)
    {
        // Figures of the game's own (the floor has none to compare), or times too short for a ratio to mean much.
        var g = list.Select(p => p.game * (name.EndsWith("(s)") ? 1000 : 1)).Order().ToArray();
        var f = list.Select(p => p.floor * (name.EndsWith("(s)") ? 1000 : 1)).ToArray();
        Console.WriteLine(string.Format(inv, "{0,-52} {1,7:0.0} {2,7:0.0} {3,7:0.0}   {4}", name.Replace("(s)", "(ms)"), g[0], Med(g), g[^1],
            f.Any(v => v > 0) ? string.Format(inv, "empty window {0:0.0} / {1:0.0} / {2:0.0} ms", f.Min(), Med(f), f.Max()) : "game only"));
        continue;
    }
    var ratios = list.Select(p => p.floor > 0 ? p.game / p.floor : double.NaN).Order().ToArray();
    Console.WriteLine(string.Format(inv, "{0,-52} {1,7:0.00} {2,7:0.00} {3,7:0.00}   [{4:0.000} | {5:0.000} {6}]", name,
        ratios[0], Med(ratios), ratios[^1], Med(list.Select(p => p.game)) * scale, Med(list.Select(p => p.floor)) * scale, unit));
}
foreach (var n in notes) Console.WriteLine(n);
if (playerCache)
{
    Console.WriteLine(settledCache
        ? $"shader caches of their own, the game's filled by {fillRounds} rounds of runs until one added nothing ({CacheEntries(gameCache)} entries after the pairs)"
        : $"shader caches of their own, filled by one run each before the pairs (the game's: {CacheEntries(gameCache)} entries after the pairs)");
    foreach (var dir in new[] { gameCache, emptyCache }) if (Directory.Exists(dir)) Directory.Delete(dir, true);
}
return 0;

static int CacheEntries(string dir) => Directory.Exists(dir) ? Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Length : 0;

static string Load() => File.ReadAllText("/proc/loadavg").Split(' ') is var f ? f[0] + " " + f[1] + " " + f[2] : "";

// A whole run of a program that ends by itself: seconds from spawn to exit, and from the end of its last frame to exit.
(double whole, double exit) WholeRun(string exe, string[] extra, string? gameRun)
{
    var (psi, dataDir) = Start(exe, extra, gameRun);
    var t0 = Stopwatch.GetTimestamp();
    using var p = Process.Start(psi)!;
    var stdout = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    var t1 = Stopwatch.GetTimestamp();
    var s = Stopwatch.GetElapsedTime(t0, t1).TotalSeconds;
    if (p.ExitCode != 0) throw new Exception(Path.GetFileName(exe) + " " + string.Join(' ', extra) + " exited " + p.ExitCode + ": " + p.StandardError.ReadToEnd());
    long last;
    if (dataDir == null) last = long.Parse(Regex.Match(stdout, @"last-frame (\d+)").Groups[1].Value, inv);
    else
    {
        var m = Regex.Match(ReadLog(dataDir), @"frame 1 ends at tick (\d+)");
        last = m.Success ? long.Parse(m.Groups[1].Value, inv) : t1;
        Directory.Delete(dataDir, true);
    }
    return (s, (t1 - last) / (double)Stopwatch.Frequency);
}

// A run kept open for `length` seconds (the bench's by default): first frame, peak RSS at the end,
// CPU over the second half, with a piece dragged across the board meanwhile when asked.
Sample Watch(string exe, string[] extra, string? gameRun, bool returning = false, bool dragging = false, double length = 0)
{
    if (length <= 0) length = seconds;
    var from = length / 2;
    var (psi, dataDir) = Start(exe, extra, gameRun);
    if (returning && dataDir != null) SeedReturning(exe, dataDir);
    var t0 = Stopwatch.GetTimestamp();
    using var p = Process.Start(psi)!;
    var stdout = new StringBuilder();
    p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
    p.BeginOutputReadLine();
    p.BeginErrorReadLine();
    Process? mover = null;
    if (dragging)
    {
        // The drag starts before the measured half and ends after it: only steady dragging is counted.
        SleepUntil(t0, from - 0.5);
        mover = DragAcross(FindWindow("Tessel"), length - from + 1.0);
    }
    SleepUntil(t0, from);
    var cpu0 = CpuSeconds(p.Id);
    var c0 = Stopwatch.GetTimestamp();
    SleepUntil(t0, length);
    var cpu1 = CpuSeconds(p.Id);
    var cores = (cpu1 - cpu0) / Stopwatch.GetElapsedTime(c0).TotalSeconds;
    var peak = PeakKiB(p.Id);
    double movesPerSecond = 0;
    if (mover != null)
    {
        var started = mover.StartTime;
        mover.WaitForExit();
        movesPerSecond = (length - from + 1.0) * 60 / (mover.ExitTime - started).TotalSeconds;
        mover.Dispose();
    }
    if (gameRun != null) Signal(p.Id); // the game quits cleanly on SIGTERM and writes its quit log
    if (!p.WaitForExit(30000)) { p.Kill(); throw new Exception(exe + " did not quit"); }
    double first, one; int frame = 1; string slowest = "";
    double slowOwn = 0, slowestOwnMs = 0, presented = 0, jit = 0;
    if (dataDir == null)
    {
        string text; lock (stdout) text = stdout.ToString();
        var m = Regex.Match(text, @"first-frame (\d+)");
        if (!m.Success) throw new Exception("empty window printed no first frame: " + text);
        first = one = (long.Parse(m.Groups[1].Value, inv) - t0) / (double)Stopwatch.Frequency;
    }
    else
    {
        var log = ReadLog(dataDir);
        var m = Regex.Match(log, @"first complete frame (\d+) ends at tick (\d+); slowest steady frame ([^\r\n]*)");
        if (!m.Success) throw new Exception("game logged no first complete frame in " + dataDir);
        frame = int.Parse(m.Groups[1].Value, inv);
        first = (long.Parse(m.Groups[2].Value, inv) - t0) / (double)Stopwatch.Frequency;
        slowest = m.Groups[3].Value;
        var f1 = Regex.Match(log, @"frame 1 ends at tick (\d+)");
        one = f1.Success ? (long.Parse(f1.Groups[1].Value, inv) - t0) / (double)Stopwatch.Frequency : first;
        var own = Regex.Match(slowest, @"without the wait for the screen: slowest ([\d.]+) ms, (\d+) over");
        if (own.Success) { slowestOwnMs = double.Parse(own.Groups[1].Value, inv); slowOwn = double.Parse(own.Groups[2].Value, inv); }
        var pr = Regex.Match(slowest, @"(\d+) frames presented");
        if (pr.Success) presented = double.Parse(pr.Groups[1].Value, inv);
        var j = Regex.Match(log, @"frame 1 \d+ ms \((\d+) jit\)");
        if (j.Success) jit = double.Parse(j.Groups[1].Value, inv);
        Directory.Delete(dataDir, true);
    }
    return new Sample(first, one, frame, peak, cores, slowest, slowOwn, slowestOwnMs, presented, jit, movesPerSecond);
}

// Presses 1, 2, 3 (each followed by Escape, which puts the piece back) twice over and times each
// key from its event to the first pixel of the window that changes.
Keys KeyTimes(string exe, string[] extra, string? gameRun)
{
    var (psi, dataDir) = Start(exe, extra, gameRun);
    if (dataDir != null) SeedReturning(exe, dataDir);
    using var p = Process.Start(psi)!;
    p.BeginOutputReadLine();
    p.BeginErrorReadLine();
    var picks = new List<double>();
    var escapes = new List<double>();
    var missed = 0;
    using (var x = new X11Window(long.Parse(FindWindow(gameRun == null ? "empty" : "Tessel"), inv)))
    {
        x.WaitStill(400, 6000);
        for (var round = 0; round < 2; round++)
            foreach (var key in new[] { "1", "2", "3" })
            {
                foreach (var (k, into) in new[] { (key, picks), ("Escape", escapes) })
                {
                    var ms = x.KeyToPixels(k);
                    if (double.IsNaN(ms)) missed++; else into.Add(ms);
                    // Whatever the key started plays out, and the input gate opens again.
                    x.WaitStill(400, 3000);
                }
            }
    }
    if (gameRun != null) Signal(p.Id); else p.Kill();
    p.WaitForExit(30000);
    if (dataDir != null) Directory.Delete(dataDir, true);
    return new Keys(picks.ToArray(), escapes.ToArray(), missed);
}

// Plays a 12x12 game for `minutes`: pieces dragged over the board, picked, moved and dropped with
// keys; prints the resident set every 10 s and how much it grew after minute 2.
int Soak(double minutes)
{
    var (psi, dataDir) = Start(game, ["--mode", "Mode_12X12"], "soak");
    SeedReturning(game, dataDir!);
    var t0 = Stopwatch.GetTimestamp();
    using var p = Process.Start(psi)!;
    p.BeginOutputReadLine();
    p.BeginErrorReadLine();
    var window = FindWindow("Tessel");
    var rng = new Random(7);
    var samples = new List<(double t, double kib)>();
    var nextSample = 0.0;
    while (Stopwatch.GetElapsedTime(t0).TotalMinutes < minutes && !p.HasExited)
    {
        using (var m = DragAcross(window, 2.0)) m.WaitForExit();
        var keys = new List<string> { "key", "--delay", "120", (1 + rng.Next(3)).ToString(inv) };
        for (var k = rng.Next(6); k > 0; k--) keys.Add(new[] { "Left", "Right", "Up", "Down" }[rng.Next(4)]);
        keys.Add("Return");
        Xdo(keys.ToArray());
        var t = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        if (t >= nextSample)
        {
            samples.Add((t, RssKiB(p.Id)));
            Console.WriteLine(string.Format(inv, "{0,6:0} s  RSS {1:0.0} MiB", t, samples[^1].kib / 1024));
            nextSample += 10;
        }
    }
    Signal(p.Id);
    p.WaitForExit(30000);
    var after2 = samples.Where(s => s.t >= 120).ToArray();
    if (after2.Length > 1)
        Console.WriteLine(string.Format(inv, "after minute 2: {0:0.0} MiB at {1:0} s, {2:0.0} MiB at the end; lowest {3:0.0}, highest {4:0.0} MiB (growth {5:+0.00;-0.00} MiB)",
            after2[0].kib / 1024, after2[0].t, after2[^1].kib / 1024, after2.Min(s => s.kib) / 1024, after2.Max(s => s.kib) / 1024, (after2[^1].kib - after2[0].kib) / 1024));
    if (after2.Length > 3)
    {
        // One sample swings by a MiB or so with the driver's C heap and its trims: the trend over
        // all of them, and the middle of the last two minutes against minutes 2 to 4, say more.
        var mt = after2.Average(s => s.t);
        var mk = after2.Average(s => s.kib);
        var slope = after2.Sum(s => (s.t - mt) * (s.kib - mk)) / after2.Sum(s => (s.t - mt) * (s.t - mt));
        static double Mid(IEnumerable<double> xs) { var a = xs.Order().ToArray(); return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2; }
        var early = Mid(after2.Where(s => s.t < 240).Select(s => s.kib));
        var late = Mid(after2.Where(s => s.t >= after2[^1].t - 120).Select(s => s.kib));
        Console.WriteLine(string.Format(inv, "trend after minute 2: {0:+0.00;-0.00} MiB a minute, {1:+0.00;-0.00} MiB over the {2:0} s; middle of the last two minutes against minutes 2-4: {3:+0.00;-0.00} MiB",
            slope * 60 / 1024, slope * (after2[^1].t - after2[0].t) / 1024, after2[^1].t - after2[0].t, (late - early) / 1024));
    }
    var log = ReadLog(dataDir!);
    Console.WriteLine("game log: " + Regex.Matches(log, @"game over|placed").Count + " lines of play");
    var quit = Regex.Match(log, @"\d+ bytes allocated per steady frame[^;]*");
    if (quit.Success) Console.WriteLine("game: " + quit.Value);
    Directory.Delete(dataDir!, true);
    return 0;
}

(ProcessStartInfo, string?) Start(string exe, string[] extra, string? gameRun)
{
    var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    if (playerCache) psi.Environment["MESA_SHADER_CACHE_DIR"] = gameRun != null ? gameCache : emptyCache;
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

static string ReadLog(string dataDir) => string.Concat(Directory.GetFiles(Path.Combine(dataDir, "log")).Select(File.ReadAllText));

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

static string Xdo(params string[] a)
{
    using var p = Process.Start(new ProcessStartInfo("xdotool", a) { RedirectStandardOutput = true, UseShellExecute = false })!;
    var o = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    return o;
}

static string FindWindow(string title) => Xdo("search", "--sync", "--onlyvisible", "--name", "^" + title + "$").Split('\n')[0].Trim();

// One xdotool run: press on the middle tray piece, then 60 moves a second along a figure over the
// 540x960 window's board, and release.
static Process DragAcross(string window, double forSeconds)
{
    var a = new List<string> { "mousemove", "--window", window, "270", "792", "mousedown", "1" };
    var n = (int)(forSeconds * 60);
    for (var i = 0; i < n; i++)
    {
        var t = i / 60.0;
        var x = 270 + 190 * Math.Sin(t * 2.1);
        var y = 400 + 190 * Math.Sin(t * 1.3 + 0.5);
        a.AddRange(["mousemove", "--window", window, ((int)x).ToString(CultureInfo.InvariantCulture), ((int)y).ToString(CultureInfo.InvariantCulture), "sleep", "0.0160"]);
    }
    a.AddRange(["mousemove", "--window", window, "270", "792", "mouseup", "1"]);
    return Process.Start(new ProcessStartInfo("xdotool", a) { UseShellExecute = false })!;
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

static double Status(int pid, string field)
{
    foreach (var line in File.ReadLines("/proc/" + pid + "/status"))
        if (line.StartsWith(field)) return double.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
    return 0;
}

static double PeakKiB(int pid) => Status(pid, "VmHWM:");
static double RssKiB(int pid) => Status(pid, "VmRSS:");

static void Signal(int pid) => Process.Start("kill", ["-TERM", pid.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();

record Sample(double firstFrame, double frameOne, int completeFrame, double peakKiB, double cpuCores, string slowest,
    double slowOwn, double slowestOwnMs, double presented, double jitAtFrameOne, double movesPerSecond);

record Keys(double[] picks, double[] escapes, int missed)
{
    public double pick => Median(picks);
    public double escape => Median(escapes);
    private static double Median(double[] xs) { var a = xs.Order().ToArray(); return a.Length == 0 ? double.NaN : a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2; }
}

