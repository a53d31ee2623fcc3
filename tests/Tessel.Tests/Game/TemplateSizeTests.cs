/*
 * Feeds the game settings with piece templates of chosen sizes and checks which survive loading,
 * what is logged and whether the tray still fills. Settings builds the altered settings object,
 * Start boots a headless game on it, and the tests then read GamePlaySettings.Load and the errors
 * gathered from EngineLog. The log handler is swapped for the length of a test and put back in
 * Dispose.
 */
using System.Text;
using Tessel.Engine;

namespace Tessel.Tests.Game;

/// <summary>Piece templates in the settings file that the rules cannot hold are left out; a file left with none plays on the built-in settings.</summary>
public sealed class TemplateSizeTests : IDisposable
{
    private readonly List<string> _errors = [];
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the handler that was in
    /// place before the test's own one is set.
    /// </summary>
    private readonly Action<string> _previous = EngineLog.Error;

    public TemplateSizeTests() => EngineLog.Error = _errors.Add;

    public void Dispose() => EngineLog.Error = _previous;

    /// <summary>A grid of <paramref name="blocks"/> blocks, as the issue's reports wrote them: square where it can be, else one row.</summary>
    private static string[] Grid(int blocks) => blocks switch
    {
        0 => ["..."],
        64 => Enumerable.Repeat("########", 8).ToArray(),
        1600 => Enumerable.Repeat(new string('#', 40), 40).ToArray(),
        _ => [new string('#', blocks)],
    };

    /// <summary>
    /// Starts from the shipped settings file and swaps one of its two template lists for the given
    /// templates, so everything else keeps its normal value.
    /// </summary>
    private static GamePlaySettings Settings(string list, params (string name, string[] grid)[] templates)
    {
        var entries = string.Join(",", templates.Select(t =>
            "{ \"blockShape\": { \"name\": \"" + t.name + "\", \"grid\": [" + string.Join(",", t.grid.Select(r => "\"" + r + "\"")) + "] }, \"blockSpriteTag\": \"Block_Blue\", \"spawnProbability\": 1 }"));
        var shipped = File.ReadAllText(Path.Combine(AssetStore.DefaultRoot(), "settings", "GamePlaySettings.json"));
        var settings = SettingsReader.Read<GamePlaySettings>(Encoding.UTF8.GetBytes(shipped))!;
        // This second object is read only for its one list; its other fields never reach the
        // result.
        var replaced = SettingsReader.Read<GamePlaySettings>(Encoding.UTF8.GetBytes("{ \"" + list + "\": [" + entries + "] }"))!;
        if (list == "standardBlockShapesInfo") settings.standardBlockShapesInfo = replaced.standardBlockShapesInfo;
        else settings.advancedBlockShapesInfo = replaced.advancedBlockShapesInfo;
        return settings;
    }

    /// <summary>
    /// Boots a game as TestGame.Start does, except that the settings are in place before the
    /// bootstrap runs; TestGame's tweak comes only after it. The caller must dispose the returned
    /// host.
    /// </summary>
    private static (HeadlessHost host, StartupScene.Refs refs) Start(GamePlaySettings settings, GameMode mode)
    {
        var host = new HeadlessHost(7, null);
        // Has to come before Build, or the start-up would not see the settings under test.
        host.runtime.assets.SetSettings(GamePlaySettings.ResourceName, settings);
        TestPlayer.AnsweredConsent(host.runtime.prefs);
        host.runtime.prefs.SetInt("tutorialShown", 1);
        TestGame.WithoutDailyReward(host.runtime);
        var refs = GameBootstrap.Build(host.runtime);
        host.Frame();
        StartupScene.StartMode(refs, mode);
        host.Step(1.0);
        return (host, refs);
    }

    private static int PiecesInTray() => GamePlay.Instance.blockShapeController!.allShapeContainers.Count(s => s.BlockShape != null);

    [Theory]
    [InlineData("standardBlockShapesInfo", 0, false)]
    [InlineData("standardBlockShapesInfo", 1, true)]
    [InlineData("standardBlockShapesInfo", 64, true)]
    [InlineData("standardBlockShapesInfo", 65, false)]
    [InlineData("standardBlockShapesInfo", 1600, false)]
    [InlineData("advancedBlockShapesInfo", 0, false)]
    [InlineData("advancedBlockShapesInfo", 64, true)]
    [InlineData("advancedBlockShapesInfo", 65, false)]
    [InlineData("advancedBlockShapesInfo", 1600, false)]
    public void A_template_the_rules_cannot_hold_is_left_out_with_one_line_and_the_game_plays(string list, int blocks, bool kept)
    {
        // Big comes first, which is why the message names index 0. Single keeps the list from
        // becoming empty, so the built-in settings do not take over.
        var settings = Settings(list, ("Big", Grid(blocks)), ("Single", ["#"]));

        var (host, _) = Start(settings, GameMode.Mode_12X12); // the board that deals both lists
        using (host)
        {
            var loaded = GamePlaySettings.Load();
            // The loaded object is the very one handed in: unusable templates are dropped from its
            // list in place, not from a copy.
            Assert.Same(settings, loaded);
            var names = (list == "standardBlockShapesInfo" ? loaded.standardBlockShapesInfo : loaded.advancedBlockShapesInfo).Select(i => i.blockShape.name);
            Assert.Equal(kept ? ["Big", "Single"] : ["Single"], names);
            if (kept)
                Assert.Empty(_errors);
            else
            {
                // One line for each template left out, whatever its size: 65 blocks reads \"65
                // blocks\", while a grid without a single # reads \"no block\".
                var line = Assert.Single(_errors);
                Assert.StartsWith("GamePlaySettings " + list + "[0] 'Big' left out: ", line);
                Assert.Contains(blocks == 0 ? "no block" : blocks + " blocks", line);
            }
            Assert.Equal(3, PiecesInTray());
        }
    }

    [Fact]
    public void A_file_with_no_usable_template_plays_on_the_built_in_settings()
    {
        // Both templates exceed the 64-block limit, and the other list is emptied below, so
        // neither list has anything left to deal.
        var settings = Settings("standardBlockShapesInfo", ("Huge", Grid(1600)), ("Wide", Grid(65)));
        settings.advancedBlockShapesInfo = [];
        // A marker value: reading 20 after loading proves that the whole file was set aside, not
        // just its template lists.
        settings.blockScore = 999;

        var (host, _) = Start(settings, GameMode.Mode_8X8);
        using (host)
        {
            var loaded = GamePlaySettings.Load();
            Assert.NotSame(settings, loaded);
            var builtIn = GamePlaySettings.BuiltIn();
            Assert.Equal(builtIn.standardBlockShapesInfo.Select(i => i.blockShape.name), loaded.standardBlockShapesInfo.Select(i => i.blockShape.name));
            Assert.Equal(20, loaded.blockScore);
            // Two lines for the templates left out, Huge and Wide, and then the one about falling
            // back, so the last has index 2.
            Assert.Equal(3, _errors.Count);
            Assert.Equal("GamePlaySettings holds no usable piece template; using the built-in settings", _errors[2]);
            Assert.Equal(3, PiecesInTray());
        }
    }

    [Fact]
    public void The_built_in_settings_are_the_shipped_file()
    {
        var shipped = SettingsReader.Read<GamePlaySettings>(File.ReadAllBytes(Path.Combine(AssetStore.DefaultRoot(), "settings", "GamePlaySettings.json")))!;
        shipped.PrepareTemplates();
        var builtIn = GamePlaySettings.BuiltIn();
        // Compares name, shape and weight in order, so a change to the standard templates in the
        // shipped file must be made in the built-in settings too.
        Assert.Equal(shipped.standardBlockShapesInfo.Select(i => (i.blockShape.name, string.Join("/", i.blockShape.grid), i.spawnProbability)),
            builtIn.standardBlockShapesInfo.Select(i => (i.blockShape.name, string.Join("/", i.blockShape.grid), i.spawnProbability)));
        Assert.Equal(shipped.advancedBlockShapesInfo.Length, builtIn.advancedBlockShapesInfo.Length);
        Assert.Equal((shipped.mode_9X9.blockSize, shipped.mode_12X12.scoreAchieveMax), (builtIn.mode_9X9.blockSize, builtIn.mode_12X12.scoreAchieveMax));
        // Each call returns a new object, so setting a field on one result does not alter the
        // next.
        Assert.NotSame(GamePlaySettings.BuiltIn(), builtIn);
        Assert.Empty(_errors);
    }
}
