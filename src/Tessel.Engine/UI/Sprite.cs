using System.Numerics;

namespace Tessel.Engine.UI;

/// <summary>
/// A picture the renderer can draw: RGBA pixels made by a recipe the first time they are needed,
/// with optional nine-slice borders (left, bottom, right, top, in pixels).
/// </summary>
public sealed class Sprite
{
    private static int _nextId;
    private byte[]? _pixels;
    private readonly Func<byte[]>? _recipe;

    public readonly int id = Interlocked.Increment(ref _nextId);
    public string name;
    public readonly int width, height;
    public Vector4 border;
    /// <summary>Canvas units drawn per pixel of the border when sliced.</summary>
    public float borderScale = 1f;

    public Sprite(string name, int width, int height, Func<byte[]> recipe, Vector4 border = default)
    {
        this.name = name; this.width = width; this.height = height; _recipe = recipe; this.border = border;
    }

    public Sprite(string name, int width, int height, byte[] pixels, Vector4 border = default)
    {
        if (pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match " + width + "x" + height);
        this.name = name; this.width = width; this.height = height; _pixels = pixels; this.border = border;
    }

    /// <summary>RGBA, row 0 at the top.</summary>
    public byte[] pixels => _pixels ??= _recipe!();

    public bool hasBorder => border != Vector4.Zero;
    public override string ToString() => name;
}

/// <summary>A font by resource; the renderer loads the file, the layout measures through <see cref="Text.measurer"/>.</summary>
public sealed class Font
{
    public readonly string name;
    public readonly string? path;
    public Font(string name, string? path) { this.name = name; this.path = path; }
    public override string ToString() => name;
}
