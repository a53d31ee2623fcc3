using Tessel.Engine;

namespace Tessel.Tests.Window;

[Collection(WindowCollection.Name)]
public class AppWindowTests
{
    [WindowFact]
    public void App_runs_thirty_frames_and_writes_a_screenshot_of_its_window()
    {
        var dir = Directory.CreateTempSubdirectory("tessel-window-").FullName;
        var shot = Path.Combine(dir, "shot.png");
        var (code, stdout, stderr) = WindowHarness.RunApp(TimeSpan.FromSeconds(120), "--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"));
        // The console is quiet by design, so a failed run says what happened through its log.
        Assert.True(code == 0, "exit " + code + (code > 128 ? " (signal " + (code - 128) + ")" : "") + ": " + stderr + stdout + "\nlog:\n" + DayLog(Path.Combine(dir, "data")));
        // A quiet console: no log echo, and no native library's chatter (ALSA without a sound card).
        Assert.Equal(("", ""), (stdout, stderr));
        var png = Png.Read(shot);
        Assert.Equal((540, 960), (png.width, png.height));
        Assert.True(png.DistinctColours() > 50, "the screenshot is nearly one colour");
        Assert.True(File.Exists(Path.Combine(dir, "data", "prefs.db")));
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(dir, "data", "log"), "log_*.txt"));

        // The quit log times the start (the window benchmark reads it): stages in the order they ended.
        var log = DayLog(Path.Combine(dir, "data"));
        Assert.Matches(@"frame 1 ends at tick \d+; first complete frame \d+ ends at tick \d+", log);
        var line = log.Split('\n').Single(l => l.Contains("start-up: "));
        var stages = System.Text.RegularExpressions.Regex.Matches(line[(line.IndexOf("start-up: ") + 10)..], @"([a-z0-9 ]+?) -?\d+ ms \(\d+ jit\)")
            .Select(m => m.Groups[1].Value.Trim()).ToList();
        int At(string stage) { var i = stages.IndexOf(stage); Assert.True(i >= 0, stage + " not in " + line); return i; }
        // The window is asked for beside the folder's lock; the log and the store open only once the lock is held.
        Assert.True(At("lock") < At("logger") && At("lock") < At("prefs") && At("window asked") < At("window") && At("window") < At("loop"), line);
        // The log file and the store open beside each other, in either order; the scene build reads the store.
        Assert.True(At("logger") >= 0 && At("prefs") < At("scene built") && At("runtime") < At("scene start") && At("scene built") < At("scene prepared")
            && At("scene prepared") < At("loop") && At("loop") < At("frame 1"), line);
        // Start-up's garbage is collected before the first frame, whose shader compiling is the memory's peak.
        Assert.True(At("scene prepared") < At("garbage collected") && At("garbage collected") < At("loop"), line);
    }

    private static string DayLog(string dataDir)
    {
        var log = Path.Combine(dataDir, "log");
        return Directory.Exists(log) ? string.Concat(Directory.GetFiles(log, "log_*.txt").Select(File.ReadAllText)) : "(no log)";
    }

    [Fact]
    public void Start_up_without_a_display_fails_with_one_clear_line()
    {
        var dir = Directory.CreateTempSubdirectory("tessel-nodisplay-").FullName;
        var (code, _, stderr) = WindowHarness.RunAppOn("", TimeSpan.FromSeconds(30), "--frames", "1", "--data-dir", dir);
        Assert.Equal(4, code);
        var ours = stderr.Split('\n').Where(l => l.StartsWith("tessel:")).ToList();
        Assert.Single(ours);
        Assert.DoesNotContain("   at ", stderr);
    }

    [Theory]
    [InlineData("--scale needs a number", "--scale", "banana")]
    [InlineData("--scale needs a number", "--scale", "NaN")]
    [InlineData("unknown mode '99'", "--mode", "99")]
    [InlineData("--mode needs a mode name", "--mode", "--frames", "5")]
    public void Bad_option_prints_usage_and_exits_two(string reason, params string[] args)
    {
        var dir = Directory.CreateTempSubdirectory("tessel-badopt-").FullName;
        var (code, _, err) = WindowHarness.RunAppOn("", TimeSpan.FromSeconds(30), [.. args, "--data-dir", dir]);
        Assert.Equal(2, code);
        Assert.StartsWith("tessel: " + reason, err);
        Assert.Contains("usage:", err);
        // Refused before anything was opened: no store, no log.
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }
}

[Collection(WindowCollection.Name)]
public class AppSignalTests
{
    [WindowFact]
    public void A_second_copy_on_the_same_folder_says_so_and_exits_while_prefs_still_work()
    {
        var dir = Directory.CreateTempSubdirectory("tessel-twice-").FullName;
        using var first = new AppProcess(dir, "--mode", "Mode_6X6", "--verbose");
        Assert.True(first.WaitForLog(ReadySignals.FirstFrame) > 0, "the first copy did not start:\n" + first.Log() + first.Stderr);

        // Without a display it steps aside all the same; with one, its window (made beside the
        // lock) is never shown and no frame runs: the one line is all it says either way.
        var raisedAt = 0;
        foreach (var display in new[] { "", WindowHarness.Display! })
        {
            var (code, stdout, stderr) = WindowHarness.RunAppOn(display, TimeSpan.FromSeconds(60), "--data-dir", dir, "--frames", "1");
            Assert.Equal(5, code);
            Assert.Equal("", stdout);
            Assert.Equal(["tessel: the game is already running on the data folder " + dir + "; close it first or pass another --data-dir"],
                stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            // It asked the running copy to come to the front, which took the signal away.
            raisedAt = first.WaitForLog("window brought to the front: the game was started again", raisedAt);
            Assert.True(raisedAt > 0, "the first copy was not raised:\n" + first.Log());
            Assert.False(File.Exists(Path.Combine(dir, RaiseSignal.FileName)));
        }

        // The maintenance verbs work beside the running game.
        var get = WindowHarness.RunAppOn("", TimeSpan.FromSeconds(60), "prefs", "get", "currentThemeName", "--data-dir", dir);
        Assert.Equal((0, "Default"), (get.code, get.stdout.Trim()));
        Assert.False(first.process.HasExited, "the first copy ended");
        // --verbose echoes the log to the console.
        Assert.Contains("[INFO]: screen shown: GamePlay", first.Stdout);
    }

    [WindowFact]
    public void A_terminate_signal_quits_through_the_quit_hooks_with_exit_code_zero()
    {
        var dir = Directory.CreateTempSubdirectory("tessel-term-").FullName;
        using var app = new AppProcess(dir, "--mode", "Mode_6X6");
        Assert.True(app.WaitForLog(ReadySignals.FirstFrame) > 0, "the app did not start:\n" + app.Log() + app.Stderr);
        Assert.False(app.process.HasExited, "the app ended on its own");
        Assert.Equal(0, Kill(app.process.Id, 15));
        Assert.True(app.process.WaitForExit(AppProcess.Patience), "the app did not quit on SIGTERM");
        Assert.Equal(0, app.process.ExitCode);
        // The quit hooks ran: the store holds what the game wrote, and the log says how it ended.
        Assert.Contains("first frame", app.Log());
        // A board started with --mode skips the tutorial without marking it shown; the first-start theme is stored.
        var (code, stdout, _) = WindowHarness.RunAppOn("", TimeSpan.FromSeconds(60), "prefs", "get", "currentThemeName", "--data-dir", dir);
        Assert.Equal((0, "Default"), (code, stdout.Trim()));
        Assert.Equal(1, WindowHarness.RunAppOn("", TimeSpan.FromSeconds(60), "prefs", "get", "tutorialShown", "--data-dir", dir).code);
        // Without --verbose the console stays quiet.
        Assert.Equal(("", ""), (app.Stdout, app.Stderr));
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}
