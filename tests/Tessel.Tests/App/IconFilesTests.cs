/*
 * Runs the icon command into a temporary folder and walks the written bytes by hand, following
 * each container's own offsets and lengths to the end of the file. The .ico numbers are
 * little-endian and the .icns numbers big-endian, and both walks expect the images in the order of
 * the tables in IconFiles. PngWidth ties each entry to its picture by reading the width from the
 * PNG data itself. The last test covers sizes that the command must refuse.
 */
using System.Buffers.Binary;
using Tessel.App;

namespace Tessel.Tests.App;

public class IconFilesTests
{
    // A PNG's width is the first field of its header chunk.
    private static int PngWidth(ReadOnlySpan<byte> png)
    {
        Assert.True(png[..8].SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }), "not PNG data");
        // The 8-byte signature is followed by the chunk's 4-byte length and 4-byte type, so the
        // width starts at byte 16.
        return (int)BinaryPrimitives.ReadUInt32BigEndian(png[16..]);
    }

    [Fact]
    public void The_ico_carries_every_size_as_png_at_the_place_its_directory_says()
    {
        var dir = Directory.CreateTempSubdirectory("tessel-ico-");
        try
        {
            // The "sub" folder does not exist yet, so the command has to create it.
            var path = Path.Combine(dir.FullName, "sub", "tessel.ico");
            Assert.Equal(0, IconCommand.Run([path], TextWriter.Null, TextWriter.Null));
            var f = File.ReadAllBytes(path).AsSpan();
            // Type 1 marks an icon; the number of images follows at offset 4.
            Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(f[2..]));
            var count = BinaryPrimitives.ReadUInt16LittleEndian(f[4..]);
            Assert.Equal(IconFiles.IcoSizes.Length, count);
            // The first image is due right after the 6-byte header and the 16-byte entries: with
            // three entries, at 6 + 48 = 54.
            var end = 6 + 16 * count;
            for (var i = 0; i < count; i++)
            {
                var e = f[(6 + 16 * i)..];
                // The size has one byte in the entry, so 256 does not fit and is written as 0.
                var size = e[0] == 0 ? 256 : e[0];
                Assert.Equal(IconFiles.IcoSizes[i], size);
                var length = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[8..]);
                var at = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[12..]);
                Assert.Equal(end, at); // packed in order, nothing overlapping
                Assert.Equal(size, PngWidth(f.Slice(at, length)));
                end = at + length;
            }
            // The last image must end the file; stray bytes after it fail here.
            Assert.Equal(f.Length, end);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void The_icns_carries_every_retina_size_and_its_lengths_add_up()
    {
        var dir = Directory.CreateTempSubdirectory("tessel-icns-");
        try
        {
            var path = Path.Combine(dir.FullName, "tessel.icns");
            Assert.Equal(0, IconCommand.Run([path], TextWriter.Null, TextWriter.Null));
            var f = File.ReadAllBytes(path).AsSpan();
            Assert.True(f[..4].SequenceEqual("icns"u8));
            Assert.Equal(f.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(f[4..]));
            // The entries start after the 4-byte tag and the 4-byte total length.
            var at = 8;
            foreach (var (type, size) in IconFiles.IcnsTypes)
            {
                Assert.Equal(type, System.Text.Encoding.ASCII.GetString(f.Slice(at, 4)));
                var length = (int)BinaryPrimitives.ReadUInt32BigEndian(f[(at + 4)..]);
                // An entry's length counts its own 8-byte header, so the PNG takes 8 bytes less,
                // while the step to the next entry uses the whole length.
                Assert.Equal(size, PngWidth(f.Slice(at + 8, length - 8)));
                at += length;
            }
            Assert.Equal(f.Length, at);
        }
        finally { dir.Delete(true); }
    }

    [Theory]
    [InlineData("x.ico", "64")]
    [InlineData("x.png", "8")]
    [InlineData("x.png", "2000")]
    public void A_size_that_the_file_cannot_take_is_refused(string file, string size)
    {
        var err = new StringWriter();
        // Only the last writer is kept, so the usage text must go to the error output, along with
        // exit code 2.
        Assert.Equal(2, IconCommand.Run([Path.Combine(Path.GetTempPath(), file), size], TextWriter.Null, err));
        Assert.StartsWith("usage:", err.ToString());
    }
}
