using Tessel.Engine;

namespace Tessel.Tests.Storage;

/// <summary>The second start's "come to the front", through the data folder.</summary>
public class RaiseSignalTests
{
    [Fact]
    public void A_signal_is_taken_once_and_one_left_by_an_earlier_run_is_dropped()
    {
        var dir = Directory.CreateTempSubdirectory("tessel-raise-").FullName;
        var file = Path.Combine(dir, RaiseSignal.FileName);

        Assert.True(RaiseSignal.Send(dir, out var error), error);
        var watcher = new RaiseSignal(dir); // started after it was left: not for this run
        Assert.False(File.Exists(file));
        Assert.False(watcher.Poll());

        var fresh = new RaiseSignal(dir);
        Assert.True(RaiseSignal.Send(dir, out error), error);
        Assert.True(fresh.Poll());
        Assert.False(File.Exists(file));
        Assert.Empty(Directory.GetFiles(dir)); // no temporary file left behind
    }

    [Fact]
    public void A_signal_that_cannot_be_written_says_why()
    {
        var missing = Path.Combine(Directory.CreateTempSubdirectory("tessel-raise-").FullName, "gone");
        Assert.False(RaiseSignal.Send(missing, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}
