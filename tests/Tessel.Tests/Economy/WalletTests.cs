/*
 * Checks the gem wallet on its own, then its place in the running game. The early tests drive a
 * GemWallet over an in-memory store and compare three views of each change: the wallet's ledger,
 * the entries its Changed event tells, and the balance kept in the store. Two later tests open the
 * game through EconomyApp to see that the display follows the wallet and that the screens share
 * one wallet instance. The last reads the game assembly's method bodies to find which types load
 * the balance key.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Tessel.Engine;

namespace Tessel.Tests.Economy;

public sealed class WalletTests
{
    /// <summary>
    /// The store starts empty, so the balance comes from the delegate, and 240 is the base for the
    /// sums in the tests. The list subscribes before any change is made, so it misses no entry.
    /// </summary>
    private static (GemWallet wallet, MemoryPreferenceStore store, List<GemEntry> told) NewWallet(int startingBalance = 240)
    {
        var store = new MemoryPreferenceStore();
        var wallet = new GemWallet(store, () => startingBalance);
        var told = new List<GemEntry>();
        wallet.Changed += told.Add;
        return (wallet, store, told);
    }

    /// <summary>
    /// The steps run on one wallet, so each builds on the last: 240 + 35 = 275, which is why a
    /// debit of 276 is refused by a single gem, and 275 - 35 = 240 again. A credit of zero or less
    /// still leaves a line, with amount 0. Once the balance is int.MaxValue, a credit of 10 adds 0
    /// instead of wrapping round.
    /// </summary>
    [Fact]
    public void The_ledger_keeps_each_change_with_its_reason_and_the_balance_after_it_and_refusals_leave_no_line()
    {
        var (wallet, store, told) = NewWallet();
        // (credit or debit, amount asked, reason, answer, the line it leaves or none)
        var steps = new (bool credit, int amount, GemReason reason, bool answer, GemEntry? line)[]
        {
            (true, 35, GemReason.FreeGemsVideo, true, new(true, GemReason.FreeGemsVideo, 35, 275)),
            (false, 276, GemReason.Rescue, false, null),
            (false, 35, GemReason.RotateTool, true, new(false, GemReason.RotateTool, -35, 240)),
            (true, 0, GemReason.DailyReward, true, new(true, GemReason.DailyReward, 0, 240)),
            (true, -5, GemReason.ScoreGift, true, new(true, GemReason.ScoreGift, 0, 240)),
            (false, -1, GemReason.ThemeUnlock, false, null),
            (false, 240, GemReason.ThemeUnlock, true, new(false, GemReason.ThemeUnlock, -240, 0)),
            (true, int.MaxValue, GemReason.GameOverReward, true, new(true, GemReason.GameOverReward, int.MaxValue, int.MaxValue)),
            (true, 10, GemReason.ScoreGift, true, new(true, GemReason.ScoreGift, 0, int.MaxValue)),
        };
        var errors = new List<string>();
        // The error hook is static, so the old one is put back in the finally block; otherwise
        // later tests would write into this list.
        var old = EngineLog.Error;
        EngineLog.Error = errors.Add;
        try
        {
            foreach (var s in steps)
            {
                // Counted before the call, so that a refused step can be shown to add nothing.
                var lines = wallet.Entries.Count;
                // The two calls answer differently: Credit returns its ledger entry, which is
                // compared with the expected line, while TryDebit returns whether it paid.
                var answer = s.credit ? wallet.Credit(s.amount, s.reason) == s.line : wallet.TryDebit(s.amount, s.reason);
                Assert.True(s.answer == answer, $"{(s.credit ? "credit" : "debit")} {s.amount} answered {answer}");
                if (s.line is { } line)
                {
                    Assert.Equal(line, wallet.Entries[^1]);
                    Assert.Equal(line, told[^1]);
                    Assert.Equal(line.balance, store.GetInt(GemWallet.BalanceKey));
                }
                else Assert.Equal(lines, wallet.Entries.Count);
                // Holds after refusals too, so a refused debit is neither written down nor told.
                Assert.Equal(wallet.Entries.Count, told.Count);
            }
        }
        finally { EngineLog.Error = old; }
        Assert.Equal(int.MaxValue, wallet.Balance);
        // The negative debit is the one refusal that is a fault of the caller.
        Assert.Single(errors);
    }

    [Fact]
    public void A_held_credit_is_stored_at_once_and_told_once_when_it_is_shown()
    {
        var (wallet, store, told) = NewWallet();
        // With showNow false the balance and the store move at once, 240 + 20 = 260, and only the
        // Changed event waits for ShowHeld.
        wallet.Credit(20, GemReason.GameOverReward, showNow: false);
        Assert.Equal(260, wallet.Balance);
        Assert.Equal(260, store.GetInt(GemWallet.BalanceKey));
        Assert.Empty(told);
        // Held gems can be spent before they are shown: 260 - 60 = 200, and the debit is told
        // ahead of the older credit.
        Assert.True(wallet.TryDebit(60, GemReason.Rescue));
        Assert.Equal(new[] { new GemEntry(false, GemReason.Rescue, -60, 200) }, told);
        wallet.ShowHeld();
        // Told with the balance as it stands when shown, so a counter lands on what is kept.
        Assert.Equal(new GemEntry(true, GemReason.GameOverReward, 20, 200), told[^1]);
        // Nothing is held any more, so a second call tells nothing. The ledger also stays at two
        // lines, as showing a credit does not record it again.
        wallet.ShowHeld();
        Assert.Equal(2, told.Count);
        Assert.Equal(2, wallet.Entries.Count);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void The_new_player_balance_is_asked_for_only_when_nothing_is_stored_and_only_once(bool stored, int asked)
    {
        var store = new MemoryPreferenceStore();
        if (stored) store.SetInt(GemWallet.BalanceKey, 90);
        var calls = 0;
        var wallet = new GemWallet(store, () => { calls++; return 240; });
        Assert.Equal(stored ? 90 : 240, wallet.Balance);
        // Read a second time on purpose: asking the delegate again would raise the call count to
        // 2.
        Assert.Equal(stored ? 90 : 240, wallet.Balance);
        Assert.Equal(asked, calls);
        // Reading the balance does not write it, so a store that began empty still has no key.
        Assert.Equal(stored, store.HasKey(GemWallet.BalanceKey));
    }

    [Fact]
    public void The_ledger_keeps_its_newest_lines_only()
    {
        var (wallet, _, _) = NewWallet();
        // Each credit has its own amount, so the amounts show which lines were dropped. Five more
        // than the limit are made, so amounts 1 to 5 go and 6 becomes the oldest kept.
        for (var i = 1; i <= GemWallet.KeptEntries + 5; i++) wallet.Credit(i, GemReason.Unspecified);
        Assert.Equal(GemWallet.KeptEntries, wallet.Entries.Count);
        Assert.Equal(6, wallet.Entries[0].amount);
        Assert.Equal(GemWallet.KeptEntries + 5, wallet.Entries[^1].amount);
    }

    [Fact]
    public void The_pill_and_the_balance_event_follow_a_change_made_on_the_wallet_and_only_a_credit_sounds()
    {
        using var e = EconomyApp.Open();
        var wallet = e.gems.wallet!;
        wallet.Credit(10, GemReason.ScoreGift);
        // The pill's text is compared only after time has been stepped, with 240 + 10 = 250
        // expected here and 250 - 50 = 200 after the debit.
        e.Step(1.5);
        Assert.Equal("250", e.BalanceText);
        Assert.Equal(250, e.gems.GetCurrentGemsBalance());
        Assert.Equal(1, e.gemSounds);
        Assert.True(wallet.TryDebit(50, GemReason.ThemeUnlock));
        e.Step(1.5);
        Assert.Equal("200", e.BalanceText);
        Assert.Equal(new[] { 250, 200 }, e.balanceEvents);
        Assert.Equal(1, e.gemSounds);
    }

    [Fact]
    public void Everything_that_pays_or_is_paid_holds_the_run_s_one_wallet_and_its_gem_flights()
    {
        using var e = EconomyApp.Open();
        var wallet = e.gems.wallet;
        var flight = e.ui.gemFlight;
        Assert.NotNull(wallet);
        Assert.NotNull(flight);
        Assert.Same(e.ui.ShopButtonGemsIcon, flight!.balanceIcon);
        Assert.Same(e.ui.RuntimeEffectSpawnParent, flight.transform);
        var game = e.ui.gameScreen!;
        // The first three rows repeat the expected flight as their own, so only their wallet is
        // really compared. The other rows read both from the component.
        var held = new (string who, GemWallet? wallet, GemFlight? flight)[]
        {
            ("balance pill", e.ui.currencyBalanceButton!.GetComponent<CurrencyDisplay>()!.wallet, flight),
            ("shop", e.ui.shopScreen!.GetComponent<ShopScreen>()!.wallet, flight),
            ("game over", e.ui.gameOverScreen!.GetComponent<GameOver>()!.wallet, flight),
            ("rescue", e.ui.rescueGameScreen!.GetComponent<RescueGame>()!.wallet, e.ui.rescueGameScreen!.GetComponent<RescueGame>()!.gemFlight),
            ("tools", e.ui.toolUseQuery!.GetComponent<ToolUseQueryScript>()!.wallet, e.ui.toolUseQuery!.GetComponent<ToolUseQueryScript>()!.gemFlight),
            ("themes", e.ui.selectThemeScreen!.GetComponent<SelectTheme>()!.wallet, e.ui.selectThemeScreen!.GetComponent<SelectTheme>()!.gemFlight),
            ("score gifts", game.scoreModeProgresssBar!.wallet, game.scoreModeProgresssBar!.gemFlight),
        };
        foreach (var (who, w, f) in held)
        {
            Assert.True(ReferenceEquals(wallet, w), who + " holds another wallet or none");
            Assert.True(ReferenceEquals(flight, f), who + " holds other gem flights or none");
        }
        // Passing true includes inactive objects, so tiles on a closed screen are found as well.
        var tiles = e.ui.dailyRewardScreen!.GetComponentsInChildren<DailyRewardPanel>(true);
        Assert.NotEmpty(tiles);
        Assert.All(tiles, t => { Assert.Same(wallet, t.wallet); Assert.Same(flight, t.gemFlight); });
        var placers = e.ui.purchaseSuccessScreen!.GetComponentsInChildren<GemsRewardAnimationPlacer>(true)
            .Concat(e.ui.gameOverScreen!.GetComponentsInChildren<GemsRewardAnimationPlacer>(true)).ToList();
        // The exact count matters because Assert.All passes on an empty list, and it also shows
        // when one of the two screens has lost its placer.
        Assert.Equal(2, placers.Count);
        Assert.All(placers, p => Assert.Same(flight, p.gemFlight));
    }

    [Fact]
    public void Only_the_wallet_names_the_stored_balance_in_the_game()
    {
        // The key is a constant, so every use of it in the game's code is a string load of its text.
        var users = TypesLoading(typeof(GemWallet).Assembly, GemWallet.BalanceKey);
        Assert.Equal(new[] { nameof(GemWallet) }, users);
    }

    /// <summary>The types of <paramref name="assembly"/> whose method bodies load the string <paramref name="text"/>.</summary>
    private static List<string> TypesLoading(Assembly assembly, string text)
    {
        using var pe = new PEReader(File.OpenRead(assembly.Location));
        var md = pe.GetMetadataReader();
        // A set, so a type that loads the text in several methods is listed once, in ordinal
        // order.
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var mh in md.MethodDefinitions)
        {
            var m = md.GetMethodDefinition(mh);
            // A zero address means the method has no body to read, as with an abstract method.
            if (m.RelativeVirtualAddress == 0) continue;
            Architecture.FolderGraph.ForEachToken(pe.GetMethodBody(m.RelativeVirtualAddress).GetILReader(), (operand, token) =>
            {
                // A string token carries its kind in the top byte and its place in the string heap
                // in the low 24 bits, so the mask turns 0x70000123 into 0x123.
                if (operand != OperandType.InlineString || md.GetUserString(MetadataTokens.UserStringHandle(token & 0xFFFFFF)) != text) return;
                // Lambda and iterator bodies can sit in nested types, so the walk climbs to the
                // outermost type and a use there counts for the class that holds it.
                var type = md.GetTypeDefinition(m.GetDeclaringType());
                while (!type.GetDeclaringType().IsNil) type = md.GetTypeDefinition(type.GetDeclaringType());
                found.Add(md.GetString(type.Name));
            });
        }
        return found.ToList();
    }
}
