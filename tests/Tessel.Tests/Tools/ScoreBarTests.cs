/*
 * Checks the score bar's gem gifts by playing real games through TestGame and reading the bar, the
 * gift boxes and the gem balance from their singletons. The bar works in cycles of 15000 points:
 * passing 6000 pays 40 gems, and completing the cycle pays 60 and starts the next one. Most tests
 * hand running totals straight to SetAwardScore, while the drop test reaches it through a real
 * move. A game must be started before the bar or the balance is read, and simulated time must be
 * stepped before the boxes and effects change.
 */
using Tessel.Engine;
using Tessel.Tests.Economy;
using Tessel.Tests.Game;

namespace Tessel.Tests.Tools;

public sealed class ScoreBarTests
{
    /// <summary>
    /// Looked up again on each use, so after a test opens a second game it reads that game's bar,
    /// not the first one's.
    /// </summary>
    private static ScoreModeProgresssBar Bar => GamePlayUI.Instance.scoreModeProgresssBar!;
    private static int Balance => CurrencyManager.Instance.GetCurrentGemsBalance();

    /// <summary>Feeds totals to the bar as the score keeper does, and says what each one paid.</summary>
    private static List<int> Feed(TestGame g, params float[] totals)
    {
        var paid = new List<int>();
        foreach (var total in totals)
        {
            var before = Balance;
            Bar.SetAwardScore(total);
            // The balance is read before the clock moves, so only gems credited inside the call
            // count. The step afterwards gives a box time to open or close before the next total.
            paid.Add(Balance - before);
            g.Step(2.5);
        }
        return paid;
    }

    [Fact]
    public void Reaching_6000_pays_forty_once_and_opens_the_first_box()
    {
        using var g = TestGame.Start(GameMode.Mode_6X6);
        Assert.True(Bar.gameObject.activeSelf);
        Assert.Equal(new[] { 0, 40, 0 }, Feed(g, 5999, 6000, 6500));
        Assert.True(Bar.fisrtGiftBox!.isOpen);
        Assert.False(Bar.secondGiftBox!.isOpen);
        // The fill is the position within the 15000 cycle, so 6500 gives about 0.433.
        Assert.Equal(6500f / 15000f, Bar.imgTimerBar!.fillAmount, 3);
    }

    [Fact]
    public void The_wrap_from_14500_to_15600_pays_sixty_closes_both_boxes_and_the_next_cycle_pays_forty_again()
    {
        using var g = TestGame.Start(GameMode.Mode_6X6);
        // 15600 is 600 into the second cycle: it crosses 15000 for 60 gems but not the next 6000
        // mark, which lies at a total of 21000.
        Assert.Equal(new[] { 40, 0, 60 }, Feed(g, 7000, 14500, 15600));
        Assert.False(Bar.fisrtGiftBox!.isOpen);
        Assert.False(Bar.secondGiftBox!.isOpen);
        Assert.Equal(600f / 15000f, Bar.imgTimerBar!.fillAmount, 3);
        Assert.Equal(new[] { 40 }, Feed(g, 21000));
    }

    /// <summary>
    /// The gifts add up across one jump: 5000 to 21500 pays 40 + 60 + 40 = 140, and 5000 to 16000
    /// pays 40 + 60 = 100. An unchanged total passes no mark and pays nothing.
    /// </summary>
    [Theory]
    [InlineData(5000f, 21500f, 140)] // 6000, 15000 and 21000 all passed
    [InlineData(5000f, 16000f, 100)] // 6000 and 15000 passed, the wrap lands below the first gift
    [InlineData(6100f, 6100f, 0)]
    public void A_step_over_several_gifts_pays_each_one_it_passes(float from, float to, int gems)
    {
        using var g = TestGame.Start(GameMode.Mode_6X6);
        Bar.SetInitScore(from);
        Assert.Equal(new[] { gems }, Feed(g, to));
    }

    [Fact]
    public void The_gift_box_opens_when_its_gems_fly_and_the_effect_fires()
    {
        using var g = TestGame.Start(GameMode.Mode_6X6);
        Bar.SetAwardScore(6100);
        var box = Bar.fisrtGiftBox!;
        Assert.Equal(GiftBox.ShakeTrigger, box.animator!.lastTrigger);
        // Two steps split the animation: at 0.6 s the box is still opening and no effect has
        // fired, and by 1.2 s it is open and the effect has been triggered and spawned.
        g.Step(0.6);
        Assert.True(box.isOpening);
        Assert.Null(Bar.firstAnimatingAnim!.lastTrigger);
        g.Step(0.6);
        Assert.True(box.isOpen);
        Assert.Equal(ScoreModeProgresssBar.EffectTrigger, Bar.firstAnimatingAnim.lastTrigger);
        Assert.Equal(1, UIController.Instance.RuntimeEffectSpawnParent!.childCount);
    }

    [Fact]
    public void A_game_resumed_at_7000_shows_the_bar_there_with_the_first_box_open_and_pays_nothing()
    {
        var prefs = new MemoryPreferenceStore();
        using (var g = TestGame.Start(GameMode.Mode_6X6, prefs: prefs))
        {
            ScoreManager.Instance.Score = 7000;
            GameProgressTracker.Instance.SaveProgress();
            g.Step(0.1);
        }
        using var again = TestGame.Open(prefs: prefs);
        // Taken before the saved mode is entered, so a gift wrongly paid during the resume would
        // show in the later comparison.
        var balance = Balance;
        StartupScene.StartMode(again.refs, GameMode.Mode_6X6);
        again.Step(1.2);
        Assert.Equal(7000, ScoreManager.Instance.Score);
        Assert.Equal(7000f / 15000f, Bar.imgTimerBar!.fillAmount, 3);
        Assert.True(Bar.fisrtGiftBox!.isOpen);
        Assert.Equal(balance, Balance);
        // The next gain within the cycle pays nothing either.
        Bar.SetAwardScore(7200);
        Assert.Equal(balance, Balance);
    }

    [Fact]
    public void A_gift_paid_by_a_drop_writes_the_saved_game_in_the_same_commit_as_the_gems()
    {
        var store = new CommitRecorder();
        using var g = TestGame.Start(GameMode.Mode_6X6, prefs: store);
        // Starts 10 points short of the first gift, so placing one piece crosses 6000 through
        // normal scoring.
        ScoreManager.Instance.Score = 5990;
        g.PutPiece(0, "Square2");
        g.Drag(0, 2, 2);
        g.Step(0.2); // the piece settles into its cells
        Assert.True(ScoreManager.Instance.Score >= 6000);
        var commit = store.CommitWith(CurrencyManager.BalanceKey);
        Assert.NotNull(commit);
        // Gems and saved game must share a commit. If the gems were stored alone and the game
        // stopped there, a resume from the older score could pay the same gift twice.
        Assert.Contains(ProgressStore.Key(GameMode.Mode_6X6), commit);
        Assert.Equal(ScoreManager.Instance.Score, ProgressStore.Read(GameMode.Mode_6X6)!.score);
        Assert.Equal(GemReason.ScoreGift, CurrencyManager.Instance.wallet!.Entries[^1].reason);
    }

    [Fact]
    public void A_mode_that_hides_the_bar_pays_no_gifts()
    {
        using var g = TestGame.Start(GameMode.Mode_6X6, tweak: s => s.mode_6X6.addScoreAchieveBar = false);
        Assert.False(Bar.gameObject.activeSelf);
        var before = Balance;
        // Both routes are tried, scoring through the manager and feeding the bar a total that
        // would otherwise pay 40 gems.
        ScoreManager.Instance.AddScore(0, 1, System.Numerics.Vector3.Zero);
        Bar.SetAwardScore(6000);
        Assert.Equal(before, Balance);
    }

    [Fact]
    public void A_new_game_starts_the_bar_empty_with_both_boxes_closed()
    {
        using var g = TestGame.Start(GameMode.Mode_6X6);
        Bar.SetAwardScore(6500);
        g.Step(2);
        GamePlayUI.Instance.RestartGame();
        // The restart needs time to run before the bar is read. The 6500 fed earlier had filled
        // the bar and passed the first gift, so the zero fill shows a real reset.
        g.Step(1.1);
        Assert.Equal(0f, Bar.imgTimerBar!.fillAmount);
        Assert.False(Bar.fisrtGiftBox!.isOpen);
    }
}
