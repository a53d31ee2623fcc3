using Tessel.Engine;

namespace Tessel;

/// <summary>Builds the game's scene on a fresh runtime, in the window or in a test.</summary>
public static class GameBootstrap
{
    public static Canvas Build(EngineRuntime runtime, string? startMode = null)
    {
        runtime.MakeCurrent();
        Screen.targetFrameRate = 60;
        return StartupScene.Build();
    }
}

/// <summary>Every text the game can show, so the window loads exactly those glyphs.</summary>
public static class GameTexts
{
    public static IEnumerable<string> All(AssetStore assets)
    {
        yield return "Tessel";
        yield return "Fill the lines. Clear the board.";
        yield return "Version : ";
        var dir = Path.Combine(assets.root, "localization");
        if (!Directory.Exists(dir)) yield break;
        foreach (var file in Directory.EnumerateFiles(dir, "*.*", SearchOption.AllDirectories))
        {
            string text;
            try { text = File.ReadAllText(file); }
            catch (IOException) { continue; }
            yield return text;
        }
    }
}
