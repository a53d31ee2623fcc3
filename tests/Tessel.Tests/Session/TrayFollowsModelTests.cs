using Tessel.Engine;
using Tessel.Rules;
using Tessel.Tests.Game;

namespace Tessel.Tests.Session;

/// <summary>
/// The tray of a seeded game is the session model's: the refill is decided at the drop and only
/// slides in 0.1 s later; a save or a quit in between already holds it, and what slides in is it.
/// </summary>
public class TrayFollowsModelTests
{
    // Seeded games, so the session has its rules model; the pieces put in the tray go into the model's slots.
    private static TestGame Open(MemoryPreferenceStore store, GameMode mode, ulong seed)
    {
        var g = TestGame.Open(prefs: store);
        g.ui.nextGameSeeds = GameSeeds.From(seed);
        StartupScene.StartMode(g.refs, mode);
        g.Step(1.0);
        Assert.NotNull(g.ui.liveModel);
        return g;
    }

    private static string[] Names(GameModel model) => model.slots.Select(k => k?.name ?? "").ToArray();
    private static string[] Shown(TestGame g) => Enumerable.Range(0, 3).Select(i => g.Piece(i)?.gameObject.name ?? "").ToArray();

    private static ProgressData Stored(GameMode mode)
    {
        Assert.True(ProgressJson.TryRead(PlayerPrefs.GetString(ProgressStore.Key(mode)), out var stored, out var error), error);
        return stored!;
    }

    /// <summary>
    /// Drops the pieces put in <paramref name="dropSlots"/> (one cell each, on row 0 apart) until the
    /// model refills; the last drop is not settled.
    /// </summary>
    private static void DropSingles(TestGame g, int[] dropSlots)
    {
        foreach (var slot in dropSlots) g.PutPiece(slot, "Single");
        for (var i = 0; i < dropSlots.Length; i++)
        {
            g.Drag(dropSlots[i], 0, 2 * i);
            if (i < dropSlots.Length - 1) g.Step(1.0);
        }
    }

    public static TheoryData<GameMode, int[]> Refills => new()
    {
        // The last piece of a set: a fresh tray of three.
        { GameMode.Mode_6X6, new[] { 0, 1, 2 } },
        { GameMode.Mode_9X9, new[] { 2, 0, 1 } },
        // Kept full: the pieces close up and the last slot is dealt into.
        { GameMode.Mode_12X12, new[] { 0 } },
    };

    [Theory]
    [MemberData(nameof(Refills))]
    public void The_refill_is_the_models_at_the_drop_a_save_holds_it_and_the_slots_show_it_a_tenth_later(GameMode mode, int[] dropSlots)
    {
        var store = new MemoryPreferenceStore();
        using var g = Open(store, mode, 51);
        var model = g.ui.liveModel!;
        var keptFull = g.ui.currentModeSettings.alwaysKeepFilled;
        // The tray's own bag, were it still dealing, would deal other pieces at other angles.
        g.tray.bag.shuffleRandom = new SplitMixRandom(999);
        g.tray.bag.angleRandom = new SplitMixRandom(998);
        var before = Shown(g);
        DropSingles(g, dropSlots);

        // Decided: the model's tray is full again at once; the slots on screen have not moved yet.
        Assert.DoesNotContain("", Names(model));
        var shownNow = Shown(g);
        Assert.Equal(keptFull ? new[] { "", before[1], before[2] } : new[] { "", "", "" }, shownNow);
        GameProgressTracker.Instance.SaveProgressNow();
        Assert.Equal(Names(model), Stored(mode).currentShapesInfo.Select(s => s.shapeName).ToArray());
        Assert.Equal(model.angles, Stored(mode).currentShapesInfo.Select(s => (int)s.shapeRotation).ToArray());

        g.Step(0.2);
        Assert.Equal(Names(model), Shown(g));
        for (var i = 0; i < 3; i++) Assert.Equal(model.angles[i], (int)g.Piece(i)!.settledRotation);
        if (keptFull) Assert.Equal(before[2], model.slots[1]!.name);
        g.Step(1.0);
        Assert.Equal(ProgressJson.Write(GameProgressTracker.Instance.BuildRecord()), ProgressJson.Write(GameProgressTracker.GatherFromComponents(g.ui)));
    }

    [Theory]
    [MemberData(nameof(Refills))]
    public void Left_before_the_refill_shows_the_game_resumes_with_the_models_tray_and_replays_to_it(GameMode mode, int[] dropSlots)
    {
        var store = new MemoryPreferenceStore();
        string[] tray;
        int[] angles;
        using (var g = Open(store, mode, 52))
        {
            DropSingles(g, dropSlots);
            // The drop has played (its save is pending); the refill has not slid in.
            g.Frame();
            Assert.Equal("", Shown(g)[dropSlots[^1]]);
            tray = Names(g.ui.liveModel!);
            angles = (int[])g.ui.liveModel!.angles.Clone();
            // Quit at once: the pending save is written, the slide never shown.
            GameProgressTracker.Instance.SavePendingNow();
            g.host.runtime.CommitPrefs();
        }
        using var again = Open(store, mode, 53);
        Assert.Equal(tray, Shown(again));
        Assert.Equal(tray, Names(again.ui.liveModel!));
        Assert.Equal(angles, Enumerable.Range(0, 3).Select(i => (int)again.Piece(i)!.settledRotation).ToArray());
        // The resumed game's record starts from that tray.
        Assert.True(GameRecord.TryParse(again.ui.currentRecord!.ToString(), out var record, out var error), error);
        var replayed = RulesSetup.Replay(again.ui.Settings, record!, out error);
        Assert.True(replayed != null, error);
        Assert.Equal(tray, Names(replayed!));
    }

    [Fact]
    public void The_change_tool_shows_the_pieces_the_model_dealt_and_a_save_before_they_show_holds_them()
    {
        var store = new MemoryPreferenceStore();
        using var g = Open(store, GameMode.Mode_9X9, 54);
        var model = g.ui.liveModel!;
        var shownBefore = Enumerable.Range(0, 3).Select(g.Piece).ToArray();
        // Paid: the effect is decided and saved now, shown after the gems' 1.5 s.
        Assert.True(g.ui.GrantChangeShapes(1.5f));
        var single = model.bag.pool[0].name;
        Assert.All(Names(model), n => Assert.Equal(single, n));
        Assert.Equal(Names(model), Stored(GameMode.Mode_9X9).currentShapesInfo.Select(s => s.shapeName).ToArray());
        Assert.Equal(model.angles, Stored(GameMode.Mode_9X9).currentShapesInfo.Select(s => (int)s.shapeRotation).ToArray());
        Assert.Equal(shownBefore, Enumerable.Range(0, 3).Select(g.Piece).ToArray());

        g.Step(2.5);
        Assert.Equal(Names(model), Shown(g));
        for (var i = 0; i < 3; i++)
        {
            Assert.DoesNotContain(g.Piece(i), shownBefore);
            Assert.Equal(model.angles[i], (int)g.Piece(i)!.settledRotation);
        }
        Assert.Equal(RulesConfig.ToolTimes - 1, model.changeToolUses);
    }

    [Fact]
    public void Left_while_the_paid_change_tool_is_still_to_show_the_game_resumes_with_the_changed_pieces()
    {
        var store = new MemoryPreferenceStore();
        string[] tray;
        int[] angles;
        using (var g = Open(store, GameMode.Mode_6X6, 56))
        {
            Assert.True(g.ui.GrantChangeShapes(1.5f));
            g.Step(0.5);
            tray = Names(g.ui.liveModel!);
            angles = (int[])g.ui.liveModel!.angles.Clone();
            Assert.NotEqual(tray, Shown(g));
            g.host.runtime.CommitPrefs();
        }
        using var again = Open(store, GameMode.Mode_6X6, 57);
        Assert.Equal(tray, Shown(again));
        Assert.Equal(angles, Enumerable.Range(0, 3).Select(i => (int)again.Piece(i)!.settledRotation).ToArray());
        Assert.Equal(RulesConfig.ToolTimes - 1, again.ui.liveModel!.changeToolUses);
    }

    [Fact]
    public void A_piece_put_in_the_tray_by_a_test_is_the_models_and_is_what_a_save_holds()
    {
        var store = new MemoryPreferenceStore();
        using var g = Open(store, GameMode.Mode_8X8, 55);
        g.PutPiece(1, "Square2", 90);
        Assert.Equal("Square2", g.ui.liveModel!.slots[1]!.name);
        Assert.Equal(90, g.ui.liveModel.angles[1]);
        GameProgressTracker.Instance.SaveProgressNow();
        Assert.Equal(("Square2", 90f), (Stored(GameMode.Mode_8X8).currentShapesInfo[1].shapeName, Stored(GameMode.Mode_8X8).currentShapesInfo[1].shapeRotation));
    }
}
