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
}
