/*
 * Reads the static fields and events of the game's and the engine's assemblies by reflection and
 * holds them against hand-kept lists. StaticState walks both assemblies and yields a dotted name
 * for each field that could carry state between games. The first test compares those names with
 * the keys of Known in both directions, so a new field and a stale entry each fail. The second
 * compares the declared static events with StaticEvents, name for name. Nothing here runs game
 * code, so a change to a list needs only the reflected name.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tessel.Tests.Architecture;

/// <summary>
/// Two games in one process (the parallel tests) must not share state, so a static field that can
/// change is a fault unless it holds what a process has once. The engine's and the game's
/// assemblies are read for static fields that are assignable, or read-only but holding a collection;
/// each one left is listed below with why. A new one fails; a listed one that is gone must leave the list.
/// </summary>
public class StaticStateTests
{
    /// <summary>By field, or by type (ending in a dot): what is left static, and why two games may share it.</summary>
    private static readonly Dictionary<string, string> Known = new()
    {
        ["Tessel.Support.LoggerHelper."] = "the daily log files and their settings: one per process, tested in the process-wide collection",
        ["Tessel.UI.Audio.HapticFeedbackGenerator."] = "the device's vibrator, taken once as the design has it: one per process, tested in the process-wide collection",
        ["Tessel.Engine.Diagnostics.EngineLog.s_routed"] = "where the host sends the engine's lines, for every thread of the process",
        ["Tessel.Engine.Diagnostics.StartupTimeline."] = "the process's own start-up marks",
        ["Tessel.Engine.UI.Text.measurer"] = "the window's font measure, set once by the window host (window tests run in a child process)",
        ["Tessel.Engine.UI.Sprite._nextId"] = "ids handed out with Interlocked, unique across games",
        ["Tessel.Engine.Assets.SettingsReader.s_members"] = "the fields of each settings type, found by reflection once, under a lock",
        ["Tessel.Platform.DeviceBridge.Hosts"] = "keyed by the runtime: each game has its own host",
        ["Tessel.Platform.HouseAds.AdSdk.Networks"] = "keyed by the runtime: each game has its own ad network",
        ["Tessel.UI.UIExtentions.PendingClose"] = "keyed by the closing screen's object",
        ["Tessel.Presentation.ThemeSprites.SpriteTags"] = "keyed by the sprite: the tag a painted sprite was made for",
        ["Tessel.UI.Audio.SharedSoundBank.Built"] = "each clip synthesised once and never changed, made under a lazy lock",
        ["Tessel.Presentation.BuiltInTheme."] = "the built-in theme made from constants, and its plain blocks for unknown tags: read, never changed",
        ["Tessel.UI.Languages.Flags.Cache"] = "painted flags, made once and never changed",
        ["Tessel.Presentation.SettingsIcons.Cache"] = "painted icons, made once and never changed",
        ["Tessel.UI.Audio.SoundBank.Recipes"] = "a table filled where it is declared and only read",
        ["Tessel.UI.Home.HomeArt.Letters"] = "a table filled where it is declared and only read",
        ["Tessel.Platform.AntiAddictionSdk.Texts"] = "a table filled where it is declared and only read",
        ["Tessel.Presentation.Language.advertisementLoadFail"] = "a key the design names as a static string; never assigned",
        ["Tessel.Presentation.Language.advertisementOpenFail"] = "a key the design names as a static string; never assigned",
        ["Tessel.Presentation.Language.gameCenterOpenTips"] = "a key the design names as a static string; never assigned",
        ["Tessel.Presentation.Language.isloadingAdvertisement"] = "a key the design names as a static string; never assigned",
        ["Tessel.Ads.AdCSJJHRewardAdScript.RewardVideoAdListener.callbackOnMainThread"] = "the design's class-wide request for main-thread callbacks; always true",
    };

    /// <summary>
    /// Open generic definitions, matched whatever their type arguments. They matter because
    /// readonly fixes only the reference: the contents of a readonly list can still change.
    /// </summary>
    private static readonly Type[] Collections =
    [
        typeof(Dictionary<,>), typeof(List<>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>),
        typeof(System.Collections.Concurrent.ConcurrentDictionary<,>), typeof(ConditionalWeakTable<,>),
    ];

    /// <summary>
    /// Looks at the declared type of the field, so List&lt;int&gt; matches through List&lt;&gt;,
    /// while a class derived from List&lt;int&gt; does not. IsGenericType comes first because
    /// GetGenericTypeDefinition throws on a type that is not generic.
    /// </summary>
    private static bool IsCollection(Type t) => t.IsGenericType && Collections.Contains(t.GetGenericTypeDefinition());

    /// <summary>
    /// Yields names such as Namespace.Outer.Inner.field, the form the keys of Known are written in.
    /// It runs lazily, so the caller gathers the results into a list before comparing twice.
    /// </summary>
    private static IEnumerable<string> StaticState()
    {
        // One type from each assembly stands for the whole of it; moving either type to another
        // assembly would change what is scanned.
        foreach (var assembly in new[] { typeof(GamePlayUI).Assembly, typeof(Tessel.Engine.EngineRuntime).Assembly })
            foreach (var type in assembly.GetTypes())
            {
                // Closures and cached lambdas live in generated types with static fields of their
                // own, which nobody could list by a stable name.
                if (type.IsDefined(typeof(CompilerGeneratedAttribute), false) || type.FullName!.Contains("<")) continue;
                // DeclaredOnly reports a field under the type that declares it and not again under
                // derived types.
                foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // A const cannot change, and a ThreadStatic field has a separate value on each
                    // thread.
                    if (f.IsLiteral || f.IsDefined(typeof(ThreadStaticAttribute))) continue;
                    // An assignable int goes on to be reported, and so does a readonly Dictionary;
                    // a readonly string stops here.
                    if (f.IsInitOnly && !IsCollection(f.FieldType)) continue;
                    // A painted sprite, made on first use and never changed after.
                    if (f.FieldType == typeof(Tessel.Engine.UI.Sprite)) continue;
                    // An auto-property's field is named like <Total>k__BackingField. The slice
                    // from 1 up to the '>' at index 6 leaves Total, the name a reader would look
                    // for.
                    var name = f.Name.StartsWith('<') ? f.Name[1..f.Name.IndexOf('>')] : f.Name;
                    yield return type.FullName!.Replace('+', '.') + "." + name;
                }
            }
    }

    /// <summary>
    /// The list has to match in both directions, so adding, renaming or removing a static field
    /// means editing Known in the same change.
    /// </summary>
    [Fact]
    public void Only_the_listed_static_fields_hold_state()
    {
        var found = StaticState().Distinct().Order().ToList();
        // A key ending in a dot covers the whole type, nested types included, since their names
        // share the prefix. Without the dot the full name must be equal, so a longer field name
        // cannot slip in.
        bool Listed(string field, string key) => key.EndsWith('.') ? field.StartsWith(key, StringComparison.Ordinal) : field == key;
        var unlisted = found.Where(f => !Known.Keys.Any(k => Listed(f, k))).ToList();
        // A key for a whole type counts as present while at least one of its fields is still
        // found. A stale key left in place would quietly admit a later field of the same name.
        var gone = Known.Keys.Where(k => !found.Any(f => Listed(f, k))).ToList();
        Assert.True(unlisted.Count == 0, "Static state that two games in one process would share (keep it in the EngineRuntime, or list it with why):\n" + string.Join("\n", unlisted));
        Assert.True(gone.Count == 0, "Listed static state that is gone; take it off the list:\n" + string.Join("\n", gone));
    }

    /// <summary>The events the design declares static; every other event belongs to its component's instance.</summary>
    private static readonly string[] StaticEvents =
    [
        "Tessel.Presentation.LocalizationManager.OnLanguageChangedEvent",
        "Tessel.Presentation.LocalizationManager.OnLocalizationInitializedEvent",
        "Tessel.Presentation.ThemeManager.OnThemeChangedEvent",
        "Tessel.Presentation.ThemeManager.OnThemeInitializedEvent",
        "Tessel.UI.CurrencyManager.OnCurrencyUpdated",
        "Tessel.UI.ProfileManager.OnMusicStatusChangedEvent",
        "Tessel.UI.ProfileManager.OnNotificationStatusChangedEvent",
        "Tessel.UI.ProfileManager.OnSoundStatusChangedEvent",
        "Tessel.UI.ProfileManager.OnVibrationStatusChangedEvent",
        "Tessel.UI.Session.SessionManager.OnSessionUpdatedEvent",
    ];

    /// <summary>
    /// Unlike the field test there are no prefixes here: a missing, extra or renamed static event
    /// fails.
    /// </summary>
    [Fact]
    public void Only_the_events_the_design_calls_static_are_static()
    {
        var found = new[] { typeof(GamePlayUI).Assembly, typeof(Tessel.Engine.EngineRuntime).Assembly }
            .SelectMany(a => a.GetTypes())
            .SelectMany(t => t.GetEvents(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Select(e => t.FullName!.Replace('+', '.') + "." + e.Name))
            .Order(StringComparer.Ordinal).ToList();
        // Both sides are sorted by the same ordinal rule, so the order in which StaticEvents is
        // written does not matter.
        Assert.Equal(StaticEvents.Order(StringComparer.Ordinal), found);
    }
}
