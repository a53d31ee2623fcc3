using System.Runtime.InteropServices;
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
        var outPx = new byte[(width + 2 * pad) * (height + 2 * pad) * 4];
        PremultiplyPadded(rgba, width, height, pad, outPx);
        return outPx;
    }

    /// <summary>As above, into <paramref name="into"/>, which must start cleared (the margin is left as it is).</summary>
    public static void PremultiplyPadded(ReadOnlySpan<byte> rgba, int width, int height, int pad, Span<byte> into)
    {
        var pw = width + 2 * pad;
        for (var y = 0; y < height; y++)
        {
            var src = y * width * 4;
            var dst = ((y + pad) * pw + pad) * 4;
            for (var x = 0; x < width; x++, src += 4, dst += 4)
            {
                int a = rgba[src + 3];
                into[dst] = (byte)((rgba[src] * a + 127) / 255);
                into[dst + 1] = (byte)((rgba[src + 1] * a + 127) / 255);
                into[dst + 2] = (byte)((rgba[src + 2] * a + 127) / 255);
                into[dst + 3] = (byte)a;
            }
        }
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

    /// <summary>Bytes of level 0 and every smaller level.</summary>
    public static long ChainLength(int width, int height, int channels, out int levels)
    {
        levels = LevelCount(width, height);
        long total = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += (long)w * h * channels;
        return total;
    }

    /// <summary>Level 0 followed by every smaller level, each a box average of the one above.</summary>
    public static byte[] MipChain(ReadOnlySpan<byte> level0, int width, int height, int channels, out int levels)
    {
        var chain = new byte[ChainLength(width, height, channels, out levels)];
        level0.CopyTo(chain);
        FillLevels(chain, width, height, channels, levels);
        return chain;
    }

    /// <summary>Writes levels 1 and below of <paramref name="chain"/> from the level 0 at its start.</summary>
    private static void FillLevels(Span<byte> chain, int width, int height, int channels, int levels)
    {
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
    }

    /// <summary>
    /// Pixels with their mipmap chain, made on any thread and uploaded later on the window's. They
    /// live in native memory that the upload gives back at once: a managed copy would stay
    /// committed until a full collection, long after the texture holds the pixels.
    /// </summary>
    public sealed class Prepared : IDisposable
    {
        private byte* _chain;
        public readonly long length;
        public readonly int width, height, levels;
        public readonly PixelFormat format;
        /// <summary>Every pixel of the picture is fully opaque (set by who made them).</summary>
        public bool opaque;

        public Prepared(int width, int height, PixelFormat format)
        {
            this.width = width;
            this.height = height;
            this.format = format;
            length = ChainLength(width, height, Channels(format), out levels);
            _chain = (byte*)NativeMemory.AllocZeroed((nuint)length);
        }

        /// <summary>The whole chain, level 0 first; throws once the pixels are given back.</summary>
        public Span<byte> chain => _chain != null ? new Span<byte>(_chain, checked((int)length)) : throw new ObjectDisposedException(nameof(Prepared));
        public bool disposed => _chain == null;

        /// <summary>Level 0 as it stands; fills the smaller levels from it.</summary>
        public void MakeLevels() => FillLevels(chain, width, height, Channels(format), levels);

        public void Dispose()
        {
            var p = _chain;
            _chain = null;
            if (p != null) NativeMemory.Free(p);
            GC.SuppressFinalize(this);
        }

        ~Prepared() => Dispose();
    }

    private static int Channels(PixelFormat format) => format switch
    {
        PixelFormat.UncompressedGrayscale => 1,
        PixelFormat.UncompressedGrayAlpha => 2,
        _ => 4,
    };

    public static Prepared Prepare(ReadOnlySpan<byte> level0, int width, int height, PixelFormat format)
    {
        var p = new Prepared(width, height, format);
        level0.CopyTo(p.chain);
        p.MakeLevels();
        return p;
    }

    /// <summary>Uploads pixels with a full mipmap chain, trilinear filtering and clamped edges.</summary>
    public static Texture2D Upload(ReadOnlySpan<byte> level0, int width, int height, PixelFormat format) =>
        Upload(Prepare(level0, width, height, format));

    /// <summary>
    /// Uploads one-channel coverage (premultiplied white: every channel reads the coverage) and
    /// gives its pixels back. Half the memory of grey plus alpha where OpenGL's swizzle can be
    /// set; where it cannot, the pixels go up as grey plus alpha, which draws the same.
    /// </summary>
    public static Texture2D UploadCoverage(Prepared p)
    {
        if (p.format != PixelFormat.UncompressedGrayscale) throw new ArgumentException("coverage is one channel", nameof(p));
        if (CoverageSwizzle.available)
        {
            var tex = Upload(p);
            CoverageSwizzle.AlphaFromRed(tex.Id);
            return tex;
        }
        using var two = ToGreyAlpha(p);
        p.Dispose();
        return Upload(two);
    }

    /// <summary>The same chain with each coverage value as both grey and alpha.</summary>
    internal static Prepared ToGreyAlpha(Prepared coverage)
    {
        var two = new Prepared(coverage.width, coverage.height, PixelFormat.UncompressedGrayAlpha);
        var from = coverage.chain;
        var into = two.chain;
        for (var i = 0; i < from.Length; i++) into[2 * i] = into[2 * i + 1] = from[i];
        return two;
    }

    /// <summary>Uploads <paramref name="p"/> and gives its pixels back (OpenGL has its own copy once the call returns).</summary>
    public static Texture2D Upload(Prepared p)
    {
        uint id;
        fixed (byte* px = p.chain) id = Rlgl.LoadTexture(px, p.width, p.height, p.format, p.levels);
        p.Dispose();
        var tex = new Texture2D { Id = id, Width = p.width, Height = p.height, Mipmaps = p.levels, Format = p.format };
        Raylib.SetTextureFilter(tex, p.levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }
}

/// <summary>
/// Makes a one-channel texture read its red channel as alpha too (raylib's grayscale textures
/// read alpha as one). The two OpenGL 1.1 calls this needs come from the system's OpenGL library,
/// which the window has already loaded; they act on the current context.
/// </summary>
internal static unsafe class CoverageSwizzle
{
    private const uint Texture2D = 0x0DE1, SwizzleA = 0x8E45;
    private const int Red = 0x1903;
    private static delegate* unmanaged<uint, uint, void> s_bind;
    private static delegate* unmanaged<uint, uint, int, void> s_parameter;
    private static int s_found; // 0: not looked for yet, 1: found, -1: missing

    /// <summary>Whether the calls were found (looked for once).</summary>
    public static bool available
    {
        get
        {
            if (s_found == 0) s_found = Find() ? 1 : -1;
            return s_found > 0;
        }
    }

    private static bool Find()
    {
        var name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(name, out var gl)) return false;
        if (!NativeLibrary.TryGetExport(gl, "glBindTexture", out var bind) || !NativeLibrary.TryGetExport(gl, "glTexParameteri", out var parameter)) return false;
        s_bind = (delegate* unmanaged<uint, uint, void>)bind;
        s_parameter = (delegate* unmanaged<uint, uint, int, void>)parameter;
        return true;
    }

    /// <summary>On the window's thread, with its context current.</summary>
    public static void AlphaFromRed(uint texture)
    {
        s_bind(Texture2D, texture);
        s_parameter(Texture2D, SwizzleA, Red);
        s_bind(Texture2D, 0);
    }
}
