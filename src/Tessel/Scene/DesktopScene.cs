using System.Numerics;
using Tessel.Engine;

namespace Tessel.Scene;

/// <summary>
/// The desktop's own layer above the screens (below the house ads): the keyboard focus ring and the
/// key help, with the <see cref="DesktopKeys"/> that drives them.
/// </summary>
public static class DesktopScene
{
    public const string CanvasName = "Desktop";
    public const int SortingOrder = 900;

    /// <summary>Each help row: the keys as printed on a keyboard, and the tag of what they do.</summary>
    public static readonly (string keys, string tag)[] HelpRows =
    {
        ("1  2  3", "txtKeysPick"),
        ("← ↑ ↓ →", "txtKeysMove"),
        ("Enter  Space", "txtKeysDrop"),
        ("R", "txtKeysTurn"),
        ("Esc", "txtKeysBack"),
        ("P", "txtKeysPause"),
        ("Tab", "txtKeysFocus"),
        ("F11", "txtKeysFull"),
        ("F1  ?", "txtKeysHelp"),
    };

    /// <summary>The same for a gamepad (shown instead while one is connected); the buttons stand for the keys above.</summary>
    public static readonly (string buttons, string tag)[] PadHelpRows =
    {
        ("X  Y  LB", "txtKeysPick"),
        ("D-pad  LS", "txtKeysMove"),
        ("A", "txtKeysDrop"),
        ("RB", "txtKeysTurn"),
        ("B", "txtKeysBack"),
        ("Start", "txtKeysPause"),
        ("View", "txtKeysFocus"),
    };

    public static IEnumerable<string> Texts()
    {
        foreach (var (keys, _) in HelpRows) yield return keys;
        foreach (var (buttons, _) in PadHelpRows) yield return buttons;
    }

    private static Sprite? _ring;
    private static Sprite Ring => _ring ??= SpritePainter.RoundedRect("focus-ring", 128, 128, 48, Color.clear, outline: Color.white, outlineWidth: 7, sliced: true);

    public static DesktopKeys Build(GameContext context)
    {
        var canvas = UiBuilder.CreateCanvas(CanvasName);
        canvas.sortingOrder = SortingOrder;
        canvas.gameObject.AddComponent<CameraScaler>();
        var root = canvas.transform;

        var ring = UiBuilder.Node("FocusRing", root, Vector2.Zero, new Vector2(200, 120));
        var ringImage = UiBuilder.AddImage(ring, Ring, Palette.Accent);
        ringImage.type = ImageType.Sliced;
        ring.SetActive(false);

        var help = BuildHelp(root);
        var keys = canvas.gameObject.AddComponent<DesktopKeys>(k => k.context = context);
        keys.focusRing = ring.transform;
        keys.helpOverlay = help;
        keys.keyHelpPanel = help.transform.Find("Panel")?.gameObject;
        keys.padHelpPanel = help.transform.Find("PadPanel")?.gameObject;
        return keys;
    }

    private static GameObject BuildHelp(RectTransform root)
    {
        var help = UiBuilder.Stretched("KeyHelp", root);
        // The backdrop takes the pointer too, so nothing under the help is pressed by mistake.
        UiBuilder.AddImage(help, null, new Color(0.02f, 0.015f, 0.05f, 0.72f), raycast: true);
        HelpPanel("Panel", help.transform, "txtKeysTitle", HelpRows);
        HelpPanel("PadPanel", help.transform, "txtPadTitle", PadHelpRows).gameObject.SetActive(false);
        help.SetActive(false);
        return help;
    }

    private static Image HelpPanel(string name, RectTransform parent, string titleTag, (string keys, string tag)[] rows)
    {
        var rowHeight = 104f;
        var panelHeight = 250 + rows.Length * rowHeight;
        var panel = Widgets.Panel9(name, parent, Vector2.Zero, new Vector2(940, panelHeight), Palette.Panel);
        var top = panelHeight / 2;
        Localized.Label("Title", panel.transform, new Vector2(0, top - 90), new Vector2(860, 90), titleTag, 60, Palette.TextPrimary).bold = true;
        for (var i = 0; i < rows.Length; i++)
        {
            var (keys, tag) = rows[i];
            var y = top - 200 - i * rowHeight;
            var cap = Widgets.Panel9("Key" + i, panel.transform, new Vector2(-250, y), new Vector2(300, 80), Palette.PanelDeep);
            UiBuilder.Label("Keys", cap.transform, Vector2.Zero, new Vector2(290, 80), keys, 40, Palette.Accent).bold = true;
            var what = Localized.Label("What" + i, panel.transform, new Vector2(170, y), new Vector2(500, 90), tag, 40, Palette.TextSecondary, TextAnchor.MiddleLeft);
            what.bestFit = true;
        }
        return panel;
    }
}
