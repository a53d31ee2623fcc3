using System.Buffers;
using System.Buffers.Binary;
using Microsoft.Win32.SafeHandles;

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
    /// <summary>Bytes read at a time from a file: the checksums and the glyph index stream through this.</summary>
    private const int Chunk = 64 << 10;

    /// <summary>Null when the file looks sound, else what is wrong with it in a few words.</summary>
    public static string? Problem(ReadOnlySpan<byte> file) => Problem(new BytesSource(file));

    /// <summary>As <see cref="Problem(ReadOnlySpan{byte})"/>, reading the open file a piece at a time instead of holding it.</summary>
    public static string? Problem(SafeFileHandle file)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(Chunk);
        try { return Problem(new FileSource(file, RandomAccess.GetLength(file), buffer)); }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }

    /// <summary>Where the check reads from: bytes in memory or a file.</summary>
    private interface ISource
    {
        long length { get; }
        /// <summary>Up to <paramref name="count"/> bytes at <paramref name="at"/> (fewer only where the file ends).</summary>
        ReadOnlySpan<byte> Read(long at, int count);
    }

    private readonly ref struct BytesSource(ReadOnlySpan<byte> bytes) : ISource
    {
        private readonly ReadOnlySpan<byte> _bytes = bytes;
        public long length => _bytes.Length;
        public ReadOnlySpan<byte> Read(long at, int count) => _bytes.Slice((int)at, (int)Math.Min(count, _bytes.Length - at));
    }

    private readonly struct FileSource(SafeFileHandle file, long length, byte[] buffer) : ISource
    {
        public long length { get; } = length;
        public ReadOnlySpan<byte> Read(long at, int count)
        {
            var into = buffer.AsSpan(0, (int)Math.Min(Math.Min(count, buffer.Length), length - at));
            var got = 0;
            while (got < into.Length)
            {
                var n = RandomAccess.Read(file, into[got..], at + got);
                if (n == 0) break; // shorter than it was a moment ago
                got += n;
            }
            return into[..got];
        }
    }

    private static string? Problem<T>(T file) where T : ISource, allows ref struct
    {
        if (file.length < 12) return "too short for a font";
        var top = file.Read(0, 12);
        if (top.Length < 12) return "too short for a font";
        var version = U32(top, 0);
        if (version == 0x74746366 /* 'ttcf' */) return "a font collection, not a single font";
        if (version == 0x4F54544F /* 'OTTO' */) return "an OpenType font with CFF outlines, which are not supported";
        if (version != TrueType && version != AppleTrueType) return "not a TrueType font";
        int tables = U16(top, 4);
        if (tables == 0 || 12 + tables * 16 > file.length) return "its table directory does not fit the file";

        Span<long> offset = stackalloc long[Read.Length];
        Span<long> length = stackalloc long[Read.Length];
        Span<uint> sums = stackalloc uint[Read.Length];
        offset.Fill(-1);
        for (var i = 0; i < tables; i++)
        {
            var rec = file.Read(12 + i * 16, 16);
            if (rec.Length < 16) return "its table directory does not fit the file";
            var at = TagIndex(rec[..4]);
            if (at < 0) continue;
            offset[at] = U32(rec, 8);
            length[at] = U32(rec, 12);
            sums[at] = U32(rec, 4);
            if (offset[at] > file.length || length[at] > file.length - offset[at]) return "its " + Read[at] + " table lies outside the file";
            // The directory is read in full before any table, so a file source can reuse its one buffer.
            var sum = Checksum(file, offset[at], length[at], Read[at] == "head");
            if (sum == null) return "its " + Read[at] + " table lies outside the file";
            if (sum != sums[at]) return "its " + Read[at] + " table is damaged (checksum)";
        }
        for (var t = 0; t < Read.Length; t++)
            if (offset[t] < 0) return "it has no " + Read[t] + " table";

        if (length[2] < 54) return "its head table is not valid";
        var head = file.Read(offset[2], 54);
        if (head.Length < 54 || U32(head, 12) != HeadMagic) return "its head table is not valid";
        var longOffsets = U16(head, 50);
        if (longOffsets > 1) return "its head table is not valid";
        if (length[6] < 6) return "its maxp table is not valid";
        int glyphs = U16(file.Read(offset[6], 6), 4);
        if (glyphs == 0) return "it has no glyphs";
        if (length[3] < 36) return "its hhea table is not valid";
        int metrics = U16(file.Read(offset[3], 36), 34);
        if (metrics == 0 || metrics > glyphs || length[4] < metrics * 4) return "its hmtx table does not cover its glyphs";

        var entry = longOffsets == 1 ? 4 : 2;
        if (length[5] < (glyphs + 1) * entry) return "its loca table does not cover its glyphs";
        long previous = 0;
        // Whole entries per piece; the piece size is a multiple of both entry sizes.
        for (var first = 0; first <= glyphs;)
        {
            var count = Math.Min(glyphs + 1 - first, Chunk / entry);
            var loca = file.Read(offset[5] + (long)first * entry, count * entry);
            if (loca.Length < count * entry) return "its loca table does not cover its glyphs";
            for (var g = 0; g < count; g++)
            {
                long at = longOffsets == 1 ? U32(loca, g * 4) : U16(loca, g * 2) * 2L;
                if (at < previous || at > length[1]) return "its glyph index points outside the glyph data";
                previous = at;
            }
            first += count;
        }
        return null;
    }

    private static int TagIndex(ReadOnlySpan<byte> tag)
    {
        for (var i = 0; i < Read.Length; i++)
        {
            var name = Read[i];
            if (tag[0] == name[0] && tag[1] == name[1] && tag[2] == name[2] && tag[3] == name[3]) return i;
        }
        return -1;
    }

    /// <summary>
    /// The table checksum: the sum of big-endian 32-bit words, zero-padded; head without its
    /// adjustment word. Null when the file ends before the table does.
    /// </summary>
    private static uint? Checksum<T>(T file, long offset, long length, bool isHead) where T : ISource, allows ref struct
    {
        uint sum = 0;
        Span<byte> last = stackalloc byte[4];
        // Pieces of whole words, so a word never straddles two reads.
        for (long done = 0; done < length;)
        {
            var piece = file.Read(offset + done, (int)Math.Min(Chunk, length - done));
            if (piece.IsEmpty) return null;
            var whole = piece.Length & ~3;
            for (var i = 0; i < whole; i += 4)
                if (!isHead || done + i != 8) sum += BinaryPrimitives.ReadUInt32BigEndian(piece[i..]);
            if (whole < piece.Length)
            {
                last.Clear();
                piece[whole..].CopyTo(last);
                sum += BinaryPrimitives.ReadUInt32BigEndian(last);
            }
            done += piece.Length;
        }
        return sum;
    }

    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b[at..]);
    private static ushort U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b[at..]);
}
