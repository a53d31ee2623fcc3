using System.Collections;
using System.Numerics;
using Tessel.Engine;

namespace Tessel.UI.Settings;

/// <summary>
/// The settings popup: the switches, support and privacy pages, language choice and the app
/// version. Options the build does not offer are hidden when the screen first starts.
/// </summary>
public sealed class SettingsScreen : Behaviour
{
    public GameContext context = null!;
    public const float UrlDelay = LinkOpener.UrlDelay;
    /// <summary>Where the support and privacy pages are; set by the builder.</summary>
    public LinkSettings links = null!;

    public GameObject? dataSettingsOption;
    public GameObject? supportButton;
    public GameObject? privacyPolicyButton;
    public GameObject? vibrationToggleButton;
    public GameObject? selectLanguageButton;
    public GameObject? restoreIAP;
    public Text? txtVersion;
    /// <summary>The row of switches and the column of page buttons, spaced again after hiding.</summary>
    public RectTransform? switchRow;
    public RectTransform? optionsColumn;
    public float switchSpacing = 200;
    public float optionSpacing = 160;

    protected override void Start()
    {
        var settings = context.profile.GetAppSettings();
        dataSettingsOption?.SetActive(false);
        supportButton?.SetActive(settings.enableSupportURL);
        vibrationToggleButton?.SetActive(settings.enableVibrations);
        selectLanguageButton?.SetActive(CanSelectLanguage());
        if (txtVersion != null) VersionLabel.Bind(txtVersion);
        restoreIAP?.SetActive(false);
        Arrange();
    }

    /// <summary>Only with a choice to make and a screen to make it on.</summary>
    public bool CanSelectLanguage()
    {
        var localization = context.localization;
        return localization.isLocalizationSupported
               && localization.allLocalizedLanaguages.Count > 1
               && context.ui.lanagueSelectionScreen != null;
    }

    /// <summary>Centres the shown switches in their row and stacks the shown options from the top.</summary>
    public void Arrange()
    {
        if (switchRow != null)
        {
            var shown = Shown(switchRow);
            for (var i = 0; i < shown.Count; i++)
                shown[i].anchoredPosition = new Vector2((i - (shown.Count - 1) / 2f) * switchSpacing, 0);
        }
        if (optionsColumn != null)
        {
            var shown = Shown(optionsColumn);
            for (var i = 0; i < shown.Count; i++)
                shown[i].anchoredPosition = new Vector2(0, -i * optionSpacing);
        }
    }

    private static List<RectTransform> Shown(RectTransform parent) =>
        parent.Children.Where(c => c.gameObject.activeSelf).ToList();

    public void OnCloseButtonPressed()
    {
        if (UIFeedbackHooks.AcceptPress()) UIExtentions.Deactivate(gameObject, context.ui);
    }

    public void OnSupportButtonPressed()
    {
        if (UIFeedbackHooks.AcceptPress()) StartCoroutine(NavigateToUrl(links.Support(context.profile.GetAppSettings())));
    }

    public void OnPrivacyPolicyButtonPressed()
    {
        if (UIFeedbackHooks.AcceptPress()) StartCoroutine(NavigateToUrl(links.Privacy(context.profile.GetAppSettings())));
    }

    public void OnDataSettingsButtonPressed()
    {
        if (UIFeedbackHooks.AcceptPress()) context.ui.ShowConsentDialogue();
    }

    public void OnSelectLanguageButtonPressed()
    {
        if (!UIFeedbackHooks.AcceptPress()) return;
        UIExtentions.Activate(context.ui.lanagueSelectionScreen, true, context.ui);
        UIExtentions.Deactivate(gameObject, context.ui);
    }

    /// <summary>Waits a moment so the press is seen, then leaves for the page, or says why it cannot.</summary>
    public IEnumerator NavigateToUrl(string? url) => LinkOpener.Open(url, context.ui);
}
