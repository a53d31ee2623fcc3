using System.Numerics;
using Tessel.Engine;
using Tessel.Rules;

namespace Tessel.Tutorial;

/// <summary>
/// The tutorial board's cells and lines. What a drop fills and clears is decided by the same rules
/// model as the main game (<see cref="DropRules"/> on a <see cref="BoardModel"/>); the cells only
/// play it back.
/// </summary>
public sealed class GamePlay : Behaviour
{
    /// <summary>The tutorial screen, set by the builder.</summary>
    public GamePlayUI ui = null!;
    public BoardGenerator? boardGenerator;
    public BlockShapesController? blockShapeController;
    public List<List<Block>> allRows = new();
    public List<List<Block>> allColumns = new();
    public List<List<Block>> allGrids = new();
    public Sprite? shapeHighlightSprite;

    /// <summary>The board as the rules see it.</summary>
    public BoardModel? model;
    private DropOutcome? _outcome;
    private readonly RulesConfig _config = new() { bombs = false, timed = false };
    private BombCadence? _cadence;

    /// <summary>Per cleared cell of one drop, the wait before its clear starts.</summary>
    public const float ClearStagger = 0.03f;

    public void OnBoardGridReady()
    {
        var n = allRows.Count;
        var q = ui.GetSubGridSize();
        model = new BoardModel(n, q, ThemeSprites.TileTag1, ThemeSprites.TileTag2);
        _outcome = new DropOutcome(n * n);
        _config.boardSize = n;
        _config.subGridSize = q;
        _cadence = new BombCadence(new SplitMixRandom(1));
        allGrids = new List<List<Block>>(model.grids.Length);
        for (var g = 0; g < model.grids.Length; g++)
        {
            var cells = new List<Block>(q * q);
            foreach (var cell in model.gridCells[g]) cells.Add(allRows[cell / n][cell % n]);
            allGrids.Add(cells);
        }
        for (var r = 0; r < n; r++)
            for (var c = 0; c < n; c++) allRows[r][c].GridId = model.GridOf(r * n + c);
        shapeHighlightSprite = ThemeSprites.GetSprite(ThemeSprites.ShapeHighlightTag);
    }

    public List<Block> GetEntirColumn(int column) => allColumns[column];

    /// <summary>The two (or more) lines about the middle, by the main game's rule: on 6 cells, 2 and 3.</summary>
    public List<int> GetMiddleLinesFromGrid(int noOfLines)
    {
        Span<int> ids = stackalloc int[BoardModel.MaxSize];
        var count = BoardModel.MiddleLines(allRows.Count, noOfLines, ids);
        var list = new List<int>(count);
        for (var i = 0; i < count; i++) list.Add(ids[i]);
        return list;
    }

    /// <summary>Fills a cell in the model and shows the block (the scripted pre-fill of a step).</summary>
    public void PlaceBlock(Block cell, string spriteTag)
    {
        model?.Fill(cell.RowId * allRows.Count + cell.ColumnId, spriteTag);
        cell.PlaceBlock(spriteTag);
    }

    /// <summary>Empties every cell at once, in the model and on screen.</summary>
    public void EmptyBoard()
    {
        model?.Clear();
        foreach (var row in allRows)
            foreach (var cell in row) cell.Empty();
    }

    /// <summary>The enabled empty cell under a world point, or null over a gap, off the board or on a closed cell.</summary>
    public Block? CellUnder(Vector3 world)
    {
        var gen = boardGenerator;
        if (gen == null || allRows.Count == 0) return null;
        var root = gen.blockRoot ?? gen.transform;
        if (!Matrix3x2.Invert(root.localToWorldMatrix, out var inv)) return null;
        var local = Vector2.Transform(new Vector2(world.X, world.Y), inv);
        var r = gen.geometry.RowAt(local.Y);
        var c = gen.geometry.ColumnAt(local.X);
        if (r < 0 || c < 0 || r >= allRows.Count || c >= allRows[r].Count) return null;
        var cell = allRows[r][c];
        return cell.thisCollider != null && cell.thisCollider.enabled ? cell : null;
    }

    /// <summary>
    /// Resolves a drop of <paramref name="shape"/> (turned <paramref name="turn"/> quarter turns)
    /// with its anchor block on <paramref name="anchor"/>: fills the cells, clears rows, then
    /// columns, then sub-grids, a cell every 0.03 s. Returns the lines cleared, or -1 when the rules refuse it.
    /// </summary>
    public int PlaceShape(PieceShape shape, int turn, Block anchor, string spriteTag, Sprite? sprite)
    {
        if (model == null || _outcome == null || _cadence == null) return -1;
        if (!DropRules.Resolve(model, shape, turn, anchor.RowId, anchor.ColumnId, spriteTag, _config, _cadence, _outcome)) return -1;
        var n = model.size;
        foreach (var cell in _outcome.FilledCells) allRows[cell / n][cell % n].PlaceBlock(sprite, spriteTag);
        var wait = 0;
        foreach (var r in _outcome.Rows) foreach (var cell in model.rowCells[r]) ClearCell(cell, ref wait);
        foreach (var c in _outcome.Columns) foreach (var cell in model.columnCells[c]) ClearCell(cell, ref wait);
        foreach (var g in _outcome.Grids) foreach (var cell in model.gridCells[g]) ClearCell(cell, ref wait);
        EngineLog.Info("tutorial piece placed at row " + anchor.RowId + ", column " + anchor.ColumnId + "; lines " + _outcome.linesCleared);
        return _outcome.linesCleared;
    }

    private void ClearCell(int cell, ref int wait)
    {
        var n = allRows.Count;
        var block = allRows[cell / n][cell % n];
        // A cell shared by two cleared lines clears once.
        if (block.isClearing) return;
        block.ClearAfter(ClearStagger * wait++);
    }

    /// <summary>The cells a drop filled and cleared, for tests and the log.</summary>
    public DropOutcome? lastOutcome => _outcome;
}
