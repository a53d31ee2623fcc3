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

    [Fact]
    public void Bad_option_prints_usage_and_exits_two()
    {
        var (code, _, err) = WindowHarness.RunAppOn("", TimeSpan.FromSeconds(30), "--scale", "banana");
        Assert.Equal(2, code);
        Assert.Contains("--scale needs a number", err);
        Assert.Contains("usage:", err);
    }
}
