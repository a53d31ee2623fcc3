/*
 * Runs the built app as a child process on the test display with a replay record named on its
 * command line, and judges it from outside by exit code, output, screenshot and log. The first run
 * gets a record with bad entries and must still end normally, the second a path that does not
 * exist and must be refused with exit code 2.
 */
namespace Tessel.Tests.Window;

[Collection(WindowCollection.Name)]
public class ReplayWindowTests
{
    /// <summary>The real app opens a damaged record given on the command line in its replay view and runs on.</summary>
    [WindowFact]
    public void The_replay_option_opens_a_damaged_record_in_the_window_without_failing()
    {
        var dir = Directory.CreateTempSubdirectory("tessel-replay-").FullName;
        var record = Path.Combine(dir, "game.txt");
        // The D2 entry has a letter where D0 carries three numbers, so the reader meets a
        // malformed entry after a well-formed one.
        File.WriteAllText(record, "tessel-game 1 Mode_9X9 seeds=1,2,3 carried=0 D0:4:4:0 D1:99:99:0 D2:x\n");
        var shot = Path.Combine(dir, "shot.png");
        var data = Path.Combine(dir, "data");
        var (code, stdout, stderr) = WindowHarness.RunApp(TimeSpan.FromSeconds(120), "--replay", record, "--frames", "60", "--screenshot", shot, "--data-dir", data);
        Assert.True(code == 0, "exit " + code + ": " + stderr + stdout);
        Assert.Equal(("", ""), (stdout, stderr));
        // A blank or single-colour frame would have far fewer colours.
        Assert.True(Png.Read(shot).DistinctColours() > 50);
        var log = string.Concat(Directory.GetFiles(Path.Combine(data, "log"), "log_*.txt").Select(File.ReadAllText));
        Assert.Contains("screen shown: Replay", log);

        var missing = WindowHarness.RunApp(TimeSpan.FromSeconds(60), "--replay", Path.Combine(dir, "none.txt"), "--data-dir", data);
        Assert.Equal(2, missing.code);
        Assert.Contains("--replay: cannot read", missing.stderr);
    }
}
