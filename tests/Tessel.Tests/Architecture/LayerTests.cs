namespace Tessel.Tests.Architecture;

/// <summary>
/// The game's folders are layers: a folder may use the folders below it, never one above or beside
/// it, so no two folders can depend on each other. The rules model stands on nothing of the game,
/// the platform stand-ins only on the engine; session and core on the rules, not on screens;
/// screens on the session; the scene builders on top of all of it.
/// Every crossing the test found when it came has been mended, so the list below is empty: a new
/// one fails. One that cannot be mended at once goes on the list with why it is there, and leaves
/// it when it is gone.
/// </summary>
public class LayerTests
{
    /// <summary>Lower numbers are lower layers; folders on one level may not use each other.</summary>
    private static readonly Dictionary<string, int> Layer = new()
    {
        ["Rules"] = 0, ["Support"] = 0, ["Platform"] = 0,
        ["Presentation"] = 1,
        ["Services"] = 2, ["Economy"] = 2,
        ["Compliance"] = 3,
        ["Ads"] = 4,
        ["Core"] = 5,
        ["Session"] = 6,
        ["UI"] = 7,
        ["Tutorial"] = 8, ["History"] = 8, ["Desktop"] = 8,
        ["Replay"] = 9,
        ["Daily"] = 10,
        ["Scene"] = 11,
    };

    /// <summary>Crossings allowed for now, each with its cause; it goes when the cause is mended. None today.</summary>
    private static readonly Dictionary<(string From, string To), string> Known = new();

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
        Assert.Contains(("Session", "Rules"), edges);
        Assert.Contains(("Core", "Rules"), edges);
        Assert.Contains(("UI", "Session"), edges);
        Assert.Contains(("Scene", "UI"), edges);
        Assert.DoesNotContain(Graph.Value.Edges.Keys, e => e.From == e.To);
    }

    private static string Describe(List<List<string>> cycles) =>
        cycles.Count == 0 ? "none" : string.Join(" | ", cycles.Select(c => "{" + string.Join(", ", c) + "}"));
}
