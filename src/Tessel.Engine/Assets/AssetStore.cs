using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Tessel.Engine.Assets;

/// <summary>
/// Assets by resource name: settings records from settings/NAME.json, text files, fonts from
/// fonts/, and sprites and clips that code registers as recipes and builds on first use.
/// </summary>
public sealed class AssetStore
{
    // A record being read is already here: a second reader waits for the first instead of reading again.
    private readonly Dictionary<string, Lazy<object?>> _settings = new();
    private readonly Dictionary<string, Func<Sprite>> _spriteRecipes = new();
    private readonly Dictionary<string, Sprite> _sprites = new();
    private readonly Dictionary<string, Func<AudioClip>> _clipRecipes = new();
    private readonly Dictionary<string, AudioClip> _clips = new();
    private readonly Dictionary<string, Font> _fonts = new();

    public readonly string root;

    public AssetStore(string root) { this.root = root; }

    /// <summary>The assets folder shipped beside the program (copied into the build output).</summary>
    public static string DefaultRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "settings"))) return candidate;
        }
        return beside;
    }

    /// <summary>
    /// Loads settings/NAME.json once; a missing or malformed file is logged and gives null. Safe to
    /// call from several threads (start-up reads records beside the scene build); every caller gets
    /// the same record, and one that asks while it is being read waits for it.
    /// </summary>
    public T? LoadSettings<[DynamicallyAccessedMembers(SettingsReader.RecordMembers)] T>(string name) where T : class
    {
        Lazy<object?>? entry;
        lock (_settings)
            if (!_settings.TryGetValue(name, out entry)) _settings[name] = entry = new Lazy<object?>(() => ReadSettings<T>(name));
        return entry.Value as T;
    }

    private T? ReadSettings<[DynamicallyAccessedMembers(SettingsReader.RecordMembers)] T>(string name) where T : class
    {
        T? value = null;
        var path = Path.Combine(root, "settings", name + ".json");
        try
        {
            value = SettingsReader.Read<T>(File.ReadAllBytes(path));
            if (value == null) EngineLog.Error("settings " + name + " is empty: " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            EngineLog.Error("settings " + name + " could not be read from " + path + ": " + e.Message);
        }
        return value;
    }

    /// <summary>Overrides a settings record (tests and tools).</summary>
    public void SetSettings<T>(string name, T value) where T : class
    {
        var entry = new Lazy<object?>(value);
        lock (_settings) _settings[name] = entry;
    }

    public string? LoadText(string relativePath)
    {
        var path = Path.Combine(root, relativePath);
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("text asset " + relativePath + " could not be read: " + e.Message);
            return null;
        }
    }

    public bool Exists(string relativePath) => File.Exists(Path.Combine(root, relativePath));

    public void RegisterSprite(string name, Func<Sprite> recipe) { _spriteRecipes[name] = recipe; _sprites.Remove(name); }

    public Sprite? GetSprite(string name)
    {
        if (_sprites.TryGetValue(name, out var s)) return s;
        if (!_spriteRecipes.TryGetValue(name, out var recipe)) { EngineLog.Warning("no sprite named " + name); return null; }
        s = recipe();
        _sprites[name] = s;
        return s;
    }

    public void RegisterClip(string name, Func<AudioClip> recipe) { _clipRecipes[name] = recipe; _clips.Remove(name); }

    public AudioClip? GetClip(string name)
    {
        if (_clips.TryGetValue(name, out var c)) return c;
        if (!_clipRecipes.TryGetValue(name, out var recipe)) { EngineLog.Warning("no audio clip named " + name); return null; }
        c = recipe();
        _clips[name] = c;
        return c;
    }

    /// <summary>fonts/NAME.ttf (or .otf) from the assets folder.</summary>
    public Font GetFont(string name)
    {
        if (_fonts.TryGetValue(name, out var f)) return f;
        string? path = null;
        foreach (var ext in new[] { ".ttf", ".otf" })
        {
            var p = Path.Combine(root, "fonts", name + ext);
            if (File.Exists(p)) { path = p; break; }
        }
        if (path == null) EngineLog.Warning("font " + name + " not found under " + Path.Combine(root, "fonts"));
        f = new Font(name, path);
        _fonts[name] = f;
        return f;
    }
}

/// <summary>Static front for game code.</summary>
public static class Resources
{
    public static T? LoadSettings<[DynamicallyAccessedMembers(SettingsReader.RecordMembers)] T>(string name) where T : class => EngineRuntime.Current.assets.LoadSettings<T>(name);
    public static Sprite? GetSprite(string name) => EngineRuntime.Current.assets.GetSprite(name);
    public static AudioClip? GetClip(string name) => EngineRuntime.Current.assets.GetClip(name);
    public static string? LoadText(string relativePath) => EngineRuntime.Current.assets.LoadText(relativePath);
}
