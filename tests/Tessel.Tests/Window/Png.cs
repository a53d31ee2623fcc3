/*
 * Decodes a PNG file into a flat RGBA array that tests can index by pixel. Read collects the
 * chunks in one pass, inflates the joined image data, then undoes the row filters from the top
 * down, with Paeth serving filter 4. A row may be predicted from the decoded row above it, so the
 * rows must be handled in order. Pixel and DistinctColours work on the finished array.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tessel.Tests.Window;

/// <summary>Reads the 8-bit RGB/RGBA, non-interlaced PNGs the app writes, so tests can look at pixels.</summary>
public sealed class Png
{
    public int width, height;
    /// <summary>RGBA, row 0 at the top.</summary>
    public byte[] rgba = Array.Empty<byte>();

    public static Png Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // 33 bytes hold the 8-byte signature and a whole IHDR chunk: 4 length, 4 type, 13 data, 4
        // checksum.
        if (bytes.Length < 33 || BinaryPrimitives.ReadUInt64BigEndian(bytes) != 0x89504E470D0A1A0AUL)
            throw new InvalidDataException(path + " is not a PNG");
        var png = new Png();
        int bitDepth = 0, colorType = 0;
        using var idat = new MemoryStream();
        var pos = 8;
        while (pos + 8 <= bytes.Length)
        {
            var len = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var data = bytes.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                png.width = (int)BinaryPrimitives.ReadUInt32BigEndian(data);
                png.height = (int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                bitDepth = data[8]; colorType = data[9];
                if (data[12] != 0) throw new NotSupportedException("interlaced PNG");
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // 12 covers the length, type and checksum around the data, so a 13-byte IHDR moves pos
            // from 8 to 33.
            pos += 12 + len;
        }
        var channels = colorType switch { 2 => 3, 6 => 4, _ => throw new NotSupportedException("PNG colour type " + colorType) };
        if (bitDepth != 8) throw new NotSupportedException("PNG bit depth " + bitDepth);
        // The IDAT chunks together form one zlib stream, so inflating waits until they are joined
        // and rewound.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        var stride = png.width * channels;
        var prev = new byte[stride];
        var cur = new byte[stride];
        png.rgba = new byte[png.width * png.height * 4];
        for (var y = 0; y < png.height; y++)
        {
            // A row is one filter byte plus stride bytes: for RGB 2 pixels wide, stride is 6 and
            // row 1 starts at byte 7.
            var f = src[y * (stride + 1)];
            Array.Copy(src, y * (stride + 1) + 1, cur, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // Left, above and above-left, already decoded because cur is rewritten in place;
                // beyond the image's edge they count as 0.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                cur[i] = (byte)(cur[i] + f switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad PNG filter " + f),
                });
            }
            for (var x = 0; x < png.width; x++)
            {
                var o = (y * png.width + x) * 4;
                png.rgba[o] = cur[x * channels];
                png.rgba[o + 1] = cur[x * channels + 1];
                png.rgba[o + 2] = cur[x * channels + 2];
                png.rgba[o + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return png;
    }

    private static int Paeth(int a, int b, int c)
    {
        // With a = 10, b = 20, c = 15, p is 15 and c wins at distance 0; ties go to a, then b.
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    public (byte r, byte g, byte b) Pixel(int x, int y)
    {
        var o = (y * width + x) * 4;
        return (rgba[o], rgba[o + 1], rgba[o + 2]);
    }

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        // Alpha is left out, so pixels differing only in alpha count once.
        for (var i = 0; i < rgba.Length; i += 4) set.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        return set.Count;
    }
}
