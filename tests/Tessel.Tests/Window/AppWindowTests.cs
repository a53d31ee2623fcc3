namespace Tessel.Tests.Window;

public class AppWindowTests
{
    [WindowFact]
    public void App_runs_thirty_frames_and_writes_a_screenshot_of_its_window()
    {
        var dir = Directory.CreateTempSubdirectory("tessel-window-").FullName;
        var shot = Path.Combine(dir, "shot.png");
        var (code, _, stderr) = WindowHarness.RunApp(TimeSpan.FromSeconds(60), "--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"));
        Assert.True(code == 0, "exit " + code + ": " + stderr);
        var png = Png.Read(shot);
        Assert.Equal((540, 960), (png.width, png.height));
        Assert.True(png.DistinctColours() > 50, "the screenshot is nearly one colour");
        Assert.True(File.Exists(Path.Combine(dir, "data", "prefs.db")));
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(dir, "data", "log"), "log_*.txt"));
    }

    [Fact]
    public void Start_up_without_a_display_fails_with_one_clear_line()
    {
        var dir = Directory.CreateTempSubdirectory("tessel-nodisplay-").FullName;
        var (code, _, stderr) = WindowHarness.RunAppOn("", TimeSpan.FromSeconds(30), "--frames", "1", "--data-dir", dir);
        Assert.NotEqual(0, code);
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

public class AppSignalTests
{
    [WindowFact]
    public void A_terminate_signal_quits_through_the_quit_hooks_with_exit_code_zero()
    {
        var dir = Directory.CreateTempSubdirectory("tessel-term-").FullName;
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { WindowHarness.AppDll(), "--data-dir", dir, "--mode", "Mode_6X6" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = WindowHarness.Display!;
        using var p = System.Diagnostics.Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        Thread.Sleep(2500);
        Assert.False(p.HasExited, "the app ended on its own");
        Assert.Equal(0, Kill(p.Id, 15));
        Assert.True(p.WaitForExit(10000), "the app did not quit on SIGTERM");
        Assert.Equal(0, p.ExitCode);
        // The quit hooks ran: the store holds what the game wrote, and the log says how it ended.
        var log = string.Concat(Directory.GetFiles(Path.Combine(dir, "log"), "log_*.txt").Select(File.ReadAllText));
        Assert.Contains("first frame", log);
        // A board started with --mode skips the tutorial without marking it shown; the first-start theme is stored.
        var (code, stdout, _) = WindowHarness.RunAppOn("", TimeSpan.FromSeconds(30), "prefs", "get", "currentThemeName", "--data-dir", dir);
        Assert.Equal((0, "Default"), (code, stdout.Trim()));
        Assert.Equal(1, WindowHarness.RunAppOn("", TimeSpan.FromSeconds(30), "prefs", "get", "tutorialShown", "--data-dir", dir).code);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}
