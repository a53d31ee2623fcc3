using System.Collections;
using System.Globalization;
using System.Numerics;
using Tessel.Engine;

namespace Tessel.UI;

/// <summary>The gem balance on the balance button, counting to each new balance.</summary>
public sealed class CurrencyDisplay : Behaviour
{
    public GameContext context = null!;
    public Text? txtGemsBalance;
    public GameObject? rewardAnimation;
    public int lastBalance;
    /// <summary>The run's wallet, set by the builder: the button shows its balance and counts to each change.</summary>
    public GemWallet? wallet;
    private GemWallet? _subscribed;
    private Coroutine? _counter;
    private int _shown;
    // The texts of one count, made when it starts, so the frames that show them allocate nothing.
    private readonly string[] _steps = new string[CounterSteps + 1];
    public const int CounterSteps = 10;
    private static readonly WaitForSeconds CounterDelay = new(0.75f);
    private static readonly WaitForSeconds StepWait = new(0.05f);

    protected override void OnEnable() => RefreshCurrencyBalance();

    protected override void Start()
    {
        _subscribed = GemWallet.Required(wallet, nameof(CurrencyDisplay));
        _subscribed.Changed += OnWalletChanged;
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.Changed -= OnWalletChanged;
    }

    public void RefreshCurrencyBalance()
    {
        lastBalance = GemWallet.Required(wallet, nameof(CurrencyDisplay)).Balance;
        Show(lastBalance);
    }

    private void OnWalletChanged(GemEntry entry) => OnCurrencyUpdatedEvent(entry.balance);

    public void OnCurrencyUpdatedEvent(int currencyBalance)
    {
        if (!isActiveAndEnabled) { lastBalance = currencyBalance; Show(currencyBalance); return; }
        if (_counter != null && _counter.isRunning)
        {
            StopCoroutine(_counter);
            // A new count starts from what the player sees, not from a value that was never shown.
            lastBalance = _shown;
        }
        _counter = StartCoroutine(PlayCurrencyIncreaseCounter(currencyBalance));
    }

    /// <summary>Counts from the balance last shown to <paramref name="currentBalance"/> in ten steps (down for a deduction).</summary>
    public IEnumerator PlayCurrencyIncreaseCounter(int currentBalance)
    {
        var step = (int)(((long)currentBalance - lastBalance) / CounterSteps);
        var value = lastBalance;
        for (var i = 0; i < CounterSteps; i++)
        {
            value += step;
            _steps[i] = Format(value);
        }
        _steps[CounterSteps] = Format(currentBalance);
        yield return CounterDelay;
        for (var i = 0; i < CounterSteps; i++)
        {
            _shown = lastBalance + step * (i + 1);
            if (txtGemsBalance != null) txtGemsBalance.text = _steps[i];
            if (context.audio.IsLive()) context.audio.PlayClipLow(context.audio.addGemsSoundChord, 0.15f);
            yield return StepWait;
        }
        _shown = currentBalance;
        if (txtGemsBalance != null) txtGemsBalance.text = _steps[CounterSteps];
        lastBalance = currentBalance;
    }

    private static string Format(int value) => value.ToString("N0", CultureInfo.CurrentCulture);

    private void Show(int value)
    {
        _shown = value;
        if (txtGemsBalance != null) txtGemsBalance.text = Format(value);
    }

    /// <summary>
    /// Height of the balance pill in the top right corner: over the home screen's screens it sits
    /// under the row of round buttons, so the globe and gear stay in sight; over the game, whose top
    /// right corner is free, in that row.
    /// </summary>
    public const float RowOverScreens = 712, RowOverGame = 860;
}
