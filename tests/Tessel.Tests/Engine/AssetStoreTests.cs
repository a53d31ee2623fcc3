using System.Text.Json;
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
        EngineLog.Error = _ => { };
        try
        {
            using var host = new HeadlessHost(assets: new AssetStore(root));
            var refs = GameBootstrap.Build(host.runtime);
            host.Frame();
            Assert.Equal(20, GamePlayUI.Instance.blockScore);
            Assert.True(refs.homeScreen.activeSelf);
        }
        finally { EngineLog.Error = old; }
    }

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

    [Fact]
    public void Every_shipped_settings_file_reads_through_generated_code_as_it_reads_by_reflection()
    {
        var root = AssetStore.DefaultRoot();
        var dir = Path.Combine(root, "settings");
        var files = Directory.GetFiles(dir, "*.json", SearchOption.AllDirectories);
        Assert.True(files.Length >= 9, "shipped settings files: " + files.Length);
        var store = new AssetStore(root);
        var load = typeof(AssetStore).GetMethod(nameof(AssetStore.LoadSettings))!;
        foreach (var file in files)
        {
            var name = Path.GetRelativePath(dir, file).Replace('\\', '/')[..^".json".Length];
            var type = ShippedType(name);
            Assert.True(SettingsJson.Default.GetTypeInfo(type) != null, type.Name + " has no generated reader");
            var generated = load.MakeGenericMethod(type).Invoke(store, [name]);
            var reflected = JsonSerializer.Deserialize(File.ReadAllText(file), type, AssetStore.JsonOptions);
            Assert.NotNull(generated);
            // Written out the same way, both records must say the same.
            Assert.Equal(JsonSerializer.Serialize(reflected, type, AssetStore.JsonOptions), JsonSerializer.Serialize(generated, type, AssetStore.JsonOptions));
        }
    }

    [Theory]
    [InlineData("UIThemeSettings", "{ \"allThemeConfigs\": [ { \"demoSprite\": { \"color\": [1, 2] } } ] }")] // a colour of two numbers
    [InlineData("AdSettings", "{ \"selectedAdNetwork\": \"Network9\" }")]                                           // no such network
    [InlineData("LocalizationSettings", "[ 1, 2 ]")]                                                                    // not a record
    public void A_broken_generated_record_is_logged_and_gives_no_record(string name, string content)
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
            var record = typeof(AssetStore).GetMethod(nameof(AssetStore.LoadSettings))!.MakeGenericMethod(ShippedType(name)).Invoke(store, [name]);
            Assert.Null(record);
            Assert.Single(errors);
            Assert.Contains(name, errors[0]);
        }
        finally { EngineLog.Error = old; }
    }

    [Fact]
    public void Readers_on_several_threads_get_the_same_record()
    {
        var store = new AssetStore(AssetStore.DefaultRoot());
        var records = new GamePlaySettings?[8];
        using var go = new ManualResetEventSlim();
        var threads = Enumerable.Range(0, records.Length).Select(i => new Thread(() => { go.Wait(); records[i] = store.LoadSettings<GamePlaySettings>(GamePlaySettings.ResourceName); })).ToList();
        threads.ForEach(t => t.Start());
        go.Set();
        threads.ForEach(t => t.Join());
        Assert.NotNull(records[0]);
        Assert.All(records, r => Assert.Same(records[0], r));
    }
}
