using Tessel.Engine;

namespace Tessel.Presentation;

public sealed class LocalizationSettings
{
    public const string ResourceName = "LocalizationSettings";
    public bool useLocalization = true;
    public LocalizedLanguage[] localizedLanguages = Array.Empty<LocalizedLanguage>();
    public int defaultLangauge;
    public bool localizeToSystemDetectedLanguage = true;
}

public sealed class LocalizedLanguage
{
    public string languageName = "";
    public bool isLanguageEnabled = true;
    public string langaugeDisplayName = "";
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
    public bool hasInitialized, isLocalizationSupported, hasLanguageChanged;
    public Dictionary<string, string> localizedTags = new();
    public Dictionary<string, string> englishTags = new();

    // Held by the running game (EngineRuntime.Own), so two games in one process hear only their own.

    private sealed class Listeners
    {
        public Action<LocalizedLanguage?, bool>? OnLocalizationInitializedEvent;
        public Action<LocalizedLanguage>? OnLanguageChangedEvent;
    }

    private static Listeners listeners => EngineRuntime.Current.Own<Listeners>();

    private static Listeners? listenersIfRunning => EngineRuntime.CurrentOrNull?.Own<Listeners>();

    public static event Action<LocalizedLanguage?, bool>? OnLocalizationInitializedEvent { add => listeners.OnLocalizationInitializedEvent += value; remove { if (listenersIfRunning is { } l) l.OnLocalizationInitializedEvent -= value; } }
    public static event Action<LocalizedLanguage>? OnLanguageChangedEvent { add => listeners.OnLanguageChangedEvent += value; remove { if (listenersIfRunning is { } l) l.OnLanguageChangedEvent -= value; } }

    public const string CurrentLangKey = "currentLang";

    protected override void OnAwake() => Invoke(nameof(Initialize), 0.1f, Initialize);

    public void Initialize()
    {
        if (!hasInitialized)
        {
            localizationSettings ??= Resources.LoadSettings<LocalizationSettings>(LocalizationSettings.ResourceName);
            if (localizationSettings != null && localizationSettings.useLocalization)
            {
                allLocalizedLanaguages.Clear();
                allLocalizedLanaguages.AddRange(Usable(localizationSettings));
                if (allLocalizedLanaguages.Count > 0)
                {
                    isLocalizationSupported = true;
                    currentLanaguage = GetCurrentLanguage();
                }
            }
        }
        currentLanaguage ??= new LocalizedLanguage { languageCode = "EN", languageName = "English", langaugeDisplayName = "English" };
        InitEnglishContent();
        hasInitialized = true;
        listenersIfRunning?.OnLocalizationInitializedEvent?.Invoke(currentLanaguage, isLocalizationSupported);
    }

    public LocalizedLanguage? GetCurrentLanguage()
    {
        if (!isLocalizationSupported) return null;
        if (currentLanaguage != null) return currentLanaguage;
        var stored = PlayerPrefs.HasKey(CurrentLangKey) ? PlayerPrefs.GetString(CurrentLangKey) : null;
        var lang = Choose(localizationSettings!, allLocalizedLanaguages, stored, Application.systemLanguage);
        // Without a language every label would stay blank and there is no way to pick one.
        var code = stored ?? DefaultLanguage()?.languageCode ?? "";
        if (lang == null)
        {
            EngineLog.Warning("stored language code '" + code + "' matches no language and there is no default language");
            return null;
        }
        if (stored != null && lang.languageCode != stored)
            EngineLog.Warning("stored language code '" + code + "' matches no language; using the default language " + lang.languageCode);
        SetLocalizedLanguageOnAutoDetect(lang);
        return lang;
    }

    /// <summary>The languages of <paramref name="settings"/> that can be shown: enabled, with a code and a file.</summary>
    public static List<LocalizedLanguage> Usable(LocalizationSettings settings) =>
        settings.localizedLanguages.Where(l => l.isLanguageEnabled && !string.IsNullOrEmpty(l.languageCode) && !string.IsNullOrEmpty(l.localizedTextFile)).ToList();

    /// <summary>
    /// The language a start shows: the stored one (<paramref name="storedCode"/>, null when none is
    /// stored), else the device's when the settings ask for it and one matches, else the default;
    /// the default too for a stored code that matches no language. Null: no language to show.
    /// </summary>
    public static LocalizedLanguage? Choose(LocalizationSettings settings, List<LocalizedLanguage> usable, string? storedCode, SystemLanguage device)
    {
        if (storedCode == null && settings.localizeToSystemDetectedLanguage)
        {
            var system = device.ToString();
            var detected = usable.Find(l => l.languageName.Contains(system, StringComparison.Ordinal));
            if (detected != null) return detected;
        }
        var fallback = DefaultOf(settings, usable);
        var code = storedCode ?? fallback?.languageCode ?? "";
        return usable.Find(l => l.languageCode == code) ?? fallback;
    }

    private LocalizedLanguage? DefaultLanguage() => localizationSettings == null ? null : DefaultOf(localizationSettings, allLocalizedLanaguages);

    private static LocalizedLanguage? DefaultOf(LocalizationSettings settings, List<LocalizedLanguage> usable)
    {
        var i = settings.defaultLangauge;
        return i >= 0 && i < usable.Count ? usable[i] : null;
    }

    public void SetLocalizedLanguage(LocalizedLanguage? lang)
    {
        if (lang == null) return;
        Apply(lang);
        listenersIfRunning?.OnLanguageChangedEvent?.Invoke(lang);
    }

    public void SetLocalizedLanguageOnAutoDetect(LocalizedLanguage? lang)
    {
        if (lang == null) return;
        Apply(lang);
    }

    private void Apply(LocalizedLanguage lang)
    {
        currentLanaguage = lang;
        hasLanguageChanged = true;
        InitLocalizedContent();
        PlayerPrefs.SetString(CurrentLangKey, lang.languageCode);
    }

    public string GetTextWithTag(string key)
    {
        if (localizedTags.TryGetValue(key, out var t) && !string.IsNullOrEmpty(t)) return t;
        return englishTags.TryGetValue(key, out var e) ? e : "";
    }

    // Each language's glyphs are made as it loads (on a worker, unless the language screen already asked).
    public void InitLocalizedContent() => Text.PrepareGlyphs((localizedTags = ReadFile(currentLanaguage?.localizedTextFile)).Values);
    public void InitEnglishContent() => Text.PrepareGlyphs((englishTags = ReadFile(DefaultLanguage()?.localizedTextFile)).Values);

    /// <summary>
    /// Announces the texts of every language the player may switch to (the language screen does
    /// so as it opens): their glyphs are made while the player chooses, not when the texts change.
    /// </summary>
    public void PrepareOtherLanguages()
    {
        foreach (var lang in allLocalizedLanaguages)
            if (lang != currentLanaguage) Text.PrepareGlyphs(ReadFile(lang.localizedTextFile).Values);
    }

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
            LanguageFileReader.Read(xml, (name, text) =>
            {
                name ??= "";
                if (name.Length == 0) return;
                if (!map.TryAdd(name, text ?? "")) EngineLog.Warning(source + ": tag " + name + " appears twice; the first text is kept");
            });
        }
        catch (LanguageFileReader.FormatException ex)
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
        bound.txtTag = tag;
        bound.formattedValue1 = Convert.ToString(value1, System.Globalization.CultureInfo.InvariantCulture) ?? "";
        bound.thisText = txt;
        bound.enabled = true;
        bound.Localize();
    }

    public static void SetFormattedTextWithTag<T>(this Text txt, string tag, T value1)
    {
        var pattern = LocalizationManager.Instance.GetTextWithTag(tag);
        txt.text = SafeFormat(pattern, Convert.ToString(value1, System.Globalization.CultureInfo.InvariantCulture) ?? "");
    }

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
        thisText ??= GetComponent<Text>();
        if (string.IsNullOrEmpty(txtTag)) enabled = false;
    }

    protected override void OnEnable()
    {
        LocalizationManager.OnLocalizationInitializedEvent += OnInitialized;
        LocalizationManager.OnLanguageChangedEvent += OnChanged;
        Localize();
    }

    protected override void OnDisable()
    {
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

    protected abstract void Apply(Text text, LocalizationManager manager);
}

/// <summary>Shows the text of its tag once a language has been set; until then the scene text stays.</summary>
public sealed class LocalizedText : LocalizedTextBase
{
    protected override void Apply(Text text, LocalizationManager manager)
    {
        if (manager.hasLanguageChanged) text.text = manager.GetTextWithTag(txtTag);
    }
}

/// <summary>Fills its tag's pattern with one or two values.</summary>
public sealed class LocalizedTextFormatted : LocalizedTextBase
{
    public string formattedValue1 = "";
    public string formattedValue2 = "";

    protected override void Apply(Text text, LocalizationManager manager) =>
        text.SetFormattedTextWithTag(txtTag, formattedValue1, formattedValue2);
}
