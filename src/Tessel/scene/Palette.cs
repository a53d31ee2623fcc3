/*
 * Holds the fixed colours that scene code passes to its widgets, and the background gradient
 * sprite painted from two of them.
 */
using Tessel.Engine;

namespace Tessel;

/// <summary>The default calm, dark look; themes later swap these.</summary>
public static class Palette
{
    public static readonly Color BackgroundTop = Color.Hex("#2A2358");
    public static readonly Color BackgroundBottom = Color.Hex("#120F2E");
    public static readonly Color Panel = Color.Hex("#3D3580");
    public static readonly Color TileA = Color.Hex("#241E55");
    public static readonly Color TileB = Color.Hex("#2D2766");
    public static readonly Color Accent = Color.Hex("#FFB547");
    public static readonly Color AccentShade = Color.Hex("#C9801E");
    public static readonly Color TextPrimary = Color.Hex("#F6F3FF");
    public static readonly Color TextSecondary = Color.Hex("#C9C2F0");
    public static readonly Color TextDim = Color.Hex("#8E86C0");
}

/// <summary>Sprites every screen uses, painted once on first use.</summary>
public static class SharedSprites
{
    /// <summary>
    /// Null until Background is first read. Later reads hand back this same sprite, so its users
    /// share one object, and a change made to it would show wherever it is drawn.
    /// </summary>
    private static Sprite? _background;
    public static Sprite Background => _background ??= SpritePainter.VerticalGradient("background", 256, Palette.BackgroundTop, Palette.BackgroundBottom);
}
