/*
 * Builds the theme list from the theme settings and runs each row's locked, unlocked and in-use
 * states. SelectTheme makes the rows in Awake, so its context, template and list must be set by
 * then, and it hands itself to each ThemeButton as the way to the wallet and gem flights. Unlocks
 * are kept in PlayerPrefs under ThemeManager.UnlockStatusKey. A press either sets the theme, with
 * the rows following ThemeManager's change event, or leads through the price dialog and the debit
 * to a delayed redraw of the row.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.UI.Themes;

/// <summary>The theme selection screen: one button per selectable theme, made once when the screen is first shown.</summary>
public sealed class SelectTheme : Behaviour
{
    public GameContext context = null!;
    /// <summary>The run's wallet and gem flights, set by the builder; the theme buttons pay and fly through them.</summary>
    public GemWallet? wallet;
    public GemFlight? gemFlight;
    public Func<RectTransform?, GameObject>? themeButtonTemplate;
    public GameObject? themeListContent;

    protected override void Awake() => PrepareThemeSelectionScreen();

    protected override void OnEnable()
    {
        context.ui.EnableCurrencyBalanceButton();
        // Painting a theme's blocks takes a few milliseconds: do it now, off the frame, not on the press.
        var settings = Resources.LoadSettings<UIThemeSettings>(ThemeManager.SettingsResource);
        if (settings != null) ThemeSprites.PaintAhead(settings.allThemeConfigs);
    }

    protected override void OnDisable()
    {
        var ui = context.ui;
        // Scheduled on the UIController rather than on this screen, which is just being disabled.
        ui.Invoke(nameof(UIController.DisableCurrencyBalanceButton), 0.1f, ui.DisableCurrencyBalanceButton);
    }

    public void PrepareThemeSelectionScreen()
    {
        var manager = context.themes;
        // The current theme's name decides which row is marked as in use, so without it no rows
        // are made.
        if (!manager.hasInitialised || string.IsNullOrEmpty(manager.currentThemeName)) return;
        var settings = Resources.LoadSettings<UIThemeSettings>(ThemeManager.SettingsResource);
        if (settings == null) return;
        foreach (var config in settings.allThemeConfigs)
        {
            if (config == null || !config.isSelectable) continue;
            GetThemeButton(config, config.defaultStatus, config.themeName == manager.currentThemeName);
        }
    }

    /// <summary>
    /// Gives null when the template or the list is missing. The row's context must come with the
    /// template, since SetTheme reads it and nothing here sets it.
    /// </summary>
    public GameObject? GetThemeButton(ThemeConfig setting, int defaultUnlockStatus, bool isActive)
    {
        if (themeButtonTemplate == null || themeListContent == null) return null;
        var go = ListLayout.AddRow(themeButtonTemplate, themeListContent, setting.themeName);
        var key = ThemeManager.UnlockStatusKey(setting.themeName);
        // A theme that is open by default gets its key written, because a press on the row tests
        // whether the key exists. Any other theme without a key reads as 0 below, which is locked.
        if (setting.defaultStatus == 1) PlayerPrefs.SetInt(key, 1);
        var unlocked = PlayerPrefs.GetInt(key, 0) == 1;
        var button = go.GetComponent<ThemeButton>();
        if (button == null) return go;
        button.themes = this;
        button.SetTheme(setting, unlocked, isActive);
        return go;
    }

    public void OnCloseButtonPressed()
    {
        if (UIFeedbackHooks.AcceptPress()) UIExtentions.Deactivate(gameObject, context.ui);
    }
}

/// <summary>
/// One theme on the selection screen, drawn in that theme's own colours: select it when it is
/// unlocked, unlock it with gems when it is not, and show which one is in use.
/// </summary>
public sealed class ThemeButton : Behaviour
{
    public GameContext context = null!;
    public ThemeConfig? currentSelectedTheme;
    public Text? txtThemeName;
    public Image? imgBg;
    public Image? imgBlockSample;
    public GameObject? btnSelect, btnUnlock, btnActive;
    public GameObject? imgBorder;
    /// <summary>The padlock on a locked theme's preview.</summary>
    public GameObject? imgLock;
    public RectTransform? gemsIcon;
    public Text? txtUnlockPrice;
    /// <summary>
    /// Kept for OnThemeChanged: the first tells it which row has to give up the in-use look, the
    /// second lets locked rows ignore the event.
    /// </summary>
    public bool isActiveTheme, isUnlockedTheme;
    /// <summary>The screen that made this button, with the wallet and flights its builder gave it.</summary>
    public SelectTheme? themes;
    /// <summary>
    /// Looked up through the screen on each use, so themes must be set before a press gets as far
    /// as the price.
    /// </summary>
    private GemWallet Wallet => GemWallet.Required(themes?.wallet, nameof(ThemeButton));

    public const float UnlockUpdateDelay = 1.2f;
    private Action<string>? _onChanged;
    private Action<LocalizedLanguage?, bool>? _onLanguageReady;
    private Action<LocalizedLanguage>? _onLanguageChanged;

    protected override void OnEnable()
    {
        // The delegates are made once and kept, so that OnDisable removes the same ones that were
        // added.
        ThemeManager.OnThemeChangedEvent += _onChanged ??= OnThemeChanged;
        LocalizationManager.OnLocalizationInitializedEvent += _onLanguageReady ??= (_, _) => ShowThemeName();
        LocalizationManager.OnLanguageChangedEvent += _onLanguageChanged ??= _ => ShowThemeName();
        // The language may have changed while the row was hidden and not listening.
        ShowThemeName();
    }

    protected override void OnDisable()
    {
        ThemeManager.OnThemeChangedEvent -= _onChanged;
        LocalizationManager.OnLocalizationInitializedEvent -= _onLanguageReady;
        LocalizationManager.OnLanguageChangedEvent -= _onLanguageChanged;
    }

    /// <summary>The name in the player's language ("txtTheme_" + name), else the theme's own name.</summary>
    private void ShowThemeName()
    {
        // AddRow shows the row before SetTheme gives it a theme, so the first call can find none;
        // SetTheme calls again.
        if (txtThemeName == null || currentSelectedTheme == null) return;
        var named = context.localization.IsLive() ? context.localization.GetTextWithTag("txtTheme_" + currentSelectedTheme.themeName) : "";
        txtThemeName.text = string.IsNullOrEmpty(named) ? currentSelectedTheme.themeName : named;
    }

    public void SetTheme(ThemeConfig settings, bool unlockStatus, bool isActive)
    {
        // Must be set before ShowThemeName below, which writes nothing without a theme.
        currentSelectedTheme = settings;
        var theme = settings.uiTheme;
        var manager = context.themes;
        if (imgBg != null) imgBg.color = manager.GetColorOf(theme, "GPBG");
        if (txtThemeName != null) txtThemeName.color = manager.GetColorOf(theme, "PopUpText");
        ShowThemeName();
        Paint(btnSelect, manager.GetColorOf(theme, "PopUpButton"));
        Paint(btnUnlock, manager.GetColorOf(theme, "UnlockThemeButton"));
        Paint(btnActive, manager.GetColorOf(theme, "PopUpTitle"));
        if (imgBlockSample != null && settings.demoSprite != null)
            imgBlockSample.sprite = ThemeSprites.Paint(settings.demoSprite, "demo/" + settings.themeName);
        if (txtUnlockPrice != null) txtUnlockPrice.text = settings.unlockCost.ToString(System.Globalization.CultureInfo.InvariantCulture);
        isUnlockedTheme = unlockStatus;
        isActiveTheme = isActive;
        imgBorder?.SetActive(isActive);
        imgLock?.SetActive(!unlockStatus);
        // All three go off first so that exactly one comes back on: active for an unlocked theme
        // in use, select for another unlocked one, unlock for a locked one.
        btnSelect?.SetActive(false);
        btnUnlock?.SetActive(false);
        btnActive?.SetActive(false);
        if (unlockStatus && isActive) btnActive?.SetActive(true);
        else if (unlockStatus) btnSelect?.SetActive(true);
        else btnUnlock?.SetActive(true);
    }

    /// <summary>A pill's face takes the colour and its shadow a darker shade of it.</summary>
    private static void Paint(GameObject? button, Color color)
    {
        if (button == null) return;
        var face = button.GetComponent<Button>()?.targetGraphic;
        if (face != null) face.color = color;
        var shadow = button.transform.Find("Shadow")?.gameObject.GetComponent<Image>();
        // Goes 45% of the way to black, so a channel at 1.0 becomes 0.55.
        if (shadow != null) shadow.color = Color.Lerp(color, Color.black, 0.45f);
    }

    public void OnThemeButtonPressed()
    {
        if (!UIFeedbackHooks.AcceptPress() || currentSelectedTheme == null) return;
        // A stored key means the theme can be selected at once. Otherwise, at a cost of 100, a
        // balance of 100 brings up the price dialog, while 99 goes straight to UnlockTheme, whose
        // failed debit opens the shop.
        if (PlayerPrefs.HasKey(ThemeManager.UnlockStatusKey(currentSelectedTheme.themeName))) context.themes.SetTheme(currentSelectedTheme);
        else if (Wallet.Balance >= currentSelectedTheme.unlockCost) AskToUnlock();
        else UnlockTheme();
    }

    /// <summary>Gems are spent only once the player has said yes to the price.</summary>
    public void AskToUnlock()
    {
        if (currentSelectedTheme == null) return;
        var texts = context.localization;
        var price = currentSelectedTheme.unlockCost.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var ui = context.ui;
        new CommonDialogueInfo(texts)
            .SetMessageType(CommonDialogueMessageType.Confirmation)
            .SetTitle(LocalizationExtentions.Format(texts.GetTextWithTag("txtThemeUnlockTitle"), ThemeName(), ""))
            .SetMessage(LocalizationExtentions.Format(texts.GetTextWithTag("txtThemeUnlockBody"), price, ""))
            .SetPositiveButtomText(texts.GetTextWithTag("txtUnlock"))
            .SetNegativeButtonText(texts.GetTextWithTag("txtConsentNotNow"))
            .SetOnPositiveButtonClickListener(() =>
            {
                // The dialog closes first because UnlockTheme may open the shop on the same stack.
                UIExtentions.Deactivate(ui.commonMessageScreen, ui);
                UnlockTheme();
            })
            .SetOnNegativeButtonClickListener(() => UIExtentions.Deactivate(ui.commonMessageScreen, ui))
            .Show(ui);
    }

    /// <summary>
    /// Prefers the label's text, so the dialog and the toast name the theme as the row does.
    /// </summary>
    private string ThemeName() => txtThemeName?.text ?? currentSelectedTheme?.themeName ?? "";

    public void UnlockTheme()
    {
        if (currentSelectedTheme == null) return;
        // The balance may have changed while the dialog was open, so the debit's own result
        // decides, not the earlier comparison.
        if (Wallet.TryDebit(currentSelectedTheme.unlockCost, GemReason.ThemeUnlock))
        {
            var target = gemsIcon?.position ?? transform.position;
            themes?.gemFlight?.FromBalance(target, 0.1f);
            // Stored as soon as the gems are taken, so the purchase does not depend on the delayed
            // redraw.
            PlayerPrefs.SetInt(ThemeManager.UnlockStatusKey(currentSelectedTheme.themeName), 1);
            isUnlockedTheme = true;
            EngineLog.Info("theme unlocked: " + currentSelectedTheme.themeName);
            // Only the look waits, 1.2 seconds after the debit, which leaves time for the gem
            // flight.
            Invoke(nameof(UpdateUIAfterUnlock), UnlockUpdateDelay, UpdateUIAfterUnlock);
        }
        else
        {
            // No debit was made, so nothing is stored and the row stays locked.
            var shop = context.ui.shopScreen;
            if (shop == null) EngineLog.Warning("too few gems for theme " + currentSelectedTheme.themeName + " and no shop in the scene");
            UIExtentions.Activate(shop, true, context.ui);
        }
    }

    /// <summary>The moment of the purchase: the padlock goes, the card pops, a sparkle and a word say it is the player's now.</summary>
    public void UpdateUIAfterUnlock()
    {
        btnUnlock?.SetActive(false);
        btnSelect?.SetActive(true);
        imgLock?.SetActive(false);
        // An older tween still running on the row would fight the new scale. The card then starts
        // at 0.92, and OutBack carries it slightly past 1 before it settles.
        Tween.Kill(transform);
        transform.localScale = new System.Numerics.Vector3(0.92f, 0.92f, 1);
        Tween.Scale(transform, 1f, 0.35f).SetEase(Ease.OutBack);
        AudioHooks.PlayAddGems();
        var texts = context.localization;
        Toast.instance?.ShowMessage(LocalizationExtentions.Format(texts.GetTextWithTag("txtThemeUnlocked"), ThemeName(), ""), Toast.DefaultTime);
    }

    public void OnThemeChanged(string themeName)
    {
        // Each enabled row hears the event. On a change from theme A to B, row B matches and turns
        // its border on, row A was active and turns its own off, and the rest stay as they are.
        if (!isUnlockedTheme || currentSelectedTheme == null) return;
        if (themeName == currentSelectedTheme.themeName)
        {
            imgBorder?.SetActive(true);
            btnActive?.SetActive(true);
            btnSelect?.SetActive(false);
            isActiveTheme = true;
        }
        else if (isActiveTheme)
        {
            imgBorder?.SetActive(false);
            btnActive?.SetActive(false);
            btnSelect?.SetActive(true);
            isActiveTheme = false;
        }
    }
}
