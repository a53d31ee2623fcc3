using Tessel.Engine;
using Tessel.Rules;

namespace Tessel.Daily;

/// <summary>
/// One day's puzzle, from its start or its saved record, to its end: every move goes to the rules
/// model and into the day's record, which is saved after each move. When no piece fits, the game is
/// over (there is no rescue): the saved record goes, the day's best is kept, a history row is written.
/// </summary>
public sealed class DailySession
{
    private readonly IPreferenceStore _prefs;
    private readonly GamePlaySettings _settings;
    private readonly Lazy<GameHistory> _history;
    private readonly Func<DateTime> _utcNow;

    public DateTime day { get; private set; }
    public GameModel game { get; private set; } = null!;
    public GameRecorder recorder { get; private set; } = null!;
    public DateTime startedUtc { get; private set; }
    /// <summary>The game was resumed from the day's saved record.</summary>
    public bool resumed { get; private set; }
    public bool finished { get; private set; }

    public DailySession(IPreferenceStore prefs, GamePlaySettings settings, Lazy<GameHistory> history, Func<DateTime> utcNow)
    {
        _prefs = prefs;
        _settings = settings;
        _history = history;
        _utcNow = utcNow;
    }

    public GamePlaySettings settings => _settings;
    public string progressKey => DailyPuzzle.ProgressPrefix + DailyPuzzle.Day(day);
    public string bestKey => DailyPuzzle.BestPrefix + DailyPuzzle.Day(day);
    public int best => _prefs.GetInt(bestKey);
    public int streak => DailyPuzzle.Streak(_prefs, day);
    public string shareLine => DailyPuzzle.ShareLine(day, game.score, recorder.record);

    /// <summary>Today's puzzle: the saved game of today if there is a playable one, else a fresh start on today's seeds.</summary>
    public void StartOrResume()
    {
        day = _utcNow().ToUniversalTime().Date;
        startedUtc = _utcNow();
        finished = false;
        resumed = false;
        if (_prefs.HasKey(progressKey) && TryResume(_prefs.GetString(progressKey))) return;
        Fresh();
    }

    /// <summary>Today's puzzle again from its first piece (after a finished game, for a better score).</summary>
    public void Restart()
    {
        _prefs.DeleteKey(progressKey);
        StartOrResume();
    }

    private void Fresh()
    {
        var seeds = DailyPuzzle.Seeds(day);
        game = DailyPuzzle.NewGame(_settings, seeds);
        recorder = new GameRecorder(game, DailyPuzzle.NewRecord(seeds));
    }

    // A saved record is played again from today's seeds; one that does not read, is not today's or
    // is refused part-way is kept aside under ".bad" and the day starts fresh.
    private bool TryResume(string text)
    {
        var seeds = DailyPuzzle.Seeds(day);
        var player = new ReplayPlayer(text, r =>
            r.mode == DailyPuzzle.ModeName && r.bagSeed == seeds.bag && r.angleSeed == seeds.angles && r.bombSeed == seeds.bombs
                ? (DailyPuzzle.NewGame(_settings, seeds), "")
                : (null, "not today's puzzle"));
        while (player.Step()) { }
        if (player.problem != ReplayProblem.None || player.game == null || player.game.session.isOver)
        {
            EngineLog.Warning("daily puzzle: saved game of " + DailyPuzzle.Day(day) + " not resumed (" + (player.problem == ReplayProblem.None ? "already over" : player.problemDetail) + ")");
            _prefs.SetString(progressKey + ".bad", text);
            _prefs.DeleteKey(progressKey);
            return false;
        }
        game = player.game;
        var record = DailyPuzzle.NewRecord(seeds);
        record.moves.AddRange(player.record!.moves);
        recorder = new GameRecorder(game, record);
        resumed = true;
        return true;
    }

    /// <summary>A drop of the slot's piece with its anchor on (row, column); false when the rules refuse it.</summary>
    public bool Drop(int slot, int row, int column)
    {
        if (finished || !recorder.Drop(slot, row, column)) return false;
        _prefs.SetString(progressKey, recorder.record.ToString());
        return true;
    }

    /// <summary>Whether no piece fits: the ending has begun (the screen shows its message, then calls <see cref="Finish"/>).</summary>
    public bool isEnding => !finished && game.session.isEnding;

    /// <summary>The end: the record goes, the day's best and a history row are kept.</summary>
    public void Finish()
    {
        if (finished) return;
        if (game.session.isEnding) game.FinishEnding();
        finished = true;
        _prefs.DeleteKey(progressKey);
        if (!_prefs.HasKey(bestKey) || game.score > best) _prefs.SetInt(bestKey, game.score);
        var end = _utcNow();
        var pieces = 0;
        foreach (var m in recorder.record.moves) if (m.kind == MoveKind.Drop) pieces++;
        _history.Value.Add(new GameHistoryRow(DailyPuzzle.ModeName, startedUtc, end, game.score, game.totalLinesCompleted, pieces,
            Math.Max(0, (end - startedUtc).TotalSeconds), game.session.reason.ToString(), false, false, recorder.record.ToString()));
    }
}
