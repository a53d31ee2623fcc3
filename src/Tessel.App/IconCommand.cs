/*
 * Writes the game's icon to one file and reports the outcome as an exit code: 0 written, 1 not
 * written, 2 wrong usage. Run checks the arguments and picks the output by the file name's ending.
 * A plain path gets a single painted PNG of the asked size, while .ico and .icns go through
 * Container, which encodes a PNG for each size IconFiles lists and has IconFiles pack them.
 */
using System.Globalization;
using Tessel.Engine.RaylibBackend;

namespace Tessel.App;

/// <summary>
/// `icon FILE [SIZE]`: writes the game's icon as a PNG (for the desktop entry of an install), or,
/// for a FILE ending in .ico or .icns, as the icon file of a Windows program or a macOS bundle.
/// </summary>
public static class IconCommand
{
    public const int WindowIconSize = 64;
    public const string Usage = "usage: Tessel.App icon FILE.png [SIZE 16..1024, default 256]\n" +
                                "       Tessel.App icon FILE.ico|FILE.icns   (every size those files carry)\n";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var size = 256;
        var container = args.Length >= 1 && (Is(args[0], ".ico") || Is(args[0], ".icns"));
        // A container brings its own sizes, so a SIZE after it is refused. NumberStyles.None takes
        // digits only: "+64" fails to parse, while 15 and 1025 parse but miss the range.
        if (args.Length is < 1 or > 2 || (container && args.Length != 1)
            || (args.Length == 2 && (!int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out size) || size is < 16 or > 1024)))
        {
            stderr.Write(Usage);
            return 2;
        }
        var path = args[0];
        try
        {
            if (!container)
            {
                if (RaylibImages.WritePng(AppIcon.Paint(size), size, size, path)) return 0;
            }
            else if (Container(path) is { } bytes)
            {
                // A bare "game.ico" has no directory part, so the path is made full first.
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.WriteAllBytes(path, bytes);
                return 0;
            }
            stderr.WriteLine("tessel: could not write " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine("tessel: could not write " + path + ": " + e.Message);
        }
        return 1;
    }

    private static bool Is(string path, string extension) => path.EndsWith(extension, StringComparison.OrdinalIgnoreCase);

    private static byte[]? Png(int size) => RaylibImages.EncodePng(AppIcon.Paint(size), size, size);

    private static byte[]? Container(string path)
    {
        if (Is(path, ".ico"))
        {
            var images = IconFiles.IcoSizes.Select(s => (s, png: Png(s))).ToList();
            // One size that fails to encode gives null for the whole container, so Run returns 1
            // before it touches the file.
            return images.Any(i => i.png == null) ? null : IconFiles.Ico(images.Select(i => (i.s, i.png!)).ToList());
        }
        var parts = IconFiles.IcnsTypes.Select(t => (t.type, png: Png(t.size))).ToList();
        return parts.Any(i => i.png == null) ? null : IconFiles.Icns(parts.Select(i => (i.type, i.png!)).ToList());
    }
}
