using BenchmarkDotNet.Attributes;
using Tessel.Rules;

namespace Tessel.Bench;

/// <summary>
/// The rules model's hot paths on a 12×12 board: one drop that completes lines, and the fit test of
/// a full tray that fits nowhere (every turn tried), beside a floor of reading 5 000 cells.
/// </summary>
[MemoryDiagnoser]
public class RulesBench
{
    private BoardModel _board = null!;
    private BoardModel _start = null!;
    private BoardModel _blocked = null!;
    private DropOutcome _outcome = null!;
    private RulesConfig _config = null!;
    private BombCadence _cadence = null!;
    private PieceShape _bar4 = null!;
    private PieceShape[] _tray = null!;
    private bool[] _cells = null!;

    [GlobalSetup]
    public void Setup()
    {
        _board = new BoardModel(12, 4, "Grid_1", "Grid_2");
        _outcome = new DropOutcome(_board.cellCount);
        _config = new RulesConfig { boardSize = 12, subGridSize = 4 };
        _cadence = new BombCadence(new SplitMixRandom(1));
        _bar4 = PieceShape.FromGrid("####");
        _start = new BoardModel(12, 4, "Grid_1", "Grid_2");
        for (var c = 4; c < 12; c++) _start.Fill(_start.Cell(3, c), "Block_Blue");
        for (var r = 0; r < 12; r++) if (r != 3) _start.Fill(_start.Cell(r, 0), "Block_Blue");

        // Every fifth cell of each row and column filled: runs of four empties, so a bar of five
        // fits nowhere in any turn, nor does a 3×3 square.
        _blocked = new BoardModel(12, 4);
        for (var r = 0; r < 12; r++)
            for (var c = 0; c < 12; c++)
                if ((r + c) % 5 == 4) _blocked.Fill(_blocked.Cell(r, c), "Block_Red");
        _tray = new[] { PieceShape.FromGrid("#####"), PieceShape.FromGrid("###", "###", "###"), PieceShape.FromGrid("#", "#", "#", "#", "#") };
        foreach (var p in _tray)
            if (FitTest.Fits(_blocked, p, 0, true)) throw new InvalidOperationException("the tray must fit nowhere");

        _cells = new bool[5000];
    }

    /// <summary>Row 3 full but for four cells and column 0 full but for (3, 0): a bar of four completes both.</summary>
    [Benchmark]
    public int ResolveDropTwoLines()
    {
        _board.CopyFrom(_start);
        DropRules.Resolve(_board, _bar4, 0, 3, 0, "Block_Red", _config, _cadence, _outcome);
        return _outcome.linesCleared;
    }

    /// <summary>The board copy that each resolve above starts with, to take off its figure.</summary>
    [Benchmark]
    public int CopyBoardOnly()
    {
        _board.CopyFrom(_start);
        return _board.bombCount;
    }

    [Benchmark]
    public bool FitTestTrayWithRotationNoFit()
    {
        var any = false;
        foreach (var p in _tray) any |= FitTest.Fits(_blocked, p, 0, anyTurn: true);
        return any;
    }

    /// <summary>The floor: one read of each of 5 000 cells, about what a cell-by-cell scan of the same tray costs.</summary>
    [Benchmark(Baseline = true)]
    public int FiveThousandCellReads()
    {
        var n = 0;
        var cells = _cells;
        for (var i = 0; i < cells.Length; i++) if (cells[i]) n++;
        return n;
    }
}
