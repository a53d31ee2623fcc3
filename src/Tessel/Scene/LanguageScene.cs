/*
 * Assembles the language popup and supplies a factory for its rows. Build counts the enabled
 * languages to size the panel, attaches the LangaugeSelection component, then hands it the list
 * node and a delegate around LanguageButtonTemplate. No rows are made here; each call of that
 * delegate creates one new, inactive row under the given parent. RowSpacing ties the two halves
 * together, since panel height, list layout and separator position all derive from it.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Scene;

/// <summary>Builds the language screen ("SelectLangauge") and its button template.</summary>
public static class LanguageScene
{
    public const string ScreenName = "SelectLangauge";
    public static readonly Vector2 RowSize = new(680, 150);
    public const float RowSpacing = 170;
    public const float FlagHeight = 84;

    public static GameObject Build(RectTransform canvasRoot, GameContext context)
    {
        var settings = Resources.LoadSettings<LocalizationSettings>(LocalizationSettings.ResourceName);
        var count = 0;
        if (settings != null) foreach (var l in settings.localizedLanguages) if (l.isLanguageEnabled) count++;
        // The panel grows by one RowSpacing per enabled language: three give 185 + 3 * 170 = 695.
        // With no settings or nothing enabled, Math.Max still leaves room for one row, 355.
        var panelHeight = 185 + Math.Max(count, 1) * RowSpacing;
        var (screen, panel) = GameScreens.Popup(ScreenName, canvasRoot, new Vector2(820, panelHeight));
        var top = panelHeight / 2;
        Localized.Label("Title", panel, new Vector2(0, top - 95), new Vector2(560, 100), "txtLanguage", 68, Palette.TextPrimary).bold = true;
        var selection = screen.AddComponent<LangaugeSelection>(s => s.context = context);
        var close = Widgets.RoundButton("CloseButton", panel, new Vector2(340, top - 80), 96, SettingsIcons.Close);
        close.onClick.AddListener(selection.OnCloseButtonPressed);
        var list = UiBuilder.Node("LanguageList", panel, new Vector2(0, top - 220), new Vector2(RowSize.X, 10));
        list.AddComponent<ListLayout>().spacing = RowSpacing;
        selection.languageListContent = list;
        selection.languageButtonTemplate = parent => LanguageButtonTemplate(parent, context);
        return screen;
    }

    /// <summary>
    /// Returns the row inactive, so the caller must activate it after filling in flag, name and
    /// check mark.
    /// </summary>
    public static GameObject LanguageButtonTemplate(RectTransform? parent, GameContext context)
    {
        var go = new GameObject("LanguageButton", parent);
        go.SetActive(false);
        go.transform.sizeDelta = RowSize;
        var t = go.transform;
        var face = UiBuilder.AddImage(go, Widgets.Panel, Palette.PanelRaised, raycast: true);
        face.type = ImageType.Sliced;
        var language = go.AddComponent<LanguageButton>(b => b.context = context);
        var button = go.AddComponent<Button>();
        button.targetGraphic = face;
        button.onClick.AddListener(language.OnLanguageButtonPressed);
        go.AddComponent<PressScale>();

        var flag = UiBuilder.Node("Flag", t, new Vector2(-250, 0), new Vector2(FlagHeight * 1.5f, FlagHeight));
        language.imgFlag = UiBuilder.AddImage(flag, null, Color.white);
        language.imgFlag.gameObject.AddComponent<FlagFit>().height = FlagHeight;
        language.txtLangaugeName = UiBuilder.Label("Name", t, new Vector2(10, 0), new Vector2(300, 100), "", 54, Palette.TextPrimary, TextAnchor.MiddleLeft);
        language.txtLangaugeName.bold = true;
        var check = UiBuilder.Node("CheckMark", t, new Vector2(265, 0), new Vector2(84, 84));
        UiBuilder.AddImage(check, Flags.CheckMark, Color.white);
        check.SetActive(false);
        language.imgCheckMark = check;
        // Rows are 150 high at a pitch of 170, so y = -85 lies 10 units below this row's edge,
        // halfway across the gap.
        var line = UiBuilder.Node("Line", t, new Vector2(0, -RowSpacing / 2), new Vector2(RowSize.X - 60, 3));
        UiBuilder.AddImage(line, null, Palette.TileA);
        language.imgLine = line;
        return go;
    }
}
