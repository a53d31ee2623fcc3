using Tessel.Rules;

namespace Tessel;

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

    /// <summary>Plays a record again from its seeds; null (with the reason) when it names no mode or a move is refused.</summary>
    public static GameModel? Replay(GamePlaySettings settings, GameRecord record, out string error)
    {
        if (!Enum.TryParse<GameMode>(record.mode, out var mode)) { error = "unknown mode " + record.mode; return null; }
        var game = NewGame(settings, mode, new GameSeeds(record.bagSeed, record.angleSeed, record.bombSeed), record.carriedPlacements);
        game.Start();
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
