/*
 * Checks the rescue offered after a lost game: which middle lines it clears, what it does for each
 * GameOverReason, and how the offer is paid for, declined or refused. The earlier tests build a
 * board by hand and call the rescue methods directly. The later ones begin with OfferAfterTimeOut,
 * which lets a two-second clock run out and hands back the open offer; the caller owns the
 * returned game and disposes it through "using var _ = g". Wallet, ads and screens are reached
 * through static Instance properties, so each test sets the balance or ad behaviour it relies on
 * before acting, then steps time past the delays.
 */
using Tessel.Ads;
using Tessel.Engine;
using Tessel.Tests.Economy;
using Tessel.Tests.Game;

namespace Tessel.Tests.Session;

public class RescueTests
{
    /// <summary>
    /// Fills only cells that are still free, so blocks and bombs placed earlier keep their place.
    /// Blocks are set directly, not dropped, so the full rows stay until a rescue clears them.
    /// </summary>
    private static void FillBoard(TestGame g)
    {
        foreach (var row in g.gamePlay.allRows)
            foreach (var cell in row)
                if (cell.isAvailable) cell.PlaceBlock("Block_Blue");
    }

    /// <summary>
    /// Gives each container the same template, so whether anything fits depends on that one shape.
    /// </summary>
    private static void TrayOf(TestGame g, string template)
    {
        for (var i = 0; i < g.tray.allShapeContainers.Count; i++) g.PutPiece(i, template);
    }

    /// <summary>
    /// The empty case has to be caught first: Split on an empty string yields one empty item, which
    /// int.Parse rejects.
    /// </summary>
    private static List<int> Ids(string csv) =>
        csv.Length == 0 ? new List<int>() : csv.Split(',').Select(int.Parse).ToList();

    // ---- the middle lines ----

    [Theory]
    [InlineData(GameMode.Mode_6X6, "1,2,3")]
    [InlineData(GameMode.Mode_8X8, "2,3,4")]
    [InlineData(GameMode.Mode_9X9, "3,4,5")]
    [InlineData(GameMode.Mode_12X12, "4,5,6")]
    public void The_middle_three_lines_of_each_board(GameMode mode, string expected)
    {
        // When the spare lines are odd in number, the smaller half lies before the block: on a 6
        // board (6 - 3) / 2 rounds down to 1, giving 1,2,3, and on a 12 board 9 / 2 gives 4,5,6.
        using var g = SessionScene.Start(mode);
        Assert.Equal(Ids(expected), g.gamePlay.GetMiddleLinesFromGrid(3));
    }

    [Theory]
    [InlineData(9, 1, "4")]
    [InlineData(8, 1, "3")]
    [InlineData(8, 2, "3,4")]
    [InlineData(9, 2, "3,4")]
    [InlineData(6, 6, "0,1,2,3,4,5")]
    [InlineData(9, 0, "")]
    [InlineData(9, -2, "")]
    [InlineData(3, 5, "0,1,2")]
    [InlineData(0, 3, "")]
    public void Middle_lines_for_other_counts_stay_on_the_board(int boardSize, int lines, string expected)
    {
        // Asking for more lines than the board has gives all of them (3 rows, 5 wanted: 0,1,2);
        // zero or fewer gives an empty list.
        Assert.Equal(Ids(expected), GamePlay.GetMiddleLinesFromGrid(boardSize, lines));
    }

    // ---- the rescue actions ----

    [Fact]
    public void Rescuing_a_full_nine_board_empties_the_middle_rows_and_columns_and_scores_six_lines()
    {
        using var g = SessionScene.Start(GameMode.Mode_9X9);
        g.Step(1.0);
        FillBoard(g);
        var scoreBefore = g.ui.scoreManager!.Score;
        var linesBefore = g.ui.totalLinesCompleted;
        // OnRescueSuccessful takes no argument, so the reason has to be set on the ui beforehand.
        g.ui.currentGameOverReason = GameOverReason.GRID_FILLED;
        g.ui.OnRescueSuccessful();
        g.Step(1.0);

        for (var r = 0; r < 9; r++)
            for (var c = 0; c < 9; c++)
            {
                // Rows 3 to 5 and columns 3 to 5 overlap in nine cells, so 27 + 27 - 9 = 45 cells
                // are emptied and the four 3x3 corners stay full.
                var middle = r is >= 3 and <= 5 || c is >= 3 and <= 5;
                Assert.Equal(middle, g.Cell(r, c).isAvailable);
            }
        Assert.Equal(2100, g.ui.scoreManager.Score - scoreBefore);
        Assert.Equal(6, g.ui.totalLinesCompleted - linesBefore);
        Assert.True(g.ui.rescueDone);
    }

    [Fact]
    public void The_rescue_clear_takes_the_bombs_on_the_middle_lines_with_it()
    {
        using var g = SessionScene.Start(GameMode.Mode_9X9);
        g.Step(1.0);
        // Bombs go in before FillBoard, which leaves taken cells alone. Cell (4, 0) lies on middle
        // row 4, while (0, 0) is on no middle row or column and so must keep its bomb.
        g.Cell(4, 0).PlaceBomb(7);
        g.Cell(0, 0).PlaceBomb(7);
        FillBoard(g);
        g.gamePlay.ClearBoardLinesForRescue();
        g.Step(1.0);
        Assert.False(g.Cell(4, 0).isBomb);
        Assert.True(g.Cell(0, 0).isBomb);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_blast_rescue_defuses_bombs_at_four_or_less_and_clears_the_middle_only_when_nothing_fits(bool boardFull)
    {
        using var g = SessionScene.Start(GameMode.Mode_9X9);
        g.Step(1.0);
        // The counters straddle the limit: 4 is the highest that is defused and 5 the lowest that
        // is not. All four bombs sit in corners, off the middle lines, so only defusing can remove
        // them; the red block at (4, 4) shows whether the middle was cleared.
        var counters = new[] { 0, 3, 4, 5 };
        var cells = new[] { g.Cell(0, 0), g.Cell(0, 8), g.Cell(8, 0), g.Cell(8, 8) };
        g.Cell(4, 4).PlaceBlock("Block_Red");
        for (var i = 0; i < cells.Length; i++) cells[i].PlaceBomb(counters[i]);
        if (boardFull)
        {
            // Square3 still has no room once three bombs are gone, because the freed corners are
            // single cells far apart. In the other case Single fits at once, so the middle must
            // stay.
            FillBoard(g);
            TrayOf(g, "Square3");
        }
        else TrayOf(g, "Single");

        g.gamePlay.PerfromRescueAction(GameOverReason.BOMB_BLAST);
        g.Step(1.0);

        for (var i = 0; i < 3; i++)
        {
            Assert.False(cells[i].isBomb);
            Assert.True(cells[i].isAvailable);
        }
        // The bomb above the limit keeps its counter of 5 as well as its place.
        Assert.True(cells[3].isBomb);
        Assert.Equal(5, cells[3].GetRemainingCounter());
        var info = Assert.Single(g.gamePlay.GetAllBombInfo());
        Assert.Equal((8, 8, 5), (info.rowId, info.columnId, info.remainCounter));
        Assert.Equal(boardFull, g.Cell(4, 4).isAvailable);   // the middle is cleared only on the full board
        // Six is three rows plus three columns.
        Assert.Equal(boardFull ? 6 : 0, g.ui.totalLinesCompleted);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 6)]
    public void A_time_rescue_adds_fifteen_seconds_and_clears_the_middle_only_when_nothing_fits(bool boardFull, int lines)
    {
        using var g = SessionScene.Start(GameMode.Mode_8X8, s => s.mode_8X8.addTimeLimits = true);
        g.Step(1.0);
        var bar = g.ui.timeModeProgresssBar!;
        // The clock is paused so that the steps below don't run it down, and the reading stays at
        // exactly 0 + 15.
        bar.PauseTimer();
        bar.SetTimer(0);
        // Without this branch the board is empty and the dealt pieces fit, so only time is added.
        if (boardFull)
        {
            FillBoard(g);
            TrayOf(g, "Square3");
        }
        g.gamePlay.PerfromRescueAction(GameOverReason.TIME_OVER);
        g.Step(1.0);
        Assert.Equal(15, bar.GetRemainingTimer());
        Assert.Equal(lines, g.ui.totalLinesCompleted);
    }

    [Fact]
    public void A_time_rescue_is_capped_at_the_starting_time()
    {
        using var g = SessionScene.Start(GameMode.Mode_8X8, s => { s.mode_8X8.addTimeLimits = true; s.mode_8X8.timeSettings.initialTime = 20; });
        var bar = g.ui.timeModeProgresssBar!;
        bar.PauseTimer();
        bar.SetTimer(10);
        // 10 + 15 would be 25, which the starting time of 20 cuts down.
        g.gamePlay.PerfromRescueAction(GameOverReason.TIME_OVER);
        Assert.Equal(20, bar.GetRemainingTimer());
    }

    [Fact]
    public void A_time_rescue_in_a_mode_without_a_clock_does_nothing()
    {
        using var g = SessionScene.Start(GameMode.Mode_6X6);
        g.Step(1.0);
        // A full board with a tray that fits nowhere would have its middle cleared in a timed
        // mode. Here it stays full, which shows that the missing clock stops the whole action, not
        // just the added time.
        FillBoard(g);
        TrayOf(g, "Square3");
        g.gamePlay.PerfromRescueAction(GameOverReason.TIME_OVER);
        g.Step(1.0);
        Assert.Equal(0, g.ui.totalLinesCompleted);
        Assert.False(g.Cell(2, 2).isAvailable);
        Assert.Equal(0, g.ui.timeModeProgresssBar!.GetRemainingTimer());
    }

    // ---- the offer ----

    /// <summary>A timed game that has just run out: the offer is on screen.</summary>
    private static (TestGame g, RescueGame rescue) OfferAfterTimeOut(int gems)
    {
        var g = SessionScene.Start(GameMode.Mode_8X8, s => { s.mode_8X8.addTimeLimits = true; s.mode_8X8.timeSettings.initialTime = 2; });
        LocalizationManager.Instance.Initialize();
        var currency = CurrencyManager.Instance;
        currency.Initialise();
        // Brings the balance to exactly this amount, so tests can compare later balances with
        // plain sums.
        currency.wallet!.BringTo(gems);
        var rescue = SessionScene.RescueScreen(g);
        // 2.1 s runs past the 2 s clock, and 1.6 s more covers the delay before the offer appears.
        // Changing initialTime above means changing this step too.
        g.Step(2.1 + 1.6);
        Assert.True(rescue.gameObject.activeSelf);
        g.Step(0.5);
        return (g, rescue);
    }

    private static Button ButtonOf(RescueGame rescue, string name) =>
        rescue.transform.Find("Panel")!.Find(name)!.gameObject.GetComponent<Button>()!;

    [Fact]
    public void The_offer_names_the_reason_and_the_price()
    {
        var (g, rescue) = OfferAfterTimeOut(100);
        using var _ = g;
        var expected = LocalizationManager.Instance.GetTextWithTag("txtGameOver_timeover");
        // Guards the next check: two empty texts would also be equal.
        Assert.NotEqual("", expected);
        Assert.Equal(expected, rescue.txtTitle!.text);
        Assert.Equal(ProfileManager.Instance.GetAppSettings().rescueGameGemsAmount.ToString(), rescue.txtRescueGemAmount!.text);
        rescue.SetRescueReason(GameOverReason.BOMB_BLAST);
        Assert.Equal(LocalizationManager.Instance.GetTextWithTag("txtGameOver_bombexplode"), rescue.txtTitle.text);
    }

    [Fact]
    public void The_line_under_the_title_says_what_the_rescue_does_for_each_reason_in_both_languages()
    {
        var (g, rescue) = OfferAfterTimeOut(100);
        using var _ = g;
        var manager = LocalizationManager.Instance;
        var reasons = new[] { GameOverReason.TIME_OVER, GameOverReason.BOMB_BLAST, GameOverReason.GRID_FILLED };
        foreach (var code in new[] { "EN", "CN" })
        {
            manager.SetLocalizedLanguage(manager.allLocalizedLanaguages.Find(l => l.languageCode == code));
            var shown = new List<string>();
            foreach (var reason in reasons)
            {
                // The reason can be changed while the offer is open, and the text follows at once
                // without a step.
                rescue.SetRescueReason(reason);
                var text = rescue.txtContent!.text;
                // Each language file has its own text for every reason, not the English fallback.
                Assert.False(string.IsNullOrEmpty(manager.localizedTags.GetValueOrDefault(RescueGame.ContentTag(reason))), code + " " + reason);
                Assert.Equal(manager.GetTextWithTag(RescueGame.ContentTag(reason)), text);
                shown.Add(text);
            }
            // Catches two reasons sharing one text, which the comparison by tag would let through.
            Assert.Equal(3, shown.Distinct().Count());
            // TIME_OVER comes first in reasons, so shown[0] is its text, and it must name the 15
            // seconds the rescue adds.
            Assert.Contains("15", shown[0]);
        }
        // A language change while the offer is up keeps the reason's text.
        rescue.SetRescueReason(GameOverReason.BOMB_BLAST);
        // The loop ended on CN, so this is a real change of language and the text has to be
        // written again.
        manager.SetLocalizedLanguage(manager.allLocalizedLanaguages.Find(l => l.languageCode == "EN"));
        g.Step(0.1);
        Assert.Equal(manager.GetTextWithTag("txtRescueContent_bombexplode"), rescue.txtContent!.text);
    }

    [Fact]
    public void Paying_with_gems_takes_the_price_grants_the_rescue_and_restarts_the_clock()
    {
        var (g, rescue) = OfferAfterTimeOut(100);
        using var _ = g;
        var price = rescue.rescueGameGemsAmount;
        var bar = g.ui.timeModeProgresssBar!;
        g.host.Tap(ButtonOf(rescue, "RescueWithGems").transform);
        Assert.Equal(100 - price, CurrencyManager.Instance.currentBalance);
        // The payment is the wallet's newest entry and is booked as a negative amount.
        Assert.Equal((GemReason.Rescue, -price), (CurrencyManager.Instance.wallet!.Entries[^1].reason, CurrencyManager.Instance.wallet!.Entries[^1].amount));
        // The rescue is the game's with its payment; the board shows it, and takes drops, after the gems' flight.
        Assert.True(g.ui.rescueDone);
        // Payment and play are separate moments: rescueDone is set by the tap, while input stays
        // closed until the flight is over. Code that waits for the board must look at
        // acceptsBoardInput.
        Assert.False(g.ui.acceptsBoardInput);
        g.Step(1.6);
        Assert.True(g.ui.acceptsBoardInput);
        Assert.Equal(2, bar.GetRemainingTimer());   // 15 s capped at the 2 s start
        g.Step(0.5);
        Assert.False(rescue.gameObject.activeSelf);
        Assert.True(bar.isRunning);
        // Hiding the offer is not enough; it must also have left the top of the UIController's
        // screens.
        Assert.NotEqual(RescueGame.ScreenName, UIController.Instance.Peek());
    }

    [Fact]
    public void Too_few_gems_open_the_shop_and_take_nothing()
    {
        var (g, rescue) = OfferAfterTimeOut(0);
        using var _ = g;
        var price = rescue.rescueGameGemsAmount;
        // One gem short is the highest balance that must still be turned away.
        CurrencyManager.Instance.wallet!.BringTo(price - 1);
        var shop = new GameObject("Shop", g.refs.canvas.transform);
        // The shop starts inactive, so finding it active later shows that the rescue screen opened
        // it.
        shop.SetActive(false);
        UIController.Instance.shopScreen = shop;
        rescue.OnContinueWithGemsButtonPressed();
        Assert.Equal(price - 1, CurrencyManager.Instance.currentBalance);
        Assert.True(rescue.attemptedRescueWithGems);
        Assert.True(shop.activeSelf);
        Assert.Equal("Shop", UIController.Instance.Peek());
        // Time alone changes nothing: with the shop still open, the offer waits behind it.
        g.Step(2.0);
        Assert.True(rescue.gameObject.activeSelf);
        Assert.False(g.ui.rescueDone);
    }

    [Fact]
    public void Free_gems_from_the_shop_complete_the_rescue_when_the_shop_closes()
    {
        var (g, rescue) = OfferAfterTimeOut(10);
        using var _ = g;
        var ads = new FakeAds();
        AdManager.Instance.adBehaviour = ads;
        // Ten gems don't cover the price, so this tap opens the shop and the rescue stays pending.
        g.host.Tap(ButtonOf(rescue, "RescueWithGems").transform);
        g.Step(0.3);
        var shop = UIController.Instance.shopScreen!;
        Assert.True(shop.activeSelf);
        // The ready flag is set before the loaded callback, so that whatever the callback updates
        // finds a video ready.
        ads.rewardedReady = true;
        AdManager.Instance.OnRewardedLoaded();
        g.host.Tap(shop.transform.Find("Panel/BtnWatchVideo")!);
        // The reward only raises the balance. The pending rescue is paid for when the shop closes,
        // with no second tap on the gem button.
        FakeAds.Reward("FreeGems");
        Assert.Equal(10 + ProfileManager.Instance.GetAppSettings().watchVideoRewardAmount, CurrencyManager.Instance.currentBalance);
        g.Step(1.2);
        g.host.Tap(UIController.Instance.purchaseSuccessScreen!.transform.Find("Panel/BtnOk")!);
        g.Step(0.5);
        g.host.Tap(shop.transform.Find("Panel/CloseButton")!);
        g.Step(0.5);
        // 10 + reward - price comes back to 10 only while watchVideoRewardAmount equals the rescue
        // price. Changing one of these settings alone breaks this check.
        Assert.Equal(10, CurrencyManager.Instance.currentBalance);
        g.Step(1.6);
        Assert.True(g.ui.rescueDone);
        Assert.False(rescue.gameObject.activeSelf);
    }

    [Fact]
    public void Declining_ends_the_game_and_leaves_the_clock_stopped()
    {
        var (g, rescue) = OfferAfterTimeOut(100);
        using var _ = g;
        // Counting starts before the offer is declined, and overs() is read afterwards, so a
        // second game over would show as 2.
        var overs = SessionScene.CountGameOvers(g);
        rescue.OnCloseButtonPressed();
        g.Step(1.0);
        Assert.Equal(1, overs());
        Assert.False(rescue.gameObject.activeSelf);
        Assert.False(g.ui.timeModeProgresssBar!.isRunning);
        Assert.False(g.ui.rescueDone);
        Assert.Equal(100, CurrencyManager.Instance.currentBalance);
    }

    [Fact]
    public void The_video_button_is_dimmed_until_a_video_is_ready_and_only_its_own_reward_rescues()
    {
        var (g, rescue) = OfferAfterTimeOut(0);
        using var _ = g;
        var ads = new FakeAds();
        AdManager.Instance.adBehaviour = ads;
        // The offer opened before these ads were put in place, so the button has to be refreshed
        // by hand.
        rescue.updateRewardButton();
        var video = rescue.BtnRescueWithAds!;
        var group = video.GetComponent<CanvasGroup>()!;
        Assert.Equal(0.5f, group.alpha);
        Assert.False(video.IsInteractable());
        Assert.True(video.GetComponent<DisabledLook>()!.showsDisabled);
        // Both ways in are tried, the handler itself and a tap on the dimmed button; neither may
        // show a video.
        rescue.OnContinueWithWatchVideoButtonPressed();
        g.Step(0.3);
        g.host.Tap(video.transform);
        Assert.Empty(ads.shown);

        ads.rewardedReady = true;
        AdManager.Instance.OnRewardedLoaded();
        Assert.Equal(1f, group.alpha);
        Assert.True(video.IsInteractable());
        Assert.False(video.GetComponent<DisabledLook>()!.showsDisabled);
        g.Step(0.3);
        g.host.Tap(video.transform);
        Assert.Single(ads.shown);

        // The callback carries no sign of which video was watched; rewardedVideoTag decides. A
        // FreeGems reward leaves the offer open, and the same call under rescueVideoTag grants the
        // rescue.
        AdManager.Instance.rewardedVideoTag = "FreeGems";
        AdManager.Instance.OnRewardedAdRewarded();
        Assert.False(g.ui.rescueDone);
        Assert.True(rescue.gameObject.activeSelf);

        AdManager.Instance.rewardedVideoTag = rescue.rescueVideoTag;
        AdManager.Instance.OnRewardedAdRewarded();
        Assert.True(g.ui.rescueDone);
        g.Step(0.5);
        Assert.False(rescue.gameObject.activeSelf);
        Assert.True(g.ui.timeModeProgresssBar!.isRunning);
    }

    [Fact]
    public void A_second_loss_after_a_rescue_goes_straight_to_game_over()
    {
        var (g, rescue) = OfferAfterTimeOut(100);
        using var _ = g;
        rescue.OnContinueWithGemsButtonPressed();
        // Long enough for the gems' flight to end and the clock to start again from its 2 s cap.
        g.Step(2.0);
        Assert.True(g.ui.rescueDone);
        // Counting starts after the rescue, so only the second loss is counted.
        var overs = SessionScene.CountGameOvers(g);
        // The clock runs out again, then the delay that brought up the first offer passes; this
        // time game over must come instead.
        g.Step(2.5 + 1.6);
        Assert.Equal(1, overs());
        Assert.False(rescue.gameObject.activeSelf);
        Assert.Equal(GameOverReason.TIME_OVER, g.ui.currentGameOverReason);
    }
}
