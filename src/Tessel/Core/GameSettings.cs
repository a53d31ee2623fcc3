using System.Text.Json.Serialization;
using Tessel.Engine;
using Tessel.Rules;

namespace Tessel.Core;

public enum BoardSize { BoardSize_6X6 = 0, BoardSize_8X8 = 1, BoardSize_9X9 = 2, BoardSize_12X12 = 3 }

/// <summary>The settings asset "GamePlaySettings": piece templates, mode records, score and reward constants.</summary>
public sealed class GamePlaySettings
{
    public BlockShapeInfo[] standardBlockShapesInfo = Array.Empty<BlockShapeInfo>();
    public BlockShapeInfo[] advancedBlockShapesInfo = Array.Empty<BlockShapeInfo>();
    public GameModeSettings tutorialModeSettings = new();
    public GameModeSettings mode_6X6 = new();
    public GameModeSettings mode_8X8 = new();
    public GameModeSettings mode_9X9 = new();
    public GameModeSettings mode_12X12 = new();
    public bool rewardOnGameOver = true;
    public bool giveFixedReward;
    public int fixedRewardAmount;
    public float rewardPerLineCompleted = 1.0f;
    public int blockScore = 20;
    public int singleLineBreakScore = 100;
    public int multiLineScoreMultiplier = 50;

    public const string ResourceName = "GamePlaySettings";

    /// <summary>Cells per side for a stored size code; any unknown code means 9.</summary>
    public static int CellsPerSide(BoardSize size) => size switch
    {
        BoardSize.BoardSize_6X6 => 6,
        BoardSize.BoardSize_8X8 => 8,
        BoardSize.BoardSize_9X9 => 9,
        BoardSize.BoardSize_12X12 => 12,
        _ => 9,
    };

    /// <summary>Cells per sub-grid side for a sub-grid code: 0 → 3, 1 → 4, anything else → 9.</summary>
    public static int SubGridSide(int code) => code switch { 0 => 3, 1 => 4, _ => 9 };

    /// <summary>
    /// Builds each template's piece description, sprite tag and list once, as part of reading the
    /// asset (no game writes into the templates afterwards); call after loading. A template the rules cannot
    /// hold (no block, more than <see cref="PieceShape.MaxBlocks"/>, wider than a row mask) is left
    /// out of its list with one log line. False when neither list has a usable template left.
    /// </summary>
    public bool PrepareTemplates()
    {
        standardBlockShapesInfo = Usable(standardBlockShapesInfo, nameof(standardBlockShapesInfo), false);
        advancedBlockShapesInfo = Usable(advancedBlockShapesInfo, nameof(advancedBlockShapesInfo), true);
        return standardBlockShapesInfo.Length + advancedBlockShapesInfo.Length > 0;
    }

    private static BlockShapeInfo[] Usable(BlockShapeInfo[]? list, string listName, bool advanced)
    {
        if (list == null) return Array.Empty<BlockShapeInfo>();
        var kept = new List<BlockShapeInfo>(list.Length);
        for (var i = 0; i < list.Length; i++)
        {
            var info = list[i];
            var problem = info?.blockShape == null ? "no template" : info.blockShape.Prepare();
            if (problem == null)
            {
                info!.blockShape.spriteTag = info.blockSpriteTag;
                info.blockShape.isAdvanceShape = advanced;
                kept.Add(info);
            }
            else EngineLog.Error("GamePlaySettings " + listName + "[" + i + "] '" + EngineLog.Quote(info?.blockShape?.name) + "' left out: " + problem);
        }
        return kept.Count == list.Length ? list : kept.ToArray();
    }

    /// <summary>The settings shipped with the game, built into it: a fresh copy on every call.</summary>
    public static GamePlaySettings BuiltIn()
    {
        using var stream = typeof(GamePlaySettings).Assembly.GetManifestResourceStream("Tessel.GamePlaySettings.json")
            ?? throw new InvalidOperationException("the built-in GamePlaySettings are missing from the build");
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        var settings = Tessel.Engine.Assets.SettingsReader.Read<GamePlaySettings>(bytes.ToArray()) ?? throw new InvalidOperationException("the built-in GamePlaySettings are empty");
        settings.PrepareTemplates();
        return settings;
    }

    /// <summary>The settings asset; a missing or broken file is logged and the built-in settings are used (and kept as the asset).</summary>
    public static GamePlaySettings Load()
    {
        var s = Resources.LoadSettings<GamePlaySettings>(ResourceName);
        if (s != null && s.PrepareTemplates()) return s;
        EngineLog.Error(s == null ? "GamePlaySettings missing; using the built-in settings" : "GamePlaySettings holds no usable piece template; using the built-in settings");
        s = BuiltIn();
        EngineRuntime.Current.assets.SetSettings(ResourceName, s);
        return s;
    }
}

public sealed class GameModeSettings
{
    public bool modeEnabled = true;
    public BoardSize boardSize = BoardSize.BoardSize_6X6;
    public int subGridSize;
    public float blockSize;
    public float subGridSpace;
    public float boardGridThickness;
    public float blockSpace;
    public bool standardShapeAllowed = true;
    public bool advancedShapeAllowed;
    public bool allowRotation;
    public bool alwaysKeepFilled;
    public float shapeInactiveSize = 0.5f;
    public float shapeDragPositionOffset = 1.0f;
    /// <summary>The same offset for a mouse: the piece sits on the pointer, so the cells under the pointer are where it lands.</summary>
    public float shapeDragPositionOffsetDesktop;
    public bool addTimeLimits;
    public bool addBombs;
    public bool allowRescueGame = true;
    public bool saveProgress = true;
    public TimeModeSettings timeSettings = new();
    public BlastModeSettings blastSettings = new();
    public bool addScoreAchieveBar = true;
    public int scoreAchieveMax = 10000;

    /// <summary>A copy that shares nothing with this record (the asset's record is shared by every read of the settings).</summary>
    public GameModeSettings Copy()
    {
        var copy = (GameModeSettings)MemberwiseClone();
        copy.timeSettings = timeSettings?.Copy()!;
        copy.blastSettings = blastSettings?.Copy()!;
        return copy;
    }
}

public sealed class TimeModeSettings
{
    public int initialTime = 60;
    public int addSecondsOnLineBreak = 10;

    public TimeModeSettings Copy() => (TimeModeSettings)MemberwiseClone();
}

public sealed class BlastModeSettings
{
    public int blastModeCounter = 9;
    public int addBombAfterMoves = 5;

    public BlastModeSettings Copy() => (BlastModeSettings)MemberwiseClone();
}

public sealed class BlockShapeInfo
{
    /// <summary>The template dealt for this entry; its name is the piece's name in saved games.</summary>
    public ShapeTemplate blockShape = new();
    public string blockSpriteTag = "";
    public int spawnProbability;
}

/// <summary>
/// A piece template as data: a name and a grid of rows where '#' marks an active block.
/// <see cref="spriteTag"/> and <see cref="isAdvanceShape"/> come from its entry when the settings
/// are read, and every piece made from it carries them.
/// </summary>
public sealed class ShapeTemplate
{
    public string name = "";
    public string[] grid = Array.Empty<string>();

    [JsonIgnore] public string spriteTag = "";
    [JsonIgnore] public bool isAdvanceShape;
    [JsonIgnore] public int rowSize { get; private set; }
    [JsonIgnore] public int columnSize { get; private set; }
    /// <summary>Active cells in child order (row-major); the first is the anchor block.</summary>
    [JsonIgnore] public (int row, int column)[] activeCells { get; private set; } = Array.Empty<(int, int)>();
    /// <summary>The blocks as the rules see them; a template without blocks has a single one so that nothing breaks.</summary>
    [JsonIgnore] public PieceShape shape { get; private set; } = new(new[] { (0, 0) });
    /// <summary>The template as a piece kind of the rules, with the sprite tag and list written by the pool.</summary>
    [JsonIgnore] public PieceKind kind => _kind != null && _kind.spriteTag == spriteTag && _kind.isAdvanced == isAdvanceShape
        ? _kind : _kind = new PieceKind(name, spriteTag, isAdvanceShape, shape);
    private PieceKind? _kind;

    /// <summary>Builds the piece from the grid; gives why the rules cannot hold it, or null when they can.</summary>
    public string? Prepare()
    {
        grid ??= Array.Empty<string>();
        rowSize = grid.Length;
        columnSize = 0;
        foreach (var row in grid) columnSize = Math.Max(columnSize, row?.Length ?? 0);
        var cells = new List<(int, int)>();
        for (var r = 0; r < rowSize; r++)
            for (var c = 0; c < (grid[r]?.Length ?? 0); c++)
                if (grid[r][c] == '#') cells.Add((r, c));
        _kind = null;
        if (cells.Count == 0) return "it has no block";
        if (cells.Count > PieceShape.MaxBlocks) return "it has " + cells.Count + " blocks, more than the " + PieceShape.MaxBlocks + " a piece can have";
        try
        {
            shape = new PieceShape(cells.ToArray());
        }
        catch (ArgumentException e)
        {
            return e.Message;
        }
        activeCells = cells.ToArray();
        return null;
    }

    public bool IsActive(int row, int column) => row < grid.Length && grid[row] != null && column < grid[row].Length && grid[row][column] == '#';
    public override string ToString() => name;
}
