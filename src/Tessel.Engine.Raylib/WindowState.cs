using System.Text.Json;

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
            var s = Parse(File.ReadAllBytes(path));
            if (s.width <= 0 || s.height <= 0) throw new JsonException("no usable size");
            return s;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            EngineLog.Warning("window state " + path + " ignored: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Removes the temporary file a save left when it could not finish (a full disk, a crash): it
    /// is half a file at best, and the state it was replacing is still whole. A link there is
    /// removed as the link (never its target); a folder is left alone.
    /// </summary>
    public static void RemoveLeftover(string path)
    {
        var tmp = path + ".tmp";
        try
        {
            var info = new FileInfo(tmp);
            if (!info.Exists && info.LinkTarget == null) return;
            info.Delete();
            EngineLog.Info("removed the unfinished window state " + tmp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("unfinished window state " + tmp + " not removed: " + e.Message);
        }
    }

    /// <summary>Writes through a temporary file so a crash never leaves half a file.</summary>
    public void Save(string path)
    {
        var tmp = path + ".tmp";
        try
        {
            File.WriteAllBytes(tmp, ToJson());
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("window state not saved to " + path + ": " + e.Message);
            // A full disk leaves the part written so far; the old state beside it is whole.
            try { if (File.Exists(tmp)) File.Delete(tmp); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
        }
    }

    // Read and written token by token: the file is read on the window thread just before the window
    // opens, and the serializer's first use costs tens of milliseconds of set-up there. Numbers must
    // be whole numbers, the two switches true or false; other names are passed over.
    internal static WindowState Parse(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException("not a JSON object");
        var s = new WindowState();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = reader.GetString();
            reader.Read();
            s = name switch
            {
                nameof(x) => s with { x = Whole(ref reader, name) },
                nameof(y) => s with { y = Whole(ref reader, name) },
                nameof(width) => s with { width = Whole(ref reader, name) },
                nameof(height) => s with { height = Whole(ref reader, name) },
                nameof(maximized) => s with { maximized = Switch(ref reader, name) },
                nameof(fullscreen) => s with { fullscreen = Switch(ref reader, name) },
                _ => Skip(ref reader, s),
            };
        }
        if (reader.TokenType != JsonTokenType.EndObject || reader.Read()) throw new JsonException("not one JSON object");
        return s;

        static int Whole(ref Utf8JsonReader r, string? name) =>
            r.TokenType == JsonTokenType.Number && r.TryGetInt32(out var v) ? v : throw new JsonException(name + " is not a whole number");
        static bool Switch(ref Utf8JsonReader r, string? name) =>
            r.TokenType is JsonTokenType.True or JsonTokenType.False ? r.GetBoolean() : throw new JsonException(name + " is not true or false");
        static WindowState Skip(ref Utf8JsonReader r, WindowState s) { r.Skip(); return s; }
    }

    internal byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber(nameof(x), x);
            w.WriteNumber(nameof(y), y);
            w.WriteNumber(nameof(width), width);
            w.WriteNumber(nameof(height), height);
            w.WriteBoolean(nameof(maximized), maximized);
            w.WriteBoolean(nameof(fullscreen), fullscreen);
            w.WriteEndObject();
        }
        return buffer.ToArray();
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

