using System.Buffers.Binary;

namespace Tessel.Engine.RaylibBackend;

/// <summary>
/// Checks a TrueType file before raylib's rasteriser reads it: that rasteriser trusts every offset
/// in the file, so a damaged file ends the process instead of failing. The table directory must
/// fit the file, the tables the rasteriser reads must be present, in bounds and match their
/// checksums, and the glyph index must point inside the glyph data.
/// </summary>
internal static class FontFileCheck
{
    private const uint TrueType = 0x00010000, AppleTrueType = 0x74727565 /* 'true' */, HeadMagic = 0x5F0F3CF5;
    private static readonly string[] Read = ["cmap", "glyf", "head", "hhea", "hmtx", "loca", "maxp"];

    /// <summary>Null when the file looks sound, else what is wrong with it in a few words.</summary>
    public static string? Problem(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12) return "too short for a font";
        var version = U32(file, 0);
        if (version == 0x74746366 /* 'ttcf' */) return "a font collection, not a single font";
        if (version == 0x4F54544F /* 'OTTO' */) return "an OpenType font with CFF outlines, which are not supported";
        if (version != TrueType && version != AppleTrueType) return "not a TrueType font";
        int tables = U16(file, 4);
        if (tables == 0 || 12 + tables * 16 > file.Length) return "its table directory does not fit the file";

        Span<int> offset = stackalloc int[Read.Length];
        Span<int> length = stackalloc int[Read.Length];
        offset.Fill(-1);
        for (var i = 0; i < tables; i++)
        {
            var rec = file.Slice(12 + i * 16, 16);
            var tag = System.Text.Encoding.ASCII.GetString(rec[..4]);
            var at = Array.IndexOf(Read, tag);
            if (at < 0) continue;
            var off = U32(rec, 8);
            var len = U32(rec, 12);
            if (off > (uint)file.Length || len > (uint)file.Length - off) return "its " + tag + " table lies outside the file";
            var sum = Checksum(file.Slice((int)off, (int)len), tag == "head");
            if (sum != U32(rec, 4)) return "its " + tag + " table is damaged (checksum)";
            offset[at] = (int)off;
            length[at] = (int)len;
        }
        for (var t = 0; t < Read.Length; t++)
            if (offset[t] < 0) return "it has no " + Read[t] + " table";

        var head = file.Slice(offset[2], length[2]);
        if (head.Length < 54 || U32(head, 12) != HeadMagic) return "its head table is not valid";
        var longOffsets = U16(head, 50);
        if (longOffsets > 1) return "its head table is not valid";
        var maxp = file.Slice(offset[6], length[6]);
        if (maxp.Length < 6) return "its maxp table is not valid";
        int glyphs = U16(maxp, 4);
        if (glyphs == 0) return "it has no glyphs";
        var hhea = file.Slice(offset[3], length[3]);
        if (hhea.Length < 36) return "its hhea table is not valid";
        int metrics = U16(hhea, 34);
        if (metrics == 0 || metrics > glyphs || length[4] < metrics * 4) return "its hmtx table does not cover its glyphs";

        var loca = file.Slice(offset[5], length[5]);
        var entry = longOffsets == 1 ? 4 : 2;
        if (loca.Length < (glyphs + 1) * entry) return "its loca table does not cover its glyphs";
        long previous = 0;
        for (var g = 0; g <= glyphs; g++)
        {
            long at = longOffsets == 1 ? U32(loca, g * 4) : U16(loca, g * 2) * 2L;
            if (at < previous || at > length[1]) return "its glyph index points outside the glyph data";
            previous = at;
        }
        return null;
    }

    /// <summary>The table checksum: the sum of big-endian 32-bit words, zero-padded; head without its adjustment word.</summary>
    internal static uint Checksum(ReadOnlySpan<byte> table, bool isHead)
    {
        uint sum = 0;
        var whole = table.Length & ~3;
        for (var i = 0; i < whole; i += 4)
            if (!isHead || i != 8) sum += BinaryPrimitives.ReadUInt32BigEndian(table[i..]);
        if (whole < table.Length)
        {
            Span<byte> last = stackalloc byte[4];
            last.Clear();
            table[whole..].CopyTo(last);
            sum += BinaryPrimitives.ReadUInt32BigEndian(last);
        }
        return sum;
    }

    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b[at..]);
    private static ushort U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b[at..]);
}
