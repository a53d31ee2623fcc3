using System.Numerics;
using Tessel.Engine;

namespace Tessel.Scene;

/// <summary>
/// Builds the score display of the game screen: running score, best score, and the floating "+"
/// labels with their three clips (what an editor's scene and animation assets would hold).
/// </summary>
public static class ScoreHud
{
    public static readonly Vector2 ScorePosition = new(0, 770);
    public static readonly Vector2 BestPosition = new(0, 872);

    public static ScoreManager Build(RectTransform screen, GameContext context)
    {
        var root = UiBuilder.Stretched("ScoreHud", screen);
        var manager = root.AddComponent<ScoreManager>(m => m.context = context);

        var score = UiBuilder.Label("TxtScore", root.transform, ScorePosition, new Vector2(640, 150), "0", 120, Palette.TextPrimary);
        score.bold = true;
        score.bestFit = true;
        manager.txtScore = score;

        // The glyph sits in its own label so the best label holds the number alone.
        UiBuilder.Label("BestIcon", root.transform, BestPosition + new Vector2(-28, 0), new Vector2(60, 60), "★", 44, Palette.Accent);
        var best = UiBuilder.Label("TxtBestScore", root.transform, BestPosition + new Vector2(150, 0), new Vector2(280, 64), "0", 46, Palette.TextSecondary, TextAnchor.MiddleLeft);
        best.bestFit = true;
        manager.txtBestScore = best;

        var animatorGo = UiBuilder.Stretched("ScoreAnimator", root.transform);
        var animator = animatorGo.AddComponent<ScoreAnimator>();
        (animator.txtAnimatingScore, animator.scoereAnim) = FloatingLabel("TxtAnimatingScore", animatorGo.transform, 76);
        (animator.txtComboAnimatingScore, animator.comboAnim) = FloatingLabel("TxtComboAnimatingScore", animatorGo.transform, 104);
        AddClips(animator.scoereAnim!, animator.txtAnimatingScore!);
        AddClips(animator.comboAnim!, animator.txtComboAnimatingScore!);
        manager.scoreAnimator = animator;
        return manager;
    }

    private static (Text, Animator) FloatingLabel(string name, RectTransform parent, int fontSize)
    {
        // A dark chip drawn under the number keeps it readable over orange and yellow blocks.
        var chip = Widgets.Panel9(name + "Chip", parent, Vector2.Zero, new Vector2(200, fontSize * 1.3f), Palette.PanelDeep.WithAlpha(0.88f));
        chip.gameObject.SetActive(false);
        var label = UiBuilder.Label(name, parent, Vector2.Zero, new Vector2(520, 140), "", fontSize, Palette.Accent);
        label.bold = true;
        label.wrap = false;
        label.gameObject.AddComponent<ChipUnderLabel>().chip = chip;
        var animator = label.gameObject.AddComponent<Animator>();
        label.gameObject.SetActive(false);
        return (label, animator);
    }

    /// <summary>
    /// The clips behind the three triggers: the bigger the clear, the bigger the pop and the longer
    /// the number stays before it drifts up and fades.
    /// </summary>
    public static void AddClips(Animator animator, Text label)
    {
        animator.Clip(ScoreAnimator.ComboTrigger, () => Pop(label, 0.3f, 1.25f, hold: 0.55f, rise: 90f));
        animator.Clip(ScoreAnimator.EliminateTrigger, () => Pop(label, 0.5f, 1.12f, hold: 0.45f, rise: 70f));
        animator.Clip(ScoreAnimator.AnimateTrigger, () => Pop(label, 0.8f, 1.0f, hold: 0.3f, rise: 60f));
    }

    private static void Pop(Text label, float fromScale, float peakScale, float hold, float rise)
    {
        var t = label.transform;
        // A new display replaces one still running; its end must not hide the new number.
        Tween.Kill(t);
        Tween.Kill(label);
        label.alpha = 1f;
        t.localScale = new Vector3(fromScale, fromScale, 1);
        Tween.Scale(t, peakScale, 0.16f).SetEase(Ease.OutQuad);
        if (peakScale != 1f) Tween.Scale(t, 1f, 0.1f).SetDelay(0.16f).SetEase(Ease.OutQuad);
        Tween.Move(t, t.position + new Vector3(0, rise, 0), 0.4f).SetDelay(hold).SetEase(Ease.OutQuad);
        Tween.Alpha(label, 0f, 0.4f).SetDelay(hold).OnComplete(() => label.gameObject.SetActive(false));
    }
}
