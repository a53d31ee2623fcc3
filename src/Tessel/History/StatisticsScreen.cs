using System.Globalization;
using System.Numerics;
using Tessel.Engine;

namespace Tessel.History;

/// <summary>
/// The statistics of one board at a time, from the game history: games, best, average, median and
/// lines, a line chart of the last 30 scores with the best marked, and a histogram of all scores.
/// A board without games shows a line saying so instead of empty charts.
/// </summary>
public sealed class StatisticsScreen : Behaviour
{
    public const string ScreenName = "Statistics";

    /// <summary>The screen stack it closes on; set by the builder.</summary>
    public UIController ui = null!;
    public Lazy<GameHistory> history = new(() => new GameHistory());
    /// <summary>The boards in tab order, by the name their history rows carry.</summary>
    public string[] boards = Array.Empty<string>();
    public Text[] figures = Array.Empty<Text>();
    public LineChart? lineChart;
    public BarChart? barChart;
    public GameObject? charts, emptyState, watchBest;
    public RectTransform? tabMarker;
    public RectTransform[] tabs = Array.Empty<RectTransform>();
    /// <summary>Plays a game's record in the replay view; the best game's "Watch" calls it.</summary>
    public Action<string>? watch;

    public int selected { get; private set; }
    public BoardStats? shown { get; private set; }
    private bool _dirty = true;

    protected override void OnEnable()
    {
        history.Value.Changed -= MarkDirty;
        history.Value.Changed += MarkDirty;
        // A full disk's rows are tried again when the player looks at them.
        history.Value.Flush();
        Refresh();
    }

    protected override void OnDisable()
    {
        if (history.IsValueCreated) history.Value.Changed -= MarkDirty;
    }

    private void MarkDirty() => _dirty = true;

    protected override void Update()
    {
        if (_dirty) Refresh();
    }

    public void Select(int board)
    {
        if (board < 0 || board >= boards.Length || !UIFeedbackHooks.AcceptPress()) return;
        selected = board;
        Refresh();
    }

    public void Refresh()
    {
        _dirty = false;
        if (boards.Length == 0) return;
        var s = BoardStats.Of(history.Value.Rows, boards[selected]);
        shown = s;
        var empty = s.games == 0;
        string[] values =
        {
            s.games.ToString(CultureInfo.InvariantCulture),
            empty ? "–" : s.best.ToString(CultureInfo.InvariantCulture),
            empty ? "–" : BoardStats.Figure(s.average),
            empty ? "–" : BoardStats.Figure(s.median),
            s.lines.ToString(CultureInfo.InvariantCulture),
        };
        for (var i = 0; i < figures.Length && i < values.Length; i++) figures[i].text = values[i];
        charts?.SetActive(!empty);
        emptyState?.SetActive(empty);
        watchBest?.SetActive(!empty && watch != null && !string.IsNullOrEmpty(s.bestGame?.record));
        if (!empty)
        {
            lineChart?.Show(s.recent, s.recentBestIndex);
            barChart?.Show(s.histogram, s.binWidth);
        }
        if (tabMarker != null && selected < tabs.Length)
            tabMarker.anchoredPosition = new Vector2(tabs[selected].anchoredPosition.X, tabMarker.anchoredPosition.Y);
    }

    public void OnWatchBestPressed()
    {
        var record = shown?.bestGame?.record;
        if (string.IsNullOrEmpty(record) || watch == null || !UIFeedbackHooks.AcceptPress()) return;
        watch(record);
    }

    public void OnCloseButtonPressed()
    {
        if (!UIFeedbackHooks.AcceptPress()) return;
        UIExtentions.Deactivate(gameObject, ui);
    }
}
