using Tessel.Ads;
using Tessel.Engine;
using Tessel.Tests.Game;

namespace Tessel.Tests.Session;

/// <summary>What the player pays for is stored with its payment, in one frame's commit, and only while the game can take it.</summary>
public sealed class PaidEffectTests : IDisposable
{
    private readonly TestGame g;
    private const string Key6 = "gameProgress_Mode_6X6";

    public PaidEffectTests()
    {
        g = TestGame.Start(GameMode.Mode_6X6);
    }

    public void Dispose() => g.Dispose();

    private GameObject ToolDialog => UIController.Instance.toolUseQuery!;
    private static int Balance => CurrencyManager.Instance.GetCurrentGemsBalance();

    private void Tap(GameObject screen, string button)
    {
        g.host.Tap(screen.transform.Find("Panel/" + button)!);
    }

    [Theory]
    [InlineData("change")]
    [InlineData("rotate")]
    public void A_tool_dialog_left_open_while_the_game_is_lost_takes_no_gems_and_changes_nothing(string tool)
    {
        if (tool == "change") g.ui.onChangeSingleShapeButtonPressed();
        else g.ui.onRotationButtonPressed();
        g.Step(0.3);
        Assert.True(ToolDialog.activeSelf);
        var pieces = Enumerable.Range(0, 3).Select(g.Piece).ToList();
        for (var r = 0; r < 6; r++) g.FillRowExcept(r);
        g.tray.CheckAllShapesCanbePlaced();
        g.Step(2.0);
        Assert.Equal(Tessel.Rules.SessionPhase.RescueOffered, g.ui.session.phase);

        // The offer opens over the dialog; the dialog's own button is pressed as the player reached it.
        ToolDialog.GetComponent<ToolUseQueryScript>()!.OnContinueWithGemsButtonPressed();
        g.Step(2.5);
        Assert.Equal(240, Balance);
        Assert.False(ToolDialog.activeSelf);
        Assert.Equal(pieces, Enumerable.Range(0, 3).Select(g.Piece));
        Assert.Equal((3, 3, false), (g.ui.chageShapeRemainTime, g.ui.rotaionShapeRemainTime, g.ui.AllowRotaionInGame));
        // The offer under it is still the player's to take.
        Assert.True(UIController.Instance.rescueGameScreen!.activeSelf);
    }

    [Fact]
    public void A_paid_change_is_saved_in_the_frame_of_its_gems_with_the_pieces_that_slide_in_later()
    {
        g.ui.onChangeSingleShapeButtonPressed();
        g.Step(0.3);
        var before = g.Piece(0);
        Tap(ToolDialog, "UseWithGems");
        // One frame: the gems and the saved tray are in the same commit; the old pieces still show.
        Assert.Equal(240 - 35, PlayerPrefs.GetInt(CurrencyManager.BalanceKey));
        Assert.True(ProgressJson.TryRead(PlayerPrefs.GetString(Key6), out var saved, out _));
        Assert.Equal(2, saved!.chageShapeRemainTime);
        Assert.Same(before, g.Piece(0));
        Assert.False(g.ui.acceptsBoardInput);
        g.Step(1.6);
        var shown = g.tray.GetCurrentShapesInfo();
        Assert.NotSame(before, g.Piece(0));
        Assert.Equal(saved.currentShapesInfo.Select(s => (s.shapeName, s.shapeRotation)), shown.Select(s => (s.shapeName, s.shapeRotation)));
        Assert.True(g.ui.acceptsBoardInput);
    }

    [Fact]
    public void A_paid_rescue_is_saved_in_the_frame_of_its_gems_and_the_board_clears_after_the_gems_flight()
    {
        for (var r = 0; r < 6; r++) g.FillRowExcept(r);
        g.tray.CheckAllShapesCanbePlaced();
        g.Step(2.0);
        var offer = UIController.Instance.rescueGameScreen!;
        Tap(offer, "RescueWithGems");
        Assert.Equal(240 - 35, PlayerPrefs.GetInt(CurrencyManager.BalanceKey));
        Assert.True(ProgressJson.TryRead(PlayerPrefs.GetString(Key6), out var saved, out _));
        Assert.True(saved!.rescueDone);
        Assert.StartsWith("True", saved.gridData[2]);
        // On screen the middle is still full while the gems fly.
        Assert.True(g.Cell(2, 0).blockImage!.gameObject.activeSelf);
        g.Step(1.0);
        Assert.True(g.Cell(2, 0).blockImage!.gameObject.activeSelf);
        g.Step(1.5);
        Assert.False(g.Cell(2, 0).blockImage!.gameObject.activeSelf);
        Assert.False(offer.activeSelf);
        Assert.Equal(Tessel.Rules.SessionPhase.Playing, g.ui.session.phase);
    }

    [Fact]
    public void The_game_over_reward_is_stored_in_the_commit_of_the_game_over_and_only_shown_a_second_later()
    {
        GameProgressTracker.Instance.SaveProgressNow();
        Assert.True(PlayerPrefs.HasKey(Key6));
        var id = PlayerPrefs.GetInt("gameOverId");
        g.ui.totalLinesCompleted = 12;
        var label = UIController.Instance.currencyBalanceButton!.GetComponent<CurrencyDisplay>()!.txtGemsBalance!;
        g.ui.OnGameOver();
        // No frame has run: the game over and its reward wait for the same commit.
        Assert.False(PlayerPrefs.HasKey(Key6));
        Assert.Equal(id + 1, PlayerPrefs.GetInt("gameOverId"));
        Assert.Equal(240 + 12, PlayerPrefs.GetInt(CurrencyManager.BalanceKey));
        g.Step(0.9);
        Assert.Equal("240", label.text);
        g.Step(1.5);
        Assert.Equal("252", label.text);
    }

    [Fact]
    public void The_rotate_tool_switches_the_game_s_own_settings_and_never_the_loaded_record()
    {
        var loaded = g.ui.Settings.mode_6X6;
        var templates = g.ui.Settings.standardBlockShapesInfo.Select(i => (i.blockShape.spriteTag, i.blockShape.isAdvanceShape)).ToList();
        g.ui.onRotaionSuccessful();
        Assert.True(g.ui.currentModeSettings.allowRotation);
        Assert.False(loaded.allowRotation);
        Assert.NotSame(loaded, g.ui.currentModeSettings);

        // The next game of the mode starts from the record as read, rotation off; the templates are as read too.
        g.ui.RestartGame();
        g.Step(1.0);
        Assert.False(g.ui.currentModeSettings.allowRotation);
        Assert.False(loaded.allowRotation);
        Assert.Equal(templates, g.ui.Settings.standardBlockShapesInfo.Select(i => (i.blockShape.spriteTag, i.blockShape.isAdvanceShape)));
    }
}
