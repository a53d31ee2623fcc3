using BenchmarkDotNet.Attributes;
using Tessel.Engine;
using Tessel.Rules;

namespace Tessel.Bench;

/// <summary>
/// A recorded game of 300 moves played in the headless replay view, one move and one frame at a
/// time with the view update and the clear animation (moves per second = 300 / mean), against the
/// same record replayed on the rules alone as the floor.
/// </summary>
[MemoryDiagnoser]
public class ReplayBench
{
    public const int Moves = 300;
    private HeadlessHost _host = null!;
    private ReplayScreen _view = null!;
    private string _record = "";
    private GameRecord _parsed = null!;
    private GamePlaySettings _settings = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 3);
        GameBootstrap.Build(_host.runtime);
        _host.Step(0.5);
        _settings = GamePlaySettings.Load();
        // Greedy play on the big board lasts; it is cut at 300 drops.
        var recorder = RulesSetup.Record(_settings, GameMode.Mode_12X12, GameSeeds.From(42));
        RulesBot.PlayToEnd(recorder.game, recorder, maxPlacements: Moves);
        Console.WriteLine("// replay bench: " + recorder.record.moves.Count + " moves");
        _record = recorder.record.ToString();
        GameRecord.TryParse(_record, out var parsed, out _);
        _parsed = parsed!;
        _view = GameObject.FindObjectOfType<ReplayScreen>(true)!;
    }

    [Benchmark(Baseline = true)]
    public int RulesOnly() => RulesSetup.Replay(_settings, _parsed, out _)!.score;

    [Benchmark]
    public int InTheView()
    {
        // One move a frame: the view at a speed no button offers, so the figure is the view's own cost.
        _view.Open(_record);
        var n = 0;
        while (_view.StepForTests())
        {
            _host.Frame();
            n++;
        }
        return n;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
