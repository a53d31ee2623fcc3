namespace Tessel.Rules;

/// <summary>The numbers one game's rules need, copied from the settings when the game starts.</summary>
public sealed class RulesConfig
{
    public int boardSize = 9;
    public int subGridSize = 3;
    public int blockScore = 20;
    public int singleLineBreakScore = 100;
    public int multiLineScoreMultiplier = 50;
    public bool timed;
    public int initialTime = 60;
    public int addSecondsOnLineBreak = 10;
    public bool bombs;
    public int blastModeCounter = 9;
    public int addBombAfterMoves = 5;
    public bool allowRotation;
    public bool alwaysKeepFilled;
    public bool allowRescue = true;
    public int traySlots = 3;

    /// <summary>Rows and columns a rescue of a full board clears.</summary>
    public const int RescueLines = 3;
    /// <summary>Seconds a rescue of a time-out adds.</summary>
    public const int RescueSeconds = 15;
    /// <summary>Bombs with this many moves left or fewer are defused by a rescue of a blast.</summary>
    public const int CriticalBombCounter = 4;
    /// <summary>Uses of each tool a game starts with.</summary>
    public const int ToolTimes = 3;
    /// <summary>The rotate tool's uses in a mode with bombs, where rotation is always on: more than any game needs.</summary>
    public const int UnlimitedToolUses = 100000;

    /// <summary>Points of one placement: every line of it earns the base value grown by the multiplier per further line.</summary>
    public static int Gained(int linesCleared, int blocks, int blockScore, int singleLineBreakScore, int multiLineScoreMultiplier) =>
        blockScore * blocks + linesCleared * (singleLineBreakScore + multiLineScoreMultiplier * (linesCleared - 1));

    public int Gained(int linesCleared, int blocks) => Gained(linesCleared, blocks, blockScore, singleLineBreakScore, multiLineScoreMultiplier);

    public int TimeBonus(int linesCleared) => timed ? addSecondsOnLineBreak * linesCleared : 0;
}

/// <summary>
/// When bombs come: after every <c>addBombAfterMoves</c> placed pieces of the run. The count is
/// not cleared by a new game, so a fresh game goes on counting from the previous one; a resumed
/// game takes the saved count.
/// </summary>
public sealed class BombCadence
{
    public int placements;
    public IRulesRandom random;

    public BombCadence(IRulesRandom random, int placements = 0)
    {
        this.random = random;
        this.placements = placements;
    }

    /// <summary>Counts one placement; true when it is one that brings a bomb.</summary>
    public bool Count(RulesConfig config)
    {
        placements++;
        return config.bombs && config.addBombAfterMoves > 0 && placements % config.addBombAfterMoves == 0;
    }
}
