/*
 * Checks how settings files become records, from raw bytes up to a started game. The core is a
 * comparison: AssertAgrees and the shipped file test read the same JSON with the game's reader and
 * with System.Text.Json, then compare both records as text through Written. Other tests build a
 * temporary asset folder to see that AssetStore logs a broken file once and returns null, and that
 * the game still starts. The last ones cover copying a mode record and loading from several
 * threads. EngineLog.Error is static, so each test that replaces it restores it in a finally
 * block.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Tessel.Ads;
using Tessel.Engine;

namespace Tessel.Tests.Engine;

public class AssetStoreTests
{
    [Theory]
    [InlineData("{ \"blockScore\": ")]          // cut off
    [InlineData("{ \"blockScore\": \"many\" }")] // wrong type
    [InlineData(null)]                           // missing file
    public void A_broken_settings_file_is_logged_and_gives_no_record(string? content)
    {
        // The store looks for settings/<name>.json under its root, so each case gets a new folder
        // with that layout. For null content the folder exists but the file does not.
        var root = Directory.CreateTempSubdirectory("tessel-assets-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "settings"));
        if (content != null) File.WriteAllText(Path.Combine(root, "settings", "GamePlaySettings.json"), content);
        var errors = new List<string>();
        var old = EngineLog.Error;
        EngineLog.Error = errors.Add;
        try
        {
            var store = new AssetStore(root);
            Assert.Null(store.LoadSettings<GamePlaySettings>("GamePlaySettings"));
            Assert.Single(errors);
            // The message has to name the file, so that a broken setting can be found from the log
            // alone.
            Assert.Contains("GamePlaySettings", errors[0]);
        }
        finally { EngineLog.Error = old; }
    }

    [Fact]
    public void The_game_starts_on_built_in_defaults_when_its_settings_are_broken()
    {
        var root = Directory.CreateTempSubdirectory("tessel-assets-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "settings"));
        File.WriteAllText(Path.Combine(root, "settings", "GamePlaySettings.json"), "not json");
        var old = EngineLog.Error;
        // Errors are expected here and dropped: the one settings file is not JSON, and the other
        // settings are absent from this folder altogether.
        EngineLog.Error = _ => { };
        try
        {
            using var host = new HeadlessHost(assets: new AssetStore(root));
            var refs = GameBootstrap.Build(host.runtime);
            host.Frame();
            // The file holds no usable value, so 20 can only be the default built into the
            // settings class.
            Assert.Equal(20, GamePlayUI.Instance.blockScore);
            Assert.True(refs.homeScreen.activeSelf);
        }
        finally { EngineLog.Error = old; }
    }

    // The serializer's reflection reader with the options the settings files are written for: the
    // oracle the game's own reader must agree with.
    private static readonly JsonSerializerOptions Oracle = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: true) },
    };

    // Every shipped settings file and the record type the game reads it as.
    private static Type ShippedType(string relative) => relative switch
    {
        _ when relative.StartsWith("UIThemes/", StringComparison.Ordinal) => typeof(UITheme),
        "GamePlaySettings" => typeof(GamePlaySettings),
        "UIThemeSettings" => typeof(UIThemeSettings),
        "LocalizationSettings" => typeof(LocalizationSettings),
        "AppSettings" => typeof(AppSettings),
        "AdSettings" => typeof(AdSettings),
        _ => throw new Xunit.Sdk.XunitException("no record type known for the shipped settings file " + relative),
    };

    // Deep equality: written out by the serializer, both records must say the same (a number too
    // large for a float reads as infinity, written here by name).
    private static readonly JsonSerializerOptions Writing = new(Oracle) { NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals };
    /// <summary>
    /// Comparing text covers nested records and arrays without an equality method on each type. A
    /// null record is written as null, and 1e40 in a float field is written as "Infinity", which
    /// plain JSON numbers cannot express.
    /// </summary>
    private static string Written(object? record, Type type) => JsonSerializer.Serialize(record, type, Writing);

    /// <summary>
    /// Guards the real files: for each one the game's reader and the serializer must give the same
    /// record, and that record must differ from an untouched one.
    /// </summary>
    [Fact]
    public void Every_shipped_settings_file_reads_as_the_serializer_reads_it()
    {
        var root = AssetStore.DefaultRoot();
        var dir = Path.Combine(root, "settings");
        var files = Directory.GetFiles(dir, "*.json", SearchOption.AllDirectories);
        // Without a minimum, a wrong or empty folder would leave the loop with nothing to check
        // and the test would pass.
        Assert.True(files.Length >= 9, "shipped settings files: " + files.Length);
        var store = new AssetStore(root);
        // LoadSettings is generic and the type is known only at run time, so the method is closed
        // over each type by reflection.
        var load = typeof(AssetStore).GetMethod(nameof(AssetStore.LoadSettings))!;
        foreach (var file in files)
        {
            // Turns the path into the name the store expects: UIThemes\A.json becomes UIThemes/A,
            // with forward slashes on every platform and the five characters of the extension cut
            // off.
            var name = Path.GetRelativePath(dir, file).Replace('\\', '/')[..^".json".Length];
            // A shipped file with no entry in ShippedType throws here, so adding a settings file
            // means adding its type there.
            var type = ShippedType(name);
            var read = load.MakeGenericMethod(type).Invoke(store, [name]);
            var oracle = JsonSerializer.Deserialize(File.ReadAllText(file), type, Oracle);
            Assert.NotNull(read);
            Assert.Equal(Written(oracle, type), Written(read, type));
            // A file that only repeated the defaults would pass the comparison above even if its
            // values were never read. This requires it to change at least one of them.
            Assert.NotEqual(Written(Activator.CreateInstance(type), type), Written(read, type));
        }
    }

    // Each case is read by the game's reader and by the serializer: both fail, or both give the same record.
    public static TheoryData<string, Type, string> ReaderCases() => new()
    {
        { "comments and trailing commas", typeof(GamePlaySettings), "/* head */ { // line\n \"blockScore\": 7, \"standardBlockShapesInfo\": [ { \"spawnProbability\": 3, }, ], }" },
        { "unknown keys of every shape", typeof(GamePlaySettings), "{ \"x\": { \"y\": [1, {\"z\": null}] }, \"w\": [[]], \"v\": \"s\", \"blockScore\": 8 }" },
        { "missing keys keep defaults", typeof(GameModeSettings), "{ \"timeSettings\": { \"initialTime\": 5 } }" },
        { "an escaped key", typeof(GamePlaySettings), "{ \"block\\u0053core\": 9 }" },
        { "keys are case-sensitive", typeof(GamePlaySettings), "{ \"BlockScore\": 9 }" },
        { "the last of a repeated key", typeof(GamePlaySettings), "{ \"blockScore\": 1, \"blockScore\": 2 }" },
        { "a renamed key", typeof(ThemeConfig), "{ \"uiTheme\": \"A\", \"uiThemeResource\": \"B\" }" },
        { "an ignored key", typeof(ShapeTemplate), "{ \"name\": \"P\", \"spriteTag\": \"T\", \"isAdvanceShape\": true }" },
        { "escapes in strings", typeof(LocalizedLanguage), "{ \"langaugeDisplayName\": \"\\u7b80\\n\\\"x\\\"\" }" },
        { "a byte order mark", typeof(AdSettings), "\uFEFF{ \"adsEnabled\": false }" },
        { "null nested record, array and string", typeof(ThemeConfig), "{ \"demoSprite\": null, \"themeName\": null }" },
        { "null array", typeof(UITheme), "{ \"colorTags\": null }" },
        { "null for a number", typeof(GamePlaySettings), "{ \"blockScore\": null }" },
        { "null for a flag", typeof(GamePlaySettings), "{ \"rewardOnGameOver\": null }" },
        { "null record", typeof(GamePlaySettings), "null" },
        { "enum by name", typeof(AdSettings), "{ \"consentSelection\": \"NotRequired\", \"selectedAdNetwork\": \"Network2\" }" },
        { "enum by name in another case", typeof(AdSettings), "{ \"selectedAdNetwork\": \"network2\" }" },
        { "enum by number", typeof(AdSettings), "{ \"selectedAdNetwork\": 1 }" },
        { "enum by an undefined number", typeof(AdSettings), "{ \"selectedAdNetwork\": 99 }" },
        { "enum by a number in a string", typeof(AdSettings), "{ \"selectedAdNetwork\": \"1\" }" },
        { "enum by a negative number in a string", typeof(AdSettings), "{ \"selectedAdNetwork\": \"-1\" }" },
        { "enum by an unknown name", typeof(AdSettings), "{ \"selectedAdNetwork\": \"Network9\" }" },
        { "enum by a padded name", typeof(AdSettings), "{ \"selectedAdNetwork\": \" Network2 \" }" },
        { "enum by two names", typeof(AdSettings), "{ \"selectedAdNetwork\": \"Network1, Network2\" }" },
        { "enum by an empty name", typeof(AdSettings), "{ \"selectedAdNetwork\": \"\" }" },
        { "enum by a fraction", typeof(AdSettings), "{ \"selectedAdNetwork\": 1.5 }" },
        { "enum by null", typeof(AdSettings), "{ \"selectedAdNetwork\": null }" },
        { "enum by a flag", typeof(AdSettings), "{ \"selectedAdNetwork\": true }" },
        { "a whole number written with a fraction", typeof(GamePlaySettings), "{ \"blockScore\": 5.0 }" },
        { "a whole number with an exponent", typeof(GamePlaySettings), "{ \"blockScore\": 1e3 }" },
        { "a whole number too large", typeof(GamePlaySettings), "{ \"blockScore\": 3000000000 }" },
        { "a whole number in a string", typeof(GamePlaySettings), "{ \"blockScore\": \"5\" }" },
        { "a fraction with an exponent", typeof(GamePlaySettings), "{ \"rewardPerLineCompleted\": 2.5e-1 }" },
        { "a fraction too large", typeof(GamePlaySettings), "{ \"rewardPerLineCompleted\": 1e40 }" },
        { "a fraction in a string", typeof(GamePlaySettings), "{ \"rewardPerLineCompleted\": \"1.5\" }" },
        { "a flag as a number", typeof(GamePlaySettings), "{ \"rewardOnGameOver\": 1 }" },
        { "a flag in a string", typeof(GamePlaySettings), "{ \"rewardOnGameOver\": \"true\" }" },
        { "a string as a number", typeof(ThemeConfig), "{ \"themeName\": 5 }" },
        { "a record as an array", typeof(GameModeSettings), "{ \"timeSettings\": [] }" },
        { "an array as a record", typeof(UITheme), "{ \"colorTags\": {} }" },
        { "an array as a string", typeof(ShapeTemplate), "{ \"grid\": \"#\" }" },
        { "an array of numbers", typeof(AppSettings), "{ \"dailyRewardsSettings\": { \"allDayRewards\": [1, 2, 3,] } }" },
        { "a null in an array of records", typeof(UITheme), "{ \"colorTags\": [null, { \"tagName\": \"A\" }] }" },
        { "a null in an array of numbers", typeof(AppSettings), "{ \"dailyRewardsSettings\": { \"allDayRewards\": [1, null] } }" },
        { "colours of three and four numbers, clamped", typeof(SpriteRecipe), "{ \"color\": [0.5, 2, -1], \"color2\": [0.1, 0.2, 0.3, 0.4] }" },
        { "a colour of two numbers", typeof(SpriteRecipe), "{ \"color\": [1, 2] }" },
        { "a colour of five numbers", typeof(SpriteRecipe), "{ \"color\": [1, 1, 1, 1, 1] }" },
        { "a colour as a string", typeof(SpriteRecipe), "{ \"color\": \"#ffffff\" }" },
        { "a colour as null", typeof(SpriteRecipe), "{ \"color\": null }" },
        { "a colour with a string inside", typeof(SpriteRecipe), "{ \"color\": [1, \"1\", 1] }" },
        { "a list of colours", typeof(SpriteRecipe), "{ \"colors\": [[1, 0, 0], [0, 1, 0, 0.5]], \"marks\": [\"dot\", null] }" },
        { "an empty list of colours", typeof(SpriteRecipe), "{ \"colors\": [] }" },
        { "no list of colours", typeof(SpriteRecipe), "{ \"colors\": null }" },
        { "a null among colours", typeof(SpriteRecipe), "{ \"colors\": [null] }" },
        { "properties, lists and nullable numbers", typeof(ReaderProbe), "{ \"name\": \"p\", \"mode\": \"Mode_8X8\", \"counts\": [3, 4], \"maybe\": 2, \"fixedCount\": 9 }" },
        { "a null list and a null nullable number", typeof(ReaderProbe), "{ \"counts\": null, \"maybe\": null }" },
        { "a list of records", typeof(ReaderProbe), "{ \"times\": [{ \"initialTime\": 1 }, {}] }" },
        { "a fraction for a nullable whole number", typeof(ReaderProbe), "{ \"maybe\": 0.5 }" },
        { "not a record", typeof(LocalizationSettings), "[ 1, 2 ]" },
        { "a string record", typeof(LocalizationSettings), "\"x\"" },
        { "an empty file", typeof(GamePlaySettings), "" },
        { "only a comment", typeof(GamePlaySettings), "// nothing" },
        { "not JSON", typeof(GamePlaySettings), "not json" },
        { "cut off", typeof(GamePlaySettings), "{ \"blockScore\": " },
        { "cut off inside a nested record", typeof(GamePlaySettings), "{ \"mode_6X6\": { \"timeSettings\": {" },
        { "a second value after the record", typeof(GamePlaySettings), "{} {}" },
        { "a comment after the record", typeof(GamePlaySettings), "{ \"blockScore\": 3 } // end" },
        { "a key without quotes", typeof(GamePlaySettings), "{ blockScore: 3 }" },
        { "single quotes", typeof(GamePlaySettings), "{ 'blockScore': 3 }" },
    };

    [Theory]
    [MemberData(nameof(ReaderCases))]
    public void The_settings_reader_agrees_with_the_serializer(string what, Type type, string json) =>
        AssertAgrees(what, type, System.Text.Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Each character of these strings stands for one byte, and Latin-1 encoding keeps it so: \xff
    /// becomes the single byte FF, which is never valid in UTF-8. Encoding as UTF-8 would produce
    /// two valid bytes and lose the point of the case. The half character case is different: its
    /// bytes are plain ASCII, and the trouble lies in the lone surrogate of the escape.
    /// </summary>
    [Theory]
    [InlineData("a value that is not UTF-8", "{ \"themeName\": \"\xff\xfe\" }")]
    [InlineData("a key that is not UTF-8", "{ \"\xc3\": 1 }")]
    [InlineData("an escape that is half a character", "{ \"themeName\": \"\\ud800\" }")]
    [InlineData("a skipped value that is not UTF-8", "{ \"other\": \"\xff\", \"themeName\": \"a\" }")]
    public void Text_that_is_not_UTF8_is_read_as_the_serializer_reads_it(string what, string latin1) =>
        AssertAgrees(what, typeof(ThemeConfig), System.Text.Encoding.Latin1.GetBytes(latin1));

    /// <summary>
    /// Runs both readers on the same bytes and requires the same outcome. When both fail, that is
    /// enough and their messages may differ; when both succeed, the written records must be equal.
    /// </summary>
    private static void AssertAgrees(string what, Type type, byte[] bytes)
    {
        static (bool failed, string written) Outcome(Func<object?> read, Type type)
        {
            // Only JsonException counts as a failed read. Any other exception leaves this method
            // and fails the test, so the reader must report bad input with that type.
            try { return (false, Written(read(), type)); }
            catch (JsonException e) { return (true, e.Message); }
        }
        // From a stream, as the game read its files before: a byte order mark is skipped.
        var oracle = Outcome(() => JsonSerializer.Deserialize(new MemoryStream(bytes), type, Oracle), type);
        var read = Outcome(() => SettingsReader.Read(bytes, type), type);
        // On a failed read, written holds the exception message, so the text shown here also tells
        // why the reader refused the input.
        Assert.True(oracle.failed == read.failed, what + ": the serializer " + (oracle.failed ? "fails" : "reads") + ", the reader " + (read.failed ? "fails" : "reads") + ": " + read.written);
        if (!oracle.failed) Assert.Equal(oracle.written, read.written);
    }

    /// <summary>
    /// These files parse as JSON, or nearly so, but do not fit their record type. The store must
    /// treat them like a damaged file: one logged error that names the file, and null to the
    /// caller. A file holding just null counts as broken too, although it is valid JSON.
    /// </summary>
    [Theory]
    [InlineData("UIThemeSettings", "{ \"allThemeConfigs\": [ { \"demoSprite\": { \"color\": [1, 2] } } ] }")] // a colour of two numbers
    [InlineData("AdSettings", "{ \"selectedAdNetwork\": \"Network9\" }")]                                           // no such network
    [InlineData("LocalizationSettings", "[ 1, 2 ]")]                                                                    // not a record
    [InlineData("AppSettings", "null")]                                                                                 // no record at all
    public void A_broken_record_is_logged_and_gives_no_record(string name, string content)
    {
        var root = Directory.CreateTempSubdirectory("tessel-assets-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "settings"));
        File.WriteAllText(Path.Combine(root, "settings", name + ".json"), content);
        var errors = new List<string>();
        var old = EngineLog.Error;
        EngineLog.Error = errors.Add;
        try
        {
            var store = new AssetStore(root);
            // An exception from LoadSettings would come out of Invoke and fail the test, so this
            // also checks that the store does not throw.
            var record = typeof(AssetStore).GetMethod(nameof(AssetStore.LoadSettings))!.MakeGenericMethod(ShippedType(name)).Invoke(store, [name]);
            Assert.Null(record);
            Assert.Single(errors);
            Assert.Contains(name, errors[0]);
        }
        finally { EngineLog.Error = old; }
    }

    /// <summary>
    /// Copy has to be deep: the nested time and blast settings must be new objects, not references
    /// to the original's.
    /// </summary>
    [Fact]
    public void A_copy_of_a_mode_record_shares_nothing_with_it()
    {
        var original = SettingsReader.Read<GamePlaySettings>(File.ReadAllBytes(Path.Combine(AssetStore.DefaultRoot(), "settings", "GamePlaySettings.json")))!.mode_8X8;
        // The text is taken before any change, so it can serve as the reference for both the fresh
        // copy and the original afterwards.
        var before = Written(original, typeof(GameModeSettings));
        var copy = original.Copy();
        Assert.Equal(before, Written(copy, typeof(GameModeSettings)));
        copy.boardSize = BoardSize.BoardSize_12X12;
        // These two lines change objects inside the copy. If Copy had taken over the references,
        // the increments would appear in the original's text below.
        copy.timeSettings.initialTime++;
        copy.blastSettings.blastModeCounter++;
        Assert.Equal(before, Written(original, typeof(GameModeSettings)));
    }

    /// <summary>
    /// The store must hand out one shared instance per settings name, even when several threads ask
    /// for it at once.
    /// </summary>
    [Fact]
    public void Readers_on_several_threads_get_the_same_record()
    {
        var store = new AssetStore(AssetStore.DefaultRoot());
        var records = new GamePlaySettings?[8];
        // Threads wait at this gate until they have all been started, which makes their loads
        // likely to overlap. They are joined before the method ends, so none still waits on the
        // gate when it is disposed.
        using var go = new ManualResetEventSlim();
        // Each thread writes only its own slot of the array, so the results need no lock, and Join
        // makes them visible to this thread.
        var threads = Enumerable.Range(0, records.Length).Select(i => new Thread(() => { go.Wait(); records[i] = store.LoadSettings<GamePlaySettings>(GamePlaySettings.ResourceName); })).ToList();
        threads.ForEach(t => t.Start());
        go.Set();
        threads.ForEach(t => t.Join());
        // Checked first because eight null results would also count as the same object in the next
        // line.
        Assert.NotNull(records[0]);
        Assert.All(records, r => Assert.Same(records[0], r));
    }
}

/// <summary>Member kinds no shipped record uses yet, read as the serializer reads them.</summary>
public sealed class ReaderProbe
{
    /// <summary>
    /// The starting values in this class differ from those in the probe cases, so a member that was
    /// not read shows up in the written text. This one starts as "n" and the case sets "p".
    /// </summary>
    public string name { get; set; } = "n";
    /// <summary>
    /// An init accessor cannot be assigned by ordinary code after construction, yet a value from
    /// the file must still arrive here.
    /// </summary>
    public GameMode mode { get; init; } = GameMode.Mode_6X6;
    /// <summary>
    /// There is no setter, so the 9 given in the probe case is passed over and the value stays 4.
    /// </summary>
    public int fixedCount { get; } = 4;
    /// <summary>
    /// The list starts with one element to show that reading replaces it: [3, 4] must give two
    /// numbers, not 1, 3, 4. A null in the file sets the field to null.
    /// </summary>
    public List<int>? counts = new() { 1 };
    /// <summary>
    /// Starting at 1 makes a null from the file visible as a change. A fraction such as 0.5 does
    /// not fit and makes the read fail.
    /// </summary>
    public int? maybe = 1;
    /// <summary>
    /// In the probe case the second element is an empty object, which must become a record with its
    /// default values and not a null entry.
    /// </summary>
    public List<TimeModeSettings> times = new();
}
