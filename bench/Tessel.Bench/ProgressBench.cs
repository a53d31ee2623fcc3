using BenchmarkDotNet.Attributes;
using Tessel.Engine;

namespace Tessel.Bench;

/// <summary>The saved game on the largest board: one save (board rows, tray, JSON, store) and one read.</summary>
[MemoryDiagnoser]
public class ProgressBench
{
    private HeadlessHost _host = null!;
    private string _record = "";

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 5);
        var refs = GameBootstrap.Build(_host.runtime);
        _ = GameProgressTracker.Instance;
        StartupScene.StartMode(refs, GameMode.Mode_12X12);
        _host.Step(1);
        var rows = GamePlay.Instance.allRows;
        // Half the board occupied in a pattern that completes no line.
        for (var r = 0; r < 12; r++)
            for (var c = 0; c < 12; c++)
                if ((r + c) % 2 == 0) rows[r][c].PlaceBlock("Block_Red");
        GameProgressTracker.Instance.SaveProgress();
        _record = PlayerPrefs.GetString(ProgressStore.Key(GameMode.Mode_12X12));
    }

    [Benchmark]
    public void SaveProgress() => GameProgressTracker.Instance.SaveProgress();

    [Benchmark]
    public bool ReadRecord() => ProgressJson.TryRead(_record, out _, out _);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
