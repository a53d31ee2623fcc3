using System.Collections;
using System.Numerics;
using Tessel.Engine;
using Tessel.Rules;

namespace Tessel.Session;

/// <summary>
/// Runs one game: the mode's settings, board and tray, the per-game counters and the game events.
/// Where the game stands (playing, ending, rescue offered, over) is the session state's; the board
/// takes drops only while it is playing.
/// </summary>
public sealed partial class GamePlayUI : SingletonBehaviour<GamePlayUI>
{
    /// <summary>The run's context, set by the builder: the screen stack the game's popups open on.</summary>
    public GameScreenContext context = null!;
    /// <summary>The board and the score display, set by the builder.</summary>
    public GamePlay gamePlay = null!;
    public ScoreManager? scoreManager;
    private ScoreManager Scores => scoreManager ?? throw new InvalidOperationException("the game screen was built without its score");
    public ProgressData? progressData;
    public TimeModeProgresssBar? timeModeProgresssBar;
    public InGameMessage? inGameMessage;
    public GameModeSettings currentModeSettings = new();
    public GameMode currentGameMode = GameMode.Mode_9X9;
    public GamePlaySettings? gamePlaySettings;
    public const int TOOL_TIMES = RulesConfig.ToolTimes;
    // The counters of a game without a rules model; with one, the model holds them.
    private int _totalLinesCompleted;
    private bool _rescueDone;
    private int _rotaionShapeRemainTime = TOOL_TIMES;
    private int _chageShapeRemainTime = TOOL_TIMES;
    public GameOverReason currentGameOverReason;
    private bool _allowRotaionInGame;

    // Heard by what the builders hand this game to: each game's listeners are its own.
    public event Action<GameMode>? OnGameStartedEvent;
    public event Action? OnShapePlacedEvent;
    public event Action<GameMode>? OnGameOverEvent;
    public event Action<GameMode, bool>? OnGamePausedEvent;

    /// <summary>The last drop's lines, block count and score position, as handed to scoring.</summary>
    internal (int lines, int blocks, Vector3 position) lastPlacement { get; private set; }
    internal int placementsScored { get; private set; }

    /// <summary>Where the running game stands; one ending at a time, with its first reason.</summary>
    public readonly SessionState session = new();
    /// <summary>The running game's rule numbers, copied from the settings at its start.</summary>
    private RulesConfig rules = new();

    // The end message, the wait and the offer run once per ending.
    private bool _endingSequenceStarted;
    private Coroutine? _endingSequence;
    private const string BombEndingKey = nameof(OnBombsAtZero);

    /// <summary>The ending sequence has started (message, offer or game over) and no rescue has resumed play.</summary>
    internal bool isEnding => _endingSequenceStarted && !session.isPlaying;

    /// <summary>Seeds for the next fresh game's random sources (a replay or a test); null lets the game pick them.</summary>
    internal GameSeeds? nextGameSeeds;
    /// <summary>The running game as seeds and moves, written to the log when it ends; none for a resumed game.</summary>
    public GameRecord? currentRecord { get; private set; }
    /// <summary>
    /// The session's rules model: the record's start with every recorded move applied the moment it
    /// is taken, so the save is written from it. None for a game without seeds, or once it refused a
    /// move the game took (logged; the save then falls back to what the components hold).
    /// </summary>
    public GameModel? liveModel { get; private set; }

    /// <summary>Whether the board takes a press or a drop now.</summary>
    public bool acceptsBoardInput => session.acceptsBoardInput && !effectLanding;

    protected override void OnAwake()
    {
        gamePlaySettings ??= GamePlaySettings.Load();
    }

    /// <summary>The settings asset, loaded on first use (the screen may not have been activated yet).</summary>
    public GamePlaySettings Settings => gamePlaySettings ??= GamePlaySettings.Load();

    // ---- accessors of the mode and the asset ----

    public GameModeSettings GetCurrentModeSettings() => currentGameMode switch
    {
        GameMode.Mode_6X6 => Settings.mode_6X6,
        GameMode.Mode_8X8 => Settings.mode_8X8,
        GameMode.Mode_12X12 => Settings.mode_12X12,
        _ => Settings.mode_9X9,
    };

    public int GetBoardSize() => GamePlaySettings.CellsPerSide(currentModeSettings.boardSize);
    public int GetSubGridSize() => GamePlaySettings.SubGridSide(currentModeSettings.subGridSize);
    public List<BlockShapeInfo> GetStandardBlockShapesInfo() => new(Settings.standardBlockShapesInfo);
    public List<BlockShapeInfo> GetAdvancedBlockShapesInfo() => new(Settings.advancedBlockShapesInfo);

    public int blockScore => Settings.blockScore;
    public int singleLineBreakScore => Settings.singleLineBreakScore;
    public int multiLineScoreMultiplier => Settings.multiLineScoreMultiplier;
    public bool rewardOnGameOver => Settings.rewardOnGameOver;
    public bool giveFixedReward => Settings.giveFixedReward;
    public int fixedRewardAmount => Settings.fixedRewardAmount;
    public float rewardPerLine => Settings.rewardPerLineCompleted;
    public float timeModeInitialTimer => currentModeSettings.timeSettings.initialTime;
    public float timeModeAddSecondsOnLineBreak => currentModeSettings.timeSettings.addSecondsOnLineBreak;
    public int scoreAchieveMax => currentModeSettings.scoreAchieveMax;
    public int blastModeCounter => currentModeSettings.blastSettings.blastModeCounter;
    public int addBombAfterMoves => currentModeSettings.blastSettings.addBombAfterMoves;

    // ---- the game's counters: the rules model's, read here; a set (a test, a restore) writes the model ----

    /// <summary>Whether a tap turns a piece: the rotate tool's turn, or the mode's own rotation.</summary>
    public bool AllowRotaionInGame
    {
        get => liveModel?.rotationAllowed ?? _allowRotaionInGame;
        set
        {
            if (liveModel != null) liveModel.rotationAllowed = value;
            else _allowRotaionInGame = value;
            currentModeSettings.allowRotation = value;
        }
    }

    public int rotaionShapeRemainTime
    {
        get => liveModel?.rotateToolUses ?? _rotaionShapeRemainTime;
        set
        {
            if (liveModel != null) liveModel.rotateToolUses = value;
            else _rotaionShapeRemainTime = value;
            rotationShapeBtn?.setRemainTime(value);
        }
    }

    public int chageShapeRemainTime
    {
        get => liveModel?.changeToolUses ?? _chageShapeRemainTime;
        set
        {
            if (liveModel != null) liveModel.changeToolUses = value;
            else _chageShapeRemainTime = value;
            changeShapeBtn?.setRemainTime(value);
        }
    }

    public int totalLinesCompleted
    {
        get => liveModel?.totalLinesCompleted ?? _totalLinesCompleted;
        set
        {
            if (liveModel != null) liveModel.totalLinesCompleted = value;
            else _totalLinesCompleted = value;
        }
    }

    public bool rescueDone
    {
        get => liveModel?.session.rescueDone ?? _rescueDone;
        set
        {
            if (liveModel != null) liveModel.session.rescueDone = value;
            else _rescueDone = value;
        }
    }

    /// <summary>The buttons and the tap's rotation show the counters the model holds after a move.</summary>
    private void FollowModel()
    {
        if (liveModel is not { } model) return;
        if (!currentModeSettings.addBombs) currentModeSettings.allowRotation = model.rotationAllowed;
        rotationShapeBtn?.setRemainTime(model.rotateToolUses);
        changeShapeBtn?.setRemainTime(model.changeToolUses);
    }

    // ---- one game ----

    public void StartGamePlay(GameMode gameMode)
    {
        currentGameMode = gameMode;
        // The game's own copy: what it switches (rotation by the tool) never reaches the settings every later game reads.
        currentModeSettings = GetCurrentModeSettings().Copy();
        StopEnding();
        rules = RulesSetup.Config(Settings, currentModeSettings);
        var tracker = context.progress;
        if (tracker.HasGameProgress(currentGameMode)) progressData = tracker.GetGameProgress(currentGameMode);
        var gp = gamePlay;
        if (!gp.gameObject.activeSelf) gp.gameObject.SetActive(true);
        // The model first (a resumed game restored into it), then the cells are built to show its board.
        var seeds = ChooseRandomSources(gp.blockShapeController);
        BeginRecord(gp.blockShapeController, seeds);
        gp.boardGenerator?.GenerateBoard(progressData, liveModel?.board, liveModel?.lastDrop);
        gp.blockShapeController?.PrepareShapeContainer(progressData);

        var bar = timeModeProgresssBar;
        if (currentModeSettings.addTimeLimits && bar != null)
        {
            bar.gameObject.SetActive(true);
            bar.SetTimer(progressData != null ? progressData.remainingTimer : timeModeInitialTimer);
            bar.StartTimer();
            if (context.screens.IsLive()) context.screens.ShowTimeModeTip();
        }
        else if (bar != null && bar.gameObject.activeSelf) bar.gameObject.SetActive(false);
        SetUpScoreBar();

        // The model started with the counters (a resumed game's from its record); without one they are set here.
        if (liveModel != null) FollowModel();
        else if (progressData != null)
        {
            totalLinesCompleted = progressData.totalLinesCompleted;
            rescueDone = progressData.rescueDone;
            rotaionShapeRemainTime = progressData.rotaionShapeRemainTime;
            chageShapeRemainTime = progressData.chageShapeRemainTime;
            if (!currentModeSettings.addBombs) AllowRotaionInGame = progressData.rotaionAllow;
        }
        else
        {
            if (!currentModeSettings.addBombs)
            {
                rotaionShapeRemainTime = TOOL_TIMES;
                AllowRotaionInGame = false;
            }
            chageShapeRemainTime = TOOL_TIMES;
        }
        if (liveModel == null && currentModeSettings.addBombs) rotaionShapeRemainTime = RulesConfig.UnlimitedToolUses;

        session.Start(currentModeSettings.allowRescueGame, rescueDone);
        OnGameStartedEvent?.Invoke(currentGameMode);
        gp.blockShapeController?.UpdateShapeContainers();
        if (progressData != null) ResumeIntoEnding(gp.board, progressData);
    }

    /// <summary>
    /// A game left during its ending goes back into it: out of time, or with a bomb at zero, the
    /// saved game is lost already and gets its ending (and the rescue, if unused) again, not a free move.
    /// A full board finds its way there through the fit check.
    /// </summary>
    private bool _resumingOutOfTime;

    private void ResumeIntoEnding(BoardModel board, ProgressData saved)
    {
        if (currentModeSettings.addTimeLimits && saved.remainingTimer <= 0)
        {
            // The record's starting state is out of time already: no time-out move for it.
            _resumingOutOfTime = true;
            TryRescueGame(GameOverReason.TIME_OVER);
            _resumingOutOfTime = false;
            return;
        }
        if (board.bombCount == 0) return;
        Span<int> bombs = stackalloc int[board.bombCount];
        var count = board.Bombs(bombs);
        for (var i = 0; i < count; i++)
        {
            if (board.BombCounter(bombs[i]) > 0) continue;
            TryRescueGame(GameOverReason.BOMB_BLAST);
            return;
        }
    }

    /// <summary>
    /// A game gets seeded random sources, so that a fresh one replays from its seeds and moves; a
    /// test that pins the runtime's source keeps that one unless it gives seeds.
    /// </summary>
    private GameSeeds? ChooseRandomSources(BlockShapesController? tray)
    {
        var seeds = nextGameSeeds;
        nextGameSeeds = null;
        if (seeds == null)
        {
            // Every game is seeded, so it always has its rules model; a test that pins the runtime's
            // source gets seeds drawn from it, the same on every run.
            var rt = EngineRuntime.Current;
            seeds = GameSeeds.From(rt.randomPinned ? (ulong)(uint)rt.random.Range(0, int.MaxValue) : unchecked((ulong)DateTime.UtcNow.Ticks));
        }
        if (tray == null) return seeds;
        if (seeds is { } s) tray.UseRandomSources(new SplitMixRandom(s.bag), new SplitMixRandom(s.angles), new SplitMixRandom(s.bombs));
        else tray.UseRandomSources(null, null, null);
        return seeds;
    }

    /// <summary>A seeded game is recorded from its start: a fresh one from its deal, a resumed one from the saved state it starts from.</summary>
    private void BeginRecord(BlockShapesController? tray, GameSeeds? seeds)
    {
        currentRecord = null;
        _recordLogged = false;
        liveModel = null;
        Scores.model = null;
        if (tray == null || seeds is not { } s) return;
        currentRecord = new GameRecord
        {
            mode = currentGameMode.ToString(), bagSeed = s.bag, angleSeed = s.angles, bombSeed = s.bombs,
            carriedPlacements = progressData?.totalShapesPlaced ?? tray.totalShapesPlaced,
            start = progressData != null ? ProgressJson.Write(progressData) : null,
        };
        liveModel = RulesSetup.Begin(Settings, currentGameMode, currentRecord, out var error);
        if (liveModel == null)
        {
            EngineLog.Warning("the game's rules model did not start (" + error + "); saves come from the board and tray");
            return;
        }
        // One placement count and one score: the model's.
        tray.cadence = liveModel.cadence;
        Scores.model = liveModel;
    }

    /// <summary>Applies a move the game took to the session's model and adds it to the record (tools record theirs here).</summary>
    private void RecordMove(GameMove move)
    {
        if (currentRecord == null) return;
        if (liveModel != null && !GameRecorder.Apply(liveModel, move)) LeaveModel("the rules refused the game's move " + move);
        currentRecord.moves.Add(move);
        if (liveModel == null) return;
        if (move.kind == MoveKind.Drop) TakeDropDecisions(liveModel);
        FollowModel();
    }

    /// <summary>
    /// The model and the game parted (logged): the counters it held are kept here and the board
    /// stays the one the cells show, so play goes on from the components.
    /// </summary>
    private void LeaveModel(string why)
    {
        if (liveModel is not { } model) return;
        EngineLog.Warning(why + "; saves now come from the board and tray");
        _totalLinesCompleted = model.totalLinesCompleted;
        _rescueDone = model.session.rescueDone;
        _rotaionShapeRemainTime = model.rotateToolUses;
        _chageShapeRemainTime = model.changeToolUses;
        _allowRotaionInGame = model.rotationAllowed;
        var score = Scores;
        score.model = null;
        score.Score = model.score;
        liveModel = null;
    }

    /// <summary>
    /// The model refilled the tray and checked the fit with the drop: its rules hold from this frame,
    /// and the tray's 0.1 s refill and 0.5 s fit check only show them. (An empty tray's refill
    /// ending the rotate tool's turn is the model's too: the tap reads it.)
    /// </summary>
    private void TakeDropDecisions(GameModel model)
    {
        if (model.session.isEnding && model.session.reason == GameOverReason.GRID_FILLED) session.BeginEnding(GameOverReason.GRID_FILLED);
    }

    /// <summary>
    /// The quarter turns of a tray piece as the session's model holds them, whatever turn is still
    /// animating; the angle it settles at when there is no model or it holds another piece there.
    /// </summary>
    public int TurnsOf(BlockShape piece)
    {
        if (liveModel is { } model && piece.template != null)
        {
            var slot = piece.RulesSlot();
            if ((uint)slot < (uint)model.slots.Length && model.slots[slot]?.name == piece.template.name) return model.Turn(slot);
        }
        return PieceShape.TurnsOf(piece.settledRotation);
    }

    /// <summary>
    /// Whether the game is lost because nothing fits: the model's word where there is one (it checks
    /// again, for a board set by hand), else the tray's check.
    /// </summary>
    private bool NoFitEnds(bool trayFits)
    {
        if (liveModel is not { } model) return !trayFits;
        model.CheckFit();
        return model.session.isEnding && model.session.reason == GameOverReason.GRID_FILLED;
    }

    // Once per game: at its game over, or at the reset that ends a game left before it.
    private bool _recordLogged;

    private void LogRecord()
    {
        if (currentRecord == null || _recordLogged) return;
        _recordLogged = true;
        EngineLog.Info("game record: " + currentRecord);
    }

    public void ResetGame()
    {
        LogRecord();
        currentRecord = null;
        liveModel = null;
        Scores.model = null;
        context.progress.CancelPendingSave();
        // The ending under way ends with the game: no message, offer or game over for a board that is gone.
        StopEnding();
        session.Reset();
        progressData = null;
        _totalLinesCompleted = 0;
        _rescueDone = false;
        if (!currentModeSettings.addBombs)
        {
            rotaionShapeRemainTime = TOOL_TIMES;
            AllowRotaionInGame = false;
        }
        chageShapeRemainTime = TOOL_TIMES;
        gamePlay.ResetGame();
        Scores.ResetGame();
    }

    public void RestartGame()
    {
        context.progress.ClearProgressData();
        ResetGame();
        StartGamePlay(currentGameMode);
    }

    public void OnShapePlaced() => OnShapePlacedEvent?.Invoke();

    /// <summary>
    /// The drop of a tray piece with its anchor block on (row, column), as the session model's Drop
    /// move: fit, cells, lines, score, seconds, bombs, the refill and the fit check, all at once,
    /// and the move recorded. The outcome the board plays back, or none (nothing changed) when it
    /// does not fit or the board is closed.
    /// </summary>
    private DropOutcome? ResolveDrop(BlockShape piece, int anchorRow, int anchorColumn)
    {
        var gp = gamePlay;
        var tray = gp.blockShapeController;
        if (!session.acceptsBoardInput || tray == null || piece.template == null) return null;
        var move = new GameMove(MoveKind.Drop, piece.RulesSlot(), anchorRow, anchorColumn);
        DropOutcome outcome;
        if (liveModel is { } model && ModelHolds(model, piece, move.slot))
        {
            if (!model.Drop(move.slot, anchorRow, anchorColumn)) return null;
            outcome = model.lastDrop;
        }
        else
        {
            LeaveModel("the tray's piece " + piece.template.name + " in slot " + move.slot + " is not the model's");
            outcome = gp.dropOutcome;
            if (!DropRules.Resolve(gp.board, piece.template.shape, PieceShape.TurnsOf(piece.settledRotation), anchorRow, anchorColumn, piece.spriteTag, rules, tray.cadence, outcome))
                return null;
        }
        currentRecord?.moves.Add(move);
        if (liveModel != null)
        {
            TakeDropDecisions(liveModel);
            FollowModel();
        }
        else _totalLinesCompleted += outcome.linesCleared;
        // The drop's points and seconds are the rules' and count now; the playback only shows them.
        var score = Scores;
        lastDropScore = liveModel != null ? (score.Score - outcome.scoreGained, score.Score) : (score.Score, score.TakeScore(outcome.scoreGained));
        // Time that has run out is not given back by a clear: the game is already ending.
        if (outcome.timeBonus > 0 && timeModeProgresssBar != null && timeModeProgresssBar.remainingTime > 0)
            timeModeProgresssBar.AddTime(outcome.timeBonus);
        // The game is lost at this drop: no further drop is taken while the countdown plays out.
        if (outcome.blasted) session.BeginEnding(GameOverReason.BOMB_BLAST);
        context.progress.SaveDrop();
        return outcome;
    }

    private static bool ModelHolds(GameModel model, BlockShape piece, int slot) =>
        (uint)slot < (uint)model.slots.Length && model.slots[slot]?.name == piece.template!.name;

    /// <summary>The score before and after the last drop the rules took.</summary>
    private (int before, int after) lastDropScore { get; set; }

    /// <summary>A bomb reached zero on the last drop: the ending follows once its countdown has shown (0.3 s).</summary>
    private void OnBombsAtZero()
    {
        CancelInvoke(BombEndingKey);
        Invoke(BombEndingKey, Bomb.CountdownSeconds, () => TryRescueGame(GameOverReason.BOMB_BLAST));
    }

    private void StopEnding()
    {
        CancelInvoke(LandingKey);
        effectLanding = false;
        if (_endingSequence != null) StopCoroutine(_endingSequence);
        _endingSequence = null;
        _endingSequenceStarted = false;
        CancelInvoke(BombEndingKey);
    }

    /// <summary>Shows a drop's points where they score: the count up and the pop, from the score the rules already gave.</summary>
    private void OnPlacementScored(DropPlayback drop, Vector3 position)
    {
        lastPlacement = (drop.lines, drop.cells.Length, position);
        placementsScored++;
        // A drop without lines shows its points where the piece landed, not at the pointer (a drop by keys may be far from it).
        var shownAt = drop.lines == 0 ? BlockShape.CentreOf(drop.cells) : position;
        Scores.ShowGain(drop.scoreBefore, drop.scoreAfter, drop.lines, shownAt);
        celebration?.OnDrop(drop.lines, position);
    }

    /// <summary>Praise and streaks, shown and heard only; set by the builder.</summary>
    internal Celebration? celebration;

    public void OnPauseButtonPressed()
    {
        // While an ending runs the game cannot be paused, restarted or left from the pause screen.
        if (!session.isPlaying) return;
        if (!UIFeedbackHooks.AcceptPress()) return;
        if (!currentModeSettings.addTimeLimits || GetRemainingTimer() > 4)
            context.screens.Open(context.screens.pauseGameScreen);
    }

    public int GetRemainingTimer() =>
        currentModeSettings.addTimeLimits && timeModeProgresssBar != null ? timeModeProgresssBar.GetRemainingTimer() : 0;

    public void PauseGame() => OnGamePausedEvent?.Invoke(currentGameMode, true);
    public void ResumeGame() => OnGamePausedEvent?.Invoke(currentGameMode, false);

    public bool CanRescueGame() => currentModeSettings.allowRescueGame && !rescueDone;

    /// <summary>Starts the ending with a reason; an ending already under way keeps its own reason and runs once.</summary>
    public void TryRescueGame(GameOverReason reason)
    {
        if (!BeginEnding(reason)) return;
        _endingSequence = StartCoroutine(EndingSequence());
    }

    // True when the ending sequence is to start now: the game was playing (the ending begins), or
    // its ending was decided by a drop and has not shown yet.
    private bool BeginEnding(GameOverReason reason)
    {
        if (_endingSequenceStarted) return false;
        var began = session.BeginEnding(reason);
        if (!began && !session.isEnding) return false;
        // The clock is outside the rules: a replay needs to know when time ran out.
        if (began && reason == GameOverReason.TIME_OVER)
        {
            if (!_resumingOutOfTime) RecordMove(new GameMove(MoveKind.TimeOver));
            // The record keeps the time it has left, none: leaving during the offer must not give the seconds back.
            context.progress.SaveProgressNow();
        }
        currentGameOverReason = session.reason;
        _endingSequenceStarted = true;
        return true;
    }

    /// <summary>The ending sequence: the reason's banner, 1.5 s, then the rescue offer or the game-over screen.</summary>
    public IEnumerator TryRescueGameEnumerator(GameOverReason reason)
    {
        if (!BeginEnding(reason))
        {
            EngineLog.Info("endGame: a second ending (" + reason + ") ignored");
            yield break;
        }
        var sequence = EndingSequence();
        while (sequence.MoveNext()) yield return sequence.Current;
    }

    private IEnumerator EndingSequence()
    {
        var game = session.generation;
        inGameMessage?.ShowMessage(session.reason);
        yield return new WaitForSeconds(1.5f);
        if (game != session.generation) yield break;
        session.rescueAllowed = currentModeSettings.allowRescueGame;
        session.rescueDone = rescueDone;
        if (session.FinishEndingMessage() == SessionPhase.RescueOffered)
        {
            var screen = context.screens.rescueGameScreen;
            context.screens.Open(screen);
            screen?.GetComponent<RescueGame>()?.SetRescueReason(session.reason);
        }
        else ShowGameOver();
    }

    /// <summary>A rescue granted (a video watched): decided, saved and shown at once.</summary>
    public void OnRescueSuccessful() => GrantRescue(0);

    /// <summary>
    /// The rescue's effect, decided and saved now, so a paid rescue reaches the store in the commit
    /// that takes its gems. The board shows it <paramref name="showAfter"/> seconds later (the paid
    /// rescue's 1.5 s is only its animation) and takes no drop until then. Null, with nothing changed,
    /// once the game is over or was never running.
    /// </summary>
    public RescuePlayback? GrantRescue(float showAfter)
    {
        if (session.phase is SessionPhase.GameOver or SessionPhase.Idle) return null;
        var gp = gamePlay;
        var rescue = RescueByModel(gp);
        // Play goes on: the ending is over and the board takes drops again once the rescue has shown.
        if (rescue != null) session.Resume();
        else
        {
            rescue = gp.DecideRescue(currentGameOverReason);
            if (session.Resume()) RecordMove(new GameMove(MoveKind.Rescue));
        }
        rescueDone = true;
        _endingSequenceStarted = false;
        _endingSequence = null;
        context.progress.SaveProgressNow();
        Land(showAfter, () => ShowRescue(rescue));
        return rescue;
    }

    /// <summary>
    /// The rescue as the session model's Rescue move: it undoes the cause of the loss on the one
    /// board and counts the lines and points; the board is told what to show. None without a model
    /// in the ending (the components decide it then).
    /// </summary>
    private RescuePlayback? RescueByModel(GamePlay gp)
    {
        if (liveModel is not { } model || model.session.phase is not (SessionPhase.Ending or SessionPhase.RescueOffered)) return null;
        RecordMove(new GameMove(MoveKind.Rescue));
        if (!ReferenceEquals(liveModel, model)) return new RescuePlayback { generation = session.generation };
        // The clock is outside the rules: the seconds of a time-out's rescue are added here.
        if (model.session.reason == GameOverReason.TIME_OVER && currentModeSettings.addTimeLimits) timeModeProgresssBar?.AddTime(RulesConfig.RescueSeconds);
        return gp.PlaybackOf(model.lastRescue, session.generation);
    }

    /// <summary>Plays a decided rescue: the board's clear, the points, then the tray's refill and fit check.</summary>
    private void ShowRescue(RescuePlayback rescue)
    {
        effectLanding = false;
        if (rescue.generation != session.generation) return;
        var gp = gamePlay;
        gp.PlayRescue(rescue);
        gp.blockShapeController?.UpdateShapeContainers();
    }

    private const string LandingKey = "ShowPaidEffect";

    /// <summary>A paid effect that is decided and saved but not shown yet: the board waits for it.</summary>
    private bool effectLanding { get; set; }

    /// <summary>Shows a decided effect now, or after <paramref name="delay"/> with the board closed meanwhile.</summary>
    private void Land(float delay, Action show)
    {
        if (delay <= 0)
        {
            show();
            return;
        }
        effectLanding = true;
        Invoke(LandingKey, delay, show, replace: true);
    }

    public void OnRescueCancelled()
    {
        if (session.phase == SessionPhase.RescueOffered) RecordMove(new GameMove(MoveKind.Decline));
        OnGameOver();
    }

    public void OnGameOver()
    {
        if (session.EndGame()) ShowGameOver();
    }

    // Runs once per game: the session has just become over.
    private void ShowGameOver()
    {
        LogRecord();
        OnGameOverEvent?.Invoke(currentGameMode);
        var screen = context.screens.gameOverScreen;
        screen?.GetComponent<GameOver>()?.SetGameData(currentGameOverReason, Scores.Score, totalLinesCompleted, currentGameMode);
        context.screens.Open(screen);
    }
}
