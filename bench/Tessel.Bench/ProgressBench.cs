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
        StartHalfFull(_host);
        GameProgressTracker.Instance.SaveProgress();
        _record = PlayerPrefs.GetString(ProgressStore.Key(GameMode.Mode_12X12));
    }

    /// <summary>A 12×12 game with half the board occupied in a pattern that completes no line.</summary>
    internal static void StartHalfFull(HeadlessHost host)
    {
        var refs = GameBootstrap.Build(host.runtime);
        StartupScene.StartMode(refs, GameMode.Mode_12X12);
        host.Step(1);
        var rows = GamePlay.Instance.allRows;
        for (var r = 0; r < 12; r++)
            for (var c = 0; c < 12; c++)
                if ((r + c) % 2 == 0) rows[r][c].PlaceBlock("Block_Red");
    }

    [Benchmark]
    public void SaveProgress() => GameProgressTracker.Instance.SaveProgress();

    [Benchmark]
    public bool ReadRecord() => ProgressJson.TryRead(_record, out _, out _);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
