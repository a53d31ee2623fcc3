/*
 * Builds the hidden identity form and wires its parts to RealNameVerifiedScript, which reaches the
 * screen stack only through the show and hide delegates. Field makes both inputs, each with a
 * FieldFocusLook that polls focus to tint the box and place the caret. The countdown panel
 * occupies the confirm button's exact rectangle, and its CountTimer reports to CountDownWidget,
 * which also holds that button. DimWhenLocked polls a button's interactable flag every update, so
 * code that locks a button need not restyle it.
 */
using System.Numerics;
using Tessel.Compliance;
using Tessel.Engine;

namespace Tessel.Scene;

/// <summary>
/// Builds the real-name screen ("RealNameVerified"), hidden: a full-screen backdrop that catches
/// every touch, a panel with the name and number fields, the message lines, the confirm button
/// with its countdown in the same place, and the exit button.
/// </summary>
public static class RealNameVerifiedScene
{
    public const string ScreenName = "RealNameVerified";
    public static readonly Vector2 PanelSize = new(940, 1400);
    private static readonly Color ConfirmColor = Color.Hex("#3FB8A0");
    private static readonly Color ExitColor = Color.Hex("#7B6FC9");
    /// <summary>Room for 18 characters and the spaces a pasted number may carry (trimmed at confirm).</summary>
    public const int CodeLimit = 24;
    /// <summary>
    /// Used both for the box as built and as the idle colour of FieldFocusLook, so losing focus
    /// restores the starting look.
    /// </summary>
    private static readonly Color FieldColor = Color.Lerp(Palette.TileA, Color.black, 0.15f);

    public static RealNameVerifiedScript Build(RectTransform canvasRoot, UIController ui)
    {
        var screen = UiBuilder.Stretched(ScreenName, canvasRoot);
        screen.SetActive(false);
        UiBuilder.AddImage(screen, null, new Color(0.02f, 0.01f, 0.08f, 0.86f), raycast: true);
        screen.AddComponent<CanvasGroup>();
        var panel = Widgets.Panel9("Panel", screen.transform, Vector2.Zero, PanelSize, Palette.Panel).transform;
        var script = screen.AddComponent<RealNameVerifiedScript>();
        script.show = ui.Open;
        script.hide = ui.Close;

        Localized.Label("Title", panel, new Vector2(0, 600), new Vector2(860, 110), "txtRealNameTitle", 72, Palette.TextPrimary).bold = true;
        Localized.Label("Hint", panel, new Vector2(0, 480), new Vector2(840, 110), "txtRealNameHint", 40, Palette.TextSecondary);

        script.nameInput = Field("NameInput", panel, 280, "txtRealNameName", "txtRealNameNameHint", 0);
        script.codeInput = Field("CodeInput", panel, 40, "txtRealNameCode", "txtRealNameCodeHint", CodeLimit);

        var tips = UiBuilder.Label("ResultTips", panel, new Vector2(0, -150), new Vector2(840, 200), "", 40, Palette.Accent);
        tips.lineSpacing = 1.3f;
        script.resultTxtTips = tips;

        var confirm = Widgets.PillButton("ConfirmBtn", panel, new Vector2(0, -360), new Vector2(640, 150), "", ConfirmColor, static () => { }, 56).Localize("txtRealNameConfirm");
        script.confirmBtn = confirm;
        confirm.gameObject.AddComponent<DimWhenLocked>();

        // Same position and size as the confirm button, so move or resize both together. It stays
        // inactive at first, leaving the button visible.
        var widgetGo = Widgets.Panel9("CountDownWidget", panel, new Vector2(0, -360), new Vector2(640, 150), Color.Lerp(Palette.Panel, Color.black, 0.3f)).gameObject;
        var counter = UiBuilder.AddText(UiBuilder.Stretched("CounterTxt", widgetGo.transform), "", 50, Palette.TextSecondary);
        var timer = widgetGo.AddComponent<CountTimer>();
        timer.delay = 0;
        timer.interval = 1;
        timer.autoDestory = false; // a second countdown reuses it
        var widget = widgetGo.AddComponent<CountDownWidget>();
        widget.counterTimer = timer;
        widget.counterTxt = counter;
        widget.confrimBtn = confirm;
        // The timer knows nothing of the widget; these two callbacks are how ticks and the end of
        // the countdown reach it.
        timer.onIntervalCall = widget.CounterInterval;
        timer.onCompleteCall = widget.CounterComplete;
        widgetGo.SetActive(false);
        script.countDownWidget = widget;

        script.exitBtn = Widgets.PillButton("ExitBtn", panel, new Vector2(0, -555), new Vector2(640, 130), "", ExitColor, static () => { }, 50).Localize("txtRealNameExit");
        script.exitBtn.gameObject.AddComponent<DimWhenLocked>();
        return script;
    }

    /// <summary>
    /// The y value is the centre of the input box. The box is 120 high and its label 60, so the
    /// label's offset of 92 leaves a gap of 2 units between them.
    /// </summary>
    private static InputField Field(string name, RectTransform panel, float y, string labelTag, string placeholderTag, int limit)
    {
        Localized.Label(name + "Label", panel, new Vector2(0, y + 92), new Vector2(800, 60), labelTag, 40, Palette.TextSecondary, TextAnchor.MiddleLeft);
        var box = Widgets.Panel9(name, panel, new Vector2(0, y), new Vector2(800, 120), FieldColor);
        // The InputField sits on the box's own object, so the box has to accept raycasts for a
        // press to reach the field.
        box.raycastTarget = true;
        var text = UiBuilder.AddText(UiBuilder.Stretched("Text", box.transform), "", 52, Palette.TextPrimary, TextAnchor.MiddleLeft);
        text.wrap = false;
        // On a stretched rect this makes the text 60 units narrower than the box, 30 on each side.
        // FieldFocusLook repeats the 30 and the 60 when it places the caret, so change them
        // together.
        text.transform.sizeDelta = new Vector2(-60, 0);
        var placeholder = Localized.Label("Placeholder", box.transform, Vector2.Zero, Vector2.Zero, placeholderTag, 44, Palette.TextDim, TextAnchor.MiddleLeft);
        placeholder.wrap = false;
        // Stretch comes first because the size delta below counts as an inset only once the
        // anchors span the box.
        placeholder.transform.Stretch();
        placeholder.transform.sizeDelta = new Vector2(-60, 0);
        var field = box.gameObject.AddComponent<InputField>();
        field.textComponent = text;
        field.placeholder = placeholder;
        field.characterLimit = limit;
        var look = box.gameObject.AddComponent<FieldFocusLook>();
        look.field = field;
        look.box = box;
        look.idle = FieldColor;
        var caret = UiBuilder.Node("Caret", box.transform, Vector2.Zero, new Vector2(5, 64));
        look.caret = UiBuilder.AddImage(caret, null, Palette.Accent);
        look.text = text;
        // Starts hidden to match the unfocused state FieldFocusLook begins with, as that class
        // touches the caret's visibility only when focus changes.
        caret.SetActive(false);
        return field;
    }
}

/// <summary>A field shows that it has the keyboard: a lighter box and a blinking caret after the text.</summary>
public sealed class FieldFocusLook : Behaviour
{
    public InputField? field;
    public Image? box;
    public Image? caret;
    public Text? text;
    public Color idle;
    private bool _wasFocused;
    /// <summary>
    /// No text has length -1, so the first focused update measures even an empty field.
    /// </summary>
    private int _measuredLength = -1;

    protected override void Update()
    {
        if (field == null || box == null || caret == null || text == null) return;
        var focused = field.isFocused;
        // Colour and caret visibility are written only on a change of focus, not on every frame.
        if (focused != _wasFocused)
        {
            _wasFocused = focused;
            box.color = focused ? Color.Lerp(idle, Color.white, 0.12f) : idle;
            caret.gameObject.SetActive(focused);
        }
        if (!focused) return;
        // Measured only when the text changes; the caret sits just after the last character.
        if (field.text.Length != _measuredLength)
        {
            _measuredLength = field.text.Length;
            // Positions count from the box centre. For a box 800 wide, left is -370 and the text
            // width is capped at 740, so the caret moves between -364 when empty and 376 when the
            // text fills the box.
            var left = -box.transform.rect.width * 0.5f + 30;
            var width = Math.Min(text.preferredWidth, box.transform.rect.width - 60);
            caret.transform.anchoredPosition = new Vector2(left + width + 6, 0);
        }
        // Lit for the first 0.55 of each second and clear for the rest: at 12.3 s it shows, at
        // 12.7 s it does not. Unscaled time keeps it blinking while the game's time scale is zero.
        caret.color = caret.color.WithAlpha(Time.unscaledTime % 1f < 0.55f ? 1f : 0f);
    }
}

/// <summary>The confirm button reads as unavailable while it is not interactable.</summary>
public sealed class DimWhenLocked : Behaviour
{
    private Button? _button;
    private CanvasGroup? _group;
    /// <summary>
    /// Starts true, the look of an unlocked button, so a button that is already locked is dimmed by
    /// the first update.
    /// </summary>
    private bool _shown = true;

    protected override void Awake()
    {
        // The Button must already be on this object when Awake runs; without one, Update does
        // nothing.
        _button = GetComponent<Button>();
        _group = gameObject.AddComponent<CanvasGroup>();
    }

    protected override void Update()
    {
        if (_button == null || _group == null) return;
        var on = _button.interactable;
        if (on == _shown) return;
        _shown = on;
        // Alpha on the group fades the button's face and its label together.
        _group.alpha = on ? 1f : 0.45f;
    }
}
