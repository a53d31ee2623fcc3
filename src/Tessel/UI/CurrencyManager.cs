using Tessel.Engine;

namespace Tessel.UI;

/// <summary>The gem balance: earned at game over, from gifts, daily rewards and the free-gems video; spent on rescues, tools and themes.</summary>
public sealed class CurrencyManager : SingletonBehaviour<CurrencyManager>
{
    public static event Action<int>? OnCurrencyUpdated;
    public int currentBalance;
    public bool hasInitialised;
    public const string BalanceKey = "currentBalance";
    public const string FreeGemsTag = "FreeGems";

    protected override void Start() { if (!hasInitialised) Initialise(); }

    public void Initialise()
    {
        var stored = PlayerPrefs.HasKey(BalanceKey)
            ? PlayerPrefs.GetInt(BalanceKey)
            : ProfileManager.Instance.GetAppSettings().defaultGemsAmount;
        if (stored < 0)
        {
            EngineLog.Error("gem balance read as " + stored + "; showing 0");
            stored = 0;
        }
        currentBalance = stored;
        hasInitialised = true;
    }

    public int GetCurrentGemsBalance()
    {
        if (!hasInitialised) Initialise();
        return currentBalance;
    }

    /// <summary>Adds a positive amount (saturating at the largest balance); 0 or less adds nothing but still stores, tells and sounds.</summary>
    public void AddGems(int gemsAmount)
    {
        StoreGems(gemsAmount);
        AnnounceBalance();
    }

    /// <summary>
    /// Adds gems to the stored balance at once, in the caller's commit, without telling the labels;
    /// <see cref="AnnounceBalance"/> shows them arriving later (the game-over reward's flight).
    /// </summary>
    public void StoreGems(int gemsAmount)
    {
        if (!hasInitialised) Initialise();
        if (gemsAmount >= 1) currentBalance = Saturating.Add(currentBalance, gemsAmount);
        SaveCurrencyBalance();
    }

    /// <summary>The labels count to the balance, with the gems' sound.</summary>
    public void AnnounceBalance()
    {
        OnCurrencyUpdated?.Invoke(currentBalance);
        AudioHooks.PlayAddGems();
    }

    /// <summary>Takes the price when the balance covers it; otherwise false and nothing changes. A negative price is refused, never paid out.</summary>
    public bool DeductGems(int gemsAmount)
    {
        if (!hasInitialised) Initialise();
        if (gemsAmount < 0)
        {
            EngineLog.Error("refused to deduct a negative gem amount (" + gemsAmount + ")");
            return false;
        }
        if (currentBalance - gemsAmount < 0) return false;
        currentBalance -= gemsAmount;
        SaveCurrencyBalance();
        OnCurrencyUpdated?.Invoke(currentBalance);
        return true;
    }

    /// <summary>
    /// Writes the balance. The store commits once per frame, so whatever the caller records beside it
    /// in the same call (a collected day, a saved game) lands in the same commit.
    /// </summary>
    public void SaveCurrencyBalance() => PlayerPrefs.SetInt(BalanceKey, currentBalance);

    /// <summary>The shop's free-gems video pays here when it is rewarded; other tags belong to the rescue and the tools.</summary>
    public void OnRewardedAdRewarded(string tag)
    {
        if (tag != FreeGemsTag) return;
        AddGems(ProfileManager.Instance.GetAppSettings().watchVideoRewardAmount);
        if (UIController.HasInstance) UIExtentions.Activate(UIController.Instance.purchaseSuccessScreen, true);
    }

    internal static void ClearEventsForTests() => OnCurrencyUpdated = null;
}
