using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tessel.Engine.RaylibBackend;

/// <summary>CPU-side images from our own RGBA pixels: the window icon and PNG files (no window needed).</summary>
public static unsafe class RaylibImages
{
    /// <summary>Writes straight-alpha RGBA pixels as a PNG; false (and nothing written) when raylib refuses.</summary>
    public static bool WritePng(byte[] rgba, int width, int height, string path)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match " + width + "x" + height);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning); // its "file saved" lines would fill a quiet console
        fixed (byte* p = rgba)
        {
            var image = Wrap(p, width, height);
            return Raylib.ExportImage(image, Path.GetFullPath(path));
        }
    }

    /// <summary>Straight-alpha RGBA pixels as PNG file bytes; null when raylib refuses.</summary>
    public static byte[]? EncodePng(byte[] rgba, int width, int height)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match " + width + "x" + height);
        var type = ".png\0"u8;
        int length;
        byte* data;
        fixed (byte* p = rgba)
        fixed (byte* t = type)
            data = Raylib.ExportImageToMemory(Wrap(p, width, height), (sbyte*)t, &length);
        if (data == null) return null;
        try { return length > 0 ? new ReadOnlySpan<byte>(data, length).ToArray() : null; }
        finally { Raylib.MemFree(data); }
    }

    /// <summary>Sets the window's icon; GLFW copies the pixels, so the buffer is free afterwards.</summary>
    internal static void SetWindowIcon(byte[] rgba, int size)
    {
        if (rgba.Length != size * size * 4) return;
        fixed (byte* p = rgba) Raylib.SetWindowIcon(Wrap(p, size, size));
    }

    private static Raylib_cs.Image Wrap(byte* pixels, int width, int height) => new()
    {
        Data = pixels,
        Width = width,
        Height = height,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };
}
