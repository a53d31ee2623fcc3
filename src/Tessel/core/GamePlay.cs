/*
 * Keeps the board's cells grouped into rows, columns and sub-grids, and tests, highlights, clears
 * and resets those lines. allRows has to be filled before OnBoardGridReady runs, which derives the
 * columns and sub-grids from it. The three groupings hold the same Block objects, so a change to
 * one cell shows in each line through it. Highlighting works from two sets of lists, the ids to
 * stop and the ids already lit, while clearing runs as one coroutine per line. The bomb methods
 * scan allRows for empty cells or live bombs.
 */
using System.Collections;
using Tessel.Engine;

namespace Tessel;

/// <summary>The board's lines: rows, columns and sub-grids; their completion, highlight and clearing.</summary>
public sealed partial class GamePlay : SingletonBehaviour<GamePlay>
{
    public BoardGenerator? boardGenerator;
    public BlockShapesController? blockShapeController;
    public Func<RectTransform?, GameObject>? bombTemplate;
    public List<List<Block>> allRows = new();
    public List<List<Block>> allColumns = new();
    public List<List<Block>> allGrids = new();
    /// <summary>
    /// StopHighlight visits only the ids in these three lists, so a lit line has to be listed here
    /// to be switched off by it.
    /// </summary>
    public List<int> highlightingRows = new();
    public List<int> highlightingColumns = new();
    public List<int> highlightingGrids = new();
    /// <summary>
    /// Ids whose cells already carry the highlight. HighlightLine skips them and StopLine takes
    /// them out.
    /// </summary>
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

    /// <summary>
    /// Looks the sprites up again from their tags; lines highlighted afterwards use the new sprite.
    /// </summary>
    public void UpdateUI()
    {
        blockHighlightSprite = ThemeSprites.GetSprite(blockHighlightSpriteTag);
        shapeHighlightSprite = ThemeSprites.GetSprite(shapeHighlightSpriteTag);
    }

    /// <summary>
    /// Turns the rows into columns. Columns are appended, so allColumns must be empty on entry for
    /// a column id to equal its index, and each row needs at least as many cells as the first.
    /// </summary>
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

    /// <summary>
    /// Needs allRows filled, each cell's RowId and ColumnId set, and a sub-grid size above zero, as
    /// it is a divisor. With 9 rows and size 3 there are 3 sub-grids per row and 9 in total.
    /// </summary>
    public void PrepareBlockGrids()
    {
        subGridSize = GamePlayUI.Instance.GetSubGridSize();
        subGridBlocksPerRow = allRows.Count / subGridSize;
        var count = subGridBlocksPerRow * subGridBlocksPerRow;
        // A fresh list, so a repeated call does not add cells twice.
        allGrids = new List<List<Block>>(count);
        for (var i = 0; i < count; i++) allGrids.Add(new List<Block>(subGridSize * subGridSize));
        foreach (var row in allRows)
            foreach (var cell in row)
            {
                cell.GridId = GetSubGrId(cell.RowId, cell.ColumnId);
                // When the size does not divide the board, an id can pass the end of the list:
                // with 8 rows and size 3 there are 4 sub-grids, but cell (6, 0) gets id 4 and
                // joins none.
                if (cell.GridId < allGrids.Count) allGrids[cell.GridId].Add(cell);
            }
    }

    /// <summary>
    /// Integer division numbers the sub-grids left to right, then down. With size 3 and 3 per row,
    /// row 4, column 7 gives 7/3 + 4/3*3 = 2 + 3 = 5. Both sub-grid fields must be set first.
    /// </summary>
    public int GetSubGrId(int rowId, int columnId) => columnId / subGridSize + rowId / subGridSize * subGridBlocksPerRow;

    public List<Block> GetEntireRow(int rowId) => allRows[rowId];
    public List<Block> GetEntireColumn(int columnId) => allColumns[columnId];
    public List<Block> GetEntireGrid(int gridId) => allGrids[gridId];

    /// <summary>
    /// Stops at the first unfilled cell; a line with no cells counts as complete.
    /// </summary>
    private static bool IsComplete(List<Block> line)
    {
        foreach (var cell in line) if (!cell.isFilled) return false;
        return true;
    }

    public bool IsRowCompleted(int rowId) => IsComplete(allRows[rowId]);
    public bool IsColumnCompleted(int columnId) => IsComplete(allColumns[columnId]);
    public bool IsGridCompleted(int gridId) => IsComplete(allGrids[gridId]);
    public bool CanHighlightRow(int rowId) => IsRowCompleted(rowId);
    public bool CanHighlightColumn(int columnId) => IsColumnCompleted(columnId);
    public bool CanHighlightGrid(int gridId) => IsGridCompleted(gridId);

    /// <summary>
    /// Lights a line once: repeated calls do nothing until StopLine removes the id from the cached
    /// list.
    /// </summary>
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

    /// <summary>
    /// Resets each cell of the line, including those it shares with crossing lines, and lets the
    /// line be highlighted again.
    /// </summary>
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

    /// <summary>
    /// Excluded lines stay lit and cached, yet their ids leave the highlighting lists too, so they
    /// must be listed again before a later stop can reach them.
    /// </summary>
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

    /// <summary>
    /// The total rises at once by the number of ids, without waiting for the coroutines, and a
    /// repeated id counts twice.
    /// </summary>
    private void ClearLines(List<int> ids, List<List<Block>> lines)
    {
        foreach (var id in ids) ClearAllBlocks(lines[id]);
        GamePlayUI.Instance.totalLinesCompleted += ids.Count;
    }

    public void ClearAllBlocks(List<Block> allBlocks) => StartCoroutine(ClearAllBlocksRoutine(allBlocks));

    private static IEnumerator ClearAllBlocksRoutine(List<Block> allBlocks)
    {
        // A copy: the line list may be rebuilt by a reset while the routine runs.
        var cells = allBlocks.ToArray();
        for (var i = 0; i < cells.Length; i++)
        {
            // Cells can be destroyed during the waits, so each is checked just before its turn.
            if (!cells[i].isDestroyed) cells[i].Clear();
            // Staggers the cells with no wait after the last: 9 cells take 8 waits, about 0.24
            // seconds.
            if (i < cells.Length - 1) yield return new WaitForSeconds(0.03f);
        }
    }

    /// <summary>Destroys the board's cells and resets the tray.</summary>
    public void ResetGame()
    {
        // Stops running clears first, so none goes on working through cells while the board is
        // reset.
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
        var candidates = new List<Block>();
        var rowCells = new List<Block>();
        foreach (var row in allRows)
        {
            rowCells.Clear();
            foreach (var cell in row) if (cell.isAvailable) rowCells.Add(cell);
            // A row with a single empty cell adds nothing, so a bomb placed from this choice never
            // takes a row's last gap.
            if (rowCells.Count >= 2) candidates.AddRange(rowCells);
        }
        if (candidates.Count == 0) return null;
        var rng = GameRandom.Fresh();
        // Shuffles from the end: with 5 candidates, k is drawn from 0 to 4 and swapped with index
        // 4, then 4 remain. This relies on Range excluding its upper bound.
        for (var m = candidates.Count; m > 1;)
        {
            var k = rng.Range(0, m);
            m--;
            (candidates[k], candidates[m]) = (candidates[m], candidates[k]);
        }
        return candidates[0];
    }

    /// <summary>
    /// Does nothing when no row has two empty cells.
    /// </summary>
    public void PlaceBombAtRandomPlace()
    {
        var cell = GetRandomEmptyBlock();
        cell?.PlaceBomb(GamePlayUI.Instance.blastModeCounter);
    }

    /// <summary>
    /// Lists bombs row by row with their remaining counters; the array is empty when there are
    /// none.
    /// </summary>
    public BombInfo[] GetAllBombInfo()
    {
        var list = new List<BombInfo>();
        foreach (var row in allRows)
            foreach (var cell in row)
                if (cell.isBomb && cell.thisBomb != null)
                    list.Add(new BombInfo { rowId = cell.RowId, columnId = cell.ColumnId, remainCounter = cell.thisBomb.remainingCounter });
        return list.ToArray();
    }
}
