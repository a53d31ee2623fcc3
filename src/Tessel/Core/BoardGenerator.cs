using System.Numerics;
using Tessel.Engine;
using Tessel.Rules;

namespace Tessel.Core;

/// <summary>Builds the board of the current mode: cells in rows and columns, gaps, checkerboard sub-grids.</summary>
public sealed class BoardGenerator : Behaviour
{
    /// <summary>The game whose board this builds, handed over by the builder; each cell gets it too.</summary>
    public IBoardSession game = null!;
    /// <summary>The board whose cells this makes, handed over by the board's builder.</summary>
    public GamePlay gamePlay = null!;
    public Func<RectTransform?, GameObject>? blockTemplate;
    public RectTransform? blockRoot;
    public RectTransform? boardBorder;
    public string defaultSpriteTagGrid1 = ThemeSprites.TileTag1;
    public string defaultSpriteTagGrid2 = ThemeSprites.TileTag2;
    public int subGridSize;
    public int subGridBlocksPerRow;

    /// <summary>The geometry of the board being built; the drop test reads it.</summary>
    public BoardGeometry geometry { get; private set; }

    public static float GetGridSizeWithoutBorder(float blockSize, int rowSize, float blockSpace, float subGridSpace, int subGridSide) =>
        rowSize * blockSize + blockSpace * (rowSize - 1) + subGridSpace * (rowSize / subGridSide - 1);

    public float GetGridSizeWithoutBorder(float blockSize, int rowSize)
    {
        var m = game.currentModeSettings;
        return GetGridSizeWithoutBorder(blockSize, rowSize, m.blockSpace, m.subGridSpace, game.GetSubGridSize());
    }

    public float GetGridSize(float blockSize, int rowSize) => GetGridSizeWithoutBorder(blockSize, rowSize) + game.currentModeSettings.boardGridThickness;
    public float GetStartPointX(float blockSize, int rowSize) => -(GetGridSizeWithoutBorder(blockSize, rowSize) / 2 - blockSize / 2);
    public float GetStartPointY(float blockSize, int columnSize) => GetGridSizeWithoutBorder(blockSize, columnSize) / 2 - blockSize / 2;

    public RectTransform GetBlockInsideGrid()
    {
        var go = GameObject.Instantiate(blockTemplate ?? throw new InvalidOperationException("the board was built without its cell template: its builder sets blockTemplate"), blockRoot ?? transform);
        go.transform.localScale = Vector3.One;
        return go.transform;
    }

    /// <summary>
    /// Builds the cells over the session model's board, which already holds the game (a resumed one
    /// restored into it), so the cells only show it; without a model, a board of its own is made
    /// and a saved game is put on it token by token.
    /// </summary>
    public void GenerateBoard(ProgressData? progressData, BoardModel? model = null, DropOutcome? outcome = null)
    {
        var ui = game;
        var mode = ui.currentModeSettings;
        var n = ui.GetBoardSize();
        var q = ui.GetSubGridSize();
        subGridSize = q;
        subGridBlocksPerRow = n / q;
        geometry = new BoardGeometry(n, q, mode.blockSize, mode.blockSpace, mode.subGridSpace);

        gamePlay.board = model is { } m && m.size == n && m.subGridSize == q ? m : new BoardModel(n, q, defaultSpriteTagGrid1, defaultSpriteTagGrid2);
        gamePlay.dropOutcome = model != null && ReferenceEquals(gamePlay.board, model) && outcome != null ? outcome : new DropOutcome(n * n);
        gamePlay.allRows = new List<List<Block>>(n);
        gamePlay.allColumns = new List<List<Block>>(n);

        var sprite1 = ThemeSprites.GetSprite(defaultSpriteTagGrid1);
        var sprite2 = ThemeSprites.GetSprite(defaultSpriteTagGrid2);

        var w0 = geometry.innerSide;
        transform.sizeDelta = new Vector2(w0, w0);
        if (boardBorder != null) boardBorder.sizeDelta = new Vector2(w0 + mode.boardGridThickness, w0 + mode.boardGridThickness);

        var b = mode.blockSize;
        for (var r = 0; r < n; r++)
        {
            var row = new List<Block>(n);
            for (var c = 0; c < n; c++)
            {
                var cell = GetBlockInsideGrid();
                var centre = geometry.CellCentre(r, c);
                cell.localPosition = new Vector3(centre.X, centre.Y, 0);
                cell.sizeDelta = new Vector2(b, b);
                var block = cell.gameObject.GetComponent<Block>()!;
                block.game = game;
                block.gamePlay = gamePlay;
                block.model = gamePlay.board;
                block.cellIndex = r * n + c;
                if (block.thisCollider != null) { block.thisCollider.width = b; block.thisCollider.height = b; }
                cell.gameObject.name = "block-" + r + c;
                cell.gameObject.SetActive(true);
                block.SetBlockLocation(r, c);
                row.Add(block);
                var first = IsAlternateSubGrid(r, c);
                var tag = first ? defaultSpriteTagGrid1 : defaultSpriteTagGrid2;
                if (block.backgroundImage != null) block.backgroundImage.sprite = first ? sprite1 : sprite2;
                block.defaultSpriteTag = tag;
                block.assignedSpriteTag = tag;
            }
            gamePlay.allRows.Add(row);
        }

        if (ReferenceEquals(gamePlay.board, model)) ShowBoard(gamePlay);
        else if (progressData != null)
        {
            var grid = progressData.gridData ?? Array.Empty<string>();
            for (var i = 0; i < grid.Length && i < n; i++)
            {
                var tokens = (grid[i] ?? "").Split(',');
                for (var j = 0; j < tokens.Length && j < n; j++)
                    SetBlockStatus(gamePlay.allRows[i][j], tokens[j]);
            }
            foreach (var bomb in progressData.allBombInfo ?? Array.Empty<BombInfo>())
            {
                if (bomb.rowId < 0 || bomb.rowId >= n || bomb.columnId < 0 || bomb.columnId >= n)
                {
                    EngineLog.Warning("saved bomb outside the board ignored: " + bomb.rowId + "," + bomb.columnId);
                    continue;
                }
                var cell = gamePlay.allRows[bomb.rowId][bomb.columnId];
                if (cell.model is { } board && cell.cellIndex >= 0)
                {
                    board.PlaceBomb(cell.cellIndex, bomb.remainCounter);
                    cell.ShowBomb(bomb.remainCounter);
                }
                else cell.PlaceBomb(bomb.remainCounter);
            }
        }

        gamePlay.OnBoardGridReady();
    }

    // Every filled cell and bomb of the board, as the cells' looks.
    private static void ShowBoard(GamePlay gamePlay)
    {
        var board = gamePlay.board;
        for (var cell = 0; cell < board.cellCount; cell++)
        {
            if (!board.IsFilled(cell)) continue;
            var block = gamePlay.CellOf(cell);
            if (board.IsBomb(cell)) block.ShowBomb(board.BombCounter(cell));
            else block.ShowPlacedBlock(ThemeSprites.GetBlockSprite(board.Tag(cell)), board.Tag(cell));
        }
    }

    /// <summary>Applies one saved cell token ("True-tag" / "False-tag"): to the rules' board first, then the cell shows what the board holds.</summary>
    public void SetBlockStatus(Block block, string statusData)
    {
        if (block.model is { } board && block.cellIndex >= 0)
        {
            board.ApplyToken(block.cellIndex, statusData);
            if (board.IsFilled(block.cellIndex))
            {
                var filledTag = board.Tag(block.cellIndex);
                block.ShowPlacedBlock(ThemeSprites.GetBlockSprite(filledTag), filledTag);
            }
            return;
        }
        var dash = statusData.IndexOf('-');
        var first = dash < 0 ? statusData : statusData[..dash];
        var tag = dash < 0 ? "" : statusData[(dash + 1)..];
        var empty = bool.TryParse(first, out var v) && v;
        if (!empty) block.PlaceBlock(tag);
    }

    public bool IsAlternateSubGrid(int rowId, int columnId)
    {
        var q = subGridSize > 0 ? subGridSize : game.GetSubGridSize();
        return (rowId / q + columnId / q) % 2 == 0;
    }

    public int GetSubGrId(int rowId, int columnId)
    {
        var q = subGridSize > 0 ? subGridSize : game.GetSubGridSize();
        var p = subGridBlocksPerRow > 0 ? subGridBlocksPerRow : game.GetBoardSize() / q;
        return columnId / q + rowId / q * p;
    }

    public void ResetGame()
    {
        var root = blockRoot ?? transform;
        for (var i = root.childCount - 1; i >= 0; i--)
        {
            var child = root.GetChild(i).gameObject;
            child.SetActive(false);
            GameObject.Destroy(child);
        }
    }
}

/// <summary>
/// Board geometry in the generator's local space: cell centres, and the cell under a point
/// (the grid rule the drop test uses in place of physics hit areas).
/// </summary>
public readonly struct BoardGeometry
{
    public readonly int n, q;
    public readonly float b, s, g;
    public readonly float innerSide;
    public readonly float x0, y0;

    public BoardGeometry(int n, int q, float blockSize, float blockSpace, float subGridSpace)
    {
        this.n = n; this.q = q; b = blockSize; s = blockSpace; g = subGridSpace;
        innerSide = BoardGenerator.GetGridSizeWithoutBorder(b, n, s, g, q);
        x0 = -(innerSide / 2 - b / 2);
        y0 = innerSide / 2 - b / 2;
    }

    public Vector2 CellCentre(int r, int c) =>
        new(x0 + c * (b + s) + g * (c / q), y0 - r * (b + s) - g * (r / q));

    /// <summary>The column whose cell spans <paramref name="x"/>, or -1 over a gap or off the board.</summary>
    public int ColumnAt(float x) => IndexAt(x - x0);

    /// <summary>The row whose cell spans <paramref name="y"/>, or -1.</summary>
    public int RowAt(float y) => IndexAt(y0 - y);

    private int IndexAt(float d)
    {
        var pitch = b + s;
        var guess = (int)MathF.Round(d / pitch);
        // Sub-grid gaps only push centres further out, so the cell is at or just below the guess.
        for (var i = guess - 2; i <= guess + 1; i++)
        {
            if (i < 0 || i >= n) continue;
            var centre = i * pitch + g * (i / q);
            if (MathF.Abs(d - centre) <= b / 2) return i;
        }
        return -1;
    }
}
