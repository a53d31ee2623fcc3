using Tessel.Rules;

namespace Tessel.Core;

/// <summary>The rules' numbers and piece pool for a mode, taken from the settings asset.</summary>
public static class RulesSetup
{
    public static GameModeSettings ModeSettings(GamePlaySettings settings, GameMode mode) => mode switch
    {
        GameMode.Mode_6X6 => settings.mode_6X6,
        GameMode.Mode_8X8 => settings.mode_8X8,
        GameMode.Mode_12X12 => settings.mode_12X12,
        GameMode.Tutorial => settings.tutorialModeSettings,
        _ => settings.mode_9X9,
    };

    public static RulesConfig Config(GamePlaySettings settings, GameModeSettings mode, int traySlots = 3) => new()
    {
        boardSize = GamePlaySettings.CellsPerSide(mode.boardSize),
        subGridSize = GamePlaySettings.SubGridSide(mode.subGridSize),
        blockScore = settings.blockScore,
        singleLineBreakScore = settings.singleLineBreakScore,
        multiLineScoreMultiplier = settings.multiLineScoreMultiplier,
        timed = mode.addTimeLimits,
        initialTime = mode.timeSettings.initialTime,
        addSecondsOnLineBreak = mode.timeSettings.addSecondsOnLineBreak,
        bombs = mode.addBombs,
        blastModeCounter = mode.blastSettings.blastModeCounter,
        addBombAfterMoves = mode.blastSettings.addBombAfterMoves,
        allowRotation = mode.allowRotation,
        alwaysKeepFilled = mode.alwaysKeepFilled,
        allowRescue = mode.allowRescueGame,
        traySlots = traySlots,
    };

    /// <summary>The weighted pool in the order the tray builds it: standard templates, then advanced ones.</summary>
    public static List<(PieceKind kind, int weight)> Pool(GamePlaySettings settings, GameModeSettings mode)
    {
        var pool = new List<(PieceKind, int)>();
        if (mode.standardShapeAllowed)
            foreach (var info in settings.standardBlockShapesInfo)
                pool.Add((new PieceKind(info.blockShape.name, info.blockSpriteTag, false, info.blockShape.shape), info.spawnProbability));
        if (mode.advancedShapeAllowed)
            foreach (var info in settings.advancedBlockShapesInfo)
                pool.Add((new PieceKind(info.blockShape.name, info.blockSpriteTag, true, info.blockShape.shape), info.spawnProbability));
        return pool;
    }

    /// <summary>A game of a mode on the rules alone, every random source seeded.</summary>
    public static GameModel NewGame(GamePlaySettings settings, GameMode mode, GameSeeds seeds, int carriedPlacements = 0)
    {
        var m = ModeSettings(settings, mode);
        return new GameModel(Config(settings, m), Pool(settings, m),
            new SplitMixRandom(seeds.bag), new SplitMixRandom(seeds.angles), new SplitMixRandom(seeds.bombs), carriedPlacements,
            ThemeSprites.TileTag1, ThemeSprites.TileTag2);
    }

    /// <summary>A new game whose moves are written into a record as they are played.</summary>
    public static GameRecorder Record(GamePlaySettings settings, GameMode mode, GameSeeds seeds, int carriedPlacements = 0)
    {
        var game = NewGame(settings, mode, seeds, carriedPlacements);
        var record = new GameRecord
        {
            mode = mode.ToString(), bagSeed = seeds.bag, angleSeed = seeds.angles, bombSeed = seeds.bombs,
            carriedPlacements = carriedPlacements,
        };
        game.Start();
        return new GameRecorder(game, record);
    }

    /// <summary>
    /// Puts a saved game on a new game of the rules, as a resumed game puts it on the board: cells
    /// and bombs, the tray by template name, score, lines, tools and the placement count; then starts it.
    /// </summary>
    public static void StartFrom(GamePlaySettings settings, GameModel game, ProgressData saved)
    {
        var board = game.board;
        var n = board.size;
        var grid = saved.gridData ?? Array.Empty<string>();
        for (var r = 0; r < grid.Length && r < n; r++)
        {
            var tokens = (grid[r] ?? "").Split(',');
            for (var c = 0; c < tokens.Length && c < n; c++) board.ApplyToken(board.Cell(r, c), tokens[c]);
        }
        foreach (var bomb in saved.allBombInfo ?? Array.Empty<BombInfo>())
            if (board.InBoard(bomb.rowId, bomb.columnId)) board.PlaceBomb(board.Cell(bomb.rowId, bomb.columnId), bomb.remainCounter);
        var tray = saved.currentShapesInfo ?? Array.Empty<ShapeInfo>();
        for (var i = 0; i < game.slots.Length; i++)
        {
            game.slots[i] = i < tray.Length ? Kind(settings, tray[i]) : null;
            game.angles[i] = i < tray.Length && game.slots[i] != null ? (int)tray[i].shapeRotation : 0;
        }
        game.score = saved.score;
        game.totalLinesCompleted = saved.totalLinesCompleted;
        game.changeToolUses = saved.chageShapeRemainTime;
        if (!game.config.bombs)
        {
            game.rotateToolUses = saved.rotaionShapeRemainTime;
            game.rotationAllowed = saved.rotaionAllow;
        }
        game.cadence.placements = saved.totalShapesPlaced;
        game.StartFrom(saved.rescueDone, saved.remainingTimer <= 0);
    }

    // The saved piece's template, from the list it was saved from, as the tray finds it.
    private static PieceKind? Kind(GamePlaySettings settings, ShapeInfo? saved)
    {
        if (saved == null || string.IsNullOrEmpty(saved.shapeName)) return null;
        foreach (var info in saved.isAdvanceShape ? settings.advancedBlockShapesInfo : settings.standardBlockShapesInfo)
            if (info.blockShape.name == saved.shapeName)
                return new PieceKind(info.blockShape.name, info.blockSpriteTag, saved.isAdvanceShape, info.blockShape.shape);
        return null;
    }

    /// <summary>A record's game before its first move: a fresh deal from its seeds, or the saved state a resumed game started from.</summary>
    public static GameModel? Begin(GamePlaySettings settings, GameMode mode, GameRecord record, out string error)
    {
        var game = NewGame(settings, mode, new GameSeeds(record.bagSeed, record.angleSeed, record.bombSeed), record.carriedPlacements);
        error = "";
        if (record.start == null) game.Start();
        else if (!ProgressJson.TryRead(record.start, out var saved, out var why)) { error = "bad starting state: " + why; return null; }
        else StartFrom(settings, game, saved!);
        return game;
    }

    /// <summary>Plays a record again from its seeds; null (with the reason) when it names no mode or a move is refused.</summary>
    public static GameModel? Replay(GamePlaySettings settings, GameRecord record, out string error)
    {
        if (!Enum.TryParse<GameMode>(record.mode, out var mode)) { error = "unknown mode " + record.mode; return null; }
        var game = Begin(settings, mode, record, out error);
        if (game == null) return null;
        for (var i = 0; i < record.moves.Count; i++)
            if (!GameRecorder.Apply(game, record.moves[i])) { error = "move " + i + " (" + record.moves[i] + ") was refused"; return null; }
        error = "";
        return game;
    }
}

/// <summary>The seeds of a game's random sources: the bag's shuffles, the dealt angles and the bomb cells.</summary>
public readonly record struct GameSeeds(ulong bag, ulong angles, ulong bombs)
{
    /// <summary>Three seeds from one number, so a game can be named by a single seed.</summary>
    public static GameSeeds From(ulong seed) => new(Mix(seed, 1), Mix(seed, 2), Mix(seed, 3));

    private static ulong Mix(ulong seed, ulong stream)
    {
        var z = seed * 0x9E3779B97F4A7C15UL + stream * 0xD1B54A32D192ED03UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
