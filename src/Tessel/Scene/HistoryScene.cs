/*
 * Creates the recorder of finished games, the statistics popup and the home button that opens it,
 * and returns them in a Parts. Build wires them in that order, because the button and the back
 * action both refer to the finished screen. The recorder and the screen share one lazy history,
 * whose value is not read while building. Open is the path from a press to the screen, and
 * BuildStatistics lays out the tabs, figures, charts and empty state.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Scene;

/// <summary>Builds the history's pieces: the recorder of finished games, the statistics screen and its home button.</summary>
public static class HistoryScene
{
    /// <summary>
    /// The fields start null and are filled by Build before it returns, so a Parts created
    /// elsewhere must set them itself.
    /// </summary>
    public sealed class Parts
    {
        public GameHistoryRecorder recorder = null!;
        public StatisticsScreen statistics = null!;
        public GameObject statisticsButton = null!;
    }

    /// <summary>Each board of the statistics in tab order: the name its rows carry and its tab's label (a text or a tag).</summary>
    public static readonly (string mode, string label, bool localized)[] Boards =
    {
        (nameof(GameMode.Mode_6X6), "6 × 6", false),
        (nameof(GameMode.Mode_8X8), "8 × 8", false),
        (nameof(GameMode.Mode_9X9), "9 × 9", false),
        (nameof(GameMode.Mode_12X12), "12 × 12", false),
        (DailyPuzzle.ModeName, "txtDailyTab", true),
    };

    /// <summary>
    /// The order fixes the index of each value text: stats.figures[i] belongs to FigureTags[i]. The
    /// screen receives plain texts without their tags, so reordering here also changes which
    /// caption each index stands under.
    /// </summary>
    public static readonly string[] FigureTags = { "txtStatsGames", "txtStatsBest", "txtStatsAverage", "txtStatsMedian", "txtStatsLines" };

    /// <summary>
    /// Needs the game screen, home screen, canvas and UI controller in refs to exist already.
    /// Passing null for boards uses the default Boards list.
    /// </summary>
    public static Parts Build(StartupScene.Refs refs, Lazy<GameHistory> history, IReadOnlyList<(string mode, string label, bool localized)>? boards = null)
    {
        // The game before the first enable, which subscribes to its events.
        var recorder = new GameObject(nameof(GameHistoryRecorder)).AddComponent<GameHistoryRecorder>(r =>
            (r.history, r.gamePlay) = (history, refs.gameScreen.GetComponent<GamePlayUI>()));
        // Connects the play-time hook just when there is both a game component and a progress
        // object; if either is null, the hook is left as it was.
        if (recorder.gamePlay?.context.progress is { } progress) progress.stampPlayTime = recorder.StampPlayTime;
        var statistics = BuildStatistics(refs.canvas.transform, refs.ui, history, boards ?? Boards);
        // Registered under the screen's own name, so going back from the statistics closes them
        // through the same controller.
        refs.ui.backActions[StatisticsScreen.ScreenName] = () => UIExtentions.Deactivate(statistics.gameObject, refs.ui);
        var button = HomeButton(refs, "BtnStatistics", StatsIcon, () => Open(statistics.gameObject, refs.ui));
        return new Parts { recorder = recorder, statistics = statistics, statisticsButton = button };
    }

    /// <summary>A small button in the home screen's left row (beside the shop and themes).</summary>
    public static GameObject HomeButton(StartupScene.Refs refs, string name, Sprite icon, Action onClick)
    {
        // The row is found by node names that the home screen's builder sets. If either is
        // renamed, the button still appears, but directly under the home screen instead of in the
        // row.
        var row = refs.homeScreen.transform.Find("OptionPanel")?.Find("Left") ?? refs.homeScreen.transform;
        return HomeScreenScene.IconButton(name, row, icon, Palette.TextPrimary, onClick);
    }

    /// <summary>Opens a screen as the home screen's other buttons do: through the input gate, with the press feedback.</summary>
    public static void Open(GameObject screen, UIController ui)
    {
        // A press the gate refuses ends here, before the screen is touched.
        if (!UIFeedbackHooks.AcceptPress()) return;
        UIExtentions.Activate(screen, true, ui);
    }

    private static Sprite? _statsIcon;
    /// <summary>Three rising bars.</summary>
    public static Sprite StatsIcon => _statsIcon ??= HomeArt.Icon("icon-stats", p =>
    {
        // Computes a signed distance: negative inside a bar, positive outside. Starting from the
        // largest float lets the first bar win the first minimum, and taking the minimum joins the
        // three bars into one shape.
        var d = float.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            var h = 0.32f + 0.26f * i;
            // Centring each bar at its half height above -0.72 puts all three on one baseline. The
            // half heights 0.32, 0.58 and 0.84 give tops at -0.08, 0.44 and 0.96, before the 0.03
            // by which the shape is grown.
            var c = new Vector2(-0.5f + 0.5f * i, -0.72f + h);
            var q = Vector2.Abs(p - c) - new Vector2(0.15f, h);
            d = MathF.Min(d, MathF.Max(q.X, q.Y) - 0.03f);
        }
        return d;
    });

    /// <summary>
    /// Expects at least one board, since the marker is placed from the first tab. Mode names and
    /// tabs are stored in the same order, so one index selects both.
    /// </summary>
    private static StatisticsScreen BuildStatistics(RectTransform canvasRoot, UIController ui, Lazy<GameHistory> history, IReadOnlyList<(string mode, string label, bool localized)> boards)
    {
        var (screen, panel) = GameScreens.Popup(StatisticsScreen.ScreenName, canvasRoot, new Vector2(1010, 1760));
        var stats = screen.AddComponent<StatisticsScreen>(s => s.ui = ui);
        stats.history = history;
        stats.boards = boards.Select(b => b.mode).ToArray();
        Localized.Label("Title", panel, new Vector2(0, 790), new Vector2(700, 100), "txtStats", 70, Palette.TextPrimary).bold = true;
        Widgets.CloseButton("CloseButton", panel, new Vector2(420, 800), stats.OnCloseButtonPressed);

        // Tabs, one per board, with a marker under the one shown.
        var pitch = 940f / boards.Count;
        stats.tabs = new RectTransform[boards.Count];
        for (var i = 0; i < boards.Count; i++)
        {
            var (_, label, localized) = boards[i];
            // The handler captures this copy. A for loop has one variable for all its rounds, so
            // capturing i would make each tab select boards.Count after the loop ends.
            var board = i;
            var tab = Widgets.PillButton("Tab" + i, panel, new Vector2(-470 + pitch * (i + 0.5f), 660), new Vector2(pitch - 16, 100), localized ? "" : label, Palette.PanelRaised, () => stats.Select(board), 40);
            // A tag must not show as text, so such a tab is created blank and gets its words from
            // the localization.
            if (localized) tab.Localize(label);
            stats.tabs[i] = tab.transform;
        }
        var marker = UiBuilder.Node("TabMarker", panel, new Vector2(stats.tabs[0].anchoredPosition.X, 592), new Vector2(pitch - 60, 10));
        UiBuilder.AddImage(marker, Widgets.Pill, Palette.Accent);
        stats.tabMarker = marker.transform;

        // The figures, in a row of small cards.
        stats.figures = new Text[FigureTags.Length];
        var cardPitch = 940f / FigureTags.Length;
        for (var i = 0; i < FigureTags.Length; i++)
        {
            // Five figures give a pitch of 188 and cards 174 wide, centred at -376, -188, 0, 188
            // and 376.
            var card = Widgets.Panel9("Figure" + i, panel, new Vector2(-470 + cardPitch * (i + 0.5f), 470), new Vector2(cardPitch - 14, 170), Palette.PanelDeep);
            var name = Localized.Label("Name", card.transform, new Vector2(0, 42), new Vector2(cardPitch - 24, 50), FigureTags[i], 32, Palette.TextSecondary);
            name.bestFit = true;
            stats.figures[i] = UiBuilder.Label("Value", card.transform, new Vector2(0, -24), new Vector2(cardPitch - 24, 80), "–", 54, Palette.TextPrimary);
            stats.figures[i].bold = true;
            stats.figures[i].bestFit = true;
        }

        // One parent holds both chart cards, so the screen can show or hide them together. It
        // overlaps the area of the empty state below, and neither is hidden here.
        var charts = UiBuilder.Node("Charts", panel, Vector2.Zero, new Vector2(1000, 1000));
        stats.charts = charts;
        var lineCard = Widgets.Panel9("RecentCard", charts.transform, new Vector2(0, 110), new Vector2(940, 520), Palette.PanelDeep);
        Localized.Label("RecentTitle", lineCard.transform, new Vector2(-40, 210), new Vector2(820, 60), "txtStatsRecent", 40, Palette.TextSecondary, TextAnchor.MiddleLeft);
        stats.lineChart = UiBuilder.Node("LineChart", lineCard.transform, new Vector2(0, -30), new Vector2(820, 330)).AddComponent<LineChart>();

        // The card above ends at 110 - 260 = -150 and this one starts at -390 + 220 = -170, a gap
        // of 20.
        var barCard = Widgets.Panel9("SpreadCard", charts.transform, new Vector2(0, -390), new Vector2(940, 440), Palette.PanelDeep);
        Localized.Label("SpreadTitle", barCard.transform, new Vector2(-40, 170), new Vector2(820, 60), "txtStatsSpread", 40, Palette.TextSecondary, TextAnchor.MiddleLeft);
        stats.barChart = UiBuilder.Node("BarChart", barCard.transform, new Vector2(0, -10), new Vector2(820, 250)).AddComponent<BarChart>();

        var empty = UiBuilder.Node("EmptyState", panel, new Vector2(0, -100), new Vector2(860, 600));
        HomeArt.IconImage("Icon", empty.transform, new Vector2(0, 140), 200, StatsIcon, Palette.TextDim);
        var emptyText = Localized.Label("Text", empty.transform, new Vector2(0, -80), new Vector2(820, 200), "txtStatsEmpty", 46, Palette.TextSecondary);
        emptyText.bestFit = true;
        stats.emptyState = empty;

        stats.watchBest = Widgets.PillButton("WatchBest", panel, new Vector2(0, -740), new Vector2(600, 130), "", Color.Hex("#3FB8A0"), stats.OnWatchBestPressed, 50).Localize("txtWatchBest").gameObject;
        return stats;
    }
}
