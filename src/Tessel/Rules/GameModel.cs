namespace Tessel.Rules;

/// <summary>
/// One whole game on the rules alone: board, tray, bag, bombs, score, counters and the session
/// state. Bots, replays and tests play it directly; it follows the timing of the real game with the
/// player waiting for each refill and fit check before the next move.
/// </summary>
public sealed class GameModel
{
    /// <summary>The tool uses a game starts with (the value is the rules config's).</summary>
    public const int TOOL_TIMES = RulesConfig.ToolTimes;

    public readonly RulesConfig config;
    public readonly BoardModel board;
    public readonly PieceBag<PieceKind> bag;
    public readonly BombCadence cadence;
    public readonly SessionState session = new();
    public readonly DropOutcome lastDrop;
    /// <summary>What the last rescue undid, for the board to show it.</summary>
    public readonly RescueOutcome lastRescue;
    public readonly PieceKind?[] slots;
    public readonly int[] angles;

    public int score;
    public int totalLinesCompleted;
    public bool rotationAllowed;
    public int rotateToolUses;
    public int changeToolUses = RulesConfig.ToolTimes;
    /// <summary>Drops that were refused (no fit, empty slot, board closed); a replay expects none.</summary>
    public int refusedMoves;

    public GameModel(RulesConfig config, IEnumerable<(PieceKind kind, int weight)> pool,
        IRulesRandom bagRandom, IRulesRandom angleRandom, IRulesRandom bombRandom, int carriedPlacements,
        string tileTag1 = "", string tileTag2 = "")
    {
        this.config = config;
        board = new BoardModel(config.boardSize, config.subGridSize, tileTag1, tileTag2);
        bag = new PieceBag<PieceKind>(bagRandom, angleRandom);
        foreach (var (kind, weight) in pool) bag.AddToPool(kind, weight);
        cadence = new BombCadence(bombRandom, carriedPlacements);
        lastDrop = new DropOutcome(board.cellCount);
        lastRescue = new RescueOutcome(board.cellCount);
        slots = new PieceKind?[config.traySlots];
        angles = new int[config.traySlots];
        // A fresh game without bombs starts with rotation off until the tool is bought.
        rotationAllowed = config.bombs && config.allowRotation;
        rotateToolUses = config.bombs ? RulesConfig.UnlimitedToolUses : RulesConfig.ToolTimes;
    }

    public int placements => cadence.placements;

    /// <summary>Deals the first tray and checks, as the game does 0.5 s after its start, whether anything fits.</summary>
    public void Start()
    {
        session.Start(config.allowRescue, false);
        bag.Refill();
        for (var i = 0; i < slots.Length; i++) Deal(i);
        CheckFit();
    }

    /// <summary>
    /// Starts from a saved state the caller has put on the board, tray and counters, as a resumed
    /// game does: a fresh bag, the tray rule, then the ending the state already holds (out of time,
    /// a bomb at zero) or the fit check.
    /// </summary>
    public void StartFrom(bool rescueDone, bool timeIsOut)
    {
        session.Start(config.allowRescue, rescueDone);
        bag.Refill();
        Refill();
        if (config.timed && timeIsOut) session.BeginEnding(GameOverReason.TIME_OVER);
        else if (AnyBombAtZero()) session.BeginEnding(GameOverReason.BOMB_BLAST);
        CheckFit();
    }

    private bool AnyBombAtZero()
    {
        if (board.bombCount == 0) return false;
        Span<int> bombs = stackalloc int[board.bombCount];
        var count = board.Bombs(bombs);
        for (var i = 0; i < count; i++) if (board.BombCounter(bombs[i]) <= 0) return true;
        return false;
    }

    public bool IsTrayEmpty()
    {
        foreach (var s in slots) if (s != null) return false;
        return true;
    }

    public int Turn(int slot) => PieceShape.TurnsOf(angles[slot]);

    /// <summary>Whether the piece in a slot fits anywhere (in any orientation when rotation is on).</summary>
    public bool SlotFits(int slot)
    {
        var kind = slots[slot];
        return kind != null && FitTest.Fits(board, kind.shape, Turn(slot), rotationAllowed);
    }

    public bool AnyPieceFits()
    {
        for (var i = 0; i < slots.Length; i++) if (SlotFits(i)) return true;
        return false;
    }

    /// <summary>A tap on a piece in a mode with rotation: a quarter turn clockwise.</summary>
    public bool TurnPiece(int slot)
    {
        if (!session.acceptsBoardInput || !rotationAllowed || slots[slot] == null) { refusedMoves++; return false; }
        angles[slot] = PieceShape.TurnedAngle(angles[slot]);
        return true;
    }

    /// <summary>Drops the piece of a slot with its anchor block on (row, column); then refill and fit check.</summary>
    public bool Drop(int slot, int row, int column)
    {
        var kind = (uint)slot < (uint)slots.Length ? slots[slot] : null;
        if (!session.acceptsBoardInput || kind == null || !board.InBoard(row, column)
            || !DropRules.Resolve(board, kind.shape, Turn(slot), row, column, kind.spriteTag, config, cadence, lastDrop))
        {
            refusedMoves++;
            return false;
        }
        slots[slot] = null;
        score += lastDrop.scoreGained;
        totalLinesCompleted += lastDrop.linesCleared;
        // A bomb at zero ends the game before the fit check would.
        if (lastDrop.blasted) session.BeginEnding(GameOverReason.BOMB_BLAST);
        Refill();
        CheckFit();
        return true;
    }

    /// <summary>Time ran out (the clock is the caller's).</summary>
    public bool TimeOver() => session.BeginEnding(GameOverReason.TIME_OVER);

    /// <summary>The end message is over: the rescue is offered, or the game is over.</summary>
    public SessionPhase FinishEnding() => session.FinishEndingMessage();

    /// <summary>The offered rescue, paid: undo the cause of the loss, refill and check again.</summary>
    public bool Rescue()
    {
        if (!session.Rescue()) { refusedMoves++; return false; }
        lastRescue.Reset(score);
        switch (session.reason)
        {
            case GameOverReason.GRID_FILLED:
                RescueClear();
                break;
            case GameOverReason.TIME_OVER:
                if (config.timed && !AnyPieceFits()) RescueClear();
                break;
            case GameOverReason.BOMB_BLAST:
                lastRescue.defusedCount = DropRules.RemoveCriticalBombs(board, lastRescue.defused);
                if (!AnyPieceFits()) RescueClear();
                break;
        }
        Refill();
        CheckFit();
        return true;
    }

    public bool Decline()
    {
        if (session.phase != SessionPhase.RescueOffered) { refusedMoves++; return false; }
        return session.EndGame();
    }

    /// <summary>The change tool: every piece becomes the pool's first kind, each at its own random angle.</summary>
    public bool ChangePieces()
    {
        if (!session.acceptsBoardInput || changeToolUses <= 0 || bag.pool.Count == 0) { refusedMoves++; return false; }
        changeToolUses--;
        for (var i = 0; i < slots.Length; i++)
        {
            slots[i] = bag.pool[0];
            angles[i] = bag.NextAngle();
        }
        CheckFit();
        return true;
    }

    /// <summary>The rotate tool: rotation on for this game (until the next refill of an empty tray).</summary>
    public bool AllowRotation()
    {
        if (!session.acceptsBoardInput || config.bombs || rotateToolUses <= 0) { refusedMoves++; return false; }
        rotateToolUses--;
        rotationAllowed = true;
        return true;
    }

    private void RescueClear()
    {
        var lines = DropRules.ClearMiddleLines(board, lastRescue.middleLines, out lastRescue.middleCount);
        totalLinesCompleted += lines;
        score += config.Gained(lines, 0);
        lastRescue.lines = lines;
        lastRescue.scoreAfter = score;
    }

    private void Deal(int slot)
    {
        if (bag.TryNext(out var kind))
        {
            slots[slot] = kind;
            angles[slot] = bag.NextAngle();
        }
    }

    /// <summary>The tray rule after a placement: refill an empty tray, or compact it and top up the last slot.</summary>
    public void Refill()
    {
        if (IsTrayEmpty())
        {
            if (!config.bombs) rotationAllowed = false;
            for (var i = 0; i < slots.Length; i++) Deal(i);
            return;
        }
        if (!config.alwaysKeepFilled) return;
        var empty = -1;
        for (var i = 0; i < slots.Length; i++)
        {
            if (slots[i] == null)
            {
                if (empty < 0) empty = i;
                continue;
            }
            if (empty < 0) continue;
            slots[empty] = slots[i];
            angles[empty] = angles[i];
            slots[i] = null;
            i = empty;
            empty = -1;
        }
        if (slots[^1] == null) Deal(slots.Length - 1);
    }

    /// <summary>Ends the game when nothing in the tray fits (after every move; again when the board was set by hand).</summary>
    public void CheckFit()
    {
        if (session.isPlaying && !AnyPieceFits()) session.BeginEnding(GameOverReason.GRID_FILLED);
    }
}

/// <summary>What a rescue undid: the middle lines it emptied (rows and columns alike), the bombs it defused, the points.</summary>
public sealed class RescueOutcome
{
    public readonly int[] middleLines = new int[RulesConfig.RescueLines];
    public int middleCount;
    public readonly int[] defused;
    public int defusedCount;
    public int lines;
    public int scoreBefore, scoreAfter;

    public RescueOutcome(int cellCount) => defused = new int[cellCount];

    public ReadOnlySpan<int> MiddleLines => middleLines.AsSpan(0, middleCount);
    public ReadOnlySpan<int> Defused => defused.AsSpan(0, defusedCount);

    internal void Reset(int score)
    {
        middleCount = 0;
        defusedCount = 0;
        lines = 0;
        scoreBefore = scoreAfter = score;
    }
}
