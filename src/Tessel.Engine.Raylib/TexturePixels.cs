using Raylib_cs;

namespace Tessel.Engine.RaylibBackend;

/// <summary>
/// Pixel preparation done on the CPU: premultiplied alpha, a transparent margin, and the mipmap
/// chain (box filter). Software OpenGL spends over 100 ms on its first glGenerateMipmap; a few
/// thousand pixels here cost well under a millisecond.
/// </summary>
internal static unsafe class TexturePixels
{
    /// <summary>RGBA straight alpha to RGBA premultiplied, with <paramref name="pad"/> transparent pixels on every side.</summary>
    public static byte[] PremultiplyPadded(ReadOnlySpan<byte> rgba, int width, int height, int pad)
    {
        var pw = width + 2 * pad;
        var outPx = new byte[pw * (height + 2 * pad) * 4];
        for (var y = 0; y < height; y++)
        {
            var src = y * width * 4;
            var dst = ((y + pad) * pw + pad) * 4;
            for (var x = 0; x < width; x++, src += 4, dst += 4)
            {
                int a = rgba[src + 3];
                outPx[dst] = (byte)((rgba[src] * a + 127) / 255);
                outPx[dst + 1] = (byte)((rgba[src + 1] * a + 127) / 255);
                outPx[dst + 2] = (byte)((rgba[src + 2] * a + 127) / 255);
                outPx[dst + 3] = (byte)a;
            }
        }
        return outPx;
    }

    /// <summary>Whether every pixel of straight RGBA <paramref name="rgba"/> has full alpha.</summary>
    public static bool IsOpaque(ReadOnlySpan<byte> rgba)
    {
        for (var i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) return false;
        return true;
    }

    /// <summary>Number of levels down to 1×1, sizes halving (rounded down) as OpenGL expects.</summary>
    public static int LevelCount(int width, int height)
    {
        var n = 1;
        while (width > 1 || height > 1) { width = Math.Max(1, width / 2); height = Math.Max(1, height / 2); n++; }
        return n;
    }

    /// <summary>Level 0 followed by every smaller level, each a box average of the one above.</summary>
    public static byte[] MipChain(ReadOnlySpan<byte> level0, int width, int height, int channels, out int levels)
    {
        levels = LevelCount(width, height);
        long total = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += (long)w * h * channels;
        var chain = new byte[total];
        level0.CopyTo(chain);
        var srcOff = 0;
        var sw = width;
        var sh = height;
        var dstOff = width * height * channels;
        for (var i = 1; i < levels; i++)
        {
            var dw = Math.Max(1, sw / 2);
            var dh = Math.Max(1, sh / 2);
            for (var y = 0; y < dh; y++)
            {
                var y0 = Math.Min(2 * y, sh - 1);
                var y1 = Math.Min(2 * y + 1, sh - 1);
                for (var x = 0; x < dw; x++)
                {
                    var x0 = Math.Min(2 * x, sw - 1);
                    var x1 = Math.Min(2 * x + 1, sw - 1);
                    for (var c = 0; c < channels; c++)
                    {
                        var s = chain[srcOff + (y0 * sw + x0) * channels + c] + chain[srcOff + (y0 * sw + x1) * channels + c]
                              + chain[srcOff + (y1 * sw + x0) * channels + c] + chain[srcOff + (y1 * sw + x1) * channels + c];
                        chain[dstOff + (y * dw + x) * channels + c] = (byte)((s + 2) >> 2);
                    }
                }
            }
            srcOff = dstOff;
            dstOff += dw * dh * channels;
            sw = dw;
            sh = dh;
        }
        return chain;
    }

    /// <summary>Pixels with their mipmap chain, made on any thread and uploaded later on the window's.</summary>
    public sealed class Prepared(byte[] chain, int width, int height, PixelFormat format, int levels)
    {
        public readonly byte[] chain = chain;
        public readonly int width = width, height = height, levels = levels;
        public readonly PixelFormat format = format;
    }

    public static Prepared Prepare(ReadOnlySpan<byte> level0, int width, int height, PixelFormat format)
    {
        var channels = format == PixelFormat.UncompressedGrayAlpha ? 2 : 4;
        var chain = MipChain(level0, width, height, channels, out var levels);
        return new Prepared(chain, width, height, format, levels);
    }

    /// <summary>Uploads pixels with a full mipmap chain, trilinear filtering and clamped edges.</summary>
    public static Texture2D Upload(ReadOnlySpan<byte> level0, int width, int height, PixelFormat format) =>
        Upload(Prepare(level0, width, height, format));

    public static Texture2D Upload(Prepared p)
    {
        uint id;
        fixed (byte* px = p.chain) id = Rlgl.LoadTexture(px, p.width, p.height, p.format, p.levels);
        var tex = new Texture2D { Id = id, Width = p.width, Height = p.height, Mipmaps = p.levels, Format = p.format };
        Raylib.SetTextureFilter(tex, p.levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }
}
