using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tessel.Engine.RaylibBackend;

/// <summary>
/// Where the window was and how it was shown when the game last closed, kept in the data folder so
/// the next start opens it the same way. Sizes and positions are in screen pixels.
/// </summary>
public sealed record WindowState
{
    public int x { get; init; }
    public int y { get; init; }
    public int width { get; init; }
    public int height { get; init; }
    public bool maximized { get; init; }
    public bool fullscreen { get; init; }

    public const string FileName = "window.json";
    /// <summary>Room left for a title bar and a panel (height) and a little margin (width) when a window is fitted to a screen.</summary>
    public const int ReservedHeight = 64, ReservedWidth = 32;


    /// <summary>The saved state, or null when there is none or it cannot be read (logged, never fatal).</summary>
    public static WindowState? Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var s = JsonSerializer.Deserialize(File.ReadAllText(path), WindowStateJson.Default.WindowState);
            if (s == null || s.width <= 0 || s.height <= 0) throw new JsonException("no usable size");
            return s;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            EngineLog.Warning("window state " + path + " ignored: " + e.Message);
            return null;
        }
    }

    /// <summary>Writes through a temporary file so a crash never leaves half a file.</summary>
    public void Save(string path)
    {
        try
        {
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(this, WindowStateJson.Default.WindowState));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("window state not saved to " + path + ": " + e.Message);
        }
    }

    /// <summary>
    /// The window size for a start without a saved state: the base size times the asked scale and
    /// the monitor's scale factor, shrunk (keeping its shape) until it fits the screen.
    /// </summary>
    public static (int width, int height) DefaultSize(int baseWidth, int baseHeight, float scale, float dpiScale, int screenWidth, int screenHeight)
    {
        var s = (scale > 0 ? scale : 1f) * (dpiScale > 0 ? dpiScale : 1f);
        return FitSize((int)MathF.Round(baseWidth * s), (int)MathF.Round(baseHeight * s), screenWidth, screenHeight);
    }

    /// <summary>A size shrunk, keeping its shape, to fit inside the usable part of the screen.</summary>
    public static (int width, int height) FitSize(int width, int height, int screenWidth, int screenHeight)
    {
        width = Math.Max(90, width);
        height = Math.Max(160, height);
        if (screenWidth <= 0 || screenHeight <= 0) return (width, height);
        var maxW = Math.Max(90, screenWidth - ReservedWidth);
        var maxH = Math.Max(160, screenHeight - ReservedHeight);
        var k = Math.Min(1.0, Math.Min(maxW / (double)width, maxH / (double)height));
        return (Math.Max(90, (int)Math.Floor(width * k)), Math.Max(160, (int)Math.Floor(height * k)));
    }

    /// <summary>
    /// This state made to fit a screen of the given bounds: too large a window shrinks, and one
    /// that would sit mostly off the screen moves back onto it (centred).
    /// </summary>
    public WindowState FitTo(int screenX, int screenY, int screenWidth, int screenHeight)
    {
        var (w, h) = FitSize(width, height, screenWidth, screenHeight);
        var nx = x;
        var ny = y;
        // At least a good part of the title bar must stay reachable.
        var visibleW = Math.Min(nx + w, screenX + screenWidth) - Math.Max(nx, screenX);
        var onScreen = visibleW >= Math.Min(w, 120) && ny >= screenY && ny < screenY + screenHeight - 40;
        if (!onScreen || nx + w > screenX + screenWidth || ny + h > screenY + screenHeight)
        {
            nx = screenX + Math.Max(0, (screenWidth - w) / 2);
            ny = screenY + Math.Max(0, (screenHeight - h) / 2);
        }
        return this with { x = nx, y = ny, width = w, height = h };
    }
}

/// <summary>Generated reading and writing: the file is read on the window thread before the window opens.</summary>
[JsonSourceGenerationOptions(WriteIndented = true, NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(WindowState))]
internal sealed partial class WindowStateJson : JsonSerializerContext;
