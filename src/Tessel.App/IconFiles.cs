using System.Buffers.Binary;

namespace Tessel.App;

/// <summary>
/// The icon containers of the other desktops, built from PNG images: Windows' .ico (for the
/// executable) and macOS's .icns (for the .app bundle). Both formats take PNG data as it is.
/// </summary>
public static class IconFiles
{
    /// <summary>The sizes an .ico carries: the shell picks one per view, the 256 for large tiles.</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The .icns element types that hold PNG data, with their pixel sizes.</summary>
    public static readonly (string type, int size)[] IcnsTypes =
        [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];

    public static byte[] Ico(IReadOnlyList<(int size, byte[] png)> images)
    {
        const int header = 6, entry = 16;
        var length = header + entry * images.Count + images.Sum(i => i.png.Length);
        var file = new byte[length];
        var s = file.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(s[2..], 1); // an icon, not a cursor
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], (ushort)images.Count);
        var at = header + entry * images.Count;
        for (var i = 0; i < images.Count; i++)
        {
            var (size, png) = images[i];
            if (size is < 1 or > 256) throw new ArgumentOutOfRangeException(nameof(images), "an .ico image is 1 to 256 pixels");
            var e = s[(header + entry * i)..];
            e[0] = e[1] = (byte)(size == 256 ? 0 : size); // 0 stands for 256
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1);  // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32); // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(e[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(e[12..], (uint)at);
            png.CopyTo(s[at..]);
            at += png.Length;
        }
        return file;
    }

    public static byte[] Icns(IReadOnlyList<(string type, byte[] png)> images)
    {
        var length = 8 + images.Sum(i => 8 + i.png.Length);
        var file = new byte[length];
        var s = file.AsSpan();
        "icns"u8.CopyTo(s);
        BinaryPrimitives.WriteUInt32BigEndian(s[4..], (uint)length);
        var at = 8;
        foreach (var (type, png) in images)
        {
            if (type.Length != 4) throw new ArgumentException("an .icns element type is four letters", nameof(images));
            System.Text.Encoding.ASCII.GetBytes(type, s[at..]);
            BinaryPrimitives.WriteUInt32BigEndian(s[(at + 4)..], (uint)(8 + png.Length));
            png.CopyTo(s[(at + 8)..]);
            at += 8 + png.Length;
        }
        return file;
    }
}
