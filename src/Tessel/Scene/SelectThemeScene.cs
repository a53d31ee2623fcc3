using System.Numerics;
using Tessel.Engine;

namespace Tessel.Scene;

/// <summary>Builds the theme selection popup and its button template.</summary>
public static class SelectThemeScene
{
    public const string ScreenName = "SelectTheme";
    public static readonly Vector2 PanelSize = new(900, 1420);
    public static readonly Vector2 CardSize = new(820, 300);
    public const float CardSpacing = 320;

    private static Sprite? _border;
    private static Sprite Border => _border ??= SpritePainter.RoundedRect("theme-border", 128, 128, 44, Color.clear, sliced: true, outline: Color.white, outlineWidth: 7);

    public static GameObject Build(RectTransform canvasRoot, GameContext context)
    {
        var (screen, panel) = GameScreens.Popup(ScreenName, canvasRoot, PanelSize);
        // The tallest popup sits a little low, so its close button stays clear of the gem balance above it.
        panel.anchoredPosition = new Vector2(0, -70);
        Localized.Label("Title", panel, new Vector2(0, 615), new Vector2(640, 110), "txtThemes", 72, Palette.TextPrimary).bold = true;
        var select = screen.AddComponent<SelectTheme>(s => s.context = context);
        var close = Widgets.RoundButton("CloseButton", panel, new Vector2(380, 635), 100, SettingsIcons.Close);
        close.onClick.AddListener(select.OnCloseButtonPressed);
        var list = UiBuilder.Node("ThemeList", panel, new Vector2(0, 420), new Vector2(CardSize.X, 10));
        list.AddComponent<ListLayout>().spacing = CardSpacing;
        select.themeListContent = list;
        select.themeButtonTemplate = parent => ThemeButtonTemplate(parent, context);
        return screen;
    }

    /// <summary>One theme's card: its preview, its name and the select, unlock or in-use button.</summary>
    public static GameObject ThemeButtonTemplate(RectTransform? parent, GameContext context)
    {
        var go = new GameObject("ThemeButton", parent);
        go.SetActive(false);
        go.transform.sizeDelta = CardSize;
        var t = go.transform;
        var button = go.AddComponent<ThemeButton>(b => b.context = context);

        // Drawn in the card's own theme colours (set by the button), so built with plain white here.
        button.imgBg = Widgets.Panel9("Background", t, Vector2.Zero, CardSize, Color.white);
        // The ring of the theme in use lies on the card's own edge, so that card is as wide as the rest.
        var border = UiBuilder.Node("Border", t, Vector2.Zero, CardSize);
        UiBuilder.AddImage(border, Border, Palette.Accent);
        button.imgBorder = border;
        var sample = UiBuilder.Node("BlockSample", t, new Vector2(-265, 0), new Vector2(230, 230));
        button.imgBlockSample = UiBuilder.AddImage(sample, null, Color.white);
        // A theme still to buy shows its preview as it is, with a padlock at its corner.
        var badge = UiBuilder.Node("LockBadge", sample.transform, new Vector2(95, 95), new Vector2(84, 84));
        UiBuilder.AddImage(badge, SettingsIcons.Lock, Color.white);
        badge.SetActive(false);
        button.imgLock = badge;
        button.txtThemeName = UiBuilder.Label("ThemeName", t, new Vector2(105, 62), new Vector2(500, 90), "", 56, Color.white, TextAnchor.MiddleLeft);
        button.txtThemeName.bold = true;
        button.txtThemeName.bestFit = true;
        button.txtThemeName.minFontSize = 30;

        var at = new Vector2(105, -62);
        var size = new Vector2(500, 116);
        button.btnSelect = Widgets.PillButton("BtnSelect", t, at, size, "", Color.white, button.OnThemeButtonPressed, 50).Localize("txtSelect").gameObject;
        button.btnActive = Widgets.PillButton("BtnActive", t, at, size, "", Color.white, () => { }, 50).Localize("txtInUse").gameObject;
        var unlock = Widgets.PillButton("BtnUnlock", t, at, size, "", Color.white, button.OnThemeButtonPressed, 54);
        button.btnUnlock = unlock.gameObject;
        var gem = Icons.Gem("GemsIcon", unlock.transform, new Vector2(-70, 2), 70);
        button.gemsIcon = gem.transform;
        var price = unlock.transform.Find("Label")!.gameObject.GetComponent<Text>()!;
        price.alignment = TextAnchor.MiddleLeft;
        price.transform.anchoredPosition = new Vector2(220, 0);
        button.txtUnlockPrice = price;
        foreach (var b in new[] { button.btnSelect, button.btnActive, button.btnUnlock }) b.SetActive(false);
        return go;
    }
}
