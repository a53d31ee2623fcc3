/*
 * Keeps the gem balance in memory and in PlayerPrefs. The public methods load it on first use, so
 * callers need not wait for Start. Both AddGems and a successful DeductGems store the new balance
 * before raising OnCurrencyUpdated.
 */
using Tessel.Engine;

namespace Tessel;

/// <summary>The gem balance: earned at game over and from gifts, spent on rescues, tools and themes.</summary>
public sealed class CurrencyManager : SingletonBehaviour<CurrencyManager>
{
    public static event Action<int>? OnCurrencyUpdated;
    public int currentBalance;
    public bool hasInitialised;
    public const string BalanceKey = "currentBalance";

    protected override void Start() { if (!hasInitialised) Initialise(); }

    public void Initialise()
    {
        // A stored balance wins over the default, which is itself stored only at the first change.
        currentBalance = PlayerPrefs.HasKey(BalanceKey)
            ? PlayerPrefs.GetInt(BalanceKey)
            : ProfileManager.Instance.GetAppSettings().defaultGemsAmount;
        hasInitialised = true;
    }

    public int GetCurrentGemsBalance()
    {
        if (!hasInitialised) Initialise();
        return currentBalance;
    }

    public void AddGems(int gemsAmount)
    {
        if (!hasInitialised) Initialise();
        // Amounts below 1 leave the balance alone, yet the save, event and sound still follow.
        if (gemsAmount >= 1) currentBalance += gemsAmount;
        PlayerPrefs.SetInt(BalanceKey, currentBalance);
        OnCurrencyUpdated?.Invoke(currentBalance);
        AudioHooks.PlayAddGems();
    }

    public bool DeductGems(int gemsAmount)
    {
        if (!hasInitialised) Initialise();
        // Spending the exact balance succeeds and leaves 0; one gem more returns false with
        // nothing changed.
        if (currentBalance - gemsAmount < 0) return false;
        currentBalance -= gemsAmount;
        PlayerPrefs.SetInt(BalanceKey, currentBalance);
        OnCurrencyUpdated?.Invoke(currentBalance);
        return true;
    }

    internal static void ClearEventsForTests() => OnCurrencyUpdated = null;
}
