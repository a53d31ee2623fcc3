using System.Globalization;
using Tessel.Engine;

namespace Tessel.History;

/// <summary>
/// Writes one history row for every game that ends with the game-over screen: its mode, times,
/// score, lines, pieces, reason, whether the rescue or a tool was used, and its one-line record.
/// A game left from the pause screen is not finished and gets no row; its saved record carries the
/// start and the seconds played so far, so the row of a resumed game describes the whole game.
/// </summary>
public sealed class GameHistoryRecorder : Behaviour
{
    /// <summary>Opened on first use: the store file is touched only once a game ends or the statistics open.</summary>
    public Lazy<GameHistory> history = new(() => new GameHistory());
    public Func<DateTime> utcNow = static () => WallClock.UtcNow;
    /// <summary>What the row names the game's mode (the daily puzzle names its own).</summary>
    public Func<GameMode, string> modeName = static m => m.ToString();
    /// <summary>The board's session, set by the builder (the tutorial has a session of its own).</summary>
    public GamePlayUI? gamePlay;

    private DateTime _start, _sitting;
    private double _playedBefore;
    private int _pieces;

    /// <summary>The last row written (the game-over screen's "Watch" plays its record).</summary>
    public GameHistoryRow? lastRow { get; private set; }

    protected override void OnEnable()
    {
        if (gamePlay is not { } game) return;
        game.OnGameStartedEvent += OnGameStarted;
        game.OnShapePlacedEvent += OnShapePlaced;
        game.OnGameOverEvent += OnGameOver;
    }

    protected override void OnDisable()
    {
        if (gamePlay is not { } game) return;
        game.OnGameStartedEvent -= OnGameStarted;
        game.OnShapePlacedEvent -= OnShapePlaced;
        game.OnGameOverEvent -= OnGameOver;
    }

    private void OnGameStarted(GameMode mode)
    {
        var now = utcNow();
        // A resumed game goes on from its record; one saved before the start was kept counts its
        // pieces, but its start and duration only from now.
        var saved = gamePlay?.progressData;
        _sitting = now;
        _pieces = saved?.totalShapesPlaced ?? 0;
        _playedBefore = saved?.secondsPlayed ?? 0;
        _start = saved != null && DateTime.TryParseExact(saved.gameStartedUtc, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var first)
            ? first : now;
    }

    /// <summary>Writes the running game's start and seconds played into a save of it.</summary>
    public void StampPlayTime(ProgressData record)
    {
        if (_sitting == default) return;
        record.gameStartedUtc = _start.ToString("o", CultureInfo.InvariantCulture);
        record.secondsPlayed = SecondsPlayed(utcNow());
    }

    private double SecondsPlayed(DateTime end) => _playedBefore + Math.Max(0, (end - _sitting).TotalSeconds);

    private void OnShapePlaced() => _pieces++;

    private void OnGameOver(GameMode mode)
    {
        if (gamePlay is not { } ui) return;
        var end = utcNow();
        var start = _start == default ? end : _start;
        var row = new GameHistoryRow(
            modeName(mode), start, end,
            ui.scoreManager != null ? ui.scoreManager.Score : 0,
            ui.totalLinesCompleted, _pieces, _sitting == default ? 0 : SecondsPlayed(end),
            ui.currentGameOverReason.ToString(), ui.rescueDone, ToolsUsed(ui),
            ui.currentRecord?.ToString() ?? "");
        lastRow = row;
        try { history.Value.Add(row); }
        catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException)
        {
            EngineLog.Warning("game history: row not kept: " + e.Message);
        }
        _start = _sitting = default;
    }

    private static bool ToolsUsed(GamePlayUI ui)
    {
        if (ui.currentRecord is { } r)
            foreach (var m in r.moves)
                if (m.kind is Rules.MoveKind.ChangePieces or Rules.MoveKind.AllowRotation) return true;
        return ui.chageShapeRemainTime < Rules.GameModel.TOOL_TIMES
            || (!ui.currentModeSettings.addBombs && ui.rotaionShapeRemainTime < Rules.GameModel.TOOL_TIMES);
    }

    /// <summary>Writes rows a full disk held back; the app calls it as it quits.</summary>
    protected override void OnApplicationQuit()
    {
        if (history.IsValueCreated) history.Value.Flush();
    }
}
