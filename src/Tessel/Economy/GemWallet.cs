using Tessel.Engine;

namespace Tessel.Economy;

/// <summary>Why gems came or went; each line of the ledger carries one.</summary>
public enum GemReason
{
    FreeGemsVideo,
    DailyReward,
    ScoreGift,
    GameOverReward,
    Rescue,
    RotateTool,
    ChangeTool,
    ThemeUnlock,
    /// <summary>A caller that did not say (the plain add and deduct of the currency manager).</summary>
    Unspecified,
}

/// <summary>One credit or debit: the change actually made (negative for a debit) and the balance after it.</summary>
public readonly record struct GemEntry(bool isCredit, GemReason reason, int amount, int balance)
{
    public override string ToString() => (isCredit ? "credit +" : "debit ") + amount + " " + reason + ", balance " + balance;
}

/// <summary>
/// The player's gems: one ledger that every credit and debit goes through, each with its reason.
/// The balance is written to the store at each change, in the frame's commit, so a payment and what
/// it buys (saved by the caller in the same frame) land together. The counter and the balance pill
/// observe <see cref="Changed"/>; the ledger itself knows nothing of screens or sounds.
/// </summary>
public sealed class GemWallet
{
    public const string BalanceKey = "currentBalance";
    /// <summary>Lines kept for this run, newest last; older ones are dropped (the log keeps them all).</summary>
    public const int KeptEntries = 256;

    private readonly IPreferenceStore _store;
    private readonly Func<int> _startingBalance;
    private readonly List<GemEntry> _entries = new();
    private readonly List<GemEntry> _held = new();
    private int _balance;
    private bool _opened;

    /// <param name="store">Where the balance is kept, under "currentBalance".</param>
    /// <param name="startingBalance">A new player's balance, asked for only when nothing is stored.</param>
    public GemWallet(IPreferenceStore store, Func<int> startingBalance)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _startingBalance = startingBalance ?? throw new ArgumentNullException(nameof(startingBalance));
    }

    /// <summary>The wallet a component was handed; none is a fault of the builder, said by name.</summary>
    public static GemWallet Required(GemWallet? wallet, string holder) =>
        wallet ?? throw new InvalidOperationException(holder + " has no wallet: the scene builder must hand it one");

    /// <summary>Raised for each change when it is to be shown: at once, or when a held credit is shown.</summary>
    public event Action<GemEntry>? Changed;

    public int Balance
    {
        get
        {
            Open();
            return _balance;
        }
    }

    public IReadOnlyList<GemEntry> Entries => _entries;

    /// <summary>
    /// Reads the balance once: the stored one, or a new player's (not written until the first change).
    /// A negative stored balance is logged and read as 0.
    /// </summary>
    public void Open()
    {
        if (_opened) return;
        var stored = _store.HasKey(BalanceKey) ? _store.GetInt(BalanceKey) : _startingBalance();
        if (stored < 0)
        {
            EngineLog.Error("gem balance read as " + stored + "; showing 0");
            stored = 0;
        }
        _balance = stored;
        _opened = true;
    }

    /// <summary>
    /// Adds a positive amount (saturating at the largest balance); 0 or less adds nothing but is still
    /// stored and told. With <paramref name="showNow"/> false the gems are kept now and told only at
    /// <see cref="ShowHeld"/> (a reward whose gems fly in later).
    /// </summary>
    public GemEntry Credit(int amount, GemReason reason, bool showNow = true)
    {
        Open();
        var before = _balance;
        if (amount >= 1) _balance = Saturating.Add(_balance, amount);
        var entry = Record(true, reason, _balance - before);
        if (showNow) Changed?.Invoke(entry);
        else _held.Add(entry);
        return entry;
    }

    /// <summary>Takes <paramref name="amount"/> when the balance covers it; otherwise false and nothing changes. A negative amount is refused.</summary>
    public bool TryDebit(int amount, GemReason reason)
    {
        Open();
        if (amount < 0)
        {
            EngineLog.Error("refused to deduct a negative gem amount (" + amount + ") for " + reason);
            return false;
        }
        if (_balance - amount < 0) return false;
        _balance -= amount;
        Changed?.Invoke(Record(false, reason, -amount));
        return true;
    }

    /// <summary>Tells the observers of the credits kept without showing, oldest first, each once.</summary>
    public void ShowHeld()
    {
        if (_held.Count == 0) return;
        var held = _held.ToArray();
        _held.Clear();
        foreach (var entry in held) Changed?.Invoke(entry with { balance = _balance });
    }

    /// <summary>Writes the balance as it stands (the store commits it with the frame).</summary>
    public void Save()
    {
        Open();
        _store.SetInt(BalanceKey, _balance);
    }

    private GemEntry Record(bool credit, GemReason reason, int amount)
    {
        Save();
        var entry = new GemEntry(credit, reason, amount, _balance);
        if (_entries.Count == KeptEntries) _entries.RemoveAt(0);
        _entries.Add(entry);
        EngineLog.Info("gems: " + entry);
        return entry;
    }
}
