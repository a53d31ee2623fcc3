using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>One image to draw, already in screen pixels.</summary>
public struct SpriteDraw
{
    public Sprite? sprite;
    public Vector2 center;
    public Vector2 size;
    /// <summary>Degrees, clockwise on screen.</summary>
    public float rotation;
    public Color color;
    public ImageType type;
    public FillMethod fillMethod;
    public int fillOrigin;
    public bool fillClockwise;
    public float fillAmount;
    /// <summary>Screen pixels per sprite pixel for nine-slice borders.</summary>
    public float borderScale;
    public bool additive;
}

/// <summary>One line of text, top-left corner in screen pixels.</summary>
public struct TextDraw
{
    public string text;
    public Font? font;
    public float size;
    public Vector2 position;
    public Color color;
    public bool bold;
}

/// <summary>What the window backend implements; the draw pass never changes game state.</summary>
public interface IRenderer
{
    void BeginFrame(int screenWidth, int screenHeight);
    void DrawSprite(in SpriteDraw draw);
    void DrawText(in TextDraw draw);
    void PushClip(Rect screenRect);
    void PopClip();
    void EndFrame();
}
