using BenchmarkDotNet.Attributes;
using Tessel.Engine;

namespace Tessel.Bench;

/// <summary>
/// What a drop's frame pays for writing the game then, on the largest board half full and the
/// on-disk store: the record and its JSON, and that plus the frame's commit, against a frame's
/// commit of one changed setting (which any frame that changes something pays).
/// </summary>
[MemoryDiagnoser]
public class DropSaveBench
{
    private string _dir = "";
    private SqlitePreferenceStore _store = null!;
    private HeadlessHost _host = null!;
    private int _round;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("tessel-drop-save-bench-").FullName;
        _store = new SqlitePreferenceStore(_dir);
        _host = new HeadlessHost(seed: 5, _store);
        ProgressBench.StartHalfFull(_host);
        GameProgressTracker.Instance.SaveProgressNow();
        _store.Commit();
    }

    [Benchmark(Baseline = true)]
    public void CommitOneSetting()
    {
        _store.SetInt("benchSetting", ++_round);
        _store.Commit();
    }

    [Benchmark]
    public void WriteRecord() => GameProgressTracker.Instance.SaveProgressNow();

    [Benchmark]
    public void WriteRecordAndCommit()
    {
        // A changed score, so the commit really writes the record.
        ScoreManager.Instance.Score = ++_round;
        GameProgressTracker.Instance.SaveProgressNow();
        _store.Commit();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _store.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
