/*
 * Checks the two paid tools, rotating pieces and changing the tray's shapes, by tapping their
 * buttons in a running game. Both buttons open one shared dialog, where a use is paid with gems or
 * earned by watching a video; the tests then read the counters, the balance, the tray and the
 * saved game. The starting figures are 240 gems, 35 per use and 3 uses of each tool. Actions
 * finish only as simulated time is stepped, so each tap is followed by a step before anything is
 * asserted.
 */
using Tessel.Ads;
using Tessel.Engine;
using Tessel.Tests.Economy;
using Tessel.Tests.Game;

namespace Tessel.Tests.Tools;

public sealed class ToolTests : IDisposable
{
    /// <summary>
    /// Not readonly because a test may dispose it and start another mode; Dispose then ends
    /// whichever game is current.
    /// </summary>
    private TestGame g;
    private readonly FakeAds ads = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so counters, balance and fake ads start
    /// fresh every time.
    /// </summary>
    public ToolTests() => g = Start(GameMode.Mode_6X6);

    private TestGame Start(GameMode mode, Action<GamePlaySettings>? tweak = null)
    {
        var game = TestGame.Start(mode, tweak: tweak);
        // Assigned once the game is running, so ads requested from here on go to the fake and a
        // test decides when a reward arrives.
        AdManager.Instance.adBehaviour = ads;
        return game;
    }

    public void Dispose() => g.Dispose();

    /// <summary>
    /// One dialog serves both tools, so its title, text and video button depend on which tool
    /// button was pressed last.
    /// </summary>
    private GameObject Dialog => UIController.Instance.toolUseQuery!;
    private ToolUseQueryScript Query => Dialog.GetComponent<ToolUseQueryScript>()!;
    private GamePlayUI ui => GamePlayUI.Instance;
    private int Balance => CurrencyManager.Instance.GetCurrentGemsBalance();

    private void Press(RectTransform button)
    {
        g.host.Tap(button);
        g.Step(0.3);
    }

    private void PressRotate() => Press(ui.rotationShapeBtn!.transform);
    private void PressChange() => Press(ui.changeShapeBtn!.transform);

    /// <summary>Pays, then waits for the tool (1.5 s later) and for input to open again (1 s after that).</summary>
    private void PayWithGems()
    {
        // Press already steps 0.3 s, so with the 2.3 s below the total is 2.6 s, just past the 2.5
        // s that the tool and the input need. A shorter wait could lose the next tap.
        Press(Dialog.transform.Find("Panel/UseWithGems")!);
        g.Step(2.3);
    }

    // The badge reads "2 left" ("剩2次"): the count is the number in it.
    private static string Count(Text? label) => new(label!.text.Where(char.IsDigit).ToArray());

    /// <summary>
    /// The badge and the price are separate labels: the badge follows the language and the count,
    /// while the price is the plain gem amount from the game context.
    /// </summary>
    [Theory]
    [InlineData("English", "3 left")]
    [InlineData("ChineseSimplified", "剩3次")]
    public void Each_tool_badge_says_uses_left_in_the_language_and_the_price_of_a_use_stays_under_the_button(string language, string badge)
    {
        var lm = LocalizationManager.Instance;
        lm.SetLocalizedLanguage(lm.allLocalizedLanaguages.First(l => l.languageName == language));
        foreach (var (button, text) in new[] { (ui.rotationShapeBtn!.transform, ui.rotationShapeBtn.remeainTimeTxt), (ui.changeShapeBtn!.transform, ui.changeShapeBtn.remeainTimeTxt) })
        {
            Assert.Equal(badge, text!.text);
            Assert.True(text.gameObject.activeInHierarchy);
            var price = button.Find("Price")!;
            Assert.True(price.gameObject.activeInHierarchy);
            Assert.Equal(ui.context.rescueGameGemsAmount.ToString(), price.Find("PriceAmount")!.gameObject.GetComponent<Text>()!.text);
        }
        // A use taken re-texts in the language on screen.
        ui.changeShapeBtn!.setRemainTime(2);
        Assert.Equal(badge.Replace('3', '2'), ui.changeShapeBtn.remeainTimeTxt!.text);
    }

    [Fact]
    public void One_paid_rotate_use_switches_rotation_on_for_the_game_and_the_button_then_offers_nothing()
    {
        // Rotation is bought once per game: one payment turns it on for all later pieces, unlike
        // the shape change, which is paid per use.
        PressRotate();
        Assert.True(Dialog.activeSelf);
        Assert.Equal("Rotate pieces", Query.txtTitle!.text);
        Assert.Equal("Turn the pieces in your tray for the rest of this game. Uses left: 3", Query.txtContent!.text);
        PayWithGems();
        Assert.False(Dialog.activeSelf);
        Assert.True(ui.AllowRotaionInGame);
        Assert.True(ui.currentModeSettings.allowRotation);
        Assert.Equal(2, ui.rotaionShapeRemainTime);
        Assert.Equal("2", Count(ui.rotationShapeBtn!.remeainTimeTxt));
        Assert.Equal(240 - 35, Balance);
        Assert.Equal((GemReason.RotateTool, -35), (CurrencyManager.Instance.wallet!.Entries[^1].reason, CurrencyManager.Instance.wallet!.Entries[^1].amount));
        Assert.Contains(g.tray.allRotaionGameObject, o => o.activeSelf);

        // Rotation is already on, so a second press must neither open the dialog nor spend one of
        // the two uses left.
        PressRotate();
        Assert.False(Dialog.activeSelf);
        Assert.Equal(2, ui.rotaionShapeRemainTime);
        // The paid use is saved with its payment, rotation on.
        g.Step(2.1);
        var saved = ProgressStore.Read(GameMode.Mode_6X6)!;
        Assert.True(saved.rotaionAllow);
        Assert.Equal(2, saved.rotaionShapeRemainTime);
    }

    [Fact]
    public void Three_paid_change_shape_uses_leave_zero_and_the_button_then_does_nothing()
    {
        for (var i = 0; i < 3; i++)
        {
            // Kept as a reference, because the tool puts a new piece object in the slot; NotSame
            // would catch a payment that left the tray untouched.
            var before = g.Piece(0);
            PressChange();
            Assert.True(Dialog.activeSelf);
            PayWithGems();
            Assert.NotSame(before, g.Piece(0));
            Assert.Equal(2 - i, ui.chageShapeRemainTime);
            Assert.Equal((2 - i).ToString(), Count(ui.changeShapeBtn!.remeainTimeTxt));
        }
        // Three uses at 35 cost 105, leaving 135 gems, and the wallet must hold a separate entry
        // for each use rather than one sum.
        Assert.Equal(240 - 3 * 35, Balance);
        Assert.All(CurrencyManager.Instance.wallet!.Entries.TakeLast(3), line => Assert.Equal((GemReason.ChangeTool, -35), (line.reason, line.amount)));
        PressChange();
        Assert.False(Dialog.activeSelf);
        Assert.Equal(0, ui.chageShapeRemainTime);
    }

    [Fact]
    public void In_a_bomb_mode_the_rotate_button_shows_the_unlimited_sign_and_does_nothing()
    {
        // The game from the constructor is ended before another is started, since tests reach game
        // objects through shared singletons.
        g.Dispose();
        g = Start(GameMode.Mode_9X9);
        var button = ui.rotationShapeBtn!;
        Assert.True(button.infinateTimeTxt!.gameObject.activeSelf);
        Assert.False(button.remeainTimeTxt!.gameObject.activeSelf);
        Assert.Equal(RotationShapeBtnScript.UnlimitedColor, button.cirleImg!.color);
        PressRotate();
        Assert.False(Dialog.activeSelf);
    }

    /// <summary>
    /// 100 is the last count shown as a number and 101 the first shown as unlimited. Zero still
    /// counts as a number, so a used-up tool is not mistaken for an endless one.
    /// </summary>
    [Theory]
    [InlineData(100, true)]
    [InlineData(101, false)]
    [InlineData(0, true)]
    public void The_rotate_counter_shows_numbers_up_to_one_hundred_and_the_unlimited_sign_above(int uses, bool number)
    {
        var button = ui.rotationShapeBtn!;
        button.setRemainTime(uses);
        Assert.Equal(number, button.remeainTimeTxt!.gameObject.activeSelf);
        Assert.Equal(!number, button.infinateTimeTxt!.gameObject.activeSelf);
        Assert.Equal(number ? RotationShapeBtnScript.CountColor : RotationShapeBtnScript.UnlimitedColor, button.cirleImg!.color);
    }

    [Fact]
    public void A_video_for_the_other_tool_is_ignored_and_this_tools_video_applies_it_for_free()
    {
        // Set before the dialog opens, because the video button's look is checked as soon as it is
        // up.
        ads.rewardedReady = true;
        PressRotate();
        var video = Query.BtnRescueWithAds!;
        Assert.Equal(1f, video.GetComponent<CanvasGroup>()!.alpha);
        Press(video.transform);
        Assert.Equal(new[] { "rotateShape" }, ads.shown);
        // Rewards are matched by tag. This one belongs to the other tool, so the dialog stays open
        // and neither tool changes; only the matching tag below applies the rotation, with the
        // balance still at 240.
        FakeAds.Reward("changeShape");
        Assert.True(Dialog.activeSelf);
        Assert.False(ui.AllowRotaionInGame);
        Assert.Equal(3, ui.chageShapeRemainTime);
        FakeAds.Reward("rotateShape");
        g.Step(0.5);
        Assert.False(Dialog.activeSelf);
        Assert.True(ui.AllowRotaionInGame);
        Assert.Equal(240, Balance);
    }

    [Fact]
    public void Without_a_video_the_video_button_is_dimmed_and_the_game_pauses_while_the_dialog_is_open()
    {
        var paused = new List<bool>();
        // Subscribed before the dialog opens so that both changes are caught: true on opening,
        // then false on closing. Cancelling costs no use.
        g.ui.OnGamePausedEvent += (_, p) => paused.Add(p);
        PressChange();
        Assert.Equal(0.5f, Query.BtnRescueWithAds!.GetComponent<CanvasGroup>()!.alpha);
        Assert.False(Query.BtnRescueWithAds.GetComponent<CanvasGroup>()!.interactable);
        Press(Dialog.transform.Find("Panel/CloseButton")!);
        g.Step(0.4);
        Assert.False(Dialog.activeSelf);
        Assert.Equal(new[] { true, false }, paused);
        Assert.Equal(3, ui.chageShapeRemainTime);
    }

    [Fact]
    public void With_the_debug_flag_the_change_shape_button_replaces_the_tray_at_once_for_free()
    {
        // The flag skips the dialog and the payment, but a use is still counted, taking the
        // counter from 3 to 2.
        InputManager.Instance.isDebug = true;
        var before = g.Piece(1);
        PressChange();
        Assert.False(Dialog.activeSelf);
        Assert.NotSame(before, g.Piece(1));
        Assert.Equal(2, ui.chageShapeRemainTime);
        Assert.Equal(240, Balance);
    }

    [Fact]
    public void Too_few_gems_open_the_shop_and_free_gems_bought_there_complete_the_purchase_when_it_closes()
    {
        // Leaves 20 gems, less than the price of 35, so the payment has to be turned away.
        Assert.True(CurrencyManager.Instance.DeductGems(220));
        PressRotate();
        PayWithGems();
        Assert.Equal(20, Balance);
        Assert.True(UIController.Instance.shopScreen!.activeSelf);
        // The dialog remembers the failed attempt and stays open behind the shop, which lets the
        // purchase resume without another tap on the gem button.
        Assert.True(Query.attemptedUseToolWithGems);
        Assert.True(Dialog.activeSelf);

        ads.rewardedReady = true;
        AdManager.Instance.OnRewardedLoaded();
        Press(UIController.Instance.shopScreen.transform.Find("Panel/BtnWatchVideo")!);
        FakeAds.Reward("FreeGems");
        // The video adds 35 gems, 20 to 55. Closing the shop then completes the waiting purchase
        // and brings the balance back to 20.
        Assert.Equal(55, Balance);
        g.Step(1.2);
        Press(UIController.Instance.purchaseSuccessScreen!.transform.Find("Panel/BtnOk")!);
        Press(UIController.Instance.shopScreen.transform.Find("Panel/CloseButton")!);
        g.Step(2.0);
        Assert.Equal(20, Balance);
        Assert.True(ui.AllowRotaionInGame);
        Assert.False(Dialog.activeSelf);
    }

    [Fact]
    public void A_shop_closed_without_new_gems_leaves_the_dialog_waiting()
    {
        Assert.True(CurrencyManager.Instance.DeductGems(220));
        PressRotate();
        PayWithGems();
        Press(UIController.Instance.shopScreen!.transform.Find("Panel/CloseButton")!);
        // Waits as long as a successful purchase would need, so the unchanged state means that
        // nothing was bought rather than that it was still pending.
        g.Step(2);
        Assert.True(Dialog.activeSelf);
        Assert.False(ui.AllowRotaionInGame);
        Assert.Equal(20, Balance);
    }

    [Fact]
    public void A_resumed_game_keeps_its_counters_and_rotation()
    {
        PressRotate();
        PayWithGems();
        PressChange();
        PayWithGems();
        // Gives the game time to save both uses before it is left; entering the same mode again
        // then restores them from that save.
        g.Step(2.5);
        StartupScene.GoHome(g.refs);
        g.Step(1);
        StartupScene.StartMode(g.refs, GameMode.Mode_6X6);
        g.Step(1);
        Assert.True(ui.AllowRotaionInGame);
        Assert.Equal("2", Count(ui.rotationShapeBtn!.remeainTimeTxt));
        Assert.Equal("2", Count(ui.changeShapeBtn!.remeainTimeTxt));
    }
}
