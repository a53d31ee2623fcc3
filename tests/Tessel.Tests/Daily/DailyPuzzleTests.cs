/*
 * Checks the daily puzzle from its date-derived seeds up to its screen. The first tests call
 * DailyPuzzle directly; the session tests run a DailySession on an in-memory preference store, a
 * history and a clock the test controls; the screen tests open a TestGame and send it taps, drags
 * and keys. RulesBot supplies legal moves, and fixed bot seeds make its random choices repeat. The
 * preference keys tie it together: a day in play lives under a progress key, and finishing
 * replaces that with a best score, from which the streak and the calendar are read.
 */
using Tessel.App;
using Tessel.Engine;
using Tessel.Rules;
using Tessel.Tests.Game;
using Tessel.Tests.Rules;

namespace Tessel.Tests.Daily;

public sealed class DailyPuzzleTests
{
    /// <summary>
    /// The date's digits, 20270102, are spelled out in the preference keys below. Being the second
    /// of January, it makes a streak of three days reach back over the year's end.
    /// </summary>
    private static readonly DateTime Day = new(2027, 1, 2, 7, 30, 0, DateTimeKind.Utc);

    /// <summary>The pieces a day deals: the first trays of a game played by the greedy bot.</summary>
    private static List<string> Pieces(DateTime utc)
    {
        var game = DailyPuzzle.NewGame(RulesBoard.Settings.Value, DailyPuzzle.Seeds(utc));
        var dealt = new List<string>();
        // Each round lists the whole tray and then plays one move, so a piece left in the tray is
        // listed again. It takes at most twelve rounds, fewer if the game ends first.
        for (var i = 0; i < 12 && game.session.isPlaying; i++)
        {
            // An empty place is listed as "-" so that the others keep their position, and the
            // angle is part of the entry: the same shapes dealt at other angles count as different
            // pieces.
            dealt.AddRange(game.slots.Select((k, s) => k == null ? "-" : k.name + "@" + game.angles[s]));
            RulesBot.PlayOne(game);
        }
        return dealt;
    }

    [Fact]
    public void The_same_UTC_date_deals_the_same_pieces_and_another_date_others()
    {
        var today = Pieces(Day);
        // The second call builds a new game from nothing but the date, so equality also shows that
        // no state is carried over between games.
        Assert.Equal(today, Pieces(Day));
        Assert.Equal(today, Pieces(new DateTime(2027, 1, 2, 23, 59, 59, DateTimeKind.Utc))); // any time of the day
        // The day before, the day after and the same day a year later: the year has to count in
        // the seeds as well as the day.
        foreach (var other in new[] { Day.AddDays(1), Day.AddDays(-1), Day.AddYears(1) })
            Assert.NotEqual(today, Pieces(other));
    }

    [Fact]
    public void It_is_the_nine_board_without_bombs_timer_or_rescue_and_not_a_mode()
    {
        var config = DailyPuzzle.Config(RulesBoard.Settings.Value);
        Assert.Equal((9, false, false, false), (config.boardSize, config.bombs, config.timed, config.allowRescue));
        // Read after Config has run: if Config switched the bombs off in the shared settings
        // instead of only in its result, this would fail.
        Assert.True(RulesBoard.Settings.Value.mode_9X9.addBombs); // the 9×9 board's own settings stay as they are
        Assert.DoesNotContain(DailyPuzzle.ModeName, AppOptions.ModeNames);
        // Being absent from the list of modes is not enough; the command line must also refuse the
        // name, giving null and an error text.
        Assert.Null(AppOptions.Parse(["--mode", DailyPuzzle.ModeName], out var error));
        Assert.Contains("unknown mode", error);
    }

    /// <summary>
    /// The clock is passed as a function, so a test can change its local variable and the session
    /// sees the new time. Two sessions built on the same store and history act as the app closed
    /// and opened again.
    /// </summary>
    private static DailySession Session(IPreferenceStore prefs, GameHistory history, Func<DateTime> now) =>
        new(prefs, RulesBoard.Settings.Value, new Lazy<GameHistory>(history), now);

    [Fact]
    public void A_day_is_saved_under_its_key_resumed_finished_once_and_counted_in_the_streak()
    {
        var prefs = new MemoryPreferenceStore();
        var history = new GameHistory();
        var now = Day;
        var s = Session(prefs, history, () => now);
        s.StartOrResume();
        // Drop takes only a slot and a cell, so the chosen move must need no taps beforehand.
        Assert.True(RulesBot.Choose(s.game, out var c) && c.taps == 0);
        Assert.True(s.Drop(c.slot, c.row, c.column));
        // No save is called here: the drop itself has to store the record, as the same text the
        // recorder holds.
        Assert.Equal(s.recorder.record.ToString(), prefs.GetString("dailyProgress_20270102"));

        // Another start the same day (the app reopened) carries on from that move.
        var again = Session(prefs, history, () => now);
        again.StartOrResume();
        Assert.True(again.resumed);
        // Both games are written out as progress JSON and the texts compared, so everything a
        // progress record holds must have survived the resume, not just the score.
        Assert.Equal(ProgressJson.Write(ProgressRecord.From(s.game)), ProgressJson.Write(ProgressRecord.From(again.game)));

        var random = new SplitMixRandom(3);
        while (again.game.session.isPlaying && RulesBot.ChooseRandom(again.game, random, out c)) Assert.True(again.Drop(c.slot, c.row, c.column));
        // The last move only brings the session to its ending. Finish then closes the game,
        // removes the progress key, stores the best score and adds the history row.
        Assert.True(again.isEnding);
        again.Finish();
        again.Finish(); // once
        Assert.Equal(SessionPhase.GameOver, again.game.session.phase); // no rescue is offered
        Assert.False(prefs.HasKey("dailyProgress_20270102"));
        Assert.Equal(again.game.score, prefs.GetInt("dailyBest_20270102"));
        // Finish was called twice, so a second call that was not ignored would show up here as a
        // second row.
        var row = Assert.Single(history.Rows);
        Assert.Equal((DailyPuzzle.ModeName, again.game.score, false), (row.mode, row.score, row.rescueUsed));
        Assert.Equal(again.recorder.record.ToString(), row.record);
        // Its record replays (as "Watch" plays it) to the same score.
        Assert.True(GameRecord.TryParse(row.record, out var parsed, out _));
        // The new game takes its seeds from the parsed record, not from the date, which shows that
        // the record alone is enough to reproduce the score.
        Assert.Equal(again.game.score, Replayed(DailyPuzzle.NewGame(RulesBoard.Settings.Value, new GameSeeds(parsed!.bagSeed, parsed.angleSeed, parsed.bombSeed)), parsed));
        // Nothing of the four boards is written.
        Assert.Equal(["dailyBest_20270102"], prefs.Entries().Select(e => e.key));

        Assert.StartsWith("Tessel daily 2027-01-02: " + again.game.score + " tessel-game 1 Daily seeds=", again.shareLine);
        Assert.Equal(1, again.streak);
        prefs.SetInt("dailyBest_20270101", 10);
        prefs.SetInt("dailyBest_20261231", 10);
        prefs.SetInt("dailyBest_20261229", 10); // a gap ends the streak
        // Counts 2 January, 1 January and 31 December. 30 December has no score, so the 29th is
        // not reached and the answer is 3, not 4.
        Assert.Equal(3, again.streak);
        now = Day.AddDays(1);
        Assert.Equal(3, DailyPuzzle.Streak(prefs, now)); // today still to play: the streak so far
        // On 4 January the 3rd has been missed, so nothing is left of the streak. Only the current
        // day may be unplayed without ending it.
        Assert.Equal(0, DailyPuzzle.Streak(prefs, Day.AddDays(2)));
        // The result is days of the month, for the month of the given date: the December scores
        // stored above do not appear.
        Assert.Equal([1, 2], DailyPuzzle.PlayedDays(prefs, Day));
    }

    private static int Replayed(GameModel game, GameRecord record)
    {
        // Each move must be accepted on its own; a refused one fails here instead of only showing
        // as a different score at the end.
        foreach (var m in record.moves) Assert.True(GameRecorder.Apply(game, m));
        return game.score;
    }

    /// <summary>
    /// Three ways for stored text to be wrong: it does not parse, it is a daily record with other
    /// seeds, or it belongs to another mode.
    /// </summary>
    [Theory]
    [InlineData("not a record")]
    [InlineData("tessel-game 1 Daily seeds=1,2,3 carried=0")]        // another day's seeds
    [InlineData("tessel-game 1 Mode_9X9 seeds=1,2,3 carried=0")]
    public void A_saved_day_that_is_not_today_s_puzzle_is_kept_aside_and_the_day_starts_fresh(string saved)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("dailyProgress_20270102", saved);
        var s = Session(prefs, new GameHistory(), () => Day);
        s.StartOrResume();
        Assert.False(s.resumed);
        Assert.Empty(s.recorder.record.moves);
        // The text is moved unchanged to a key with ".bad" added. The day's own key then stays
        // absent although a fresh game is running, because no move has been made yet.
        Assert.Equal(saved, prefs.GetString("dailyProgress_20270102.bad"));
        Assert.False(prefs.HasKey("dailyProgress_20270102"));
    }

    /// <summary>
    /// Opens the screen directly instead of through the home button. The search includes inactive
    /// objects because the screen is still closed, and the steps around the activation let the app
    /// start and the opening finish before a test uses the session.
    /// </summary>
    private static DailyPuzzleScreen OpenDaily(TestGame g)
    {
        g.Step(1.0);
        var screen = GameObject.FindObjectOfType<DailyPuzzleScreen>(true)!;
        UIExtentions.Activate(screen.gameObject, true, g.refs.ui);
        g.Step(0.5);
        return screen;
    }

    [Fact]
    public void A_piece_is_picked_with_a_click_and_dropped_with_a_click_where_the_preview_showed_it()
    {
        using var g = TestGame.Open();
        var screen = OpenDaily(g);
        var s = screen.session!;
        Assert.True(RulesBot.ChooseRandom(s.game, new SplitMixRandom(1), out var c));
        g.host.Tap(screen.board!.traySlots[c.slot]);
        Assert.Equal(c.slot, screen.selected);
        Assert.True(screen.slotRings[c.slot].gameObject.activeSelf);
        g.Step(0.3);

        // A click on a cell puts the piece's middle there; the anchor the rules get follows from it.
        var offsets = s.game.slots[c.slot]!.shape.Offsets(s.game.Turn(c.slot)).ToArray();
        // The middle of the span of rows and columns, which is stretched to include the anchor at
        // 0. Integer division drops the half: offsets 0 to 2 give 1, while 0 to 1 give 0, the
        // anchor itself.
        var mid = ((Math.Min(0, offsets.Min(o => o.dr)) + Math.Max(0, offsets.Max(o => o.dr))) / 2, (Math.Min(0, offsets.Min(o => o.dc)) + Math.Max(0, offsets.Max(o => o.dc))) / 2);
        var cell = s.game.board.Cell(c.row + mid.Item1, c.column + mid.Item2);
        var world = CellWorld(screen.board, cell);
        var before = s.game.placements;
        g.host.Tap(world);
        Assert.Equal(before + 1, s.game.placements);
        Assert.Equal(-1, screen.selected);
        // The recorded move holds the anchor the bot chose, not the clicked cell, so the screen
        // has to subtract the middle again.
        Assert.Equal(s.recorder.record.moves[^1], new GameMove(MoveKind.Drop, c.slot, c.row, c.column, 0));
    }

    /// <summary>Presses on a tray place, drags the piece so its middle (lifted above the pointer) is over <paramref name="world"/>, and reports what showed mid-drag before letting go.</summary>
    private static (bool held, int[] preview, bool fits) DragTo(TestGame g, DailyPuzzleScreen screen, int slot, System.Numerics.Vector2 world)
    {
        var t = screen.board!.traySlots[slot];
        var from = new System.Numerics.Vector2(t.position.X, t.position.Y);
        // The piece floats above the pointer by the drag offset, so the pointer must stop that
        // much below the wanted point.
        var to = world - new System.Numerics.Vector2(0, BlockShape.DragOffsetFor(screen.session!.settings.mode_9X9));
        g.host.PressAt(from);
        g.Frame();
        // Six moves with a frame after each, so the screen sees a drag and not a jump. The last
        // has a fraction of 6/6 and ends exactly on the target.
        for (var i = 1; i <= 6; i++) { g.host.MoveTo(System.Numerics.Vector2.Lerp(from, to, i / 6f)); g.Frame(); }
        // Read before the release, which clears the held piece. The preview is copied into an
        // array so that later changes cannot alter what is reported.
        var seen = (screen.board.held != null, screen.board.previewCells.ToArray(), screen.board.previewFits);
        Assert.Equal(slot, screen.dragging);
        g.host.ReleaseAt(to);
        g.Frame();
        Assert.Equal(-1, screen.dragging);
        Assert.Null(screen.board.held);
        return seen;
    }

    private static System.Numerics.Vector2 CellWorld(ModelBoardView board, int cell)
    {
        var bt = board.transform;
        return new System.Numerics.Vector2(bt.position.X, bt.position.Y) + board.CellCentre(cell) * bt.lossyScale;
    }

    /// <summary>
    /// One entry per cell, with the tag of a filled one, so comparing two of these texts also
    /// notices a block replaced by another kind.
    /// </summary>
    private static string Cells(BoardModel b) => string.Concat(Enumerable.Range(0, b.cellCount).Select(i => b.IsFilled(i) ? b.Tag(i) + "," : "-,"));

    [Fact]
    public void A_piece_dragged_onto_the_board_lands_where_its_preview_showed_and_off_the_board_or_refused_goes_back()
    {
        using var g = TestGame.Open();
        var screen = OpenDaily(g);
        var s = screen.session!;
        var board = s.game.board;

        // Onto the board: held under the pointer, the preview lit, and the piece lands on exactly those cells.
        var first = s.game.slots[0]!;
        var (held, preview, fits) = DragTo(g, screen, 0, CellWorld(screen.board!, board.Cell(4, 4)));
        Assert.True(held && fits);
        Assert.Equal(first.shape.Offsets(s.game.Turn(0)).Length, preview.Length);
        Assert.Contains(board.Cell(4, 4), preview);
        Assert.Equal(1, s.game.placements);
        Assert.All(preview, c => Assert.True(board.IsFilled(c)));
        // Together with the check before it this means exactly the previewed cells: all of them
        // are filled, and the board, empty until this drop, has no others.
        Assert.Equal(preview.Length, Enumerable.Range(0, board.cellCount).Count(board.IsFilled));
        Assert.Equal(MoveKind.Drop, s.recorder.record.moves[^1].kind);
        Assert.Equal(-1, screen.selected);
        g.Step(1.0);

        // The drop above took the piece from place 0, so the next drags start from the first place
        // that still holds one.
        var slot = Array.FindIndex(s.game.slots, k => k != null);
        var before = Cells(board);
        var moves = s.recorder.record.moves.Count;
        // Off the board (well below it): back in the tray, nothing played.
        var below = CellWorld(screen.board!, board.Cell(8, 4)) - new System.Numerics.Vector2(0, 600);
        (held, preview, _) = DragTo(g, screen, slot, below);
        Assert.True(held);
        Assert.Empty(preview);
        // Onto a filled cell: shown as not fitting, refused, the board as it was.
        (held, preview, fits) = DragTo(g, screen, slot, CellWorld(screen.board!, board.Cell(4, 4)));
        // A piece that does not fit still shows its preview cells; only the fits flag tells the
        // two apart. Off the board there are no cells at all.
        Assert.True(held && preview.Length > 0);
        Assert.False(fits);
        Assert.Equal(before, Cells(board));
        // The count was taken before both drags, so this covers the one let go off the board as
        // well as the refused one.
        Assert.Equal(moves, s.recorder.record.moves.Count);
        Assert.NotNull(s.game.slots[slot]);
        Assert.Equal(-1, screen.selected);
        // Click-click still plays after drags.
        g.host.Tap(screen.board!.traySlots[slot]);
        Assert.Equal(slot, screen.selected);
    }

    [Fact]
    public void The_screen_plays_by_keys_and_ends_with_the_calendar_and_a_share_line()
    {
        using var g = TestGame.Open();
        g.Step(1.0);
        var screen = GameObject.FindObjectOfType<DailyPuzzleScreen>(true)!;
        var button = g.refs.homeScreen.transform.Find("OptionPanel")!.Find("Left")!.Find("BtnDaily")!;
        UIExtentions.Activate(g.refs.homeScreen, true, g.refs.ui);
        g.Step(0.5);
        g.host.Tap(button);
        g.Step(0.5);
        Assert.Equal(DailyPuzzleScreen.ScreenName, UIController.Instance.Peek());
        var s = screen.session!;
        Assert.Equal(WallClock.UtcNow.Date, s.day);

        var random = new SplitMixRandom(5);
        // The limit makes a game that never finishes fail at the check after the loop instead of
        // hanging the test run.
        for (var guard = 0; guard < 400 && !s.finished; guard++)
        {
            // The session can stop playing before the day counts as finished; time has to pass for
            // the ending to run.
            if (!s.game.session.isPlaying) { g.Step(0.5); continue; }
            Assert.True(RulesBot.ChooseRandom(s.game, random, out var c), s.game.session.phase + " " + string.Join(",", s.game.slots.Select(k => k?.name)) + " sel " + screen.selected);
            var offsets = s.game.slots[c.slot]!.shape.Offsets(s.game.Turn(c.slot));
            var (minR, maxR, minC, maxC) = (offsets.ToArray().Min(o => o.dr), offsets.ToArray().Max(o => o.dr), offsets.ToArray().Min(o => o.dc), offsets.ToArray().Max(o => o.dc));
            // The aim is the piece's middle while the bot gives its anchor, so the target is
            // converted as for a click: anchor row 4 with row offsets 0 to 2 gives 5.
            var target = (row: c.row + (Math.Min(0, minR) + Math.Max(0, maxR)) / 2, column: c.column + (Math.Min(0, minC) + Math.Max(0, maxC)) / 2);
            var placed = s.game.placements;
            g.host.PressKey(c.slot == 0 ? KeyCode.Alpha1 : c.slot == 1 ? KeyCode.Alpha2 : KeyCode.Alpha3);
            Assert.Equal(c.slot, screen.selected);
            // Walks the rows first and then the columns. Crossing a 9×9 board takes at most 8 + 8
            // = 16 presses, so 20 are enough if each moves the aim by one cell.
            for (var step = 0; step < 20 && screen.aim != target; step++)
            {
                var (r, col) = screen.aim;
                g.host.PressKey(r < target.row ? KeyCode.DownArrow : r > target.row ? KeyCode.UpArrow : col < target.column ? KeyCode.RightArrow : KeyCode.LeftArrow);
            }
            g.host.PressKey(KeyCode.Return);
            Assert.Equal(placed + 1, s.game.placements);
            Assert.Equal(s.game.score.ToString(), screen.scoreText!.text);
        }
        g.Step(2);
        Assert.True(s.finished);
        Assert.True(screen.resultPanel!.activeSelf);
        Assert.True(screen.calendarMarks.Count(m => m.gameObject.activeSelf) >= 1);
        Assert.False(g.host.runtime.prefs.HasKey(DailyPuzzle.ProgressPrefix + DailyPuzzle.Day(s.day)));
        Assert.Null(g.host.runtime.input.keyOwner); // the keys are everyone's again at the end

        g.host.Tap(screen.resultPanel.transform.Find("Share")!);
        g.Frame();
        Assert.Equal(s.shareLine, g.host.runtime.clipboardRequest);
        g.Step(0.3);
        g.host.PressKey(KeyCode.Escape);
        g.Step(0.5);
        Assert.False(screen.gameObject.activeSelf);
    }

    [Fact]
    public void The_quit_confirmation_counts_todays_saved_daily_puzzle_as_an_unfinished_game()
    {
        using var g = TestGame.Open();
        var dialog = g.refs.ui.commonMessageScreen!.GetComponent<CommonMessageScreen>()!;
        var today = DailyPuzzle.ProgressPrefix + DailyPuzzle.Day(g.host.runtime.clock.UtcNow);
        foreach (var (key, said) in new[] { (DailyPuzzle.ProgressPrefix + "20000101", false), (today, true) })
        {
            // The old day's key is stored first and must not change the message; today's is added
            // in the second round. The value is no readable record, so it is the key's presence
            // that decides.
            g.host.runtime.prefs.SetString(key, "{}");
            g.Step(0.5);
            Assert.Equal("HomeScreen", g.refs.ui.Peek());
            g.host.PressKey(KeyCode.Escape);
            g.Step(0.5);
            Assert.Equal("CommonMessageScreen", g.refs.ui.Peek());
            Assert.Equal(LocalizationManager.Instance.GetTextWithTag("txtQuitTitle"), dialog.txtTitle!.text);
            Assert.Equal(LocalizationManager.Instance.GetTextWithTag(said ? "txtQuitConfirm" : "txtQuitSeeYou"), dialog.txtDescription!.text);
            // Closes the dialog again, so that the second round starts from the home screen as its
            // first check demands.
            g.host.PressKey(KeyCode.Escape);
            g.Step(0.5);
        }
    }
}
