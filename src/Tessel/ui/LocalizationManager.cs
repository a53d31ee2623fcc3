/*
 * Chooses a language, reads its texts from XML and hands them to labels by tag. Initialize filters
 * the configured languages and lets GetCurrentLanguage pick one, which goes through Apply to fill
 * localizedTags and store the code. It then loads the default language into englishTags, where
 * GetTextWithTag looks when the current language has no text, and raises its event last so
 * listeners find both tables ready. Labels derived from LocalizedTextBase refresh on the two
 * static events while enabled; the plain extension methods set a text once.
 */
using System.Xml;
using Tessel.Engine;

namespace Tessel;

public sealed class LocalizationSettings
{
    public const string ResourceName = "LocalizationSettings";
    public bool useLocalization = true;
    public LocalizedLanguage[] localizedLanguages = Array.Empty<LocalizedLanguage>();
    /// <summary>
    /// Index into the list left after unusable languages are filtered out, not into
    /// localizedLanguages: with the first entry disabled, 0 means the second one.
    /// </summary>
    public int defaultLangauge;
    public bool localizeToSystemDetectedLanguage = true;
}

public sealed class LocalizedLanguage
{
    public string languageName = "";
    public bool isLanguageEnabled = true;
    public string langaugeDisplayName = "";
    /// <summary>
    /// Stored under currentLang as the player's language and matched exactly; an entry without a
    /// code is skipped.
    /// </summary>
    public string languageCode = "";
    public string languageFlag = "";
    /// <summary>The language's XML file, relative to the assets folder.</summary>
    public string localizedTextFile = "";
}

/// <summary>Player-visible texts by tag, in the current language with the default language as fallback.</summary>
public sealed class LocalizationManager : SingletonBehaviour<LocalizationManager>
{
    public LocalizationSettings? localizationSettings;
    public LocalizedLanguage? currentLanaguage;
    public List<LocalizedLanguage> allLocalizedLanaguages = new();
    /// <summary>
    /// isLocalizationSupported needs at least one usable language. hasLanguageChanged turns true
    /// when the first language is applied, the automatic choice at start included.
    /// </summary>
    public bool hasInitialized, isLocalizationSupported, hasLanguageChanged;
    public Dictionary<string, string> localizedTags = new();
    /// <summary>
    /// Texts of the default language, whichever that is.
    /// </summary>
    public Dictionary<string, string> englishTags = new();

    public static event Action<LocalizedLanguage?, bool>? OnLocalizationInitializedEvent;
    public static event Action<LocalizedLanguage>? OnLanguageChangedEvent;

    public const string CurrentLangKey = "currentLang";

    /// <summary>
    /// Until Initialize has run both tables are empty, so a tag looked up earlier gives an empty
    /// text.
    /// </summary>
    protected override void OnAwake() => Invoke(nameof(Initialize), 0.1f, Initialize);

    public void Initialize()
    {
        // A repeated call keeps the chosen language but reloads the fallback texts and raises the
        // event again.
        if (!hasInitialized)
        {
            localizationSettings ??= Resources.LoadSettings<LocalizationSettings>(LocalizationSettings.ResourceName);
            if (localizationSettings != null && localizationSettings.useLocalization)
            {
                allLocalizedLanaguages.Clear();
                foreach (var lang in localizationSettings.localizedLanguages)
                    if (lang.isLanguageEnabled && !string.IsNullOrEmpty(lang.languageCode) && !string.IsNullOrEmpty(lang.localizedTextFile))
                        allLocalizedLanaguages.Add(lang);
                if (allLocalizedLanaguages.Count > 0)
                {
                    // Must be set before the next line, since GetCurrentLanguage returns null
                    // without it.
                    isLocalizationSupported = true;
                    currentLanaguage = GetCurrentLanguage();
                }
            }
        }
        currentLanaguage ??= new LocalizedLanguage { languageCode = "EN", languageName = "English", langaugeDisplayName = "English" };
        InitEnglishContent();
        hasInitialized = true;
        OnLocalizationInitializedEvent?.Invoke(currentLanaguage, isLocalizationSupported);
    }

    /// <summary>
    /// Tries in order the language already set, the system language, the stored code and the
    /// default language. Applying the result stores its code, so system detection is passed over on
    /// later starts.
    /// </summary>
    public LocalizedLanguage? GetCurrentLanguage()
    {
        if (!isLocalizationSupported) return null;
        if (currentLanaguage != null) return currentLanaguage;
        var s = localizationSettings!;
        if (!PlayerPrefs.HasKey(CurrentLangKey) && s.localizeToSystemDetectedLanguage)
        {
            var system = Application.systemLanguage.ToString();
            // The system name has to occur within languageName, case included: "French" finds
            // "French (Canada)" but not "french". The first match in list order wins.
            var detected = allLocalizedLanaguages.Find(l => l.languageName.Contains(system, StringComparison.Ordinal));
            if (detected != null)
            {
                SetLocalizedLanguageOnAutoDetect(detected);
                return detected;
            }
        }
        var fallbackCode = DefaultLanguage()?.languageCode ?? "";
        var code = PlayerPrefs.GetString(CurrentLangKey, fallbackCode);
        var lang = allLocalizedLanaguages.Find(l => l.languageCode == code);
        if (lang == null)
        {
            // Without a language every label would stay blank and there is no way to pick one.
            lang = DefaultLanguage();
            if (lang == null)
            {
                EngineLog.Warning("stored language code '" + code + "' matches no language and there is no default language");
                return null;
            }
            EngineLog.Warning("stored language code '" + code + "' matches no language; using the default language " + lang.languageCode);
        }
        // Also replaces a stored code that matched nothing with the code of the default language.
        SetLocalizedLanguageOnAutoDetect(lang);
        return lang;
    }

    private LocalizedLanguage? DefaultLanguage()
    {
        var i = localizationSettings?.defaultLangauge ?? 0;
        // An index outside the list gives null, which leaves the fallback table empty.
        return i >= 0 && i < allLocalizedLanaguages.Count ? allLocalizedLanaguages[i] : null;
    }

    /// <summary>
    /// Switches language while running: the event comes after Apply, so labels that refresh on it
    /// read the new texts.
    /// </summary>
    public void SetLocalizedLanguage(LocalizedLanguage? lang)
    {
        if (lang == null) return;
        Apply(lang);
        OnLanguageChangedEvent?.Invoke(lang);
    }

    /// <summary>
    /// Raises no change event; during start-up the event at the end of Initialize tells the labels.
    /// </summary>
    public void SetLocalizedLanguageOnAutoDetect(LocalizedLanguage? lang)
    {
        if (lang == null) return;
        Apply(lang);
    }

    private void Apply(LocalizedLanguage lang)
    {
        // Has to come before InitLocalizedContent, which takes the file name from
        // currentLanaguage.
        currentLanaguage = lang;
        hasLanguageChanged = true;
        InitLocalizedContent();
        PlayerPrefs.SetString(CurrentLangKey, lang.languageCode);
    }

    public string GetTextWithTag(string key)
    {
        // An empty translation counts as missing and falls through to the default language; a tag
        // unknown to both gives an empty string.
        if (localizedTags.TryGetValue(key, out var t) && !string.IsNullOrEmpty(t)) return t;
        return englishTags.TryGetValue(key, out var e) ? e : "";
    }

    public void InitLocalizedContent() => localizedTags = ReadFile(currentLanaguage?.localizedTextFile);
    public void InitEnglishContent() => englishTags = ReadFile(DefaultLanguage()?.localizedTextFile);

    /// <summary>Reads the tag–text pairs of one language file; a missing or broken file is logged and gives no texts.</summary>
    public static Dictionary<string, string> ReadFile(string? relativePath)
    {
        var map = new Dictionary<string, string>();
        if (string.IsNullOrEmpty(relativePath)) return map;
        var text = Resources.LoadText(relativePath);
        return text == null ? map : Parse(text, relativePath);
    }

    /// <summary>
    /// The file's string elements (children of its root) as tag → text. Read as a stream: the
    /// texts are all that is kept, so no document is built.
    /// </summary>
    public static Dictionary<string, string> Parse(string xml, string source)
    {
        var map = new Dictionary<string, string>();
        try
        {
            // A document type declaration is refused with an XmlException, so such a file ends in
            // the catch below like any malformed one.
            using var reader = XmlReader.Create(new StringReader(xml), new XmlReaderSettings
            {
                DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true, IgnoreWhitespace = true,
            });
            while (reader.Read())
            {
                // The root has depth 0, so only its direct children count. A string element there
                // with name "ok" and text "OK" adds ok → OK; deeper ones are passed over.
                if (reader.NodeType != XmlNodeType.Element || reader.Depth != 1 || reader.Name != "string") continue;
                var name = reader.GetAttribute("name") ?? "";
                if (name.Length == 0) continue;
                // A missing text attribute is kept as an empty text, which GetTextWithTag treats
                // as untranslated.
                if (!map.TryAdd(name, reader.GetAttribute("text") ?? "")) EngineLog.Warning(source + ": tag " + name + " appears twice; the first text is kept");
            }
        }
        catch (XmlException ex)
        {
            EngineLog.Error(source + " is not a valid language file: " + ex.Message);
            map.Clear(); // a broken file gives no texts, not the ones before the fault
        }
        return map;
    }
}

/// <summary>Setting a text element from a tag, plain or with one or two values.</summary>
public static class LocalizationExtentions
{
    public static void SetTextWithTag(this Text txt, string tag) => txt.text = LocalizationManager.Instance.GetTextWithTag(tag);

    public static void SetFormattedTextWithTag(this Text txt, string tag, string value1, string value2)
    {
        var pattern = LocalizationManager.Instance.GetTextWithTag(tag);
        txt.text = Format(pattern, value1, value2);
    }

    /// <summary>
    /// Like <see cref="SetFormattedTextWithTag{T}"/>, but through the label's <see cref="LocalizedTextFormatted"/>
    /// when it has one, so the text follows the language once it loads or changes.
    /// </summary>
    public static void SetFormattedTag<T>(this Text txt, string tag, T value1)
    {
        var bound = txt.gameObject.GetComponent<LocalizedTextFormatted>();
        if (bound == null) { txt.SetFormattedTextWithTag(tag, value1); return; }
        // Tag and value are set before enabling, because OnEnable already builds the text from
        // them.
        bound.txtTag = tag;
        bound.formattedValue1 = Convert.ToString(value1, System.Globalization.CultureInfo.InvariantCulture) ?? "";
        bound.thisText = txt;
        bound.enabled = true;
        // Needed when the component was enabled before, as setting enabled again would not run
        // OnEnable.
        bound.Localize();
    }

    public static void SetFormattedTextWithTag<T>(this Text txt, string tag, T value1)
    {
        var pattern = LocalizationManager.Instance.GetTextWithTag(tag);
        // The invariant culture writes 1.5 with a point in every language. A null value becomes an
        // empty string and is still filled in, unlike in Format.
        txt.text = SafeFormat(pattern, Convert.ToString(value1, System.Globalization.CultureInfo.InvariantCulture) ?? "");
    }

    /// <summary>
    /// Empty values are dropped and the rest move up: with value1 empty and value2 "7", {0} becomes
    /// 7. With both empty the pattern is returned untouched, placeholders included.
    /// </summary>
    public static string Format(string pattern, string value1, string value2)
    {
        var has1 = !string.IsNullOrEmpty(value1);
        var has2 = !string.IsNullOrEmpty(value2);
        if (has1 && has2) return SafeFormat(pattern, value1, value2);
        if (has1) return SafeFormat(pattern, value1);
        if (has2) return SafeFormat(pattern, value2);
        return pattern;
    }

    /// <summary>A pattern with a bad placeholder shows as it stands instead of failing.</summary>
    private static string SafeFormat(string pattern, params object[] values)
    {
        // Fails when a placeholder has no value, such as "{0} of {1}" with one value given.
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, values); }
        catch (FormatException)
        {
            EngineLog.Warning("text pattern does not match its values: " + pattern);
            return pattern;
        }
    }
}

/// <summary>A text element bound to a tag: it subscribes while enabled and re-texts itself on the language events.</summary>
public abstract class LocalizedTextBase : Behaviour
{
    public string txtTag = "";
    public Text? thisText;

    protected override void Awake()
    {
        // A label assigned beforehand is kept; otherwise the one on the same object is used.
        thisText ??= GetComponent<Text>();
        if (string.IsNullOrEmpty(txtTag)) enabled = false;
    }

    protected override void OnEnable()
    {
        LocalizationManager.OnLocalizationInitializedEvent += OnInitialized;
        LocalizationManager.OnLanguageChangedEvent += OnChanged;
        // Catches up with a language change that happened while the label was disabled.
        Localize();
    }

    protected override void OnDisable()
    {
        // The events are static and would otherwise keep this label referenced and called after it
        // is disabled.
        LocalizationManager.OnLocalizationInitializedEvent -= OnInitialized;
        LocalizationManager.OnLanguageChangedEvent -= OnChanged;
    }

    private void OnInitialized(LocalizedLanguage? lang, bool supported) { if (supported) Localize(); }
    private void OnChanged(LocalizedLanguage lang) => Localize();

    public void Localize()
    {
        if (thisText == null || string.IsNullOrEmpty(txtTag) || !LocalizationManager.HasInstance) return;
        Apply(thisText, LocalizationManager.Instance);
    }

    /// <summary>
    /// Called by Localize only with a label, a non-empty tag and an existing manager.
    /// </summary>
    protected abstract void Apply(Text text, LocalizationManager manager);
}

/// <summary>Shows the text of its tag once a language has been set; until then the scene text stays.</summary>
public sealed class LocalizedText : LocalizedTextBase
{
    protected override void Apply(Text text, LocalizationManager manager)
    {
        // Before a language is applied the tables may be empty, and writing then would blank the
        // scene text.
        if (manager.hasLanguageChanged) text.text = manager.GetTextWithTag(txtTag);
    }
}

/// <summary>Fills its tag's pattern with one or two values.</summary>
public sealed class LocalizedTextFormatted : LocalizedTextBase
{
    public string formattedValue1 = "";
    public string formattedValue2 = "";

    /// <summary>
    /// Goes through Format, so leaving formattedValue2 empty suits a pattern with one placeholder.
    /// </summary>
    protected override void Apply(Text text, LocalizationManager manager) =>
        text.SetFormattedTextWithTag(txtTag, formattedValue1, formattedValue2);
}
