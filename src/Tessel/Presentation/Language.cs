/*
 * Picks one of two languages from the device setting, loads that language's text file into a
 * dictionary and answers lookups from it. The private constructor does both steps, so getInstance
 * hands out a table that is already filled. Problems in the text are logged and skipped, and a
 * failed lookup falls back to the key.
 */
using Tessel.Engine;

namespace Tessel.Presentation;

/// <summary>
/// The older key=value text table used by the ad and leaderboard messages: English or Simplified
/// Chinese, read from the packaged "language" folder. A missing key reads as the key itself.
/// </summary>
public sealed class Language
{
    public const string EMPTY = "empty";
    public static string gameCenterOpenTips = "GameCenterOpenFails";
    public const string SimpleChinese = "SimpleChinese";
    public const string English = "English";
    public static string isloadingAdvertisement = "isloadingAdvertisement";
    public static string advertisementLoadFail = "advertisementLoadFail,Please Check NetWork";
    public static string advertisementOpenFail = "advertisementOpenFail";

    public string language = English;
    public Dictionary<string, string> languageDic = new();

    private Language()
    {
        // Must come before Load, because the file name is built from the language chosen here.
        CheckAndSetUserLanguage();
        Load(readString("jar://language" + Path.DirectorySeparatorChar + language + ".txt"));
    }

    /// <summary>The running game's table, read on first use.</summary>
    public static Language getInstance() => EngineRuntime.Current.Own(static () => new Language());

    /// <summary>
    /// Sets only the language name; the dictionary keeps its entries until Load runs again.
    /// </summary>
    public void CheckAndSetUserLanguage()
    {
        var system = Application.systemLanguage;
        language = system == SystemLanguage.ChineseSimplified ? SimpleChinese : English;
        EngineLog.Info("device language: " + system);
    }

    /// <summary>"jar://" names a packaged asset; anything else is a plain file. Missing gives empty text.</summary>
    public static string readString(string fn)
    {
        const string jar = "jar://";
        if (fn.StartsWith(jar, StringComparison.Ordinal))
        {
            var bytes = AndroidUtil.ReadAssetFile(fn[jar.Length..]);
            // Decoding keeps a leading byte order mark, which would otherwise become part of the
            // first key and make its lookup miss.
            return bytes == null ? "" : new System.Text.UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');
        }
        try { return File.Exists(fn) ? File.ReadAllText(fn) : ""; }
        catch (IOException e) { EngineLog.Error("could not read " + fn + ": " + e.Message); return ""; }
    }

    internal void Load(string text)
    {
        languageDic.Clear();
        foreach (var raw in text.Split(new[] { "\r\n", "\r", "\n" }, StringSplitOptions.None))
        {
            if (raw.Trim().Length == 0) continue;
            // Spaces around both halves are trimmed: " ok = Fine " is stored as "ok" with the
            // value "Fine".
            var parts = raw.Split('=');
            if (parts.Length < 2) { EngineLog.Warning("language line without '=': " + raw); continue; }
            var key = parts[0].Trim();
            // The first entry for a key wins; a later duplicate is only logged.
            if (!languageDic.TryAdd(key, parts[1].Trim())) EngineLog.Warning("language key appears twice: " + key);
        }
    }

    public string GetValue(string key) => languageDic.TryGetValue(key, out var v) ? v : key;
    public string GetValueByEnum<T>(T languageEnum) where T : struct, Enum => GetValue(languageEnum.ToString());

    public string getSolutionStepName(string stepName)
    {
        // "SolutionStep.Foo" is looked up as "Foo", and "Foo" also comes back when the key is
        // missing or its value is the EMPTY marker.
        var rest = stepName.Replace("SolutionStep.", "");
        var value = GetValue(rest);
        return value == EMPTY ? rest : value;
    }

    /// <summary>
    /// Strips the prefix without consulting the table, so the result is not translated.
    /// </summary>
    public string getSolutionStep(string text) => text.Replace("SolutionStep.", "");
    public string getDifficultyLevelName(string name) => name;
    public string getAlert(string text) => text;
}
