/*
 * Checks that a game can be rebuilt from its text record and that bot games reach a proper end.
 * The main test records a game, writes it as text, parses it, replays it from the same seeds and
 * compares the saved progress of both. Shared settings and fixed seeds make each run repeatable.
 * The remaining tests cover bad input: text that cannot be parsed, and text that parses but holds
 * moves the game refuses.
 */
using Tessel.Rules;

namespace Tessel.Tests.Rules;

public class ReplayTests
{
    private static readonly GameMode[] Modes = { GameMode.Mode_6X6, GameMode.Mode_8X8, GameMode.Mode_9X9, GameMode.Mode_12X12 };

    [Fact]
    public void A_thousand_recorded_games_replay_to_identical_records()
    {
        var settings = RulesBoard.Settings.Value;
        var carried = new Dictionary<GameMode, int>();
        for (var i = 0; i < 1000; i++)
        {
            var mode = Modes[i % Modes.Length];
            // Placements are carried per mode, as the bomb cadence needs them; a mode's first game
            // finds no entry and starts from 0.
            carried.TryGetValue(mode, out var before);
            var recorder = RulesSetup.Record(settings, mode, GameSeeds.From((ulong)i), before);
            // Some games use the tools, so their moves are replayed too.
            if (i % 7 == 0) recorder.ChangePieces();
            if (i % 5 == 0) recorder.AllowRotation();
            // Mostly random play (fast, and it loses often, so rescues and endings come up); some greedy games.
            var random = i % 10 == 9 ? null : new SplitMixRandom((ulong)i * 7919);
            RulesBot.PlayToEnd(recorder.game, recorder, maxPlacements: 300, random);
            // Declines only some of the offered rescues, so records stopping at the offer and
            // records going on past it are both replayed.
            if (i % 3 == 0 && recorder.game.session.phase == SessionPhase.RescueOffered) recorder.Decline();
            carried[mode] = recorder.game.placements;
            var expected = ProgressJson.Write(ProgressRecord.From(recorder.game));

            // Passing through text tests the written format along with the replay.
            Assert.True(GameRecord.TryParse(recorder.record.ToString(), out var parsed, out var error), error);
            var replayed = RulesSetup.Replay(settings, parsed!, out error);
            Assert.True(replayed != null, error);
            // Must be compared before FinishEnding below, because the expected text was taken from
            // the recorded game as it stood when recording stopped.
            Assert.Equal(expected, ProgressJson.Write(ProgressRecord.From(replayed!)));
            // The last end message passes without a move.
            if (replayed!.session.isEnding) replayed.FinishEnding();
            Assert.Equal(recorder.game.session.phase, replayed.session.phase);
            Assert.Equal(0, replayed.refusedMoves);
        }
    }

    [Fact]
    public void Every_mode_s_bot_games_end_over_with_scores_and_rescues()
    {
        var settings = RulesBoard.Settings.Value;
        foreach (var mode in Modes)
        {
            var game = RulesSetup.NewGame(settings, mode, GameSeeds.From(11));
            game.Start();
            var ended = RulesBot.PlayToEnd(game, maxPlacements: 400, random: new SplitMixRandom(5));
            Assert.True(ended, mode + " never ended");
            Assert.Equal(SessionPhase.GameOver, game.session.phase);
            // A finished game must have used up its rescue; otherwise the ending would have led to
            // an offer.
            Assert.True(game.session.rescueDone);
            Assert.True(game.score > 0 && game.placements > 5, mode + ": " + game.score + " in " + game.placements);
            // The grid-filled reason is only valid when none of the pieces in the tray fits any
            // more.
            Assert.False(game.AnyPieceFits() && game.session.reason == GameOverReason.GRID_FILLED);
        }
    }

    /// <summary>
    /// In turn: no text, an unknown format number, two seeds instead of three, a carried count that
    /// is not a number, a drop with two fields where a full one has four, and an unknown move
    /// letter.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("tessel-game 2 Mode_9X9 seeds=1,2,3 carried=0")]
    [InlineData("tessel-game 1 Mode_9X9 seeds=1,2 carried=0")]
    [InlineData("tessel-game 1 Mode_9X9 seeds=1,2,3 carried=x")]
    [InlineData("tessel-game 1 Mode_9X9 seeds=1,2,3 carried=0 D1:2")]
    [InlineData("tessel-game 1 Mode_9X9 seeds=1,2,3 carried=0 Q")]
    public void A_damaged_record_is_refused_with_a_reason(string text)
    {
        Assert.False(GameRecord.TryParse(text, out var record, out var error));
        Assert.Null(record);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void A_record_whose_moves_do_not_fit_its_seeds_is_refused_on_replay()
    {
        // The text is well formed, so parsing succeeds; only playing the moves against the seeds
        // shows that they cannot all be made.
        Assert.True(GameRecord.TryParse("tessel-game 1 Mode_9X9 seeds=1,2,3 carried=0 D0:8:8:0 D0:8:8:0", out var record, out _));
        Assert.Null(RulesSetup.Replay(RulesBoard.Settings.Value, record!, out var error));
        Assert.Contains("refused", error);
    }
}
