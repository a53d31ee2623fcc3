/*
 * Assembles the daily puzzle popup, its game session and the home button that opens it. Build
 * creates the DailyPuzzleScreen first, since the later steps bind buttons to its handlers or fill
 * its fields with the labels, board, slot rings and result panel. The session and the
 * unfinished-game check share one preferences store and one clock, so they agree on which day it
 * is. BuildResult adds the end panel with its calendar grid, hidden at first, and CalendarIcon
 * draws the home button's picture.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Scene;

/// <summary>Builds the daily puzzle's screen and its home button.</summary>
public static class DailyScene
{
    public static DailyPuzzleScreen Build(StartupScene.Refs refs, Lazy<GameHistory> history, Func<DateTime>? utcNow = null)
    {
        var (screen, panel) = GameScreens.Popup(DailyPuzzleScreen.ScreenName, refs.canvas.transform, new Vector2(1010, 1760));
        var daily = screen.AddComponent<DailyPuzzleScreen>(d => (d.screens, d.localization) = (refs.ui, refs.context.localization));
        // A caller can pass its own clock to fix the day; null falls back to the wall clock in
        // UTC.
        var clock = utcNow ?? (static () => WallClock.UtcNow);
        var prefs = EngineRuntime.Current.prefs;
        daily.session = new DailySession(prefs, GamePlaySettings.Load(), history, clock);
        // The key is worked out on each call, not once here, so after the day changes the check
        // looks for the new day's progress and no longer finds yesterday's.
        refs.ui.otherUnfinishedGame = () => prefs.HasKey(DailyPuzzle.ProgressPrefix + DailyPuzzle.Day(clock()));
        Localized.Label("Title", panel, new Vector2(0, 800), new Vector2(700, 90), "txtDaily", 64, Palette.TextPrimary).bold = true;
        Widgets.CloseButton("CloseButton", panel, new Vector2(420, 800), daily.OnCloseButtonPressed);
        daily.dateText = UiBuilder.Label("Date", panel, new Vector2(0, 735), new Vector2(600, 50), "", 36, Palette.TextSecondary);
        daily.scoreText = UiBuilder.Label("Score", panel, new Vector2(0, 665), new Vector2(600, 90), "0", 80, Palette.Accent);
        daily.scoreText.bold = true;
        daily.infoText = UiBuilder.Label("Info", panel, new Vector2(0, 598), new Vector2(900, 50), "", 34, Palette.TextSecondary);

        var boardBack = Widgets.Panel9("BoardBack", panel, new Vector2(0, 130), new Vector2(880, 880), Palette.PanelDeep);
        daily.board = ReplayScene.BoardView(panel, boardBack.transform);
        // The board takes a click where the picked piece goes.
        UiBuilder.AddImage(daily.board.gameObject, null, Color.clear, raycast: true);
        daily.board.gameObject.AddComponent<Button>().onClick.AddListener(daily.OnBoardPressed);

        // Slot i of the board's tray, ring i and the index given to the handlers all mean the same
        // piece, so the three must stay in step.
        daily.slotRings = new Image[3];
        for (var i = 0; i < 3; i++)
        {
            var slot = daily.board.traySlots[i];
            var ring = UiBuilder.AddImage(UiBuilder.Stretched("Picked", slot), Widgets.Panel, Palette.Accent.WithAlpha(0.35f));
            ring.type = ImageType.Sliced;
            ring.gameObject.SetActive(false);
            daily.slotRings[i] = ring;
            // A clear image draws nothing but takes the pointer, which gives the whole slot area
            // to the button and the drag.
            UiBuilder.AddImage(slot.gameObject, null, Color.clear, raycast: true);
            // A for loop has one variable shared by its lambdas; without this copy, every slot
            // would report 3 when pressed.
            var index = i;
            slot.gameObject.AddComponent<Button>().onClick.AddListener(() => daily.OnSlotPressed(index));
            // The drag sits on the same object as the button and carries the same index, so a
            // piece can be picked by a press or by dragging.
            var drag = slot.gameObject.AddComponent<DailySlotDrag>();
            (drag.screen, drag.slot) = (daily, index);
        }
        daily.messageText = MessageLabel(panel);
        // Built after the board and message because it overlaps them: it spans y from 240 down to
        // -760, while the board's back reaches down to -310 and the message is at -600.
        BuildResult(panel, daily);

        // Registered under the screen's name, so going back runs the screen's own Close.
        refs.ui.backActions[DailyPuzzleScreen.ScreenName] = daily.Close;
        HistoryScene.HomeButton(refs, "BtnDaily", CalendarIcon, () => HistoryScene.Open(screen, refs.ui));
        return daily;
    }

    private static Text MessageLabel(RectTransform panel)
    {
        var t = UiBuilder.Label("Message", panel, new Vector2(0, -600), new Vector2(920, 80), "", 44, Palette.TextPrimary);
        t.bold = true;
        return t;
    }

    /// <summary>The end of a day's game: the streak calendar of this month, Share and Play again.</summary>
    private static void BuildResult(RectTransform panel, DailyPuzzleScreen daily)
    {
        var result = Widgets.Panel9("Result", panel, new Vector2(0, -260), new Vector2(900, 1000), Palette.Panel);
        daily.resultPanel = result.gameObject;
        Localized.Label("Done", result.transform, new Vector2(0, 430), new Vector2(820, 80), "txtDailyDone", 52, Palette.TextPrimary).bold = true;
        daily.calendarTitle = UiBuilder.Label("Month", result.transform, new Vector2(0, 350), new Vector2(600, 60), "", 40, Palette.TextSecondary);
        const float pitch = 112;
        // Six weeks of seven cells. A 31-day month that starts in the last column needs 6 + 31 =
        // 37 cells, which five rows (35) cannot hold.
        daily.calendarDays = new Text[42];
        daily.calendarMarks = new Image[42];
        for (var i = 0; i < 42; i++)
        {
            // The remainder gives the column and the whole division gives the row. Cell 0 is at
            // (-336, 270), cell 8 at (-224, 174) and cell 41 at (336, -210), so the seven columns
            // are centred on x = 0.
            var pos = new Vector2(-3 * pitch + i % 7 * pitch, 270 - i / 7 * 96);
            var cell = UiBuilder.Node("Day" + i, result.transform, pos, new Vector2(92, 84));
            var mark = UiBuilder.AddImage(UiBuilder.Stretched("Played", cell.transform), Widgets.Panel, Palette.Accent);
            mark.type = ImageType.Sliced;
            daily.calendarMarks[i] = mark;
            daily.calendarDays[i] = UiBuilder.AddText(UiBuilder.Stretched("Number", cell.transform), "", 36, Palette.TextPrimary);
        }
        Widgets.PillButton("Share", result.transform, new Vector2(-200, -400), new Vector2(360, 120), "", Color.Hex("#4C7DF0"), daily.OnShareButtonPressed, 46).Localize("txtDailyShare");
        Widgets.PillButton("PlayAgain", result.transform, new Vector2(200, -400), new Vector2(360, 120), "", Color.Hex("#3FB8A0"), daily.OnPlayAgainPressed, 46).Localize("txtReplay");
        result.gameObject.SetActive(false);
    }

    /// <summary>
    /// Filled on the first read of CalendarIcon and reused afterwards.
    /// </summary>
    private static Sprite? _calendarIcon;
    /// <summary>A calendar page: a frame with two rings on top and a day marked.</summary>
    public static Sprite CalendarIcon => _calendarIcon ??= HomeArt.Icon("icon-calendar", p =>
    {
        // Signed measure to a box centred on zero: negative inside, 0 on the edge, positive
        // outside. For half size (0.72, 0.62), the centre gives -0.62.
        static float Box(Vector2 q, Vector2 half) { var d = Vector2.Abs(q) - half; return MathF.Max(d.X, d.Y); }
        // Taking the absolute value turns the solid box into an outline: the result is negative
        // only where Box lies between -0.14 and 0.02, so the middle stays open.
        var frame = MathF.Abs(Box(p - new Vector2(0, -0.1f), new Vector2(0.72f, 0.62f)) + 0.06f) - 0.08f;
        var bar = Box(p - new Vector2(0, 0.36f), new Vector2(0.72f, 0.12f));
        var rings = MathF.Min(Box(p - new Vector2(-0.38f, 0.66f), new Vector2(0.07f, 0.16f)), Box(p - new Vector2(0.38f, 0.66f), new Vector2(0.07f, 0.16f)));
        var day = Box(p - new Vector2(0.22f, -0.3f), new Vector2(0.16f, 0.14f));
        // The minimum joins the shapes, and subtracting 0.02 grows each of them by that much on
        // every side.
        return MathF.Min(MathF.Min(frame, bar), MathF.Min(rings, day)) - 0.02f;
    });
}
