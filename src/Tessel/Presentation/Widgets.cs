using System.Numerics;
using Tessel.Engine;

namespace Tessel.Presentation;

/// <summary>Pill buttons, panels and icons drawn in code, shared by every screen.</summary>
public static class Widgets
{
    private static Sprite? _pill, _panel, _circle, _glow;

    public static Sprite Pill => _pill ??= SpritePainter.RoundedRect("pill", 128, 128, 62, Color.white,
        new SpritePainter.Bevel { light = 0.25f, shade = 0.3f, width = 10, gloss = 0.25f }, sliced: true);
    public static Sprite Panel => _panel ??= SpritePainter.RoundedRect("panel", 128, 128, 40, Color.white, sliced: true);
    public static Sprite Circle => _circle ??= SpritePainter.Circle("circle", 128, Color.white);
    public static Sprite Glow => _glow ??= SpritePainter.Glow("glow", 64, Color.white);

    /// <summary>A pill-shaped button with a label; its handler asks the input gate, as every button handler does.</summary>
    public static Button PillButton(string name, RectTransform parent, Vector2 position, Vector2 size, string label, Color fill, Action onClick, int fontSize = 52)
    {
        var go = UiBuilder.Node(name, parent, position, size);
        // The root catches the pointer; the shadow, face and label are drawn in that order above it.
        UiBuilder.AddImage(go, null, Color.clear, raycast: true);
        var shadow = UiBuilder.Stretched("Shadow", go.transform);
        shadow.transform.anchoredPosition = new Vector2(0, -8);
        UiBuilder.AddImage(shadow, Pill, Color.Lerp(fill, Color.black, 0.45f));
        var face = UiBuilder.AddImage(UiBuilder.Stretched("Face", go.transform), Pill, fill);
        var text = UiBuilder.AddText(UiBuilder.Stretched("Label", go.transform), label, fontSize, LabelColorOn(fill));
        text.bold = true;
        var button = go.AddComponent<Button>();
        button.targetGraphic = face;
        button.onClick.AddListener(onClick);
        go.AddComponent<PressScale>();
        return button;
    }

    /// <summary>The one close button of every popup: a round red face with a white cross.</summary>
    public static Button CloseButton(string name, RectTransform parent, Vector2 position, Action onClick, float size = 100)
    {
        var button = RoundButton(name, parent, position, size, SettingsIcons.Close);
        button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// A round button: the root catches the pointer, a shadow and the face (the whole sprite) are
    /// drawn above it, as the pill buttons are built.
    /// </summary>
    public static Button RoundButton(string name, RectTransform parent, Vector2 position, float size, Sprite face) =>
        RoundButton(name, parent, position, size, face, out _);

    public static Button RoundButton(string name, RectTransform parent, Vector2 position, float size, Sprite face, out Image faceImage)
    {
        var go = UiBuilder.Node(name, parent, position, new Vector2(size, size));
        UiBuilder.AddImage(go, null, Color.clear, raycast: true);
        var shadow = UiBuilder.Stretched("Shadow", go.transform);
        shadow.transform.anchoredPosition = new Vector2(0, -6);
        UiBuilder.AddImage(shadow, Widgets.Circle, Color.black.WithAlpha(0.3f));
        faceImage = UiBuilder.AddImage(UiBuilder.Stretched("Face", go.transform), face, Color.white);
        var button = go.AddComponent<Button>();
        button.targetGraphic = faceImage;
        go.AddComponent<PressScale>();
        return button;
    }

    /// <summary>
    /// Shows whether a button can be used: a usable one in its own colours; an unusable one (a video
    /// not loaded yet) greyed and at half opacity, and it takes no press.
    /// </summary>
    public static void SetAvailable(Button button, bool available)
    {
        button.interactable = available;
        var group = button.GetComponent<CanvasGroup>() ?? button.gameObject.AddComponent<CanvasGroup>();
        group.alpha = available ? 1f : 0.5f;
        group.interactable = available;
        (button.GetComponent<DisabledLook>() ?? button.gameObject.AddComponent<DisabledLook>()).Show(available);
    }

    /// <summary>White on a coloured button; a button filled with a theme colour takes the theme's text colour.</summary>
    public static Color LabelColorOn(Color fill) => Palette.TagOf(fill) != null ? Palette.TextPrimary : Palette.ButtonText;

    public static Image Panel9(string name, RectTransform parent, Vector2 position, Vector2 size, Color color)
    {
        var img = UiBuilder.AddImage(UiBuilder.Node(name, parent, position, size), Panel, color);
        img.type = ImageType.Sliced;
        return img;
    }
}

/// <summary>Buttons shrink a little while held, as a phone button does, and grow a little under the mouse or the keyboard focus.</summary>
public sealed class PressScale : Behaviour
{
    private Button? _button;
    private float _target = 1f;

    protected override void Awake() => _button = GetComponent<Button>();

    protected override void Update()
    {
        var target = _button == null ? 1f : _button.isPressed ? 0.95f : _button.isHovered || _button.hasFocus ? 1.04f : 1f;
        if (target == _target) return;
        _target = target;
        Tween.Kill(transform);
        Tween.Scale(transform, target, 0.08f).SetEase(Ease.OutQuad);
    }
}
