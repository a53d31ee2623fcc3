/*
 * Turns a game-over reason into localized text and plays it on a view that grows, holds and
 * shrinks, passing from tween to completion callback to coroutine.
 */
using System.Collections;
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Session;

/// <summary>The banner that says why the game is ending, shown for about 1.4 s.</summary>
public sealed class InGameMessage : Behaviour
{
    /// <summary>The run's context, set by the builder: the language its message is in.</summary>
    public GameScreenContext context = null!;
    /// <summary>
    /// Overshoots: 70% of the way through the 0.2 s growth the scale is about 1.12, then it settles
    /// at 1.
    /// </summary>
    public EaseCurve animationCurve = new((0f, 0f), (0.7f, 1.12f), (1f, 1f));
    public GameObject? messageView;
    public Text? txtMessageText;

    /// <summary>
    /// Any reason without its own case gets the grid-full text.
    /// </summary>
    public static string ReasonTag(GameOverReason reason) => reason switch
    {
        GameOverReason.TIME_OVER => "txtGameOver_timeover",
        GameOverReason.BOMB_BLAST => "txtGameOver_bombexplode",
        _ => "txtGameOver_gridfull",
    };

    public string GetRescueReason(GameOverReason reason) => context.localization.GetTextWithTag(ReasonTag(reason));

    public void ShowMessage(GameOverReason reason)
    {
        if (messageView == null) return;
        var view = messageView.transform;
        // A tween left from an earlier call would keep writing the same scale.
        Tween.Kill(view);
        view.localScale = Vector3.Zero;
        EngineLog.Info("endGame:ShowMessage_reason:" + reason);
        if (txtMessageText != null)
        {
            txtMessageText.text = GetRescueReason(reason);
            EngineLog.Info("endGame:txtMessageText.text:" + txtMessageText.text);
        }
        messageView.SetActive(true);
        Tween.Scale(view, 1f, 0.2f).SetEase(animationCurve).OnComplete(() =>
        {
            // The tween may finish after this component is disabled, so the hold starts only while
            // it is active.
            if (isActiveAndEnabled) StartCoroutine(HideAfter(view));
        });
    }

    private IEnumerator HideAfter(RectTransform view)
    {
        yield return new WaitForSeconds(1f);
        // Only the scale drops to zero; the view's object stays active.
        Tween.Scale(view, 0f, 0.2f).SetEase(animationCurve);
    }
}
