using System.Numerics;
using Tessel.Engine;

namespace Tessel.Presentation;

/// <summary>Simple vector icons drawn in code.</summary>
public static class Icons
{
    private static Sprite? _gem;

    /// <summary>A faceted gem: a diamond with a lighter top facet.</summary>
    public static Sprite GemSprite => _gem ??= new Sprite("gem", 96, 96, () =>
    {
        const int s = 96;
        var px = new byte[s * s * 4];
        var top = Color.Hex("#9BEBFF"); var body = Color.Hex("#3FC6F0"); var shade = Color.Hex("#2388C9");
        for (var y = 0; y < s; y++)
            for (var x = 0; x < s; x++)
            {
                // Distance to a diamond (|dx|/w + |dy|/h <= 1) for a soft edge.
                var dx = (x + 0.5f - s / 2f) / (s * 0.46f);
                var dy = (y + 0.5f - s * 0.52f) / (s * 0.44f);
                var d = MathF.Abs(dx) + MathF.Abs(dy) * (dy < 0 ? 1.6f : 1f);
                var cov = Math.Clamp((1 - d) * s * 0.25f, 0, 1);
                var c = dy < -0.15f ? top : dx < 0 ? body : shade;
                SpritePainter.PutPixel(px, (y * s + x) * 4, c.WithAlpha(cov));
            }
        return px;
    });

    /// <summary>
    /// A gem with its amount to the right, a quarter of the gem's size apart, so the icon never
    /// touches the number however wide it gets.
    /// </summary>
    public static Text GemWithAmount(RectTransform parent, Vector2 gemCentre, float gemSize, int fontSize, out GameObject gem,
        string gemName = "GemsIcon", string amountName = "GemAmount")
    {
        gem = Gem(gemName, parent, gemCentre, gemSize);
        const float width = 150;
        var left = gemCentre.X + gemSize / 2 + gemSize * 0.25f;
        var label = UiBuilder.Label(amountName, parent, new Vector2(left + width / 2, gemCentre.Y - 2), new Vector2(width, fontSize * 1.6f),
            "0", fontSize, Palette.TextPrimary, TextAnchor.MiddleLeft);
        label.bold = true;
        return label;
    }

    public static GameObject Gem(string name, RectTransform parent, Vector2 position, float size)
    {
        var go = UiBuilder.Node(name, parent, position, new Vector2(size, size));
        UiBuilder.AddImage(go, GemSprite, Color.white);
        return go;
    }
}

public static class ButtonExtensions
{
    /// <summary>Gives a pill button's label the text of a language tag.</summary>
    public static Button Localize(this Button button, string tag)
    {
        var label = button.transform.Find("Label")?.gameObject.GetComponent<Text>();
        if (label != null) Localized.Attach(label, tag);
        return button;
    }
}
