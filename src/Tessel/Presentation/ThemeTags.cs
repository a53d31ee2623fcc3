using Tessel.Engine;

namespace Tessel.Presentation;

/// <summary>
/// A small component that recolours or re-skins one element by tag whenever the theme is set or
/// changed. While hidden it hears nothing; shown again after a change, it catches up.
/// </summary>
public interface IThemeTag
{
    void UpdateUI();
}

public abstract class ThemeTagBase<TTarget> : Behaviour, IThemeTag where TTarget : Graphic
{
    private Action<string>? _onInitialized, _onChanged;
    private int _appliedVersion = -1;

    protected abstract TTarget? Target { get; set; }
    protected abstract string Tag { get; }
    protected abstract void Apply(TTarget target, string tag);

    protected override void Awake()
    {
        Target ??= GetComponent<TTarget>();
        if (ThemeManager.HasInstance && ThemeManager.Instance.hasInitialised) UpdateUI();
    }

    protected override void OnEnable()
    {
        ThemeManager.OnThemeInitializedEvent += _onInitialized ??= ThemeManager_OnThemeInitializedEvent;
        ThemeManager.OnThemeChangedEvent += _onChanged ??= ThemeManager_OnThemeChangedEvent;
        // Only a change it missed: re-applying the same colour would undo a fade the screen has set.
        if (ThemeManager.HasInstance && ThemeManager.Instance.hasInitialised && _appliedVersion != ThemeManager.Instance.themeVersion) UpdateUI();
    }

    protected override void OnDisable()
    {
        ThemeManager.OnThemeInitializedEvent -= _onInitialized;
        ThemeManager.OnThemeChangedEvent -= _onChanged;
    }

    public void UpdateUI()
    {
        var target = Target;
        if (target == null || string.IsNullOrEmpty(Tag)) return;
        _appliedVersion = ThemeManager.HasInstance ? ThemeManager.Instance.themeVersion : 0;
        Apply(target, Tag);
    }

    public void ThemeManager_OnThemeInitializedEvent(string themeName) => UpdateUI();
    public void ThemeManager_OnThemeChangedEvent(string themeName) => UpdateUI();
}

public sealed class ImageColorTag : ThemeTagBase<Image>
{
    public Image? thisImage;
    public string colorTag = "";
    protected override Image? Target { get => thisImage; set => thisImage = value; }
    protected override string Tag => colorTag;
    protected override void Apply(Image target, string tag) => target.SetColorWithThemeId(tag);
}

public sealed class ImageSpriteTag : ThemeTagBase<Image>
{
    public Image? thisImage;
    public string spriteTag = "";
    protected override Image? Target { get => thisImage; set => thisImage = value; }
    protected override string Tag => spriteTag;
    protected override void Apply(Image target, string tag) => target.SetSpriteWithThemeId(tag);
}

// Our engine draws world sprites and text meshes with the same image and text components as the
// UI, so these two pairs target those; they keep their own names for the elements that would be
// world objects on a phone engine (board cells, pieces).
public sealed class SpriteRendererColorTag : ThemeTagBase<Image>
{
    public Image? thisRenderer;
    public string colorTag = "";
    protected override Image? Target { get => thisRenderer; set => thisRenderer = value; }
    protected override string Tag => colorTag;
    protected override void Apply(Image target, string tag) => target.SetColorWithThemeId(tag);
}

public sealed class SpriteRendererSpriteTag : ThemeTagBase<Image>
{
    public Image? thisRenderer;
    public string spriteTag = "";
    protected override Image? Target { get => thisRenderer; set => thisRenderer = value; }
    protected override string Tag => spriteTag;
    protected override void Apply(Image target, string tag) => target.SetSpriteWithThemeId(tag);
}

public sealed class TextColorTag : ThemeTagBase<Text>
{
    public Text? thisText;
    public string colorTag = "";
    protected override Text? Target { get => thisText; set => thisText = value; }
    protected override string Tag => colorTag;
    protected override void Apply(Text target, string tag) => target.SetColorWithThemeId(tag);
}

public sealed class TextMeshColorTag : ThemeTagBase<Text>
{
    public Text? thisText;
    public string colorTag = "";
    protected override Text? Target { get => thisText; set => thisText = value; }
    protected override string Tag => colorTag;
    protected override void Apply(Text target, string tag) => target.SetColorWithThemeId(tag);
}

/// <summary>
/// What an editor's inspector would do by hand: an image or text built with a palette colour or a
/// theme sprite gets the tag component of that colour or sprite.
/// </summary>
public static class ThemeTagging
{
    public static void Tag(Image image)
    {
        var colorTag = Palette.TagOf(image.color);
        if (colorTag != null) Color(image, colorTag);
        var spriteTag = ThemeSprites.TagOf(image.sprite);
        if (spriteTag != null) Sprite(image, spriteTag);
    }

    public static void Tag(Text text)
    {
        var colorTag = Palette.TagOf(text.color);
        if (colorTag != null) Color(text, colorTag);
    }

    public static ImageColorTag Color(Image image, string tag) => Attach<ImageColorTag>(image.gameObject, t => { t.thisImage = image; t.colorTag = tag; });
    public static ImageSpriteTag Sprite(Image image, string tag) => Attach<ImageSpriteTag>(image.gameObject, t => { t.thisImage = image; t.spriteTag = tag; });
    public static TextColorTag Color(Text text, string tag) => Attach<TextColorTag>(text.gameObject, t => { t.thisText = text; t.colorTag = tag; });

    // Fields first, then the first look: a component added to a shown object has already woken without its tag.
    private static T Attach<T>(GameObject go, Action<T> init) where T : Component, IThemeTag, new()
    {
        var t = go.AddComponent<T>();
        init(t);
        if (t.isActiveAndEnabled) t.UpdateUI();
        return t;
    }
}
