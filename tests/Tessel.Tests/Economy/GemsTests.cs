/*
 * Checks the gem balance from the stored number up to what the player sees. Tests open an
 * EconomyApp, change gems through e.gems or a faked video reward, then compare the balance in
 * memory, the value under CurrencyManager.BalanceKey, the balance events and BalanceText. Time
 * moves when a test calls Frame or Step, so the balance changes at once while its counter and the
 * gem flights need stepping. PlayerPrefs and EngineLog.Error are static, so tests needing a
 * special start hand in their own store, and those that swap the log handler put it back.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Tests.Economy;

public sealed class GemsTests
{
    [Fact]
    public void A_new_installation_shows_the_default_balance_and_stores_nothing_until_the_first_change()
    {
        using var e = EconomyApp.Open();
        Assert.Equal(240, e.gems.GetCurrentGemsBalance());
        Assert.Equal("240", e.BalanceText);
        // The 240 is a default and not a stored value: the key is absent until AddGems(5) writes
        // 245.
        Assert.False(PlayerPrefs.HasKey(CurrencyManager.BalanceKey));
        e.gems.AddGems(5);
        Assert.Equal(245, PlayerPrefs.GetInt(CurrencyManager.BalanceKey));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void Adding_nothing_or_a_negative_amount_keeps_the_balance_but_still_stores_tells_and_sounds(int amount)
    {
        using var e = EconomyApp.Open();
        e.gems.AddGems(amount);
        Assert.Equal(240, e.gems.GetCurrentGemsBalance());
        // The fallback of -1 tells a stored balance from a missing key, so this proves that the
        // write happened even though the amount stayed at 240.
        Assert.Equal(240, PlayerPrefs.GetInt(CurrencyManager.BalanceKey, -1));
        Assert.Equal(new[] { 240 }, e.balanceEvents);
        Assert.Equal(1, e.gemSounds);
    }

    [Fact]
    public void Deducting_exactly_the_balance_leaves_zero_and_one_gem_more_changes_nothing()
    {
        using var e = EconomyApp.Open();
        // The refusal has to come before the successful deduction: while nothing has been stored
        // or announced yet, an empty event list and a missing key show that a refused price leaves
        // no trace.
        Assert.False(e.gems.DeductGems(241));
        Assert.Empty(e.balanceEvents);
        Assert.False(PlayerPrefs.HasKey(CurrencyManager.BalanceKey));
        Assert.True(e.gems.DeductGems(240));
        Assert.Equal(0, e.gems.GetCurrentGemsBalance());
        Assert.Equal(0, PlayerPrefs.GetInt(CurrencyManager.BalanceKey, -1));
        Assert.False(e.gems.DeductGems(1));
        Assert.Equal(0, e.gems.GetCurrentGemsBalance());
        // Three deductions were tried and one event came, the one for reaching 0, so neither
        // refusal (241 of 240, then 1 of 0) was announced.
        Assert.Equal(new[] { 0 }, e.balanceEvents);
    }

    [Fact]
    public void Balances_saturate_a_negative_price_is_refused_and_a_damaged_stored_balance_reads_as_zero()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(CurrencyManager.BalanceKey, int.MaxValue - 3);
        // The braces matter: this app is disposed before the second one opens on the damaged
        // store, so the two never run together.
        using (var e = EconomyApp.Open(o => o.prefs = prefs))
        {
            // Starts 3 below int.MaxValue, so adding 10 would overflow by 7; the sum stops at
            // int.MaxValue and does not wrap to a negative balance.
            e.gems.AddGems(10);
            Assert.Equal(int.MaxValue, e.gems.GetCurrentGemsBalance());
            var errors = new List<string>();
            var old = EngineLog.Error;
            EngineLog.Error = errors.Add;
            // Subtracting -50 would add gems, so a negative price is refused. It is also logged
            // once as an error, which the refusal of a price that is merely too high is not
            // checked for.
            try { Assert.False(e.gems.DeductGems(-50)); }
            finally { EngineLog.Error = old; }
            Assert.Equal(int.MaxValue, e.gems.GetCurrentGemsBalance());
            Assert.Single(errors);
        }
        var damaged = new MemoryPreferenceStore();
        damaged.SetInt(CurrencyManager.BalanceKey, -70);
        var old2 = EngineLog.Error;
        // Messages are dropped and not counted, so this half makes no claim about what a stored
        // -70 logs. e2 is disposed at the end of the try block, before the handler is restored.
        EngineLog.Error = _ => { };
        try
        {
            using var e2 = EconomyApp.Open(o => o.prefs = damaged);
            Assert.Equal(0, e2.gems.GetCurrentGemsBalance());
            Assert.False(e2.gems.DeductGems(1));
        }
        finally { EngineLog.Error = old2; }
    }

    [Fact]
    public void The_counter_from_100_to_135_shows_ten_steps_of_three_then_the_exact_balance()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(CurrencyManager.BalanceKey, 100);
        using var e = EconomyApp.Open(o => o.prefs = prefs);
        Assert.Equal("100", e.BalanceText);
        e.gems.AddGems(35);
        var seen = new List<string>();
        for (var i = 0; i < 120; i++)
        {
            e.Frame();
            // Keeps a text only when it differs from the one before, so the frames of waiting and
            // the frames between steps collapse into the list of distinct values shown.
            if (seen.Count == 0 || seen[^1] != e.BalanceText) seen.Add(e.BalanceText);
        }
        // The step is the whole-number tenth of the change: 35 / 10 = 3, so ten steps reach 100 +
        // 30 = 130 and the remaining 5 come with the final jump to 135.
        Assert.Equal(new[] { "100", "103", "106", "109", "112", "115", "118", "121", "124", "127", "130", "135" }, seen);
    }

    [Fact]
    public void The_counter_runs_down_for_a_deduction_and_waits_three_quarters_of_a_second()
    {
        using var e = EconomyApp.Open();
        Assert.True(e.gems.DeductGems(35));
        // 0.7 s is just inside the 0.75 s wait and the next 0.06 s just passes it, so exactly one
        // step of 3 shows: 240 to 237. The stored balance is already 205 by then.
        e.Step(0.7);
        Assert.Equal("240", e.BalanceText);
        e.Step(0.06);
        Assert.Equal("237", e.BalanceText);
        e.Step(1);
        Assert.Equal("205", e.BalanceText);
    }

    [Fact]
    public void A_second_change_during_a_count_counts_on_from_what_is_shown()
    {
        using var e = EconomyApp.Open();
        e.gems.AddGems(100);
        e.Step(0.9); // a few steps of ten shown
        var shown = int.Parse(e.BalanceText);
        // The range leaves the exact step open but rules out both ends: the count from 240 to 340
        // has begun and has not finished.
        Assert.InRange(shown, 250, 330);
        e.gems.AddGems(10);
        e.Step(0.5);
        Assert.Equal(shown.ToString(), e.BalanceText); // no jump back while it waits
        e.Step(1);
        // The target is the sum of both changes, 240 + 100 + 10, although the second count started
        // from the half-way number.
        Assert.Equal("350", e.BalanceText);
    }

    [Fact]
    public void A_gem_flight_sends_ten_gems_to_the_balance_icon_ticking_as_each_leaves_and_lands_then_goes_away()
    {
        using var e = EconomyApp.Open();
        var from = new Vector3(0, -300, 0);
        e.ui.PlayAddGemsAnimationAtPosition(from, 0.2f);
        // Fetched before time moves, because the flight goes away once its gems have landed; the
        // held reference still lets the test read its counts.
        var flight = e.ui.RuntimeEffectSpawnParent!.GetChild(0).gameObject.GetComponent<RewardAddAnimation>()!;
        Assert.Equal(10, flight.allElements.Count);
        Assert.Equal(e.ui.ShopButtonGemsIcon!.position, flight.elementMovePosition);
        Assert.Equal(from, flight.transform.position);
        e.Step(0.15);
        Assert.Equal(0, e.ticks); // still waiting its delay
        e.Step(0.7);
        // 0.85 s in all, 0.65 s after the delay: the gems travel staggered, so some have landed
        // and some have not.
        Assert.InRange(flight.landed, 1, 9);
        e.Step(0.6);
        Assert.Equal(10, flight.landed);
        // Ten ticks for leaving plus ten for landing.
        Assert.Equal(20, e.ticks);
        e.Step(0.1);
        Assert.Equal(0, e.FlightsInAir);
    }

    [Fact]
    public void Paying_flies_the_gems_from_the_balance_to_where_they_were_spent()
    {
        using var e = EconomyApp.Open();
        var to = new Vector3(120, 40, 0);
        e.ui.PlayDeductGemsAnimation(to, 0);
        var flight = e.ui.RuntimeEffectSpawnParent!.GetChild(0).gameObject.GetComponent<RewardAddAnimation>()!;
        // The mirror of the flight for added gems: here the icon is the start and the given
        // position is the target.
        Assert.Equal(e.ui.ShopButtonGemsIcon!.position, flight.transform.position);
        Assert.Equal(to, flight.elementMovePosition);
        // The tenth gem is the one to watch, since gems leave one after another; if it is within
        // 40 units of the target at 0.95 s, the flight has all but arrived.
        var last = flight.allElements[9].transform;
        e.Step(0.95);
        Assert.True(Vector3.Distance(last.position, to) < 40, "the last gem is near where the gems were spent");
    }

    [Fact]
    public void The_free_gems_video_pays_its_amount_and_shows_the_success_screen_other_tags_pay_nothing()
    {
        using var e = EconomyApp.Open();
        // The shop asks for the video; a reward reported for another video pays nothing.
        e.ui.shopScreen!.GetComponent<ShopScreen>()!.OnGetFreeGemsButtonPressed();
        Assert.Equal(new[] { "FreeGems" }, e.ads.shown);
        FakeAds.Reward("RescueGame");
        Assert.Equal(240, e.gems.GetCurrentGemsBalance());
        FakeAds.Reward("FreeGems");
        Assert.Equal(240 + e.settings.watchVideoRewardAmount, e.gems.GetCurrentGemsBalance());
        // The balance alone would not show why it grew, so the newest wallet entry must carry the
        // video's reason and the same amount.
        Assert.Equal((GemReason.FreeGemsVideo, e.settings.watchVideoRewardAmount), (e.gems.wallet!.Entries[^1].reason, e.gems.wallet!.Entries[^1].amount));
        var success = e.ui.purchaseSuccessScreen!;
        Assert.True(success.activeSelf);
        Assert.Equal("PurchaseSuccessScreen", e.ui.Peek());
        // The literal pins the configured reward at 35, where the checks above follow whatever the
        // setting says.
        Assert.Equal("+35", success.GetComponent<PurchaseSuccess>()!.txtRewardAmount!.text);
        // Gems appear at the middle and fly to the balance 0.2 s later; input waits a second.
        var placer = success.GetComponentInChildren<GemsRewardAnimationPlacer>()!;
        Assert.NotNull(placer.rewardAddAnimation);
        Assert.False(InputManager.isTouchAvailable);
        // Long enough for the flight to land and for the one-second input hold to end; without it
        // the tap on BtnOk would come while touch is still off.
        e.Step(1.6);
        // A flight that is already gone leaves null here, which counts as all ten landed.
        Assert.Equal(10, placer.rewardAddAnimation?.landed ?? 10);
        e.TapAndSettle(success, "Panel/BtnOk");
        Assert.False(success.activeSelf);
        Assert.Equal("HomeScreen", e.ui.Peek());
    }
}
