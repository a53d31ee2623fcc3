/*
 * Fills the language list once and keeps the check mark on the language in use. The screen tries
 * to build its rows at start and again when localization reports it is initialized, whichever
 * first finds a known language. A press on a row only hands its language to the localization
 * manager. The marks move when OnLanguageChangedEvent arrives, with each enabled row deciding for
 * itself whether it is the one in use.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.UI.Languages;

/// <summary>The language screen ("SelectLangauge"): one button per usable language, a check mark on the current one.</summary>
public sealed class LangaugeSelection : Behaviour
{
    public GameContext context = null!;
    public Func<RectTransform?, GameObject>? languageButtonTemplate;
    public GameObject? languageListContent;
    /// <summary>
    /// Set once the rows are being added, so a later Start or event call can't list the languages
    /// twice.
    /// </summary>
    private bool _built;

    protected override void Start() => BuildButtons();

    // Opened before the language was known: the buttons come once it is. The other languages'
    // glyphs are made while the player looks at the list.
    protected override void OnEnable()
    {
        // The event is static, so OnDisable must remove this handler or it would keep a closed
        // screen subscribed.
        LocalizationManager.OnLocalizationInitializedEvent += OnLocalizationInitialized;
        if (context.localization.IsLive()) context.localization.PrepareOtherLanguages();
    }
    protected override void OnDisable() => LocalizationManager.OnLocalizationInitializedEvent -= OnLocalizationInitialized;

    private void OnLocalizationInitialized(LocalizedLanguage? lang, bool supported) => BuildButtons();

    private void BuildButtons()
    {
        if (_built || languageButtonTemplate == null || languageListContent == null) return;
        var manager = context.localization;
        var current = manager.currentLanaguage;
        // Leaves _built false, so the initialization event can try again.
        if (current == null || !manager.isLocalizationSupported) return;
        _built = true;
        foreach (var lang in manager.allLocalizedLanaguages)
        {
            var go = ListLayout.AddRow(languageButtonTemplate, languageListContent, lang.languageName);
            go.GetComponent<LanguageButton>()?.SetLanaguage(lang, lang.languageCode == current.languageCode);
        }
    }

    public void OnCloseButtonPressed()
    {
        if (UIFeedbackHooks.AcceptPress()) UIExtentions.Deactivate(gameObject, context.ui);
    }
}

/// <summary>One language on the language screen: its flag, its own name and the check mark when it is in use.</summary>
public sealed class LanguageButton : Behaviour
{
    public GameContext context = null!;
    public LocalizedLanguage? currentButtonLanaguage;
    public Text? txtLangaugeName;
    public GameObject? imgCheckMark;
    public GameObject? imgLine;
    public bool isActiveLangauge;
    public Image? imgFlag;

    protected override void OnEnable() => LocalizationManager.OnLanguageChangedEvent += OnLanguageChanged;
    protected override void OnDisable() => LocalizationManager.OnLanguageChangedEvent -= OnLanguageChanged;

    /// <summary>
    /// Sets the starting state without raising an event; later changes come through
    /// OnLanguageChanged.
    /// </summary>
    public void SetLanaguage(LocalizedLanguage lang, bool isActive)
    {
        currentButtonLanaguage = lang;
        if (txtLangaugeName != null) txtLangaugeName.text = lang.langaugeDisplayName;
        if (imgFlag != null) imgFlag.sprite = Flags.Get(lang.languageFlag);
        isActiveLangauge = isActive;
        imgCheckMark?.SetActive(isActive);
    }

    public void OnLanguageButtonPressed()
    {
        // AcceptPress is asked first, so a press on the current language still goes through it
        // before being ignored.
        if (!UIFeedbackHooks.AcceptPress() || isActiveLangauge || currentButtonLanaguage == null) return;
        EngineLog.Info("language chosen: " + currentButtonLanaguage.languageCode);
        context.localization.SetLocalizedLanguage(currentButtonLanaguage);
    }

    private void OnLanguageChanged(LocalizedLanguage lang)
    {
        // Compared by code, not by reference. On a change to "CN", the "CN" row turns its mark on,
        // the previous row turns its off, and the others return early.
        var mine = currentButtonLanaguage != null && lang.languageCode == currentButtonLanaguage.languageCode;
        if (mine == isActiveLangauge) return;
        isActiveLangauge = mine;
        imgCheckMark?.SetActive(mine);
    }
}
