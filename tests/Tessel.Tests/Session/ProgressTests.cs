/*
 * Tests the saved record of a game in progress: its exact JSON text, what the reader accepts and
 * refuses, when it is written or deleted, and what a resumed game takes from it. The game tests
 * lay out a board, act through drags, turns or interruptions, advance time with Step, then read
 * the text back through Stored and ProgressJson.TryRead. Timing is the thread through them: a drop
 * is stored in its own frame, a turn waits, and an explicit save takes two seconds. PlayerPrefs
 * and GameProgressTracker.Instance are reached statically, so a test starts its game before it
 * reads either.
 */
using Tessel.Engine;
using Tessel.Tests.Game;

namespace Tessel.Tests.Session;

public class ProgressTests
{
    /// <summary>
    /// Spelled out instead of taken from ProgressStore.Key, so a change of the key, which would
    /// orphan games already saved, fails here.
    /// </summary>
    private const string Key6 = "gameProgress_Mode_6X6";

    // Tiles of a 6×6 board with 3×3 sub-grids: Grid_1 on the diagonal sub-grids, Grid_2 off it.
    private const string TopRow = "True-Grid_1,True-Grid_1,True-Grid_1,True-Grid_2,True-Grid_2,True-Grid_2";
    /// <summary>
    /// Rows 3 to 5, where the sub-grids swap sides. "True" marks a free cell and is followed by its
    /// tile; an occupied cell is written "False-" with its block's tag.
    /// </summary>
    private const string BottomRow = "True-Grid_2,True-Grid_2,True-Grid_2,True-Grid_1,True-Grid_1,True-Grid_1";

    /// <summary>
    /// Null means that nothing is stored under the key, which keeps "never saved" apart from a
    /// stored empty text.
    /// </summary>
    private static string? Stored(string key = Key6) => PlayerPrefs.HasKey(key) ? PlayerPrefs.GetString(key) : null;

    /// <summary>A 6×6 game with a red block at (0,0) and a known tray: Single, Bar2 at 90°, L4 at 270°.</summary>
    private static TestGame SixBySix(Action<GamePlaySettings>? tweak = null) => Laid(SessionGame.Start(GameMode.Mode_6X6, tweak));

    /// <summary>
    /// Sets cells and pieces directly instead of playing them, which leaves no save pending. The
    /// tests that expect Stored() to be null before the first move depend on that.
    /// </summary>
    private static TestGame Laid(TestGame g)
    {
        g.Cell(0, 0).PlaceBlock("Block_Red");
        g.PutPiece(0, "Single");
        g.PutPiece(1, "Bar2", 90);
        g.PutPiece(2, "L4", 270);
        return g;
    }

    /// <summary>
    /// Compares the text itself, because a round trip through the reader would not notice a renamed
    /// or reordered key. The single block lands at (2,3) as Block_Yellow and scores 20, and the
    /// used slot stays in the array with an empty name, so the other two pieces keep their
    /// positions.
    /// </summary>
    [Fact]
    public void The_record_written_with_a_drop_is_exactly_the_stored_format()
    {
        using var g = SixBySix();
        Assert.Null(Stored());
        g.Drag(0, 2, 3);
        const string expected =
            "{\"gridData\":[" +
            "\"False-Block_Red,True-Grid_1,True-Grid_1,True-Grid_2,True-Grid_2,True-Grid_2\"," +
            "\"True-Grid_1,True-Grid_1,True-Grid_1,True-Grid_2,True-Grid_2,True-Grid_2\"," +
            "\"True-Grid_1,True-Grid_1,True-Grid_1,False-Block_Yellow,True-Grid_2,True-Grid_2\"," +
            "\"True-Grid_2,True-Grid_2,True-Grid_2,True-Grid_1,True-Grid_1,True-Grid_1\"," +
            "\"True-Grid_2,True-Grid_2,True-Grid_2,True-Grid_1,True-Grid_1,True-Grid_1\"," +
            "\"True-Grid_2,True-Grid_2,True-Grid_2,True-Grid_1,True-Grid_1,True-Grid_1\"]," +
            "\"currentShapesInfo\":[" +
            "{\"isAdvanceShape\":false,\"shapeName\":\"\",\"shapeRotation\":0}," +
            "{\"isAdvanceShape\":false,\"shapeName\":\"Bar2\",\"shapeRotation\":90}," +
            "{\"isAdvanceShape\":false,\"shapeName\":\"L4\",\"shapeRotation\":270}]," +
            "\"allBombInfo\":[]," +
            "\"score\":20,\"totalLinesCompleted\":0,\"rescueDone\":false," +
            "\"rotaionShapeRemainTime\":3,\"chageShapeRemainTime\":3,\"rotaionAllow\":false," +
            "\"remainingTimer\":0,\"totalShapesPlaced\":1,";
        // The game's start and play time come last, so older builds read the rest as before.
        var stored = Stored()!;
        Assert.StartsWith(expected, stored);
        // The start time and the seconds played differ from run to run, so the tail left after the
        // fixed prefix is matched by pattern only.
        Assert.Matches("^\"gameStartedUtc\":\"[0-9T:.\\-]+Z\",\"secondsPlayed\":[0-9.E\\-]+}$", stored[expected.Length..]);
        // Written once: the playback that follows does not write it again.
        PlayerPrefs.DeleteKey(Key6);
        // Long enough for a delayed save to come due; with the key deleted, even an identical
        // second write would show.
        g.Step(1.5);
        Assert.Null(Stored());
    }

    /// <summary>Turns a tray piece with the rotate tool on: a turn is saved a moment later, unlike a drop.</summary>
    private static void TurnPending(TestGame g, int slot)
    {
        // The flag is part of the record too, as rotaionAllow, so a test can tell from the saved
        // text that the turn's save was made with the tool on.
        g.ui.AllowRotaionInGame = true;
        g.Piece(slot)!.ResetShapeWithAddRotation();
    }

    [Fact]
    public void A_drop_is_stored_in_its_own_frame_so_a_kill_right_after_it_keeps_it()
    {
        // Declared first so that it is disposed last, after the game and both stores on its path.
        using var dir = new Storage.TempDir();
        using var store = new SqlitePreferenceStore(dir.Path);
        using var g = Laid(TestGame.Start(GameMode.Mode_6X6, prefs: store));
        // The drag's last frame is the release: the drop's own frame. No frame runs after it.
        g.Drag(0, 2, 3);
        // A second reader of the file sees only what the frames committed, as a start after a kill would.
        using var afterKill = new SqlitePreferenceStore(dir.Path);
        var stored = afterKill.HasKey(Key6) ? afterKill.GetString(Key6) : null;
        Assert.True(ProgressJson.TryRead(stored, out var data, out var error), "no record stored after the drop's frame: " + error);
        Assert.Equal("True-Grid_1,True-Grid_1,True-Grid_1,False-Block_Yellow,True-Grid_2,True-Grid_2", data!.gridData[2]);
        Assert.Equal((20, 1, ""), (data.score, data.totalShapesPlaced, data.currentShapesInfo[0].shapeName));
        data.gameStartedUtc = ""; // the play time is the clock's, not the game's state
        // The stored text must match what the tracker builds from the live game now, so a field
        // saved before the drop had finished changing it would show up here.
        Assert.Equal(ProgressJson.Write(GameProgressTracker.Instance.BuildRecord()), ProgressJson.Write(data));
    }

    /// <summary>
    /// The cases fix the edges of the format: no trailing ".0", no digits from widening a float to
    /// double (0.1 stays 0.1), and no wrap of -90 to 270. Negative zero loses its sign, and NaN and
    /// infinity, which JSON cannot express, become 0.
    /// </summary>
    [Theory]
    [InlineData(90f, "90")]
    [InlineData(270f, "270")]
    [InlineData(12.5f, "12.5")]
    [InlineData(0.1f, "0.1")]
    [InlineData(-90f, "-90")]
    [InlineData(-0f, "0")]
    [InlineData(float.NaN, "0")]
    [InlineData(float.PositiveInfinity, "0")]
    public void A_rotation_is_written_as_its_shortest_json_number(float angle, string text)
    {
        var data = new ProgressData { currentShapesInfo = new[] { new ShapeInfo { shapeName = "T4", shapeRotation = angle } } };
        Assert.Contains("{\"isAdvanceShape\":false,\"shapeName\":\"T4\",\"shapeRotation\":" + text + "}", ProgressJson.Write(data));
    }

    /// <summary>
    /// Non-ASCII letters and the characters &lt; &gt; &amp; + stay as they are; only the quote and
    /// the backslash are escaped. An encoder with HTML-safe defaults would fail the second case.
    /// The name is also read back, so the escapes have to undo themselves.
    /// </summary>
    [Theory]
    [InlineData("Bar2", "Bar2")]
    [InlineData("Ж<é>&+", "Ж<é>&+")]
    [InlineData("a\"b\\c", "a\\\"b\\\\c")]
    public void Names_are_stored_as_they_read_with_only_json_escapes(string name, string stored)
    {
        var data = new ProgressData { currentShapesInfo = new[] { new ShapeInfo { shapeName = name } } };
        var text = ProgressJson.Write(data);
        Assert.Contains("\"shapeName\":\"" + stored + "\"", text);
        Assert.True(ProgressJson.TryRead(text, out var back, out _));
        Assert.Equal(name, back!.currentShapesInfo[0].shapeName);
    }

    /// <summary>
    /// The writer must not throw on nulls: a null array becomes [], a null name becomes "", and a
    /// null shape entry becomes a blank shape, so the entry after it stays at index 1.
    /// </summary>
    [Fact]
    public void Absent_arrays_and_strings_are_written_empty()
    {
        var data = new ProgressData
        {
            gridData = null!,
            currentShapesInfo = new ShapeInfo[] { null!, new() { shapeName = null!, isAdvanceShape = true } },
            allBombInfo = null!,
        };
        Assert.Equal(
            "{\"gridData\":[],\"currentShapesInfo\":[{\"isAdvanceShape\":false,\"shapeName\":\"\",\"shapeRotation\":0}," +
            "{\"isAdvanceShape\":true,\"shapeName\":\"\",\"shapeRotation\":0}],\"allBombInfo\":[],\"score\":0," +
            "\"totalLinesCompleted\":0,\"rescueDone\":false,\"rotaionShapeRemainTime\":1,\"chageShapeRemainTime\":1," +
            "\"rotaionAllow\":false,\"remainingTimer\":0,\"totalShapesPlaced\":0}",
            ProgressJson.Write(data));
    }

    /// <summary>
    /// What Write gives for a record with nothing set. Both tool counters start at 1, not 0, and
    /// the start and play time are left out when the game has no start.
    /// </summary>
    private const string NewRecord =
        "{\"gridData\":[],\"currentShapesInfo\":[],\"allBombInfo\":[],\"score\":0,\"totalLinesCompleted\":0,\"rescueDone\":false," +
        "\"rotaionShapeRemainTime\":1,\"chageShapeRemainTime\":1,\"rotaionAllow\":false,\"remainingTimer\":0,\"totalShapesPlaced\":0}";

    /// <summary>
    /// A null value counts as a missing key, and an unknown key such as "extra" is skipped. Null
    /// entries differ by array: in currentShapesInfo one comes back as a blank shape, because the
    /// index is the tray slot, while in allBombInfo it vanishes, so [{"rowId":1},null] gives one
    /// bomb.
    /// </summary>
    [Theory]
    // Missing keys keep a new record's values (1 for both tool counters).
    [InlineData("{}", NewRecord)]
    [InlineData(" { \"score\" : null , \"gridData\" : null } ", NewRecord)]
    [InlineData("{\"totalShapesPlaced\":7,\"remainingTimer\":33,\"rotaionAllow\":true,\"chageShapeRemainTime\":0,\"rotaionShapeRemainTime\":100000," +
                "\"rescueDone\":true,\"totalLinesCompleted\":12,\"score\":4560,\"allBombInfo\":[{\"remainCounter\":4,\"columnId\":2,\"rowId\":6}]," +
                "\"currentShapesInfo\":[{\"shapeRotation\":180.0,\"shapeName\":\"Plus\",\"isAdvanceShape\":true},null],\"gridData\":[\"True-Grid_1\"],\"extra\":{\"a\":[1]}}",
                "{\"gridData\":[\"True-Grid_1\"],\"currentShapesInfo\":[{\"isAdvanceShape\":true,\"shapeName\":\"Plus\",\"shapeRotation\":180}," +
                "{\"isAdvanceShape\":false,\"shapeName\":\"\",\"shapeRotation\":0}],\"allBombInfo\":[{\"rowId\":6,\"columnId\":2,\"remainCounter\":4}]," +
                "\"score\":4560,\"totalLinesCompleted\":12,\"rescueDone\":true,\"rotaionShapeRemainTime\":100000,\"chageShapeRemainTime\":0," +
                "\"rotaionAllow\":true,\"remainingTimer\":33,\"totalShapesPlaced\":7}")]
    [InlineData("{\"currentShapesInfo\":[{\"shapeName\":\"Bar3\"}],\"allBombInfo\":[{\"rowId\":1},null]}",
                "{\"gridData\":[],\"currentShapesInfo\":[{\"isAdvanceShape\":false,\"shapeName\":\"Bar3\",\"shapeRotation\":0}]," +
                "\"allBombInfo\":[{\"rowId\":1,\"columnId\":0,\"remainCounter\":0}],\"score\":0,\"totalLinesCompleted\":0,\"rescueDone\":false," +
                "\"rotaionShapeRemainTime\":1,\"chageShapeRemainTime\":1,\"rotaionAllow\":false,\"remainingTimer\":0,\"totalShapesPlaced\":0}")]
    public void Reading_accepts_any_key_order_and_missing_keys(string text, string rewritten)
    {
        Assert.True(ProgressJson.TryRead(text, out var data, out var error), error);
        // Writing the record again checks all its fields at once and shows that key order and
        // number form are normalised, as 180.0 becomes 180.
        Assert.Equal(rewritten, ProgressJson.Write(data!));
    }

    /// <summary>
    /// One bad value refuses the whole text; nothing is coerced or half read. A quoted "12" is no
    /// number, 1 is no boolean, 3000000000 is past the int range, 1e999 is past the float range,
    /// and text after the closing brace counts as damage.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("{\"score\":\"12\"}")]
    [InlineData("{\"score\":1.5}")]
    [InlineData("{\"score\":3000000000}")]
    [InlineData("{\"rescueDone\":1}")]
    [InlineData("{\"gridData\":\"True-Grid_1\"}")]
    [InlineData("{\"gridData\":[1]}")]
    [InlineData("{\"currentShapesInfo\":[\"Bar2\"]}")]
    [InlineData("{\"currentShapesInfo\":[{\"shapeRotation\":1e999}]}")]
    [InlineData("{\"allBombInfo\":[[6,2,4]]}")]
    [InlineData("{\"score\":1}trailing")]
    public void A_text_that_is_not_a_record_reads_as_none(string text)
    {
        Assert.False(ProgressJson.TryRead(text, out var data, out var error));
        Assert.Null(data);
        Assert.NotEqual("", error);
    }

    [Fact]
    public void A_damaged_record_is_logged_and_the_mode_starts_fresh()
    {
        // EngineLog.Error is shared by the whole process, so the hook still passes messages on to
        // the old handler, which the finally block puts back even when an assertion fails.
        var errors = new List<string>();
        var old = EngineLog.Error;
        EngineLog.Error = m => { errors.Add(m); old(m); };
        try
        {
            // Cut off after a complete grid row, so a reader that kept what it had parsed so far
            // would put a red block on the board, and the empty-row check below would catch it.
            const string damaged = "{\"gridData\":[\"False-Block_Red\"],\"score\":";
            using var g = SessionGame.Start(GameMode.Mode_6X6, beforeStart: _ => PlayerPrefs.SetString(Key6, damaged));
            Assert.Contains(errors, e => e.Contains(Key6));
            Assert.Null(g.ui.progressData);
            for (var r = 0; r < 6; r++) Assert.Equal(0, g.FilledIn(r));
            Assert.Equal(0, SessionGame.Scores.Score);
            Assert.Equal(3, Enumerable.Range(0, 3).Count(i => g.Piece(i) != null));
            // HasGameProgress is true for a key whose text cannot be read, so a caller must still
            // expect null from GetGameProgress.
            Assert.True(GameProgressTracker.Instance.HasGameProgress(GameMode.Mode_6X6));
            Assert.Null(GameProgressTracker.Instance.GetGameProgress(GameMode.Mode_6X6));

            // The next save replaces the damaged text with a readable record.
            g.PutPiece(0, "Single");
            g.Drag(0, 0, 0);
            g.Step(1.1);
            Assert.True(ProgressJson.TryRead(Stored(), out var data, out _));
            Assert.StartsWith("False-Block_Yellow,", data!.gridData[0]);
            // The unreadable text is kept beside it, for recovery by hand.
            Assert.Equal(damaged, Stored(Key6 + ".bad"));
            Assert.Contains(errors, e => e.Contains("kept as " + Key6 + ".bad"));
        }
        finally { EngineLog.Error = old; }
    }

    [Fact]
    public void A_nine_row_record_in_an_eight_row_board_applies_the_first_eight_rows_and_cells()
    {
        var filled = new Dictionary<(int, int), string>
        {
            // The first three blocks lie inside 8×8, with (7,7) as its last cell. The other three
            // each go over an edge: column 8, row 8, and both at once.
            [(0, 0)] = "Block_Red", [(3, 5)] = "Block_Blue", [(7, 7)] = "Block_Green",
            [(0, 8)] = "Block_Pink", [(8, 0)] = "Block_Cyan", [(8, 8)] = "Block_Orange",
        };
        var rows = new string[9];
        for (var r = 0; r < 9; r++)
            rows[r] = string.Join(",", Enumerable.Range(0, 9).Select(c => filled.TryGetValue((r, c), out var tag) ? "False-" + tag : "True-Grid_1"));
        var record = new ProgressData { gridData = rows, score = 300, remainingTimer = 50 };

        using var g = SessionGame.Start(GameMode.Mode_8X8, beforeStart: _ => ProgressStore.Write(GameMode.Mode_8X8, record));
        Assert.Equal(8, g.BoardSize);
        // Scanned row by row, which gives the order of the expected list. It holds every occupied
        // cell, so a block shifted by a surplus row or column would show as an extra or changed
        // entry.
        var occupied = new List<(int, int, string)>();
        for (var r = 0; r < 8; r++)
            for (var c = 0; c < 8; c++)
                if (!g.Cell(r, c).isAvailable) occupied.Add((r, c, g.Cell(r, c).assignedSpriteTag));
        Assert.Equal(new[] { (0, 0, "Block_Red"), (3, 5, "Block_Blue"), (7, 7, "Block_Green") }, occupied);
        Assert.Equal(300, SessionGame.Scores.Score);
    }

    public static TheoryData<string> Interruptions => new() { "app paused", "app quits", "pause screen" };

    /// <summary>
    /// The strings must match those in Interruptions. The pause screen is the default branch, so a
    /// newly added name needs its own case or it will run as a pause.
    /// </summary>
    private static void Interrupt(TestGame g, string how)
    {
        switch (how)
        {
            case "app paused": g.host.runtime.SetPaused(true); break;
            case "app quits": g.host.runtime.Quit(); break;
            default: g.ui.PauseGame(); break;
        }
    }

    /// <summary>
    /// The turn takes Bar2 from 90 to 0. After 0.3 seconds nothing is stored yet, so the record
    /// found after the interruption can only have come from it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Interruptions))]
    public void A_save_pending_when_the_game_is_interrupted_is_written_at_once(string how)
    {
        using var g = SixBySix();
        TurnPending(g, 1);
        g.Step(0.3);
        Assert.Null(Stored());
        Interrupt(g, how);
        var written = Stored();
        Assert.True(ProgressJson.TryRead(written, out var data, out _));
        Assert.Equal(("Bar2", 0f), (data!.currentShapesInfo[1].shapeName, data.currentShapesInfo[1].shapeRotation));
        Assert.True(data.rotaionAllow);

        // That save is done: nothing writes again a second later.
        g.Cell(5, 5).PlaceBlock("Block_Red");
        // The block just placed at (5,5) would change the text, so a leftover delayed save could
        // not pass unnoticed by writing the same record again.
        g.Step(1.5);
        Assert.Equal(written, Stored());
    }

    /// <summary>
    /// This mode has no clock and nothing has been played. A timed game is different: its pause
    /// stores the seconds left even long after the last save, as a later test shows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Interruptions))]
    public void An_interruption_with_no_pending_save_writes_nothing(string how)
    {
        using var g = SixBySix();
        Interrupt(g, how);
        Assert.Null(Stored());
    }

    /// <summary>
    /// The drop at (5,5) completes row 5 and column 5 together, while the pink block at (2,1) lies
    /// on neither and must survive. The record has to show the cleared board although the images
    /// still show blocks, or a resumed game would get the completed lines back.
    /// </summary>
    [Fact]
    public void A_save_during_a_line_clear_records_the_cleared_lines_empty()
    {
        using var g = SessionGame.Start(GameMode.Mode_6X6);
        g.FillRowExcept(5, 5);
        for (var r = 0; r < 5; r++) g.Cell(r, 5).PlaceBlock("Block_Red");
        g.Cell(2, 1).PlaceBlock("Block_Pink");
        g.PutPiece(0, "Single");
        g.Drag(0, 5, 5);
        g.Frame();
        Assert.Equal(2, g.ui.totalLinesCompleted);
        // The board is cleared at once; the clear's animation has not reached the row's end yet.
        Assert.True(g.Cell(5, 0).blockImage!.gameObject.activeSelf, "the clear should still be under way");

        g.host.runtime.SetPaused(true);
        Assert.True(ProgressJson.TryRead(Stored(), out var data, out _));
        Assert.Equal(new[]
        {
            "True-Grid_1,True-Grid_1,True-Grid_1,True-Grid_2,True-Grid_2,True-Grid_2",
            "True-Grid_1,True-Grid_1,True-Grid_1,True-Grid_2,True-Grid_2,True-Grid_2",
            "True-Grid_1,False-Block_Pink,True-Grid_1,True-Grid_2,True-Grid_2,True-Grid_2",
            BottomRow, BottomRow, BottomRow,
        }, data!.gridData);
        Assert.Equal(2, data.totalLinesCompleted);
        // 20 for the single block, as in the other tests, and 300 for the two lines.
        Assert.Equal(320, data.score);
    }

    /// <summary>
    /// Going home must drop the turn's save, not write it early. The two seconds let its delay run
    /// out, and the pause and the quit then check that neither finds anything left to flush. L4 was
    /// turned, so any such write would differ from the text kept in last.
    /// </summary>
    [Fact]
    public void A_reset_cancels_the_pending_save_and_keeps_the_last_written_record()
    {
        using var g = SixBySix();
        g.Drag(0, 2, 3);
        g.Step(0.3);
        g.Drag(1, 4, 0);
        var last = Stored();
        Assert.True(ProgressJson.TryRead(last, out var data, out _));
        Assert.Equal(2, data!.totalShapesPlaced);

        TurnPending(g, 2);
        g.Step(0.3);
        StartupScene.GoHome(g.refs);
        g.Step(2.0);
        Assert.Equal(last, Stored());
        g.host.runtime.SetPaused(true);
        g.host.runtime.Quit();
        Assert.Equal(last, Stored());
        Assert.Null(GameProgressTracker.Instance.currentProgressData);
    }

    /// <summary>
    /// The turn leaves a save waiting when the game ends. If it still ran, the finished game would
    /// be offered again at the next start, so the test waits past the delay and looks a second
    /// time.
    /// </summary>
    [Fact]
    public void Game_over_deletes_the_record_and_a_pending_save_does_not_bring_it_back()
    {
        using var g = SixBySix();
        g.Drag(0, 2, 3);
        g.Step(1.2);
        g.Drag(1, 4, 0);
        TurnPending(g, 2);
        g.Step(0.3);
        Assert.NotNull(Stored());
        g.ui.OnGameOver();
        Assert.Null(Stored());
        g.Step(2.0);
        Assert.Null(Stored());
        Assert.Null(ProgressStore.Read(GameMode.Mode_6X6));
    }

    /// <summary>
    /// Two seconds without a move leave the key absent: a new game is not stored until it is
    /// played. Its first record shows nothing carried over, with a score of 20 instead of 40 and a
    /// top row without the old red block at (0,0).
    /// </summary>
    [Fact]
    public void Restart_deletes_the_record_and_the_new_game_saves_from_its_own_first_drop()
    {
        using var g = SixBySix();
        g.Drag(0, 2, 3);
        g.Step(0.5);
        g.ui.RestartGame();
        g.Step(2.0);
        Assert.Null(Stored());
        for (var r = 0; r < 6; r++) Assert.Equal(0, g.FilledIn(r));

        g.PutPiece(0, "Single");
        g.Drag(0, 5, 0);
        g.Step(1.1);
        Assert.True(ProgressJson.TryRead(Stored(), out var data, out _));
        Assert.Equal(20, data!.score);
        Assert.Equal(TopRow, data.gridData[0]);
    }

    /// <summary>
    /// The two steps close in on the delay from both sides: nothing at 1.9 seconds, a record at
    /// 2.1. No piece has been placed, so this save does not depend on a move.
    /// </summary>
    [Fact]
    public void An_explicit_save_writes_two_seconds_later()
    {
        using var g = SixBySix();
        GameProgressTracker.Instance.SaveProgressExplicitly();
        g.Step(1.9);
        Assert.Null(Stored());
        g.Step(0.2);
        Assert.True(ProgressJson.TryRead(Stored(), out var data, out _));
        Assert.Equal(0, data!.totalShapesPlaced);
        Assert.Equal("Bar2", data.currentShapesInfo[1].shapeName);
    }

    /// <summary>
    /// Tries the drop, the explicit save and the pause in one game, then runs on to three seconds
    /// in total, past the explicit save's two.
    /// </summary>
    [Fact]
    public void A_mode_that_does_not_save_never_writes_a_record()
    {
        using var g = SixBySix(s => s.mode_6X6.saveProgress = false);
        g.Drag(0, 2, 3);
        GameProgressTracker.Instance.SaveProgressExplicitly();
        g.Step(0.5);
        g.host.runtime.SetPaused(true);
        g.Step(2.5);
        Assert.Null(Stored());
    }

    [Fact]
    public void A_bomb_game_saved_and_resumed_gets_back_its_board_bombs_tray_and_score()
    {
        using var g = SessionGame.Start(GameMode.Mode_9X9);
        g.Cell(6, 2).PlaceBomb(7);
        g.PutPiece(0, "Single");
        g.PutPiece(1, "Bar2", 90);
        g.PutPiece(2, "L4", 270);
        g.Drag(0, 1, 1);
        g.Step(1.2);
        const string key = "gameProgress_Mode_9X9";
        Assert.True(ProgressJson.TryRead(Stored(key), out var data, out _));
        // Read from the cell after the drop, not assumed to be 7, so the test asks only that the
        // board, the record and the resumed game agree.
        var counter = g.Cell(6, 2).GetRemainingCounter();
        Assert.Equal(new[] { (6, 2, counter) }, data!.allBombInfo.Select(b => (b.rowId, b.columnId, b.remainCounter)));
        // A bomb cell is written as occupied with the tile it had.
        Assert.Equal("False-Grid_1", data.gridData[6].Split(',')[2]);
        Assert.Equal(100000, data.rotaionShapeRemainTime);

        // Leaving for home keeps the record, and starting the same mode again resumes from it. The
        // checks that follow therefore read a board rebuilt from the stored text.
        StartupScene.GoHome(g.refs);
        g.Step(0.2);
        StartupScene.StartMode(g.refs, GameMode.Mode_9X9);
        g.Step(0.2);
        Assert.True(g.Cell(6, 2).isBomb);
        Assert.Equal(counter, g.Cell(6, 2).GetRemainingCounter());
        Assert.Equal("Block_Yellow", g.Cell(1, 1).assignedSpriteTag);
        Assert.False(g.Cell(1, 1).isAvailable);
        Assert.Equal(20, SessionGame.Scores.Score);
        var tray = g.tray.GetCurrentShapesInfo();
        // Slot 0 was emptied by the drop and is left out; the other two pieces must return to
        // their own slots with their angles.
        Assert.Equal(new[] { ("Bar2", 90f), ("L4", 270f) }, tray.Skip(1).Select(s => (s.shapeName, s.shapeRotation)));
    }

    [Fact]
    public void A_timed_mode_records_the_seconds_left()
    {
        using var g = SessionGame.Start(GameMode.Mode_8X8);
        g.PutPiece(0, "Single");
        g.Drag(0, 0, 0);
        g.Step(1.1);
        Assert.True(ProgressJson.TryRead(Stored("gameProgress_Mode_8X8"), out var data, out _));
        Assert.True(data!.remainingTimer > 0);
        // A timer tick may fall between the save and now.
        Assert.InRange(data.remainingTimer, g.ui.GetRemainingTimer(), g.ui.GetRemainingTimer() + 1);
    }

    /// <summary>
    /// The drop's record is read before the pause, because the pause overwrites the same key. Over
    /// 10.5 seconds the clock loses about ten, and the check asks for nine to leave room for a
    /// tick. Without the write at the pause, a resumed game would get those seconds back.
    /// </summary>
    [Fact]
    public void A_timed_game_paused_long_after_its_last_drop_is_stored_with_the_seconds_left_at_the_pause()
    {
        using var g = SessionGame.Start(GameMode.Mode_8X8);
        g.PutPiece(0, "Single");
        g.Drag(0, 0, 0);
        g.Step(10.5);
        var left = g.ui.GetRemainingTimer();
        Assert.True(ProgressJson.TryRead(Stored("gameProgress_Mode_8X8"), out var atDrop, out _));
        Assert.True(atDrop!.remainingTimer >= left + 9);

        g.ui.PauseGame();
        Assert.True(ProgressJson.TryRead(Stored("gameProgress_Mode_8X8"), out var atPause, out _));
        Assert.Equal(left, atPause!.remainingTimer);
        Assert.Equal(atDrop.gridData, atPause.gridData);
    }

    /// <summary>
    /// Has and Read go by mode, so a 6×6 save must not make 8×8 look resumable.
    /// </summary>
    [Fact]
    public void The_home_badge_reader_sees_the_saved_score_and_nothing_after_game_over()
    {
        using var g = SixBySix();
        Assert.Null(ProgressStore.Read(GameMode.Mode_6X6));
        g.Drag(0, 2, 3);
        g.Step(1.1);
        Assert.True(ProgressStore.Has(GameMode.Mode_6X6));
        Assert.Equal(20, ProgressStore.Read(GameMode.Mode_6X6)!.score);
        Assert.False(ProgressStore.Has(GameMode.Mode_8X8));
        g.ui.OnGameOver();
        Assert.False(ProgressStore.Has(GameMode.Mode_6X6));
    }
}
