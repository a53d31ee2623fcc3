/*
 * Checks the session's phases, the weighted piece bag and the refilling of the tray. A session
 * goes from playing to an ending, then to a rescue offer or game over, and calls that do not suit
 * the current phase are refused without changing it. The bag deals kinds by weight from seeded
 * generators, and the tray tests drive a real game's Refill on slots set by hand.
 */
using Tessel.Rules;

namespace Tessel.Tests.Rules;

public class SessionAndBagTests
{
    [Fact]
    public void One_ending_runs_at_a_time_and_keeps_its_first_reason()
    {
        var s = new SessionState();
        s.Start(rescueAllowed: true, rescueDone: false);
        Assert.True(s.acceptsBoardInput);
        Assert.True(s.BeginEnding(GameOverReason.BOMB_BLAST));
        Assert.False(s.acceptsBoardInput);
        // A second ending while one is running is refused and leaves the first reason in place, so
        // a timer running out during a blast cannot replace it.
        Assert.False(s.BeginEnding(GameOverReason.TIME_OVER));
        Assert.Equal(GameOverReason.BOMB_BLAST, s.reason);
        Assert.Equal(SessionPhase.RescueOffered, s.FinishEndingMessage());
        Assert.True(s.Rescue());
        Assert.True(s.acceptsBoardInput);
        // The second loss: no offer, straight to game over.
        Assert.True(s.BeginEnding(GameOverReason.GRID_FILLED));
        // The rescue was used up above, so the same call that offered one before now ends the
        // game.
        Assert.Equal(SessionPhase.GameOver, s.FinishEndingMessage());
        // The game is already over, so there is nothing left to end and the call reports false.
        Assert.False(s.EndGame());
    }

    [Theory]
    [InlineData(true, false, SessionPhase.RescueOffered)]
    [InlineData(true, true, SessionPhase.GameOver)]   // a resumed game whose rescue was used
    [InlineData(false, false, SessionPhase.GameOver)] // a mode without rescue
    public void The_end_message_leads_to_the_offer_only_when_a_rescue_is_left(bool allowed, bool used, SessionPhase next)
    {
        var s = new SessionState();
        s.Start(allowed, used);
        s.BeginEnding(GameOverReason.GRID_FILLED);
        Assert.Equal(next, s.FinishEndingMessage());
    }

    [Fact]
    public void A_reset_ends_the_ending_under_way_and_a_new_start_is_a_new_game()
    {
        var s = new SessionState();
        s.Start(true, false);
        var first = s.generation;
        s.BeginEnding(GameOverReason.TIME_OVER);
        s.Reset();
        Assert.Equal(SessionPhase.Idle, s.phase);
        // A late end message after the reset finds no ending and leaves the session idle instead
        // of offering a rescue.
        Assert.Equal(SessionPhase.Idle, s.FinishEndingMessage());
        Assert.False(s.EndGame());
        s.Start(true, false);
        // The changed generation lets code that remembers the old value tell that its game is
        // gone.
        Assert.NotEqual(first, s.generation);
        Assert.True(s.isPlaying);
        // Refused because the new game is being played and no rescue is on offer.
        Assert.False(s.Rescue());
    }

    [Fact]
    public void Every_bag_holds_each_kind_as_often_as_its_weight()
    {
        var bag = new PieceBag<string>(new SplitMixRandom(9), new SplitMixRandom(10));
        bag.AddToPool("A", 3);
        bag.AddToPool("B", 1);
        bag.AddToPool("never", 0);
        for (var round = 0; round < 20; round++)
        {
            var dealt = new List<string>();
            // The weights add up to 3 + 1 + 0 = 4, so four deals empty exactly one bag. The counts
            // are therefore exact in each round rather than averages, and a weight of 0 is never
            // dealt.
            for (var i = 0; i < 4; i++) { Assert.True(bag.TryNext(out var k)); dealt.Add(k); }
            Assert.Equal(3, dealt.Count(k => k == "A"));
            Assert.Equal(1, dealt.Count(k => k == "B"));
        }
        var angles = Enumerable.Range(0, 200).Select(_ => bag.NextAngle()).ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 90, 180, 270 }, angles);
    }

    [Fact]
    public void An_empty_pool_deals_nothing()
    {
        var bag = new PieceBag<string>(new SplitMixRandom(1), new SplitMixRandom(2));
        Assert.False(bag.TryNext(out _));
    }

    [Fact]
    public void The_same_seeds_deal_the_same_pieces()
    {
        string Deals(ulong seed)
        {
            var bag = new PieceBag<int>(new SplitMixRandom(seed), new SplitMixRandom(seed + 1));
            // Weights 1 to 6 make a bag of 21, so 50 deals run into a third bag and cover
            // refilling as well.
            for (var k = 0; k < 6; k++) bag.AddToPool(k, k + 1);
            return string.Join(",", Enumerable.Range(0, 50).Select(_ => { bag.TryNext(out var k); return k + "@" + bag.NextAngle(); }));
        }
        Assert.Equal(Deals(4), Deals(4));
        Assert.NotEqual(Deals(4), Deals(5));
    }

    /// <summary>
    /// Letters stand for the first kinds of the mode's pool. With keepFilled off, a tray that still
    /// holds a piece is left alone. With it on, pieces move towards the first slot and only the
    /// last slot is dealt a new one, so a lone B leaves the middle slot empty.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "A", null, "C" }, new[] { "A", null, "C" })]
    [InlineData(true, new[] { "A", null, "C" }, new[] { "A", "C", "new" })]
    [InlineData(true, new[] { null, "B", null }, new[] { "B", null, "new" })]
    public void The_tray_refills_when_empty_or_compacts_when_it_keeps_filled(bool keepFilled, string?[] before, string?[] after)
    {
        var settings = RulesBoard.Settings.Value;
        var game = RulesSetup.NewGame(settings, GameMode.Mode_9X9, GameSeeds.From(3));
        game.config.alwaysKeepFilled = keepFilled;
        var kinds = RulesSetup.Pool(settings, settings.mode_9X9).Select(p => p.kind).ToArray();
        // The letter gives the index, A being 0 and C being 2. The game is not started, so the
        // slots hold just what is set here.
        for (var i = 0; i < 3; i++) game.slots[i] = before[i] == null ? null : kinds[before[i]![0] - 'A'];
        game.Refill();
        for (var i = 0; i < 3; i++)
        {
            if (after[i] == null) Assert.Null(game.slots[i]);
            else if (after[i] == "new") Assert.NotNull(game.slots[i]);
            else Assert.Same(kinds[after[i]![0] - 'A'], game.slots[i]);
        }
    }

    [Fact]
    public void An_empty_tray_is_dealt_anew_and_rotation_goes_off_in_a_mode_without_bombs()
    {
        var game = RulesSetup.NewGame(RulesBoard.Settings.Value, GameMode.Mode_6X6, GameSeeds.From(3));
        game.Start();
        Assert.True(game.AllowRotation());
        // Empties the tray by hand, since a refill deals three new pieces only when no piece is
        // left; that new deal also ends the rotation allowed above.
        Array.Clear(game.slots);
        game.Refill();
        Assert.All(game.slots, Assert.NotNull);
        Assert.False(game.rotationAllowed);
    }
}
