/*
 * Lays samples out behind a fixed 44-byte header and parses them back. Write saves a clip through
 * Encode, building the whole file in memory first. Read relies on the same fixed offsets, so a
 * change of layout has to be made on both sides.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Tessel.Engine.Audio;

/// <summary>Mono 16-bit PCM WAV files: how clips are written out to be listened to and measured.</summary>
public static class WavFile
{
    public static byte[] Encode(ReadOnlySpan<short> pcm, int sampleRate)
    {
        var dataBytes = pcm.Length * 2;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // Counts what follows this field, the total less 8: three samples give 6 data bytes, a
        // 50-byte array and 42 here.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        // Little-endian memory already has the file's byte order, so it is copied whole; otherwise
        // each sample is swapped.
        if (BitConverter.IsLittleEndian) MemoryMarshal.AsBytes(pcm).CopyTo(s[44..]);
        else for (var i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], pcm[i]);
        return b;
    }

    /// <summary>
    /// Taking the samples renders an unbuilt clip on this thread, and a failed render throws before
    /// the file is touched.
    /// </summary>
    public static void Write(string path, AudioClip clip) => File.WriteAllBytes(path, Encode(clip.samples, clip.sampleRate));

    /// <summary>Reads back a file as <see cref="Encode"/> writes it; anything else is refused with the reason.</summary>
    public static (short[] samples, int sampleRate) Read(string path)
    {
        var b = File.ReadAllBytes(path);
        // The length test comes first so that the slices after it stay in range.
        if (b.Length < 44 || !b.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !b.AsSpan(8, 8).SequenceEqual("WAVEfmt "u8) ||
            BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)) != 1 || BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)) != 1 ||
            BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)) != 16 || !b.AsSpan(36, 4).SequenceEqual("data"u8))
            throw new InvalidDataException(path + " is not a mono 16-bit PCM WAV file");
        var rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24));
        // A file cut short yields the samples present: 49 bytes declaring 100 of data leave 5,
        // hence two samples, the odd byte dropped.
        var bytes = Math.Min(BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)), b.Length - 44);
        var pcm = new short[bytes / 2];
        for (var i = 0; i < pcm.Length; i++) pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i));
        return (pcm, rate);
    }
}
