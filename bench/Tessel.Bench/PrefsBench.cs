using BenchmarkDotNet.Attributes;
using Tessel.Engine;

namespace Tessel.Bench;

/// <summary>What the engine pays on a frame in which the game changed ten preferences.</summary>
[MemoryDiagnoser]
public class PrefsBench
{
    private const int Changed = 10;
    private static readonly string[] Keys = Enumerable.Range(0, Changed).Select(i => $"setting{i}").ToArray();

    private string _dir = "";
    private SqlitePreferenceStore _store = null!;
    private int _round;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("tessel-prefs-bench-").FullName;
        _store = new SqlitePreferenceStore(_dir);
        // A realistic file: the changed keys sit among other saved settings.
        for (var i = 0; i < 100; i++)
            _store.SetString($"other{i}", "value" + i);
        _store.Commit();
    }

    [Benchmark]
    public void CommitTenChangedEntries()
    {
        // New values each call, so every commit really writes ten rows.
        var r = ++_round;
        for (var i = 0; i < Keys.Length; i++)
            _store.SetInt(Keys[i], r + i);
        _store.Commit();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
