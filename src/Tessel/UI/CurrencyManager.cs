using Tessel.Engine;

namespace Tessel.UI;

/// <summary>
/// The gem balance as the rest of the game has always asked for it: its operations go to the one
/// wallet the builder hands over, and it tells the wallet's changes on as <see cref="OnCurrencyUpdated"/>,
/// with the gems' sound for a credit.
/// </summary>
public sealed class CurrencyManager : SingletonBehaviour<CurrencyManager>
{
    /// <summary>The run's context, set by the builder: the profile's reward amount and the screen stack the video's payment opens its screen on.</summary>
    public GameContext context = null!;
    // Held by the running game (EngineRuntime.Own), so two games in one process hear only their own.
    private sealed class Listeners { public Action<int>? OnCurrencyUpdated; }
    private static Listeners listeners => EngineRuntime.Current.Own<Listeners>();
    private static Listeners? listenersIfRunning => EngineRuntime.CurrentOrNull?.Own<Listeners>();
    public static event Action<int>? OnCurrencyUpdated { add => listeners.OnCurrencyUpdated += value; remove { if (listenersIfRunning is { } l) l.OnCurrencyUpdated -= value; } }
    public int currentBalance;
    public bool hasInitialised;
    public const string BalanceKey = GemWallet.BalanceKey;
    public const string FreeGemsTag = "FreeGems";

    private GemWallet? _wallet;

    /// <summary>The run's wallet, set by the builder; its changes are told from then on.</summary>
    public GemWallet? wallet
    {
        get => _wallet;
        set
        {
            if (_wallet != null) _wallet.Changed -= OnWalletChanged;
            _wallet = value;
            if (_wallet != null) _wallet.Changed += OnWalletChanged;
        }
    }

    private GemWallet Wallet => GemWallet.Required(_wallet, nameof(CurrencyManager));

    protected override void Start() { if (!hasInitialised) Initialise(); }

    protected override void OnDestroy() => wallet = null;

    public void Initialise()
    {
        currentBalance = Wallet.Balance;
        hasInitialised = true;
    }

    public int GetCurrentGemsBalance()
    {
        if (!hasInitialised) Initialise();
        return currentBalance;
    }

    /// <summary>Adds a positive amount (saturating at the largest balance); 0 or less adds nothing but still stores, tells and sounds.</summary>
    public void AddGems(int gemsAmount) => Wallet.Credit(gemsAmount, GemReason.Unspecified);

    /// <summary>Takes the price when the balance covers it; otherwise false and nothing changes. A negative price is refused, never paid out.</summary>
    public bool DeductGems(int gemsAmount) => Wallet.TryDebit(gemsAmount, GemReason.Unspecified);

    /// <summary>Writes the balance; the store commits it with whatever the caller saves in the same frame.</summary>
    public void SaveCurrencyBalance() => Wallet.Save();

    /// <summary>The shop's free-gems video pays here when it is rewarded; other tags pay nothing.</summary>
    public void OnRewardedAdRewarded(string tag)
    {
        if (tag != FreeGemsTag) return;
        var ui = context.ui;
        PayFreeGems(Wallet, context.profile.GetAppSettings().watchVideoRewardAmount, ui.IsLive() ? ui.purchaseSuccessScreen : null, ui);
    }

    /// <summary>The free-gems video's payment: the gems, then the purchase-success screen over whatever is open.</summary>
    public static void PayFreeGems(GemWallet wallet, int gems, GameObject? purchaseSuccessScreen, UIController ui)
    {
        wallet.Credit(gems, GemReason.FreeGemsVideo);
        UIExtentions.Activate(purchaseSuccessScreen, true, ui);
    }

    private void OnWalletChanged(GemEntry entry)
    {
        currentBalance = entry.balance;
        hasInitialised = true;
        listenersIfRunning?.OnCurrencyUpdated?.Invoke(entry.balance);
        if (entry.isCredit) AudioHooks.PlayAddGems();
    }
}
