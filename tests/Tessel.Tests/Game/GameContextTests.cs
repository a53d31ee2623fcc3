using System.Reflection;
using Tessel.Engine;

namespace Tessel.Tests.Game;

/// <summary>The run's one context: built whole by the start-up and the same one in every component it was handed to.</summary>
public class GameContextTests
{
    private static readonly FieldInfo[] ContextFields = typeof(GameContext).GetFields(BindingFlags.Public | BindingFlags.Instance);

    [Fact]
    public void The_start_up_fills_every_part_of_the_context_with_the_scene_s_own_manager()
    {
        using var g = TestGame.Open();
        var context = g.refs.context;
        Assert.Same(g.host.runtime, context.runtime);
        Assert.Same(g.host.runtime.prefs, context.prefs);
        Assert.Same(g.refs.ui, context.ui);
        foreach (var field in ContextFields)
        {
            var value = field.GetValue(context);
            Assert.True(value != null, "the start-up left GameContext." + field.Name + " unset");
            // A single-instance manager in the context is the one the scene answers for it.
            var instance = field.FieldType.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy);
            if (instance != null && field.FieldType.IsSubclassOf(typeof(Behaviour)))
                Assert.True(ReferenceEquals(instance.GetValue(null), value), "GameContext." + field.Name + " is not the scene's " + field.FieldType.Name);
        }
    }

    [Fact]
    public void Every_component_holds_the_run_s_context_and_managers_where_its_builder_must_set_them()
    {
        // A game under way, so that its cells and pieces, made as it plays, are in the scene too.
        using var g = TestGame.Start(GameMode.Mode_9X9);
        // The theme and language rows are made from their templates when their screens first open.
        UIExtentions.Activate(g.refs.ui.selectThemeScreen, true, g.refs.ui);
        UIExtentions.Activate(g.refs.ui.lanagueSelectionScreen, true, g.refs.ui);
        g.Step(0.5);
        var context = g.refs.context;
        var managers = ContextFields.Where(f => f.FieldType.IsClass).ToDictionary(f => f.FieldType, f => f.GetValue(context));
        managers[typeof(GameContext)] = context;
        // The game screen's components hold it as the part they see.
        managers[typeof(GameScreenContext)] = context;
        // The board and the tray are handed the game screen's controller as the game they show.
        managers[typeof(IBoardSession)] = context.game;
        var nullability = new NullabilityInfoContext();

        var checkedFields = new HashSet<string>();
        var wrong = new List<string>();
        foreach (var component in g.host.runtime.scene.FindObjectsOfType<Component>(includeInactive: true))
            foreach (var field in component.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                // Only fields the builder must fill: typed as one of the context's parts and declared non-null.
                if (!managers.TryGetValue(field.FieldType, out var expected)) continue;
                if (nullability.Create(field).WriteState != NullabilityState.NotNull) continue;
                checkedFields.Add(component.GetType().Name + "." + field.Name);
                if (!ReferenceEquals(field.GetValue(component), expected))
                    wrong.Add(component.GetType().FullName + "." + field.Name + " on " + component.gameObject.name);
            }

        Assert.True(wrong.Count == 0, "not handed the run's own: " + string.Join(", ", wrong.Distinct()));
        // The check reached the kinds of component that take the context and the typed collaborators.
        Assert.Contains("ShopScreen.context", checkedFields);
        Assert.Contains("RescueGame.context", checkedFields);
        Assert.Contains("GamePlayUI.context", checkedFields);
        Assert.Contains("ThemeButton.context", checkedFields);
        Assert.Contains("AdCSJJHRewardAdScript.ads", checkedFields);
        Assert.Contains("TimedBoardLayout.game", checkedFields);
        foreach (var boardPart in new[] { "GamePlay.game", "BoardGenerator.game", "BlockShapesController.game", "Block.game", "BlockShape.game" })
            Assert.Contains(boardPart, checkedFields);
        // The game screen, the board's parts and each cell and piece hold the run's board.
        foreach (var holdsBoard in new[] { "GamePlayUI", "BoardGenerator", "BlockShapesController", "BlockShapePlacementChecker", "Block", "BlockShape" })
            Assert.Contains(holdsBoard + ".gamePlay", checkedFields);
        Assert.Contains("ReplayScreen.localization", checkedFields);
        Assert.Contains("DailyPuzzleScreen.localization", checkedFields);
    }
}
