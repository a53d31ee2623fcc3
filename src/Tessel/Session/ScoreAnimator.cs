using System.Globalization;
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Session;

/// <summary>The floating "+" display of the points a placement just won.</summary>
public sealed class ScoreAnimator : Behaviour
{
    public Text? txtAnimatingScore;
    public Animator? scoereAnim;
    public Text? txtComboAnimatingScore;
    public Animator? comboAnim;
    /// <summary>
    /// How far above the pointer a placement without lines shows its points. One world unit of the
    /// design's layout is about this many canvas units here (its drag offset of 1 unit is 210–230).
    /// </summary>
    public float pointerRaise = 200f;

    public const string ComboTrigger = "Combo";
    public const string EliminateTrigger = "Eliminate";
    public const string AnimateTrigger = "Animate";

    public void Animate(int score, int linesCleared, Vector3 scorePos)
    {
        var text = "+" + score.ToString(CultureInfo.InvariantCulture);
        if (linesCleared >= 2)
        {
            Show(txtComboAnimatingScore, comboAnim, text, scorePos, ComboTrigger);
        }
        else if (linesCleared == 1)
        {
            Show(txtAnimatingScore, scoereAnim, text, scorePos, EliminateTrigger);
        }
        else if (scorePos != Vector3.Zero)
        {
            // Where the piece landed: a drop by keys may be far from the pointer.
            Show(txtAnimatingScore, scoereAnim, text, new Vector3(scorePos.X, scorePos.Y + pointerRaise, 0), AnimateTrigger);
        }
        else
        {
            var pointer = EventSystem.ScreenToWorld(Input.mousePosition);
            Show(txtAnimatingScore, scoereAnim, text, new Vector3(pointer.X, pointer.Y + pointerRaise, 0), AnimateTrigger);
        }
    }

    private static void Show(Text? label, Animator? animator, string text, Vector3 position, string trigger)
    {
        if (label != null)
        {
            label.text = text;
            label.transform.position = position;
        }
        if (animator == null) return;
        animator.gameObject.SetActive(true);
        animator.enabled = true;
        animator.SetTrigger(trigger);
    }
}
