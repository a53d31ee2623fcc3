using System.Collections;
using Tessel.Engine;
using Tessel.Rules;

namespace Tessel.Core;

/// <summary>
/// The board's lines as the player sees them: rows, columns and sub-grids, their highlight and
/// their clearing animation. The rules live in <see cref="board"/>; the preview's line tests read
/// the cells' view state (a highlighted cell counts), a drop is decided by the model.
/// </summary>
public sealed partial class GamePlay : SingletonBehaviour<GamePlay>
{
    /// <summary>The board's rules: cells, tags, bombs. The session model's own board, which the cells show; one of its own only for a game without a model.</summary>
    public BoardModel board = new(9, 3);
    /// <summary>The last drop's outcome (the model's), reused for every drop on this board.</summary>
    public DropOutcome dropOutcome = new(81);

    /// <summary>The game being played on this board, handed over by its builder.</summary>
    public IBoardSession game = null!;
    public BoardGenerator? boardGenerator;
    public BlockShapesController? blockShapeController;
    public Func<RectTransform?, GameObject>? bombTemplate;
    public List<List<Block>> allRows = new();
    public List<List<Block>> allColumns = new();
    public List<List<Block>> allGrids = new();
    public List<int> highlightingRows = new();
    public List<int> highlightingColumns = new();
    public List<int> highlightingGrids = new();
    public List<int> cachedHighlightingRows = new();
    public List<int> cachedHighlightingColumns = new();
    public List<int> cachedHighlightingGrids = new();
    public string blockHighlightSpriteTag = ThemeSprites.LineHighlightTag;
    public Sprite? blockHighlightSprite;
    public string shapeHighlightSpriteTag = ThemeSprites.ShapeHighlightTag;
    public Sprite? shapeHighlightSprite;
    public int subGridSize;
    public int subGridBlocksPerRow;

    protected override void OnAwake()
    {
        boardGenerator ??= GetComponentInChildren<BoardGenerator>(true);
        blockShapeController ??= GameObject.FindObjectOfType<BlockShapesController>(true);
    }

    protected override void OnEnable() => UpdateUI();

    public void UpdateUI()
    {
        blockHighlightSprite = ThemeSprites.GetSprite(blockHighlightSpriteTag);
        shapeHighlightSprite = ThemeSprites.GetSprite(shapeHighlightSpriteTag);
    }

    public void OnBoardGridReady()
    {
        var width = allRows.Count > 0 ? allRows[0].Count : 0;
        for (var c = 0; c < width; c++)
        {
            var column = new List<Block>(allRows.Count);
            foreach (var row in allRows) column.Add(row[c]);
            allColumns.Add(column);
        }
        UpdateUI();
        PrepareBlockGrids();
    }

    public void PrepareBlockGrids()
    {
        subGridSize = game.GetSubGridSize();
        subGridBlocksPerRow = allRows.Count / subGridSize;
        var count = subGridBlocksPerRow * subGridBlocksPerRow;
        allGrids = new List<List<Block>>(count);
        for (var i = 0; i < count; i++) allGrids.Add(new List<Block>(subGridSize * subGridSize));
        foreach (var row in allRows)
            foreach (var cell in row)
            {
                // A cell beyond the last whole sub-grid (a side the sub-grid does not divide) is in none.
                var inWhole = cell.RowId / subGridSize < subGridBlocksPerRow && cell.ColumnId / subGridSize < subGridBlocksPerRow;
                cell.GridId = inWhole ? GetSubGrId(cell.RowId, cell.ColumnId) : -1;
                if (inWhole) allGrids[cell.GridId].Add(cell);
            }
    }

    public int GetSubGrId(int rowId, int columnId) => columnId / subGridSize + rowId / subGridSize * subGridBlocksPerRow;

    public List<Block> GetEntireRow(int rowId) => allRows[rowId];
    public List<Block> GetEntireColumn(int columnId) => allColumns[columnId];
    public List<Block> GetEntireGrid(int gridId) => allGrids[gridId];

    private static bool IsComplete(List<Block> line)
    {
        foreach (var cell in line) if (!cell.isFilled) return false;
        return true;
    }

    public bool IsRowCompleted(int rowId) => IsComplete(allRows[rowId]);
    public bool IsColumnCompleted(int columnId) => IsComplete(allColumns[columnId]);
    public bool IsGridCompleted(int gridId) => (uint)gridId < (uint)allGrids.Count && IsComplete(allGrids[gridId]);
    public bool CanHighlightRow(int rowId) => IsRowCompleted(rowId);
    public bool CanHighlightColumn(int columnId) => IsColumnCompleted(columnId);
    public bool CanHighlightGrid(int gridId) => IsGridCompleted(gridId);

    private void HighlightLine(List<Block> line, int id, List<int> cached)
    {
        if (cached.Contains(id)) return;
        foreach (var cell in line) cell.Highlight(blockHighlightSprite);
        cached.Add(id);
    }

    public void HighlightRow(int rowId) => HighlightLine(allRows[rowId], rowId, cachedHighlightingRows);
    public void HighlightColumn(int columnId) => HighlightLine(allColumns[columnId], columnId, cachedHighlightingColumns);
    public void HighlightGrid(int gridId) => HighlightLine(allGrids[gridId], gridId, cachedHighlightingGrids);

    public void HighlightAllRows(List<int> hittingRows) { foreach (var id in hittingRows) HighlightRow(id); }
    public void HighlightAllColmns(List<int> hittingColumns) { foreach (var id in hittingColumns) HighlightColumn(id); }
    public void HighlightAllGrids(List<int> hittingGrids) { foreach (var id in hittingGrids) HighlightGrid(id); }

    private static void StopLine(List<Block> line, int id, List<int> cached)
    {
        foreach (var cell in line) cell.Reset();
        cached.Remove(id);
    }

    public void StopHighlightingRow(int rowId) => StopLine(allRows[rowId], rowId, cachedHighlightingRows);
    public void StopHighlightingColumn(int columnId) => StopLine(allColumns[columnId], columnId, cachedHighlightingColumns);
    public void StopHighlightingGrid(int gridId) => StopLine(allGrids[gridId], gridId, cachedHighlightingGrids);

    public void StopHighlight()
    {
        foreach (var id in highlightingRows) StopHighlightingRow(id);
        foreach (var id in highlightingColumns) StopHighlightingColumn(id);
        foreach (var id in highlightingGrids) StopHighlightingGrid(id);
        highlightingRows.Clear();
        highlightingColumns.Clear();
        highlightingGrids.Clear();
    }

    public void StopHighlight(List<int> excludingRows, List<int> excludingColumns, List<int> excludingGrids)
    {
        foreach (var id in highlightingRows) if (!excludingRows.Contains(id)) StopHighlightingRow(id);
        foreach (var id in highlightingColumns) if (!excludingColumns.Contains(id)) StopHighlightingColumn(id);
        foreach (var id in highlightingGrids) if (!excludingGrids.Contains(id)) StopHighlightingGrid(id);
        highlightingRows.Clear();
        highlightingColumns.Clear();
        highlightingGrids.Clear();
    }

    public void ClearRows(List<int> rowIds) => ClearLines(rowIds, allRows);
    public void ClearColumns(List<int> columnIds) => ClearLines(columnIds, allColumns);
    public void ClearGrids(List<int> gridIds) => ClearLines(gridIds, allGrids);

    /// <summary>Empties the lines in the model at once, counts them, and plays their clearing one cell after another.</summary>
    private void ClearLines(List<int> ids, List<List<Block>> lines)
    {
        foreach (var id in ids)
            foreach (var cell in lines[id])
                if (cell.cellIndex >= 0) board.Empty(cell.cellIndex);
        PlayClearLines(ids, lines);
        game.totalLinesCompleted += ids.Count;
    }

    /// <summary>The clearing animation of lines the model has already emptied, every line's routine side by side.</summary>
    public void PlayClearLines(List<int> ids, List<List<Block>> lines)
    {
        foreach (var id in ids) StartCoroutine(ClearAllBlocksRoutine(lines[id], playOnly: true));
    }

    public void ClearAllBlocks(List<Block> allBlocks) => StartCoroutine(ClearAllBlocksRoutine(allBlocks, playOnly: false));

    private static IEnumerator ClearAllBlocksRoutine(List<Block> allBlocks, bool playOnly)
    {
        // A copy: the line list may be rebuilt by a reset while the routine runs.
        var cells = allBlocks.ToArray();
        for (var i = 0; i < cells.Length; i++)
        {
            if (!cells[i].isDestroyed)
            {
                if (playOnly) cells[i].PlayClear();
                else cells[i].Clear();
            }
            if (i < cells.Length - 1) yield return new WaitForSeconds(0.03f);
        }
    }

    /// <summary>Destroys the board's cells and resets the tray.</summary>
    public void ResetGame()
    {
        StopAllCoroutines();
        boardGenerator?.ResetGame();
        blockShapeController?.ResetGame();
        highlightingRows.Clear(); highlightingColumns.Clear(); highlightingGrids.Clear();
        cachedHighlightingRows.Clear(); cachedHighlightingColumns.Clear(); cachedHighlightingGrids.Clear();
    }

    // ---- bombs ----

    /// <summary>A random empty cell from the rows that have at least two empty cells, or none.</summary>
    public Block? GetRandomEmptyBlock()
    {
        var cell = board.RandomEmptyCell(blockShapeController?.cadence.random ?? new FreshRandomSource());
        return cell < 0 ? null : allRows[board.RowOf(cell)][board.ColumnOf(cell)];
    }

    public void PlaceBombAtRandomPlace()
    {
        var cell = GetRandomEmptyBlock();
        cell?.PlaceBomb(game.blastModeCounter);
    }

    /// <summary>Every bomb on the board, from the model: rows in order, cells in order within a row.</summary>
    public BombInfo[] GetAllBombInfo() => ProgressRecord.Bombs(board);

    /// <summary>The cell view of a model cell.</summary>
    public Block CellOf(int cell) => allRows[board.RowOf(cell)][board.ColumnOf(cell)];
}
