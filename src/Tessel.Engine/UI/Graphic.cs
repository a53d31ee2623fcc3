using System.Numerics;

namespace Tessel.Engine.UI;

/// <summary>Something drawn with a colour that can catch the pointer.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    public bool raycastTarget = true;
    public Material? material;

    public float alpha
    {
        get => color.a;
        set => color.a = value;
    }

    public void CrossFadeAlpha(float to, float duration) => Tween.Alpha(this, to, duration);
}

/// <summary>Optional per-graphic effect the renderer understands (kept tiny: a tint mode).</summary>
public sealed class Material
{
    public bool additive;
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    private float _fill = 1f;
    public bool preserveAspect;

    public float fillAmount
    {
        get => _fill;
        set => _fill = Math.Clamp(value, 0f, 1f);
    }

    public Image SetNativeSize()
    {
        if (sprite != null) transform.sizeDelta = new Vector2(sprite.width, sprite.height);
        return this;
    }
}

/// <summary>Clips its children's drawing to its rect.</summary>
public sealed class RectMask : Component { }
