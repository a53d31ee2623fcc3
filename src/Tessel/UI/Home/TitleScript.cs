using System.Collections;
using Tessel.Engine;

namespace Tessel.UI.Home;

/// <summary>
/// Shows the text title for Chinese and the image title for every other language, once the
/// language is known; both stay hidden until then so the wrong one never flashes.
/// </summary>
public sealed class TitleScript : Behaviour
{
    public GameContext context = null!;
    public GameObject? imgTitle;
    public GameObject? txtTitle;

    public const string TextTitleLanguageCode = "CN";

    private bool _started, _shown;

    protected override void Start()
    {
        _started = true;
        StartCoroutine(ShowTitleWhenReady());
    }

    protected override void OnEnable()
    {
        LocalizationManager.OnLanguageChangedEvent += OnLanguageChanged;
        // Hidden before the language was known (the routine stops with the screen): wait again.
        if (_started && !_shown) StartCoroutine(ShowTitleWhenReady());
    }

    protected override void OnDisable() => LocalizationManager.OnLanguageChangedEvent -= OnLanguageChanged;

    private IEnumerator ShowTitleWhenReady()
    {
        while (!context.localization.isLocalizationSupported) yield return null;
        ShowTitle();
    }

    private void OnLanguageChanged(LocalizedLanguage lang)
    {
        if (_shown) ShowTitle();
    }

    public void ShowTitle()
    {
        var code = context.localization.currentLanaguage?.languageCode;
        var textTitle = code == TextTitleLanguageCode;
        if (imgTitle != null) imgTitle.SetActive(!textTitle);
        if (txtTitle != null) txtTitle.SetActive(textTitle);
        var group = (textTitle ? txtTitle : imgTitle)?.GetComponent<CanvasGroup>();
        if (group != null) group.alpha = 1;
        _shown = true;
    }
}
