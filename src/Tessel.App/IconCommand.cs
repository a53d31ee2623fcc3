/*
 * Paints the game's icon at the asked size and writes it as a PNG, giving exit code 0 when
 * written, 1 when the file could not be written and 2 for bad arguments.
 */
using System.Globalization;
using Tessel.Engine.RaylibBackend;

namespace Tessel.App;

/// <summary>`icon FILE [SIZE]`: writes the game's icon as a PNG, for the desktop entry of an install.</summary>
public static class IconCommand
{
    /// <summary>
    /// Program paints the window's icon at this size too and passes the same number on as IconSize.
    /// </summary>
    public const int WindowIconSize = 64;
    public const string Usage = "usage: Tessel.App icon FILE.png [SIZE 16..1024, default 256]\n";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var size = 256;
        // With only a file name the size stays 256. NumberStyles.None takes digits alone, so "+64"
        // and " 64" are refused.
        if (args.Length is < 1 or > 2 || (args.Length == 2 && (!int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out size) || size is < 16 or > 1024)))
        {
            stderr.Write(Usage);
            return 2;
        }
        try
        {
            // A false result falls through to the same exit code 1 as a caught exception.
            if (RaylibImages.WritePng(AppIcon.Paint(size), size, size, args[0])) return 0;
            stderr.WriteLine("tessel: could not write " + args[0]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine("tessel: could not write " + args[0] + ": " + e.Message);
        }
        return 1;
    }
}
