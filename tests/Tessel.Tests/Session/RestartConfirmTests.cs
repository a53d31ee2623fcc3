/*
 * Drives the pause menu's restart on one 6x6 game, first with points on the board and then with
 * none. PressRestart opens the pause screen and taps its button; the test then answers the shared
 * message dialog. In that dialog btnPositive keeps the game and btnNegative restarts it.
 */
using Tessel.Engine;
using Tessel.Tests.Game;

namespace Tessel.Tests.Session;

/// <summary>Restart in the pause menu asks before it throws away a game that has points.</summary>
public sealed class RestartConfirmTests
{
    private static void PressRestart(TestGame g)
    {
        var pause = UIController.Instance.pauseGameScreen!;
        UIExtentions.Activate(pause, true, UIController.Instance);
        g.Step(0.5);
        g.host.Tap(pause.transform.Find("Panel/Restart")!);
        g.Step(0.5);
    }

    [Fact]
    public void A_game_with_points_is_restarted_only_after_a_yes_and_one_without_at_once()
    {
        using var g = TestGame.Start(GameMode.Mode_6X6);
        g.PutPiece(0, "Square2");
        // The drop both scores and fills (0, 0), so that cell later tells whether the old game is
        // still there.
        g.Drag(0, 0, 0);
        g.Step(1.3);
        Assert.True(g.ui.scoreManager!.Score > 0);
        var dialog = UIController.Instance.commonMessageScreen!.GetComponent<CommonMessageScreen>()!;

        PressRestart(g);
        Assert.True(dialog.gameObject.activeSelf);
        Assert.Equal(LocalizationManager.Instance.GetTextWithTag("txtRestartTitle"), dialog.txtTitle!.text);
        g.host.Tap(dialog.btnPositive!.transform); // no: the game stays
        g.Step(0.5);
        Assert.False(g.Cell(0, 0).isAvailable);
        Assert.True(g.ui.scoreManager.Score > 0);

        // The pause screen is closed here so that PressRestart opens it afresh.
        UIExtentions.Deactivate(UIController.Instance.pauseGameScreen, UIController.Instance);
        g.Step(0.5);
        PressRestart(g);
        g.host.Tap(dialog.btnNegative!.transform); // restart
        g.Step(0.5);
        Assert.True(g.Cell(0, 0).isAvailable);
        Assert.Equal(0, g.ui.scoreManager.Score);
        Assert.False(UIController.Instance.pauseGameScreen!.activeSelf);

        // Nothing to lose: no question.
        PressRestart(g);
        Assert.False(dialog.gameObject.activeSelf);
        Assert.False(UIController.Instance.pauseGameScreen.activeSelf);
    }
}
