using BenchmarkDotNet.Attributes;
using Tessel.Engine;

namespace Tessel.Bench;

/// <summary>
/// The statistics screen on a history of 10 000 games, already loaded: working out one board's
/// figures and laying out its charts (what opening the screen or a tab costs), against a steady
/// frame of the same scene as the floor. The aim is well under a frame's 16.7 ms.
/// </summary>
[MemoryDiagnoser]
public class StatisticsBench
{
    private HeadlessHost _host = null!;
    private StatisticsScreen _screen = null!;
    private GameHistory _history = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 3);
        _history = new GameHistory();
        var random = new Random(5);
        string[] modes = { "Mode_6X6", "Mode_8X8", "Mode_9X9", "Mode_12X12" };
        var t = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        for (var i = 0; i < GameHistory.DefaultCap; i++)
        {
            var score = random.Next(20, 900);
            // Most games on one board, as a player who has a favourite.
            var mode = modes[i % 10 < 7 ? 2 : i % 4];
            _history.Add(new GameHistoryRow(mode, t.AddMinutes(i * 6), t.AddMinutes(i * 6 + 5), score, score / 12, score / 8, 300, "GRID_FILLED", false, false,
                "tessel-game 1 " + mode + " seeds=1,2,3 carried=0"));
        }
        GameBootstrap.Build(_host.runtime, history: new Lazy<GameHistory>(_history));
        _host.Step(0.5);
        _screen = GameObject.FindObjectOfType<StatisticsScreen>(true)!;
        UIExtentions.Activate(_screen.gameObject, true, _screen.ui);
        _host.Step(0.5);
        _screen.Select(2);
        _host.Step(0.5);
    }

    [Benchmark(Baseline = true)]
    public void SteadyFrame() => _host.Frame();

    /// <summary>The board with 7 000 of the games: figures, median, histogram, chart layout, then the frame.</summary>
    [Benchmark]
    public void BoardShownAndFrame()
    {
        _screen.Refresh();
        _host.Frame();
    }

    [Benchmark]
    public BoardStats FiguresOnly() => BoardStats.Of(_history.Rows, "Mode_9X9");

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
