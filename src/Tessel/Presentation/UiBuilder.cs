/*
 * Builds screen elements in code: a node is created under a parent, then given an image or text
 * whose look is set from the arguments. Both add methods finish by handing the component to
 * ThemeTagging, which attaches a tag component when it recognises the colour or sprite, so the
 * element follows later theme changes.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Presentation;

/// <summary>Small helpers the screen builders share: what an editor's inspector would set by hand.</summary>
public static class UiBuilder
{
    public const string FontName = "wqy-microhei";

    /// <summary>
    /// Null when no game is running; AddText then assigns a null font.
    /// </summary>
    public static Font? DefaultFont => EngineRuntime.CurrentOrNull?.assets.GetFont(FontName);

    public static GameObject Node(string name, RectTransform parent, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        go.transform.anchoredPosition = position;
        go.transform.sizeDelta = size;
        return go;
    }

    public static GameObject Stretched(string name, RectTransform parent)
    {
        var go = new GameObject(name, parent);
        go.transform.Stretch();
        return go;
    }

    /// <summary>
    /// Raycasts are off by default, so an image meant to receive presses must pass true.
    /// </summary>
    public static Image AddImage(GameObject go, Sprite? sprite, Color color, bool raycast = false)
    {
        var img = go.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        img.raycastTarget = raycast;
        // Slicing keeps a bordered sprite's corners unstretched at any size.
        if (sprite != null && sprite.hasBorder) img.type = ImageType.Sliced;
        // Must follow the sprite and colour assignments, because the tag is looked up from those
        // values.
        ThemeTagging.Tag(img);
        return img;
    }

    public static Text AddText(GameObject go, string content, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = go.AddComponent<Text>();
        t.text = content;
        t.font = DefaultFont;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.raycastTarget = false;
        ThemeTagging.Tag(t);
        return t;
    }

    public static Text Label(string name, RectTransform parent, Vector2 position, Vector2 size, string content, int fontSize, Color color, TextAnchor align = TextAnchor.MiddleCenter)
        => AddText(Node(name, parent, position, size), content, fontSize, color, align);

    /// <summary>The root canvas every screen hangs under.</summary>
    public static Canvas CreateCanvas(string name = "Canvas")
    {
        var go = new GameObject(name);
        return go.AddComponent<Canvas>();
    }
}
