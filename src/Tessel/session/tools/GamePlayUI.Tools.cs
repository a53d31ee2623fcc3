using Tessel.Engine;

namespace Tessel;

/// <summary>The rotate and change-shape tools of a game, and the score-achieve bar at its start.</summary>
public sealed partial class GamePlayUI
{
    public RotationShapeBtnScript? rotationShapeBtn;
    public ChangeShapeBtnScript? changeShapeBtn;
    public ScoreModeProgresssBar? scoreModeProgresssBar;

    private ToolUseQueryScript? ToolDialog =>
        UIController.HasInstance ? UIController.Instance.toolUseQuery?.GetComponent<ToolUseQueryScript>() : null;

    /// <summary>Offers the rotate tool, unless the mode has bombs, rotation is already on or no use is left.</summary>
    public void onRotationButtonPressed()
    {
        if (currentModeSettings.addBombs || AllowRotaionInGame || rotaionShapeRemainTime <= 0) return;
        if (!CanOfferTool()) return;
        UIExtentions.Activate(UIController.Instance.toolUseQuery, true);
        ToolDialog?.SetToolReason(ToolReason.ROTATE_SHAPE);
    }

    /// <summary>A paid rotate tool: rotation stays on for the rest of the game.</summary>
    public void onRotaionSuccessful()
    {
        if (currentModeSettings.addBombs) return;
        AllowRotaionInGame = true;
        RecordMove(new Rules.GameMove(Rules.MoveKind.AllowRotation));
        (gamePlay ?? GamePlay.Instance).blockShapeController?.rotationObjectShow();
        rotaionShapeRemainTime = Math.Max(0, rotaionShapeRemainTime - 1);
        GameProgressTracker.Instance.SaveProgressExplicitly();
    }

    /// <summary>Offers the change-shape tool; with the debug flag it is applied at once and free.</summary>
    public void onChangeSingleShapeButtonPressed()
    {
        if (InputManager.Instance.isDebug)
        {
            onChangeShapeSuccessful();
            return;
        }
        if (chageShapeRemainTime <= 0 || !CanOfferTool()) return;
        UIExtentions.Activate(UIController.Instance.toolUseQuery, true);
        ToolDialog?.SetToolReason(ToolReason.CHANGE_SHAPE);
    }

    /// <summary>A paid change-shape tool: every piece of the tray is replaced.</summary>
    public void onChangeShapeSuccessful()
    {
        RecordMove(new Rules.GameMove(Rules.MoveKind.ChangePieces));
        (gamePlay ?? GamePlay.Instance).blockShapeController?.FillAllShapeContainersSingle();
        chageShapeRemainTime = Math.Max(0, chageShapeRemainTime - 1);
        GameProgressTracker.Instance.SaveProgressExplicitly();
    }

    /// <summary>Switches rotation off again in a mode without bombs (nothing in the game calls it).</summary>
    public void resetRotationState()
    {
        if (!currentModeSettings.addBombs) AllowRotaionInGame = false;
    }

    // The buttons follow the game's input gate like every other button, and a game that is ending
    // (its banner, the rescue offer) is no longer offered tools.
    private bool CanOfferTool()
    {
        if (!session.isPlaying || UIController.Instance.toolUseQuery == null) return false;
        return UIFeedbackHooks.AcceptPress();
    }

    private void SetUpScoreBar()
    {
        var bar = scoreModeProgresssBar;
        if (bar == null) return;
        var show = currentModeSettings.addScoreAchieveBar;
        bar.gameObject.SetActive(show);
        if (show) bar.SetInitScore(progressData != null ? progressData.score : 0);
    }
}
