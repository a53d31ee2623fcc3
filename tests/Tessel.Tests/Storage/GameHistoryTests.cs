using Tessel.App;
using Tessel.Engine;
using Tessel.Rules;
using Tessel.Tests.Game;

namespace Tessel.Tests.Storage;

public sealed class GameHistoryTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private static readonly DateTime T0 = new(2027, 1, 2, 7, 30, 0, DateTimeKind.Utc);

    internal static GameHistoryRow Row(string mode, int score, int minute = 0, string record = "tessel-game 1 Mode_9X9 seeds=1,2,3 carried=0 D0:1:1:0") =>
        new(mode, T0.AddMinutes(minute), T0.AddMinutes(minute + 3), score, score / 10, 12, 180, "GRID_FILLED", false, minute % 2 == 1, record);

    [Fact]
    public void A_store_written_by_the_current_version_gains_the_table_and_its_preferences_read_the_same()
    {
        using (var prefs = new SqlitePreferenceStore(_dir.Path))
        {
            prefs.SetInt("bestScore_Mode_9X9", 420);
            prefs.SetString("gameProgress_Mode_6X6", "{\"gridData\":[]}");
            prefs.SetFloat("volume", 0.5f);
        }
        var before = DiskPrefs.Read(_dir.DbPath);

        using (var history = GameHistory.Open(_dir.Path))
        {
            Assert.True(history.isPersistent);
            Assert.Empty(history.Rows);
            history.Add(Row("Mode_9X9", 300));
            history.Add(Row("Mode_6X6", 120, 5));
        }

        Assert.Equal(before, DiskPrefs.Read(_dir.DbPath));
        // The preference store still opens the file, with its rows as they were, beside the new table.
        using (var prefs = new SqlitePreferenceStore(_dir.Path))
        {
            Assert.Equal(420, prefs.GetInt("bestScore_Mode_9X9"));
            prefs.SetInt("bestScore_Mode_9X9", 500);
            prefs.DeleteAll();
        }
        using var again = GameHistory.Open(_dir.Path);
        Assert.Equal([Row("Mode_9X9", 300), Row("Mode_6X6", 120, 5)], again.Rows);
    }

    [Fact]
    public void Rebuilding_the_preference_table_leaves_the_history_as_it_was()
    {
        using (var history = GameHistory.Open(_dir.Path))
        {
            history.Add(Row("Mode_9X9", 300));
            history.Add(Row("Mode_8X8", 70, 4));
        }
        // An outside tool rebuilt the preference table without its key; the store rebuilds it at open.
        DiskPrefs.Execute(_dir.DbPath, "DROP TABLE IF EXISTS prefs; CREATE TABLE prefs (key TEXT, type INTEGER, value TEXT); INSERT INTO prefs VALUES ('bestScore_Mode_9X9', 1, '300');");
        var reports = new List<string>();
        using (var prefs = new SqlitePreferenceStore(_dir.Path, reports.Add))
        {
            Assert.Equal(300, prefs.GetInt("bestScore_Mode_9X9"));
            prefs.SetInt("bestScore_Mode_9X9", 301);
        }
        Assert.Contains(reports, r => r.Contains("rebuilt"));
        using var again = GameHistory.Open(_dir.Path);
        Assert.Equal([Row("Mode_9X9", 300), Row("Mode_8X8", 70, 4)], again.Rows);
    }

    [Fact]
    public void A_file_that_is_not_a_sound_database_is_left_as_it_is_and_the_history_runs_in_memory()
    {
        var junk = Enumerable.Range(0, 4096).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(_dir.DbPath, junk);
        var reports = new List<string>();
        using (var history = GameHistory.Open(_dir.Path, reports.Add))
        {
            Assert.False(history.isPersistent);
            history.Add(Row("Mode_9X9", 5));
            Assert.Single(history.Rows);
        }
        Assert.Single(reports);
        Assert.Equal(junk, File.ReadAllBytes(_dir.DbPath));
    }

    [Fact]
    public void The_cap_keeps_the_last_games_and_the_best_of_every_mode_on_disk_and_in_memory()
    {
        List<GameHistoryRow> inMemory;
        using (var history = GameHistory.Open(_dir.Path, cap: 4))
        {
            history.Add(Row("Mode_6X6", 900, 0));   // best 6×6, oldest
            history.Add(Row("Mode_12X12", 50, 1));
            history.Add(Row("Mode_12X12", 700, 2)); // best 12×12
            history.Add(Row("Mode_12X12", 700, 3)); // an equal later score is not the best
            for (var i = 0; i < 6; i++) history.Add(Row("Mode_9X9", 10 + i, 10 + i));
            inMemory = history.Rows.ToList();
        }
        var expected = new[] { Row("Mode_6X6", 900, 0), Row("Mode_12X12", 700, 2) }
            .Concat(Enumerable.Range(2, 4).Select(i => Row("Mode_9X9", 10 + i, 10 + i))).ToList();
        Assert.Equal(expected, inMemory);
        using var reopened = GameHistory.Open(_dir.Path, cap: 4);
        Assert.Equal(expected, reopened.Rows);
    }

    [Fact]
    public void Rows_a_full_disk_refuses_stay_in_memory_and_are_written_once_there_is_room()
    {
        var reports = new List<string>();
        using (var history = GameHistory.Open(_dir.Path, reports.Add))
        {
            history.Add(Row("Mode_9X9", 1));
            var pages = (long)history.ExecuteForTests("PRAGMA page_count;")!;
            history.ExecuteForTests($"PRAGMA max_page_count={pages};");
            var big = "tessel-game 1 Mode_9X9 seeds=1,2,3 carried=0" + string.Concat(Enumerable.Repeat(" D0:1:1:0", 2000));
            history.Add(Row("Mode_9X9", 2, 1, big));
            history.Add(Row("Mode_9X9", 3, 2, big));
            Assert.True(history.hasPendingChanges);
            Assert.Single(reports); // once per run of failures
            Assert.Equal(3, history.Rows.Count);
            Assert.Equal(1L, history.ExecuteForTests($"SELECT count(*) FROM {GameHistory.TableName};"));

            history.ExecuteForTests("PRAGMA max_page_count=1073741823;");
            Assert.True(history.Flush());
            Assert.False(history.hasPendingChanges);
        }
        using var reopened = GameHistory.Open(_dir.Path);
        Assert.Equal([1, 2, 3], reopened.Rows.Select(r => r.score));
    }

    private (int code, string stdout, string stderr) Stats(params string[] args)
    {
        var o = new StringWriter { NewLine = "\n" };
        var e = new StringWriter { NewLine = "\n" };
        var code = StatsCommand.Run([.. args, "--data-dir", _dir.Path], o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void Export_writes_a_header_also_without_games_and_quotes_the_record_and_clear_empties_only_the_history()
    {
        var csv = Path.Combine(_dir.Path, "out", "games.csv");
        Directory.CreateDirectory(Path.GetDirectoryName(csv)!);
        Assert.Equal((0, "", ""), Stats("export", csv));
        Assert.Equal(GameHistoryRow.CsvHeader + "\n", File.ReadAllText(csv));
        Assert.False(File.Exists(_dir.DbPath)); // reading made no store

        using (var prefs = new SqlitePreferenceStore(_dir.Path)) prefs.SetInt("bestScore_Mode_9X9", 420);
        Assert.Equal((0, GameHistoryRow.CsvHeader + "\n", ""), Stats("export", "-")); // a file without the table
        using (var history = GameHistory.Open(_dir.Path)) history.Add(Row("Mode_9X9", 300, 1));

        Assert.Equal((0, "", ""), Stats("export", csv));
        Assert.Equal(GameHistoryRow.CsvHeader + "\n" +
            "Mode_9X9,2027-01-02T07:31:00Z,2027-01-02T07:34:00Z,300,30,12,180,GRID_FILLED,0,1,\"tessel-game 1 Mode_9X9 seeds=1,2,3 carried=0 D0:1:1:0\"\n",
            File.ReadAllText(csv));

        Assert.Equal((0, "", ""), Stats("clear"));
        Assert.Equal((0, GameHistoryRow.CsvHeader + "\n", ""), Stats("export", "-"));
        using (var prefs = new SqlitePreferenceStore(_dir.Path)) Assert.Equal(420, prefs.GetInt("bestScore_Mode_9X9"));
    }

    [Theory]
    [InlineData(new string[0], "missing verb")]
    [InlineData(new[] { "export" }, "'export' takes 1 argument")]
    [InlineData(new[] { "clear", "x" }, "'clear' takes no argument")]
    [InlineData(new[] { "drop" }, "unknown verb 'drop'")]
    [InlineData(new[] { "clear", "--force" }, "unknown option '--force'")]
    public void Bad_usage_exits_2_with_the_reason(string[] args, string reason)
    {
        var (code, stdout, stderr) = Stats(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains(reason, stderr);
    }

    [Fact]
    public void Export_to_a_folder_that_does_not_exist_fails_with_3_and_leaves_nothing()
    {
        var (code, _, stderr) = Stats("export", Path.Combine(_dir.Path, "no", "such", "games.csv"));
        Assert.Equal(3, code);
        Assert.Contains("cannot write", stderr);
    }

    /// <summary>A 6×6 game from its seeds (or resumed, when one is saved), each drop dragged onto the first place that fits, until it is over or <paramref name="maxDrops"/> are made; the drops made.</summary>
    internal static int PlayToGameOver(TestGame g, ulong seed, Action? afterDrop = null, int maxDrops = int.MaxValue)
    {
        g.ui.nextGameSeeds = GameSeeds.From(seed);
        StartupScene.StartMode(g.refs, GameMode.Mode_6X6);
        g.Step(1.0);
        var drops = 0;
        for (var move = 0; move < 200 && !g.ui.session.isOver && drops < maxDrops; move++)
        {
            if (!g.ui.acceptsBoardInput) { g.Step(0.5); continue; }
            for (var slot = 0; slot < 3; slot++)
            {
                var piece = g.Piece(slot);
                if (piece == null || !FitTest.FindFit(g.gamePlay.board, piece.template!.shape, PieceShape.TurnsOf(piece.transform.localRotation), out var r, out var c)) continue;
                g.Drag(slot, r, c);
                drops++;
                break;
            }
            afterDrop?.Invoke();
            g.Step(0.7);
        }
        return drops;
    }

    [Fact]
    public void A_game_played_to_its_end_through_the_board_writes_one_row_with_its_record()
    {
        using var g = TestGame.Open();
        var recorder = GameObject.FindObjectOfType<GameHistoryRecorder>()!;
        var clock = T0;
        recorder.utcNow = () => clock;
        g.ui.Settings.mode_6X6.allowRescueGame = false;
        try
        {
            var drops = PlayToGameOver(g, 11, () => clock = clock.AddSeconds(2));
            g.Step(2);
            Assert.True(g.ui.session.isOver);
            var row = Assert.Single(recorder.history.Value.Rows);
            Assert.Equal(("Mode_6X6", ScoreManager.Instance.Score, g.ui.totalLinesCompleted, drops, "GRID_FILLED", false, false),
                (row.mode, row.score, row.lines, row.pieces, row.endReason, row.rescueUsed, row.toolsUsed));
            Assert.Equal(T0, row.startUtc);
            Assert.Equal((clock - T0).TotalSeconds, row.durationSeconds);
            Assert.Equal(g.ui.currentRecord!.ToString(), row.record);
            Assert.True(GameRecord.TryParse(row.record, out var parsed, out _));
            Assert.Equal(row.score, RulesSetup.Replay(g.ui.Settings, parsed!, out _)!.score);
        }
        finally { g.ui.Settings.mode_6X6.allowRescueGame = true; }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_row_of_a_resumed_game_counts_the_whole_game(bool savedByAnOlderBuild)
    {
        var store = new MemoryPreferenceStore();
        var clock = T0;
        var g = TestGame.Open(prefs: store);
        try
        {
            g.ui.Settings.mode_6X6.allowRescueGame = false;
            GameObject.FindObjectOfType<GameHistoryRecorder>()!.utcNow = () => clock;
            var first = PlayToGameOver(g, 11, () => clock = clock.AddSeconds(2), maxDrops: 5);
            Assert.Equal(5, first);
            g.Step(1.0);
            GameProgressTracker.Instance.SaveProgressNow();
            var firstSitting = (clock - T0).TotalSeconds;
            g.host.runtime.CommitPrefs();
            g.Dispose();
            if (savedByAnOlderBuild)
            {
                var key = ProgressStore.Key(GameMode.Mode_6X6);
                Assert.True(ProgressJson.TryRead(store.GetString(key), out var saved, out _));
                Assert.Equal((T0, firstSitting), (DateTime.Parse(saved!.gameStartedUtc, null, System.Globalization.DateTimeStyles.RoundtripKind), saved.secondsPlayed));
                saved.gameStartedUtc = "";
                store.SetString(key, ProgressJson.Write(saved));
            }

            // Back an hour later: the time away is not play.
            clock = clock.AddHours(1);
            var resumed = clock;
            g = TestGame.Open(prefs: store);
            g.ui.Settings.mode_6X6.allowRescueGame = false;
            var recorder = GameObject.FindObjectOfType<GameHistoryRecorder>()!;
            recorder.utcNow = () => clock;
            var second = PlayToGameOver(g, 211, () => clock = clock.AddSeconds(2));
            g.Step(2);
            Assert.True(g.ui.session.isOver);
            var row = Assert.Single(recorder.history.Value.Rows);
            Assert.Equal(first + second, row.pieces);
            // A save from before the start was kept has only its pieces: the rest counts from the resume.
            var (start, played) = savedByAnOlderBuild ? (resumed, 0.0) : (T0, firstSitting);
            Assert.Equal((start, played + (clock - resumed).TotalSeconds), (row.startUtc, row.durationSeconds));
        }
        finally { g.Dispose(); }
    }
}
