/*
 * Checks that saved counts and scores stop at the limits of a 32-bit integer and that negative
 * stored counts restart from zero. One test calls Saturating.Add directly; the others seed a value
 * near a limit, run a launch, a game over or a scoring move, and read the result back. The app and
 * game tests step simulated time before reading what was stored or shown.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Tests.Economy;
using Tessel.Tests.Game;
using Tessel.Tests.Home;
using Tessel.Tests.Session;

namespace Tessel.Tests.Storage;

/// <summary>Stored 32-bit counters stop at the top instead of wrapping to a negative number.</summary>
public class CounterSaturationTests
{
    /// <summary>
    /// The rows cover both ends, a sum that passes the top by 95, and ordinary sums that must come
    /// out exact.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 1, 1, int.MaxValue)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MaxValue - 5, 100, int.MaxValue)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    [InlineData(40, 2, 42)]
    [InlineData(-3, 5, 2)]
    public void Add_stops_at_the_ends_of_the_range(int a, int b, int sum) => Assert.Equal(sum, Saturating.Add(a, b));

    [Fact]
    public void A_launch_at_the_top_count_stays_there()
    {
        // The count is stored before the app opens, because the launch itself reads and raises it.
        var store = new MemoryPreferenceStore();
        store.SetInt("GameStart", int.MaxValue);
        using var app = HomeApp.Open(o => o.prefs = store);
        app.Step(0.3);
        Assert.Equal(int.MaxValue, PlayerPrefs.GetInt("GameStart"));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(-500)]
    [InlineData(int.MinValue)]
    public void A_launch_count_read_below_zero_starts_again_from_zero(int stored)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("GameStart", stored);
        using var app = HomeApp.Open(o => o.prefs = store);
        app.Step(0.3);
        // The stored value is replaced by zero and then this launch is counted, giving 1. Simply
        // adding one to -1 would give 0.
        Assert.Equal(1, PlayerPrefs.GetInt("GameStart"));
    }

    [Fact]
    public void A_game_over_id_read_below_zero_starts_again_from_zero()
    {
        using var g = TestGame.Start(GameMode.Mode_6X6);
        PlayerPrefs.SetInt("gameOverId", -7);
        UIController.Instance.gameOverScreen!.GetComponent<GameOver>()!.SetGameData(GameOverReason.GRID_FILLED, 500, 20, GameMode.Mode_6X6);
        g.Step(1.1);
        Assert.Equal(1, PlayerPrefs.GetInt("gameOverId"));
    }

    [Fact]
    public void Game_over_id_total_and_gem_reward_stay_at_the_top()
    {
        using var g = TestGame.Start(GameMode.Mode_6X6);
        PlayerPrefs.SetInt("gameOverId", int.MaxValue);
        // Only 10 below the top, so the score of 500 passed below would overflow a plain addition.
        PlayerPrefs.SetInt("totalScore_Mode_6X6", int.MaxValue - 10);
        var gems = CurrencyManager.Instance;
        gems.GetCurrentGemsBalance();
        // One below the top, so a reward of more than one gem would go past it.
        gems.wallet!.BringTo(int.MaxValue - 1);

        UIController.Instance.gameOverScreen!.GetComponent<GameOver>()!.SetGameData(GameOverReason.GRID_FILLED, 500, 20, GameMode.Mode_6X6);
        g.Step(1.1);

        Assert.Equal(int.MaxValue, PlayerPrefs.GetInt("gameOverId"));
        Assert.Equal(int.MaxValue, PlayerPrefs.GetInt("totalScore_Mode_6X6"));
        Assert.Equal(int.MaxValue, PlayerPrefs.GetInt("currentBalance"));
        Assert.Equal(int.MaxValue, gems.GetCurrentGemsBalance());
    }

    [Fact]
    public void A_score_near_the_top_stays_there_and_shows_as_the_top()
    {
        using var g = SessionGame.Start(GameMode.Mode_6X6);
        var sm = SessionGame.Scores;
        // The move must be worth at least 30 points for the score to reach the top, so a change to
        // the scoring rules could affect this test.
        sm.Score = int.MaxValue - 30;
        sm.AddScore(2, 4, Vector3.Zero);
        Assert.Equal(int.MaxValue, sm.Score);
        g.Step(1.0);
        Assert.Equal(int.MaxValue.ToString("N0", System.Globalization.CultureInfo.CurrentCulture), sm.txtScore!.text);
    }
}
