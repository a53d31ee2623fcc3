/*
 * Creates the tutorial's cells and stages each step on them. GenerateBoard must come first: it
 * clears the old cells, fills GamePlay's row and column lists, and has GamePlay build its rules
 * model and sub-grid lists from them. UpdateBoardForTutorial then empties and closes the board,
 * opens the step's cells, fills those outside the gap and moves the frame. The geometry kept here
 * is also what GamePlay uses to find the cell under a dragged block.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Tutorial;

/// <summary>
/// Builds the 6 × 6 tutorial board and sets up each step: the area lit and pre-filled except for
/// its gap, the rest closed, and the highlight frame over the area.
/// </summary>
public sealed class BoardGenerator : Behaviour
{
    /// <summary>The tutorial screen and its board, set by the builder.</summary>
    public GamePlayUI ui = null!;
    public GamePlay gamePlay = null!;
    public Func<RectTransform?, GameObject>? blockTemplate;
    public RectTransform? blockRoot;
    public RectTransform? boardBorder;
    /// <summary>The frame that marks the area of the current step.</summary>
    public RectTransform? boardHighlightImage;
    /// <summary>Theme tag of the blocks that pre-fill a step's area.</summary>
    public string filledBlockSpriteTag = "Block_Purple";
    public string defaultSpriteTagGrid1 = ThemeSprites.TileTag1;
    public string defaultSpriteTagGrid2 = ThemeSprites.TileTag2;
    public int subGridSize;
    public int subGridBlocksPerRow;
    public BoardGeometry geometry { get; private set; }

    /// <summary>How far the frame reaches past the area on each side, in total.</summary>
    public const float FrameMargin = 50;

    // A disabled generator takes its board frame with it.
    protected override void OnDisable() => boardBorder?.gameObject.SetActive(false);
    protected override void OnEnable() => boardBorder?.gameObject.SetActive(true);

    private GameModeSettings Mode => ui.currentModeSettings;

    /// <summary>
    /// Gives the checkerboard of sub-grids. With a size of 3, cell (0, 0) sums to 0 and is true,
    /// (0, 3) sums to 1 and is false, (3, 3) sums to 2 and is true. subGridSize is zero until
    /// GenerateBoard sets it, and dividing by it before then throws.
    /// </summary>
    public bool IsAlternateSubGrid(int row, int column) => (row / subGridSize + column / subGridSize) % 2 == 0;

    /// <summary>
    /// Takes the sub-grid size from ui rather than the field, so it does not depend on
    /// GenerateBoard having run.
    /// </summary>
    public float GetGridSizeWithoutBorder(float blockSize, int rowSize) =>
        Tessel.Core.BoardGenerator.GetGridSizeWithoutBorder(blockSize, rowSize, Mode.blockSpace, Mode.subGridSpace, ui.GetSubGridSize());

    public float GetGridSize(float blockSize, int rowSize) => GetGridSizeWithoutBorder(blockSize, rowSize) + Mode.boardGridThickness;
    /// <summary>
    /// Centre of the first column, measured from the board's middle: a side of 100 with blocks of
    /// 10 gives -45. GetStartPointY gives +45 for the same numbers, as rows start at the top.
    /// </summary>
    public float GetStartPointX(float blockSize, int rowSize) => -(GetGridSizeWithoutBorder(blockSize, rowSize) / 2 - blockSize / 2);
    public float GetStartPointY(float blockSize, int columnSize) => GetGridSizeWithoutBorder(blockSize, columnSize) / 2 - blockSize / 2;

    /// <summary>
    /// Parents the new cell to blockRoot, or to this transform without one; ResetGame and
    /// GamePlay.CellUnder choose their root the same way, so the three must stay in step.
    /// </summary>
    public RectTransform GetBlockInsideGrid()
    {
        var go = GameObject.Instantiate(blockTemplate ?? throw new InvalidOperationException("the board was built without its cell template: its builder sets blockTemplate"), blockRoot ?? transform);
        go.transform.localScale = Vector3.One;
        return go.transform;
    }

    public void GenerateBoard()
    {
        ResetGame();
        var n = ui.GetBoardSize();
        var q = ui.GetSubGridSize();
        subGridSize = q;
        subGridBlocksPerRow = n / q;
        var b = Mode.blockSize;
        // Cells are positioned from this same geometry, so pointer lookups in CellUnder agree with
        // what is on screen.
        geometry = new BoardGeometry(n, q, b, Mode.blockSpace, Mode.subGridSpace);
        var w0 = geometry.innerSide;
        transform.sizeDelta = new Vector2(w0, w0);
        if (boardBorder != null) boardBorder.sizeDelta = new Vector2(w0 + Mode.boardGridThickness, w0 + Mode.boardGridThickness);
        gamePlay.allRows = new List<List<Block>>(n);
        gamePlay.allColumns = new List<List<Block>>(n);
        // The column lists exist before the loop because each row adds one cell to every column;
        // rows and columns hold the same Block objects.
        for (var c = 0; c < n; c++) gamePlay.allColumns.Add(new List<Block>(n));
        for (var r = 0; r < n; r++)
        {
            var row = new List<Block>(n);
            for (var c = 0; c < n; c++)
            {
                var cell = GetBlockInsideGrid();
                var centre = geometry.CellCentre(r, c);
                cell.localPosition = new Vector3(centre.X, centre.Y, 0);
                cell.sizeDelta = new Vector2(b, b);
                cell.gameObject.name = "block-" + r + c;
                cell.gameObject.SetActive(true);
                var block = cell.gameObject.GetComponent<Block>()!;
                if (block.thisCollider != null) { block.thisCollider.width = b; block.thisCollider.height = b; }
                block.SetBlockLocation(r, c);
                var tag = IsAlternateSubGrid(r, c) ? defaultSpriteTagGrid1 : defaultSpriteTagGrid2;
                // The tile's tag doubles as the tag of an empty cell: Block.Empty and ClearAfter
                // put assignedSpriteTag back to it.
                block.defaultSpriteTag = block.assignedSpriteTag = tag;
                if (block.backgroundImage != null) block.backgroundImage.sprite = ThemeSprites.GetSprite(tag);
                row.Add(block);
                gamePlay.allColumns[c].Add(block);
            }
            gamePlay.allRows.Add(row);
        }
        DisableEntireBoard();
        // Needs the complete rows, from which it sizes the model and builds allGrids; the last
        // kind of step and its frame read allGrids.
        gamePlay.OnBoardGridReady();
    }

    public void DisableEntireBoard()
    {
        foreach (var row in gamePlay.allRows)
            foreach (var cell in row) cell.Disable();
    }

    /// <summary>
    /// Splits the step's cells into area, which is pre-filled, and gap, which the player fills. An
    /// unbuilt board or a step out of range changes nothing.
    /// </summary>
    public void UpdateBoardForTutorial(int step)
    {
        var gp = gamePlay;
        var n = gp.allRows.Count;
        if (n == 0 || step < 1 || step > GamePlayUI.LastStep) return;
        var middle = gp.GetMiddleLinesFromGrid(2);
        var area = new List<Block>();
        var gap = new List<Block>();
        switch (step)
        {
            case 1:
                // On 6 cells the middle lines are 2 and 3, so the gap is the 2 × 2 square where
                // those rows and columns cross, and the other 8 cells of the two columns are
                // filled.
                foreach (var c in middle)
                    foreach (var cell in gp.GetEntirColumn(c)) (middle.Contains(cell.RowId) ? gap : area).Add(cell);
                break;
            case 2:
                // The same square is the gap here, but the filled cells lie to its left and right
                // in the two middle rows.
                foreach (var r in middle)
                    foreach (var cell in gp.allRows[r]) (middle.Contains(cell.ColumnId) ? gap : area).Add(cell);
                break;
            default:
                // Uses the first sub-grid with its bottom row as the gap: at a size of 3, row 2
                // stays empty and 6 cells are filled.
                foreach (var cell in gp.allGrids[0]) (cell.RowId == subGridSize - 1 ? gap : area).Add(cell);
                break;
        }
        // Each step starts from an empty board, so an extra piece dropped during the wait before it
        // can never leave this step's gap filled (which would leave the player nothing to do).
        gp.EmptyBoard();
        // Has to follow EmptyBoard, which re-enables the hit areas of cells still open from the
        // previous step.
        DisableEntireBoard();
        // Filled cells are opened too, so that they count as part of the step and take drops again
        // once cleared.
        foreach (var cell in area) cell.Enable();
        foreach (var cell in gap) cell.Enable();
        // Goes through GamePlay so the rules model is filled along with the picture; otherwise
        // completing the gap would not complete a line.
        foreach (var cell in area) gp.PlaceBlock(cell, filledBlockSpriteTag);
        PlaceFrame(step);
    }

    private void PlaceFrame(int step)
    {
        if (boardHighlightImage == null) return;
        var gp = gamePlay;
        var b = Mode.blockSize;
        var w = geometry.innerSide;
        boardHighlightImage.gameObject.SetActive(true);
        boardHighlightImage.SetAsLastSibling();
        if (step <= 2)
        {
            // An upright strip two blocks wide; step 2 lays it on its side by rotation. With
            // blocks of 80 the width is 210. Step 1 sets no rotation and relies on the zero left
            // by ResetGame.
            boardHighlightImage.sizeDelta = new Vector2(2 * b + FrameMargin, w + FrameMargin);
            boardHighlightImage.anchoredPosition = Vector2.Zero;
            if (step == 2) boardHighlightImage.localRotation = 90;
        }
        else
        {
            boardHighlightImage.localRotation = 0;
            boardHighlightImage.sizeDelta = new Vector2(3 * b + FrameMargin, 3 * b + FrameMargin);
            // In a 3 × 3 sub-grid listed row by row, index 4 is the centre cell, so both this and
            // the size above assume sub-grids of 3.
            var centre = gp.allGrids[0][4].transform.localPosition;
            boardHighlightImage.anchoredPosition = new Vector2(centre.X, centre.Y);
        }
    }

    public void ResetGame()
    {
        var root = blockRoot ?? transform;
        // Walks backwards so that removing a child cannot shift the ones still to be visited.
        for (var i = root.childCount - 1; i >= 0; i--)
        {
            var child = root.GetChild(i);
            // The frame may sit under the same root as the cells and is reused, so it is spared.
            if (child != boardHighlightImage) GameObject.Destroy(child.gameObject);
        }
        if (boardHighlightImage != null) boardHighlightImage.localRotation = 0;
    }
}
