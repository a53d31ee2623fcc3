using Tessel.Engine;

namespace Tessel.UI.Home;

/// <summary>
/// The row of small buttons on the home screen: settings, shop, language, rating, theme and rank.
/// A button whose screen is not in the scene is hidden, so no press leads nowhere; rank is always hidden.
/// </summary>
public sealed class OptionPanel : Behaviour
{
    public GameContext context = null!;
    public GameObject? themeSettingButton;
    public GameObject? rankButton;
    // The other buttons are kept too, to hide each one while its screen is missing.
    public GameObject? settingsButton, shopButton, languageButton, rateButton;

    public const string RankComingSoon = "排行榜即将开放，敬请关注";

    protected override void Start() => RefreshButtons();

    // Screens may be added to the scene later; coming back home shows their buttons.
    protected override void OnEnable() => RefreshButtons();

    public void RefreshButtons()
    {
        var ui = context.ui;
        ShowIf(settingsButton, ui.settingScreen != null);
        ShowIf(shopButton, ui.shopScreen != null);
        ShowIf(languageButton, ui.lanagueSelectionScreen != null);
        ShowIf(rateButton, ui.reviewScreen != null);
        ShowIf(themeSettingButton, ui.selectThemeScreen != null && context.themes.UIThemeEnabled);
        if (rankButton != null) rankButton.SetActive(false);
    }

    private static void ShowIf(GameObject? button, bool show)
    {
        if (button != null) button.SetActive(show);
    }

    public void OnSettingsButtonPressed() => Open(context.ui.settingScreen);
    public void OnShopButtonPressed() => Open(context.ui.shopScreen);
    public void OnSelectLangaugeButtonPressed() => Open(context.ui.lanagueSelectionScreen);
    // Straight to the review screen, not through the popup queue.
    public void OnRateButtonPressed() => Open(context.ui.reviewScreen);
    public void OnThemeButtonPressed() => Open(context.ui.selectThemeScreen);

    public void OnRankButtonPressed() => Toast.instance?.ShowMessage(RankComingSoon, 1.5f);

    private void Open(GameObject? screen)
    {
        if (!context.input.canInput(0.25f, true)) return;
        context.input.DisableTouchForDelay(0.25f);
        UIFeedbackHooks.ButtonPress();
        UIExtentions.Activate(screen, true, context.ui);
    }
}

/// <summary>Lines up the visible children of a row from one edge, so hidden buttons leave no gaps.</summary>
public sealed class IconRow : Behaviour
{
    /// <summary>Centre-to-centre distance of neighbours.</summary>
    public float spacing = 140f;
    /// <summary>+1 lays out rightwards from the row's left edge, -1 leftwards from its right edge.</summary>
    public int direction = 1;

    protected override void Update() => Layout();

    public void Layout()
    {
        var half = transform.rectSize.X * 0.5f;
        var x = direction > 0 ? -half : half;
        for (var i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            if (!child.gameObject.activeSelf) continue;
            var w = child.sizeDelta.X;
            child.anchoredPosition = new System.Numerics.Vector2(x + direction * w * 0.5f, 0);
            x += direction * spacing;
        }
    }
}
