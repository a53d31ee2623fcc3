using Tessel.Engine;

namespace Tessel.Session;

/// <summary>Writes the running game's record with each drop and paid tool (a turn a moment later), and deletes it when the game ends.</summary>
public sealed class GameProgressTracker : SingletonBehaviour<GameProgressTracker>
{
    /// <summary>The run's context, set by the builder: the game whose record this writes.</summary>
    public GameScreenContext context = null!;
    public ProgressData? currentProgressData;
    /// <summary>Adds the game's start and play time to each save, set by the builder (the history keeps the game's clock).</summary>
    public Action<ProgressData>? stampPlayTime;

    public const float SaveAfterPlacement = 1.0f;
    public const float SaveAfterExplicit = 2.0f;
    private const string SaveKey = nameof(SaveProgress);

    protected override void OnEnable()
    {
        context.game.OnGameStartedEvent += OnGameStarted;
        context.game.OnShapePlacedEvent += OnShapePlaced;
        context.game.OnGameOverEvent += OnGameOver;
        context.game.OnGamePausedEvent += OnGamePaused;
    }

    protected override void OnDisable()
    {
        context.game.OnGameStartedEvent -= OnGameStarted;
        context.game.OnShapePlacedEvent -= OnShapePlaced;
        context.game.OnGameOverEvent -= OnGameOver;
        context.game.OnGamePausedEvent -= OnGamePaused;
    }

    public bool HasGameProgress(GameMode gameMode) => ProgressStore.Has(gameMode);

    public ProgressData? GetGameProgress(GameMode gameMode) => ProgressStore.Read(gameMode);

    public void DeleteProgress(GameMode gameMode) => ProgressStore.Delete(gameMode);

    public void ClearProgressData()
    {
        // A save still pending would bring the deleted record back.
        CancelInvoke(SaveKey);
        currentProgressData = null;
        DeleteProgress(context.game.currentGameMode);
    }

    public void SaveProgressExplicitly()
    {
        if (context.game.currentModeSettings.saveProgress) Invoke(SaveKey, SaveAfterExplicit, SaveProgress);
    }

    /// <summary>
    /// Writes the record now, in the frame (and so the store commit) of what changed it: a paid
    /// rescue or tool is never stored without its gems, nor its gems without it. A mode that keeps
    /// no progress keeps the change in memory only.
    /// </summary>
    public void SaveProgressNow()
    {
        if (!context.game.currentModeSettings.saveProgress) return;
        CancelInvoke(SaveKey);
        SaveProgress();
    }

    /// <summary>
    /// The game is being reset (home, replay, restart): a save still pending would record the
    /// emptied board over the player's saved game.
    /// </summary>
    public void CancelPendingSave()
    {
        CancelInvoke(SaveKey);
        currentProgressData = null;
    }

    public void SaveProgress()
    {
        if (currentProgressData == null) return;
        var record = FillRecord(currentProgressData);
        stampPlayTime?.Invoke(record);
        ProgressStore.Write(context.game.currentGameMode, record);
    }

    /// <summary>The running game's record as a save would write it now.</summary>
    public ProgressData BuildRecord() => FillRecord(new ProgressData());

    private ProgressData FillRecord(ProgressData data)
    {
        var ui = context.game;
        // The rules model holds the game as it stands after the last move, whatever the board and
        // tray are still animating; only the clock is outside it.
        if (ui.liveModel is { } model)
        {
            var record = ProgressRecord.From(model);
            record.remainingTimer = ui.GetRemainingTimer();
            return record;
        }
        // A game without seeds has no model: the record is gathered from the board model and the tray.
        return Gather(ui, data);
    }

    /// <summary>The record as the board, tray and counters show it: a check that the screen follows the model.</summary>
    internal static ProgressData GatherFromComponents(GamePlayUI ui) => Gather(ui, new ProgressData());

    private static ProgressData Gather(GamePlayUI ui, ProgressData data)
    {
        var gamePlay = ui.gamePlay ?? throw new InvalidOperationException("the game screen was built without its board");
        // From the board model: the board the game will have, whatever clear is still animating.
        data.gridData = ProgressRecord.Grid(gamePlay.board);
        var tray = gamePlay.blockShapeController;
        data.currentShapesInfo = tray != null ? tray.GetCurrentShapesInfo() : Array.Empty<ShapeInfo>();
        if (ui.currentModeSettings.addBombs) data.allBombInfo = ProgressRecord.Bombs(gamePlay.board);
        data.score = ui.scoreManager?.Score ?? 0;
        data.totalLinesCompleted = ui.totalLinesCompleted;
        data.rescueDone = ui.rescueDone;
        data.rotaionShapeRemainTime = ui.rotaionShapeRemainTime;
        data.rotaionAllow = ui.AllowRotaionInGame;
        data.chageShapeRemainTime = ui.chageShapeRemainTime;
        data.remainingTimer = ui.GetRemainingTimer();
        data.totalShapesPlaced = tray != null ? tray.GetTotalShapesPlaced() : 0;
        return data;
    }

    /// <summary>Writes a pending save now, while the game it records still stands.</summary>
    public void SavePendingNow()
    {
        if (!IsInvoking(SaveKey)) return;
        CancelInvoke(SaveKey);
        SaveProgress();
    }

    private void OnGameStarted(GameMode gameMode) => currentProgressData = new ProgressData();

    /// <summary>
    /// A drop the session's model took is written in the drop's own frame, and so in its commit: a
    /// kill right after the drop keeps it. Without a model the record is gathered from the tray,
    /// which lets the piece go only once the drop is resolved; that save follows the playback.
    /// </summary>
    public void SaveDrop()
    {
        if (context.game.liveModel != null) SaveProgressNow();
    }

    private void OnShapePlaced()
    {
        if (context.game.liveModel == null) SaveAfterMove();
    }

    /// <summary>A move that changes the record (a placement, a tap's turn) is saved a moment later, or at once on pause or quit.</summary>
    public void SaveAfterMove()
    {
        if (context.game.currentModeSettings.saveProgress) Invoke(SaveKey, SaveAfterPlacement, SaveProgress);
    }

    private void OnGameOver(GameMode gameMode) => ClearProgressData();

    // The pause screen is the way home; writing there keeps the last drop even if the player leaves at once.
    // A saved timed game is written again with the seconds left now: leaving and coming back must not
    // give back the time spent since the last drop.
    private void OnGamePaused(GameMode gameMode, bool paused)
    {
        if (!paused) return;
        if (context.game.currentModeSettings.addTimeLimits && HasGameProgress(gameMode)) SaveProgressNow();
        else SavePendingNow();
    }

    // The app may be killed in the background or is quitting: the delayed save would never run.
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SavePendingNow();
    }

    protected override void OnApplicationQuit() => SavePendingNow();
}
