namespace Tessel.Tests.Architecture;

/// <summary>
/// The game's folders are layers: a folder may use the folders below it, never one above or beside
/// it, so no two folders can depend on each other. The rules model stands on nothing of the game,
/// the platform stand-ins only on the engine; session and core on the rules, not on screens;
/// screens on the session; the scene builders on top of all of it.
/// Until the existing crossings are mended this is a ratchet: each one is listed below with why it
/// is there, a new one fails, and a listed one that is gone must leave the list.
/// </summary>
public class LayerTests
{
    /// <summary>Lower numbers are lower layers; folders on one level may not use each other.</summary>
    private static readonly Dictionary<string, int> Layer = new()
    {
        ["rules"] = 0, ["support"] = 0, ["platform"] = 0,
        ["services"] = 1,
        ["compliance"] = 2,
        ["ads"] = 3,
        ["core"] = 4,
        ["session"] = 5,
        ["ui"] = 6,
        ["tutorial"] = 7, ["history"] = 7, ["desktop"] = 7,
        ["daily"] = 8,
        ["replay"] = 9,
        ["scene"] = 10,
    };

    /// <summary>Crossings that were there when the test came; each goes when its cause is mended.</summary>
    private static readonly Dictionary<(string From, string To), string> Known = new()
    {
        [("rules", "session")] = "GameOverReason still lives in session/ though the rules decide it",
        [("platform", "compliance")] = "the anti-addiction stand-in opens the real-name screen itself",
        [("platform", "ui")] = "the anti-addiction stand-in shows its screen with UI helpers",
        [("platform", "scene")] = "GiftBox builds its own objects with UiBuilder",
        [("ads", "ui")] = "ad toasts and load-failure texts read Language and Toast, which live in ui/",
        [("compliance", "ui")] = "the real-name screen shows Toasts",
        [("services", "ui")] = "the leaderboard stand-in shows a Toast when it cannot open",
        [("core", "session")] = "Block holds its Bomb component, which lives in session/",
        [("core", "ui")] = "Block and the board take their sprites from the theme's sprite table",
        [("core", "scene")] = "BoardGenerator copies the cell template that the board builder made",
        [("session", "ui")] = "the game components call the sound, haptic and screen managers of ui/",
        [("session", "scene")] = "the bomb blast builds its objects with UiBuilder",
        [("tutorial", "scene")] = "the tutorial's screen is built beside its components",
        [("history", "scene")] = "the history screens are built beside their components",
        [("desktop", "scene")] = "DesktopScene builds its objects beside the key handler",
        [("daily", "replay")] = "the daily puzzle shows its board through the replay's model board view",
        [("daily", "scene")] = "the daily screen is built beside its component",
        [("replay", "scene")] = "the replay screen is built beside its component",
        [("ui", "scene")] = "screens of ui/ are built by static Build methods beside their components",
    };

    private static readonly Lazy<FolderGraph> Graph = new(() => FolderGraph.Of(typeof(GamePlayUI).Assembly, "src/Tessel"));

    private static IEnumerable<(string From, string To, string Example)> Crossings() =>
        Graph.Value.Edges
            .Where(e => Layer.ContainsKey(e.Key.From) && Layer.ContainsKey(e.Key.To) && Layer[e.Key.To] >= Layer[e.Key.From])
            .Select(e => (e.Key.From, e.Key.To, e.Value));

    [Fact]
    public void Every_folder_of_the_game_has_a_layer()
    {
        var unplaced = Graph.Value.Folders.Where(f => !Layer.ContainsKey(f)).ToList();
        Assert.True(unplaced.Count == 0, "Give these folders a layer in LayerTests: " + string.Join(", ", unplaced));
    }

    [Fact]
    public void No_folder_uses_one_above_or_beside_it_beyond_the_known_crossings()
    {
        var fresh = Crossings().Where(c => !Known.ContainsKey((c.From, c.To)))
            .Select(c => $"{c.From} -> {c.To}: {c.Example}").ToList();
        Assert.True(fresh.Count == 0,
            "New dependencies against the layers (pass what is needed in from the builder, or move the type down):\n  "
            + string.Join("\n  ", fresh) + "\nFolder cycles now: " + Describe(Graph.Value.Cycles()));
    }

    [Fact]
    public void A_known_crossing_that_is_mended_leaves_the_list()
    {
        var now = Crossings().Select(c => (c.From, c.To)).ToHashSet();
        var gone = Known.Keys.Where(k => !now.Contains(k)).Select(k => $"{k.From} -> {k.To}").ToList();
        Assert.True(gone.Count == 0, "These crossings are gone; take them out of LayerTests.Known: " + string.Join(", ", gone));
    }

    [Fact]
    public void The_scan_sees_the_dependencies_every_layer_is_built_on()
    {
        // Guards the scanner: if it stopped reading bodies or signatures, the ratchet would pass on nothing.
        var edges = Graph.Value.Edges.Keys.ToHashSet();
        Assert.Contains(("session", "rules"), edges);
        Assert.Contains(("core", "rules"), edges);
        Assert.Contains(("ui", "session"), edges);
        Assert.Contains(("scene", "ui"), edges);
        Assert.DoesNotContain(Graph.Value.Edges.Keys, e => e.From == e.To);
    }

    private static string Describe(List<List<string>> cycles) =>
        cycles.Count == 0 ? "none" : string.Join(" | ", cycles.Select(c => "{" + string.Join(", ", c) + "}"));
}
