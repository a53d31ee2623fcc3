using Tessel.Engine;

namespace Tessel.Session;

/// <summary>The rotate and change-shape tools of a game, and the score-achieve bar at its start.</summary>
public sealed partial class GamePlayUI
{
    public RotationShapeBtnScript? rotationShapeBtn;
    public ChangeShapeBtnScript? changeShapeBtn;
    public ScoreModeProgresssBar? scoreModeProgresssBar;

    private ToolUseQueryScript? ToolDialog =>
        context.screens.IsLive() ? context.screens.toolUseQuery?.GetComponent<ToolUseQueryScript>() : null;

    /// <summary>Offers the rotate tool, unless the mode has bombs, rotation is already on or no use is left.</summary>
    public void onRotationButtonPressed()
    {
        // Turning already free (the bomb board, or the tool in use): the press says so instead of nothing.
        if (currentModeSettings.addBombs || AllowRotaionInGame)
        {
            context.screens.ShowTipWithTextIdAtPosition(new(0, -350), new(0.5f, 1), "txtRotateFree", 3f);
            return;
        }
        if (rotaionShapeRemainTime <= 0) return;
        if (!CanOfferTool()) return;
        context.screens.Open(context.screens.toolUseQuery);
        ToolDialog?.SetToolReason(ToolReason.ROTATE_SHAPE);
    }

    /// <summary>A rotate tool granted (a video watched): decided, saved and shown at once.</summary>
    public void onRotaionSuccessful() => GrantRotation(0);

    /// <summary>
    /// The rotate tool: rotation on until the next refill of an empty tray, one use gone, saved now
    /// (with the gems that paid for it). Refused, with nothing changed, unless the game is being played.
    /// </summary>
    public bool GrantRotation(float showAfter)
    {
        if (!CanApplyTool(ToolReason.ROTATE_SHAPE)) return false;
        RecordMove(new Rules.GameMove(Rules.MoveKind.AllowRotation));
        // The model took the use and switched turning on; without one the counters are kept here.
        if (liveModel == null)
        {
            AllowRotaionInGame = true;
            rotaionShapeRemainTime = Math.Max(0, rotaionShapeRemainTime - 1);
        }
        context.progress.SaveProgressNow();
        Land(showAfter, ShowRotation);
        return true;
    }

    private void ShowRotation()
    {
        effectLanding = false;
        gamePlay.blockShapeController?.rotationObjectShow();
    }

    /// <summary>Whether a tool may be used (and paid for) now: only while the game is played, with a use left.</summary>
    public bool CanApplyTool(ToolReason tool)
    {
        if (!session.isPlaying || effectLanding) return false;
        return tool == ToolReason.ROTATE_SHAPE
            ? !currentModeSettings.addBombs && rotaionShapeRemainTime > 0
            : chageShapeRemainTime > 0;
    }

    /// <summary>Offers the change-shape tool; with the debug flag it is applied at once and free.</summary>
    public void onChangeSingleShapeButtonPressed()
    {
        if (context.input.isDebug)
        {
            onChangeShapeSuccessful();
            return;
        }
        if (chageShapeRemainTime <= 0 || !CanOfferTool()) return;
        context.screens.Open(context.screens.toolUseQuery);
        ToolDialog?.SetToolReason(ToolReason.CHANGE_SHAPE);
    }

    /// <summary>A change-shape tool granted (a video watched, the debug button): decided, saved and shown at once.</summary>
    public void onChangeShapeSuccessful() => GrantChangeShapes(0);

    /// <summary>
    /// The change-shape tool: the new tray is decided (every piece the pool's first, each at its own
    /// angle), one use is gone, and the record holding them is saved now. The pieces slide in when shown.
    /// </summary>
    public bool GrantChangeShapes(float showAfter)
    {
        if (!CanApplyTool(ToolReason.CHANGE_SHAPE)) return false;
        var tray = gamePlay.blockShapeController;
        RecordMove(new Rules.GameMove(Rules.MoveKind.ChangePieces));
        tray?.DecideSingleShapes();
        if (liveModel == null) chageShapeRemainTime = Math.Max(0, chageShapeRemainTime - 1);
        context.progress.SaveProgressNow();
        Land(showAfter, ShowChangedShapes);
        return true;
    }

    private void ShowChangedShapes()
    {
        effectLanding = false;
        gamePlay.blockShapeController?.FillAllShapeContainersSingle();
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
        if (!session.isPlaying || context.screens.toolUseQuery == null) return false;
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
