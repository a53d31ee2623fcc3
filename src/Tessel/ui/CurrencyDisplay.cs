/*
 * Shows the gem balance from CurrencyManager as a number on a button. Enabling reads the balance
 * directly, and from Start until destruction the display also listens to OnCurrencyUpdated. An
 * update that finds it active starts a coroutine that counts from lastBalance to the new value; an
 * inactive display takes the value at once.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tessel.Engine;

namespace Tessel;

/// <summary>The gem balance on the balance button, counting to each new balance.</summary>
public sealed class CurrencyDisplay : Behaviour
{
    public Text? txtGemsBalance;
    public GameObject? rewardAnimation;
    public int lastBalance;
    private bool _subscribed;
    private Coroutine? _counter;
    private readonly WaitForSeconds _step = new(0.05f);

    protected override void OnEnable() => RefreshCurrencyBalance();

    protected override void Start()
    {
        CurrencyManager.OnCurrencyUpdated += OnCurrencyUpdatedEvent;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed) CurrencyManager.OnCurrencyUpdated -= OnCurrencyUpdatedEvent;
    }

    public void RefreshCurrencyBalance()
    {
        lastBalance = CurrencyManager.Instance.GetCurrentGemsBalance();
        Show(lastBalance);
    }

    public void OnCurrencyUpdatedEvent(int currencyBalance)
    {
        // An inactive object cannot run the counter, so the number jumps to the new balance.
        if (!isActiveAndEnabled) { lastBalance = currencyBalance; Show(currencyBalance); return; }
        // Two counters running together would both write the label, so the earlier one stops
        // first.
        if (_counter != null) StopCoroutine(_counter);
        _counter = StartCoroutine(PlayCurrencyIncreaseCounter(currencyBalance));
    }

    public IEnumerator PlayCurrencyIncreaseCounter(int currentBalance)
    {
        // Whole-number division drops the remainder: from 100 to 125 the step is 2, the count ends
        // at 120, and the Show after the loop sets 125. A change under 10 gives step 0, so the
        // number holds until then.
        var step = (currentBalance - lastBalance) / 10;
        var shown = lastBalance;
        yield return new WaitForSeconds(0.75f);
        for (var i = 0; i < 10; i++)
        {
            shown += step;
            Show(shown);
            if (AudioController.HasInstance) AudioController.Instance.PlayClipLow(AudioController.Instance.addGemsSoundChord, 0.15f);
            yield return _step;
        }
        Show(currentBalance);
        lastBalance = currentBalance;
    }

    private void Show(int value)
    {
        if (txtGemsBalance != null) txtGemsBalance.text = value.ToString("N0", CultureInfo.CurrentCulture);
    }

    /// <summary>The balance pill at the top right: gem icon and number, hidden until a screen asks for it.</summary>
    public static (GameObject button, RectTransform gemIcon) Build(RectTransform canvasRoot)
    {
        var holder = BoardScene.TopAnchored("CurrencyBalance", canvasRoot);
        var go = Widgets.Panel9("CurrencyBalanceButton", holder, new Vector2(350, 860), new Vector2(300, 100), Palette.TileA).gameObject;
        go.SetActive(false); // wired before its first enable shows the balance
        // Transparency hides the pill while the object stays active, so its counter can still run.
        var group = go.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        group.blocksRaycasts = false;
        var gem = Icons.Gem("GemsIcon", go.transform, new Vector2(-100, 0), 70);
        var text = UiBuilder.Label("TxtGemsBalance", go.transform, new Vector2(35, 0), new Vector2(190, 80), "0", 52, Palette.TextPrimary);
        text.bold = true;
        var display = go.AddComponent<CurrencyDisplay>();
        display.txtGemsBalance = text;
        go.SetActive(true);
        return (go, gem.transform);
    }
}
