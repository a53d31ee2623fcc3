/*
 * Plays recorded games in the replay screen and compares what it shows with the rules model. A
 * record comes from a bot game and is handed over as text, or from a game played to its end in the
 * UI and opened with the Watch button; PlayOut then runs frames until the replay has stopped and
 * settled. Boards are compared through their progress JSON, their cell sprites or their tags.
 * Stepping, damaged records, drawing order and reading a record from standard input are covered as
 * well. Tests that forbid rescues in the 6X6 settings allow them again in a finally.
 */
using Tessel.Engine;
using Tessel.Rules;
using Tessel.Tests.Game;
using Tessel.Tests.Rules;

namespace Tessel.Tests.Replay;

public sealed class ReplayViewTests
{
    /// <summary>
    /// BotGame picks from this by i % 4, so the order matters: game 1 is 8X8, which the
    /// damaged-record test relies on when it rebuilds that game's start.
    /// </summary>
    private static readonly GameMode[] Modes = { GameMode.Mode_6X6, GameMode.Mode_8X8, GameMode.Mode_9X9, GameMode.Mode_12X12 };

    /// <summary>A recorded bot game: tools now and then, rescues taken, some declined.</summary>
    internal static GameRecorder BotGame(int i, int maxPlacements = 60)
    {
        // The seeds come from i + 500, so a given i yields the same start each time. The
        // remainders below vary the games: game 0 uses both tools and game 1 uses neither.
        var recorder = RulesSetup.Record(RulesBoard.Settings.Value, Modes[i % Modes.Length], GameSeeds.From((ulong)(i + 500)));
        if (i % 7 == 0) recorder.ChangePieces();
        if (i % 5 == 0) recorder.AllowRotation();
        RulesBot.PlayToEnd(recorder.game, recorder, maxPlacements, i % 10 == 9 ? null : new SplitMixRandom((ulong)i * 31));
        // Declining is possible only while a rescue is on offer. Games whose number is not a
        // multiple of 3 may therefore end their record with the offer still open.
        if (i % 3 == 0 && recorder.game.session.phase == SessionPhase.RescueOffered) recorder.Decline();
        return recorder;
    }

    private static ReplayScreen Replay => GameObject.FindObjectOfType<ReplayScreen>(true)!;

    /// <summary>Runs the view at its fastest until the replay stops and the last animation is over.</summary>
    private static void PlayOut(TestGame g, ReplayScreen view)
    {
        // Both conditions are needed, since the replay can stop while the last move is still
        // animating. The guard makes a replay that never ends fail in the caller's assertions
        // instead of hanging. The speed is left as the caller set it.
        for (var guard = 0; guard < 100_000 && (view.playing || !view.settled); guard++) g.host.Frame(0.05f);
    }

    /// <summary>
    /// Reads the drawn board in cell order, with "" for an image without a sprite, so it can be
    /// compared as a sequence with the sprites the model calls for.
    /// </summary>
    private static string[] CellSprites(ReplayScreen view) =>
        Enumerable.Range(0, view.player!.game!.board.cellCount)
            .Select(i => view.board!.transform.Find("Cell" + i)!.GetComponent<Image>()!.sprite?.name ?? "").ToArray();

    [Fact]
    public void A_hundred_recorded_games_play_in_the_view_to_the_same_board_and_score()
    {
        using var g = TestGame.Open();
        g.Step(1.0);
        var view = Replay;
        // One view is reused for all the games without being closed, so Open must also clear
        // whatever the previous replay left behind.
        for (var i = 0; i < 100; i++)
        {
            var recorder = BotGame(i);
            var expected = ProgressJson.Write(ProgressRecord.From(recorder.game));
            // The record goes in as text, so its parsing is tested too. The speed button is then
            // pressed until the speed reads 4, which works whatever speed the view starts with.
            view.Open(recorder.record.ToString());
            while (view.speed != 4) view.OnSpeedPressedForTests();
            PlayOut(g, view);

            var p = view.player!;
            Assert.Equal(ReplayProblem.None, p.problem);
            Assert.Equal(recorder.record.moves.Count, p.applied);
            Assert.Equal(expected, ProgressJson.Write(ProgressRecord.From(p.game!)));
            Assert.Equal(recorder.game.score.ToString(), view.scoreText!.text);
            // What is drawn is the model's board: each cell's block or tile sprite.
            var board = p.game!.board;
            // A filled cell must show its own tag's sprite and an empty one the sprite of its
            // default tag, so a block left behind by a clear is caught.
            Assert.Equal(Enumerable.Range(0, board.cellCount).Select(c => ThemeSprites.GetBlockSprite(board.IsFilled(c) ? board.Tag(c) : board.DefaultTag(c))!.name), CellSprites(view));
            Assert.Equal("End of the game", view.messageText!.text);
            Assert.False(view.playing);
        }
        // Reaching the end does not close the replay: it stays active and on top of the screen
        // stack.
        Assert.True(view.gameObject.activeSelf);
        Assert.Equal(ReplayScreen.ScreenName, UIController.Instance.Peek());
    }

    [Fact]
    public void Step_moves_one_move_with_its_clear_play_and_pause_toggle_and_copy_puts_the_record_on_the_clipboard()
    {
        using var g = TestGame.Open();
        g.Step(1.0);
        // Game 2 is played on the 9X9 board, with at most 40 placements.
        var recorder = BotGame(2, 40);
        var view = Replay;
        view.Open(recorder.record.ToString());
        g.Step(0.3); // the screen fades in
        Assert.True(view.playing);
        Assert.False(view.playButton!.activeSelf);
        Assert.True(view.pauseButton!.activeSelf);
        g.host.Tap(view.pauseButton.transform);
        g.Step(0.3);
        Assert.False(view.playing);
        // The count is taken 0.3 s after the tap on pause, and three more seconds must not change
        // it.
        var at = view.player!.applied;
        g.Step(3);
        Assert.Equal(at, view.player.applied); // paused: nothing moves

        // Step through to a move that clears: its emptied cells play the clear and then hide.
        var cleared = false;
        // Stops at the first clear, at the end of the record or after 200 steps. A record without
        // any clear then fails at the assertion after the loop.
        for (var guard = 0; guard < 200 && !cleared && !view.player.atEnd; guard++)
        {
            var before = view.player.applied;
            g.host.Tap(view.stepButton!.transform);
            // A single frame applies the move and leaves its clear still on show; after a longer
            // wait the clear could already be hidden.
            g.Frame();
            Assert.Equal(before + 1, view.player.applied);
            cleared = view.board!.transform.Children.Any(c => c.name.StartsWith("Clear") && c.gameObject.activeSelf);
            g.Step(0.3);
        }
        Assert.True(cleared);
        // Guards against settling too early: if the view says it is settled, no clear may still be
        // visible at more than a hundredth of its size. While it is not settled this passes.
        Assert.False(view.settled && view.board!.transform.Children.Any(c => c.name.StartsWith("Clear") && c.gameObject.activeSelf && c.localScale.X > 0.01f));
        g.Step(1);
        Assert.True(view.settled);
        Assert.Equal($"Move {view.player.applied} of {recorder.record.moves.Count}", view.moveText!.text);

        g.host.Tap(view.transform.Find("Panel")!.Find("Copy")!);
        g.Frame();
        // The whole record is copied, although the replay is still part of the way through it.
        Assert.Equal(recorder.record.ToString(), g.host.runtime.clipboardRequest);

        g.Step(0.3);
        g.host.PressKey(KeyCode.Escape);
        g.Step(0.5);
        Assert.False(view.gameObject.activeSelf);
    }

    [Theory]
    // How the record is damaged, the problem, the 1-based move named, and how many moves are shown.
    [InlineData("cut", ReplayProblem.Unreadable, 4, 3)]
    [InlineData("refused", ReplayProblem.Refused, 4, 3)]
    [InlineData("header", ReplayProblem.Unreadable, 0, 0)]
    [InlineData("board", ReplayProblem.Unreadable, 0, 0)]
    [InlineData("noise", ReplayProblem.Unreadable, 0, 0)]
    public void A_damaged_or_refused_record_shows_the_moves_up_to_the_fault_and_says_why(string damage, ReplayProblem problem, int move, int shown)
    {
        using var g = TestGame.Open();
        g.Step(1.0);
        var recorder = BotGame(1, 20);
        // A record splits at its blanks into five header parts, indexes 0 to 4, followed by one
        // part per move. Index 5 + 3 is thus the fourth move: damage there names move 4 and leaves
        // 3 moves shown. Damage to the header names move 0 and shows nothing.
        var parts = recorder.record.ToString().Split(' ').ToList();
        switch (damage)
        {
            case "cut": parts[5 + 3] = "D9:x"; break;            // the fourth move does not read
            case "refused": parts[5 + 3] = "D0:99:99:0"; break;  // it reads but lands off the board
            // Two seeds where a record has three.
            case "header": parts[3] = "seeds=1,2"; break;
            case "board": parts[2] = "Mode_7X7"; break;
            case "noise": parts = ["hello", "world"]; break;
        }
        var view = Replay;
        view.Open(string.Join(' ', parts));
        PlayOut(g, view);

        var p = view.player!;
        Assert.Equal(problem, p.problem);
        Assert.Equal(move, p.problemMove);
        Assert.Equal(shown, p.applied);
        Assert.NotEqual("", view.messageText!.text);
        // Text tags begin with "txt", as txtYes does, so finding that here would mean a tag is
        // shown in place of its text.
        Assert.DoesNotContain("txt", view.messageText.text);
        if (shown > 0)
        {
            // The board is the game after those moves.
            var start = RulesSetup.Record(RulesBoard.Settings.Value, GameMode.Mode_8X8, GameSeeds.From(501));
            // The start is rebuilt by hand to match BotGame(1): the second mode, 8X8, and seed 1 +
            // 500 = 501. The recorder's undamaged moves are applied to it without the view. A
            // change to BotGame's mode or seed rule must be repeated here.
            for (var i = 0; i < shown; i++) GameRecorder.Apply(start.game, recorder.record.moves[i]);
            Assert.Equal(ProgressJson.Write(ProgressRecord.From(start.game)), ProgressJson.Write(ProgressRecord.From(p.game!)));
        }
        // After a fault there is nothing left to play, so the play button is disabled while the
        // screen itself stays open.
        Assert.False(view.playButton!.GetComponent<Button>()!.interactable);
        Assert.True(view.gameObject.activeSelf);
    }

    [Fact]
    public void The_replay_opened_from_the_game_over_covers_the_gem_balance_and_its_close_button_is_clear()
    {
        using var g = TestGame.Open();
        // With rescues allowed the game could stop at an offer instead of going on to the
        // game-over screen.
        g.ui.Settings.mode_6X6.allowRescueGame = false;
        try
        {
            Storage.GameHistoryTests.PlayToGameOver(g, 11);
            var view = Watch(g);
            g.Step(0.5);
            var pill = UIController.Instance.currencyBalanceButton!;
            Assert.True(pill.activeInHierarchy);
            Assert.True(pill.GetComponent<CanvasGroup>()!.alpha > 0.9f); // the game over shows the balance
            var close = view.transform.Find("Panel")!.Find("CloseButton")!;
            // Checked with a real raycast, since a button can be visible and still have something
            // above it that takes the press.
            Assert.Same(close.gameObject, HitAtCentre(g, close));
            // The balance (it takes no presses) is not drawn over the button.
            Assert.True(!Overlap(pill.transform, close) || Layer(pill.transform) < Layer(view.transform), "the gem balance covers the replay's close button");
            // Back on the game over, the balance is on top again.
            g.host.Tap(close);
            g.Step(1);
            Assert.False(view.gameObject.activeSelf);
            // Closing the replay must undo the change of order, or the game over would cover the
            // balance.
            Assert.True(Layer(pill.transform) > Layer(UIController.Instance.gameOverScreen!.transform));
        }
        finally { g.ui.Settings.mode_6X6.allowRescueGame = true; }
    }

    /// <summary>The drawing order of the canvas child <paramref name="t"/> is under.</summary>
    private static int Layer(RectTransform t)
    {
        while (t.parent != UIController.Instance.UICanvas!.transform) t = t.parent!;
        // The loop has climbed to the direct child of the canvas. Later siblings are drawn over
        // earlier ones, so a higher index means nearer the viewer. The element must lie under that
        // canvas, or the climb runs out of parents.
        return t.GetSiblingIndex();
    }

    /// <summary>
    /// Takes corner 0 as the lowest and corner 2 as the highest, which holds for rectangles that
    /// are not rotated. The comparisons are strict, so touching edges do not count: spans 0 to 10
    /// and 10 to 20 do not overlap.
    /// </summary>
    private static bool Overlap(RectTransform a, RectTransform b)
    {
        Span<System.Numerics.Vector2> ca = stackalloc System.Numerics.Vector2[4], cb = stackalloc System.Numerics.Vector2[4];
        a.GetWorldCorners(ca);
        b.GetWorldCorners(cb);
        return ca[0].X < cb[2].X && cb[0].X < ca[2].X && ca[0].Y < cb[2].Y && cb[0].Y < ca[2].Y;
    }

    /// <summary>What a press at the centre of <paramref name="t"/> reaches.</summary>
    private static GameObject? HitAtCentre(TestGame g, RectTransform t)
    {
        var c = t.rect.center;
        // The position is the pivot, not the centre, so the local centre is scaled and added. A
        // rectangle 100 wide with its pivot on the left edge has its centre at 50, which at scale
        // 0.5 lies 25 to the right of the position.
        var centre = new System.Numerics.Vector2(t.position.X + c.X * t.lossyScale.X, t.position.Y + c.Y * t.lossyScale.Y);
        return EventSystem.FindHandler<IPointerClickHandler>(EventSystem.current.Raycast(g.host.WorldToScreen(centre)).gameObject);
    }

    /// <summary>Waits for the game-over screen and presses its "Watch", which must show; the replay view it opens.</summary>
    private static ReplayScreen Watch(TestGame g)
    {
        // The game must already be over when this is called; the two seconds give the game-over
        // screen time to appear.
        g.Step(2);
        var watch = UIController.Instance.gameOverScreen!.transform.Find("Panel")!.Find("Watch")!;
        Assert.True(watch.gameObject.activeInHierarchy);
        g.host.Tap(watch);
        g.Frame();
        Assert.True(Replay.gameObject.activeSelf);
        return Replay;
    }

    [Fact]
    public void Watch_on_the_game_over_screen_plays_the_game_that_just_ended()
    {
        using var g = TestGame.Open();
        g.ui.Settings.mode_6X6.allowRescueGame = false;
        try
        {
            Storage.GameHistoryTests.PlayToGameOver(g, 11);
            var view = Watch(g);
            // The view must have been given the live game's own record, not merely one that ends
            // alike.
            Assert.Equal(g.ui.currentRecord!.ToString(), view.player!.text);
            while (view.speed != 4) view.OnSpeedPressedForTests();
            PlayOut(g, view);
            Assert.Equal(ScoreManager.Instance.Score.ToString(), view.scoreText!.text);
            Assert.Equal(ReplayProblem.None, view.player.problem);
        }
        finally { g.ui.Settings.mode_6X6.allowRescueGame = true; }
    }

    [Fact]
    public void Watch_plays_a_resumed_game_from_its_saved_start_to_its_final_board_and_score()
    {
        var store = new MemoryPreferenceStore();
        // Not a using declaration, because the variable is given a second game halfway; the
        // finally disposes whichever one it holds.
        var g = TestGame.Open(prefs: store);
        try
        {
            g.ui.Settings.mode_6X6.allowRescueGame = false;
            // Five drops come back as asked, so the game has not ended and there is something to
            // resume.
            Assert.Equal(5, Storage.GameHistoryTests.PlayToGameOver(g, 11, maxDrops: 5));
            g.Step(1.0);
            // The app quits with the game on and starts again: the game resumes from its save.
            GameProgressTracker.Instance.SavePendingNow();
            // The order matters: the pending save is written first, then the preferences are
            // committed to the store, and only then is the app closed. The next app sees nothing
            // but that store.
            g.host.runtime.CommitPrefs();
            g.Dispose();
            g = TestGame.Open(prefs: store);
            g.ui.Settings.mode_6X6.allowRescueGame = false;
            Storage.GameHistoryTests.PlayToGameOver(g, 211);
            Assert.True(g.ui.session.isOver);
            var record = g.ui.currentRecord!;
            // A resumed game's record carries the position it was resumed from, and its text opens
            // with format number 2, where the record in the standard-input test opens with 1.
            Assert.NotNull(record.start);
            Assert.StartsWith("tessel-game 2 ", record.ToString());
            var view = Watch(g);
            Assert.Equal(record.ToString(), view.player!.text);
            while (view.speed != 4) view.OnSpeedPressedForTests();
            PlayOut(g, view);
            Assert.Equal(ReplayProblem.None, view.player.problem);
            Assert.Equal(record.moves.Count, view.player.applied);
            Assert.Equal(ScoreManager.Instance.Score.ToString(), view.scoreText!.text);
            // The board it ends on is the one the game ended on, cell by cell.
            var live = g.gamePlay.board;
            var shown = view.player.game!.board;
            // Writes each filled cell's tag and "-" for an empty cell, with commas so that
            // neighbouring tags cannot run together and compare equal by chance.
            static string Cells(BoardModel b) => string.Concat(Enumerable.Range(0, b.cellCount).Select(i => b.IsFilled(i) ? b.Tag(i) + "," : "-,"));
            // At least one cell must be filled, or the comparison below would also pass for two
            // empty boards.
            Assert.Contains(Enumerable.Range(0, live.cellCount), live.IsFilled);
            Assert.Equal(Cells(live), Cells(shown));
            Assert.Equal("End of the game", view.messageText!.text);
        }
        finally
        {
            g.ui.Settings.mode_6X6.allowRescueGame = true;
            g.Dispose();
        }
    }

    [Theory]
    [InlineData("tessel-game 1 Mode_6X6 seeds=1,2,3 carried=0 D0:1:1:0\nsecond line", "tessel-game 1 Mode_6X6 seeds=1,2,3 carried=0 D0:1:1:0")]
    [InlineData("  \n", null)]
    public void The_replay_option_reads_the_first_line_of_standard_input(string input, string? expected)
    {
        // The name "-" selects the reader passed in. Only its first line is kept, and a blank line
        // yields false with a null text and an error.
        var ok = ReplayScene.TryReadRecord("-", new StringReader(input), out var text, out var error);
        Assert.Equal(expected != null, ok);
        Assert.Equal(expected, text);
        if (!ok) Assert.Contains("holds no record", error);
        // Any other name is taken as a file path; a file that cannot be opened is reported through
        // the result and the error text, not by an exception.
        Assert.False(ReplayScene.TryReadRecord("/no/such/record.txt", new StringReader(""), out _, out error));
        Assert.Contains("cannot read", error);
    }
}
