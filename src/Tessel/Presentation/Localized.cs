using System.Numerics;
using Tessel.Engine;

namespace Tessel.Presentation;

/// <summary>Builders for texts that come from the language files.</summary>
public static class Localized
{
    /// <summary>A label showing the text of <paramref name="tag"/>, following language changes.</summary>
    public static Text Label(string name, RectTransform parent, Vector2 position, Vector2 size, string tag, int fontSize, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var text = UiBuilder.Label(name, parent, position, size, "", fontSize, color, align);
        Attach(text, tag);
        return text;
    }

    /// <summary>A label showing its tag's pattern filled with a value the screen sets (<c>SetFormattedTag</c>), following language changes.</summary>
    public static Text FormattedLabel(string name, RectTransform parent, Vector2 position, Vector2 size, string tag, int fontSize, Color color)
    {
        var text = UiBuilder.Label(name, parent, position, size, "", fontSize, color);
        var lt = text.gameObject.AddComponent<LocalizedTextFormatted>();
        lt.enabled = false;
        lt.txtTag = tag;
        lt.thisText = text;
        lt.enabled = true;
        return text;
    }

    public static void Attach(Text text, string tag)
    {
        var lt = text.gameObject.AddComponent<LocalizedText>();
        lt.enabled = false; // set the tag before it first localizes
        lt.txtTag = tag;
        lt.thisText = text;
        lt.enabled = true;
        if (LocalizationManager.HasInstance) text.text = LocalizationManager.Instance.GetTextWithTag(tag);
    }
}
