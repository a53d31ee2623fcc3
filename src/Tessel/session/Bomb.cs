using System.Globalization;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// A bomb on a cell as the player sees it: its counter of moves left, which counts down with every
/// placed piece. The counter and whether the bomb goes off or is defused are the board model's; the
/// bomb only shows them.
/// </summary>
public sealed class Bomb : Behaviour
{
    public Text? txtCounter;
    public GameObject? ringParticle;
    public int remainingCounter = 9;

    /// <summary>Seconds between the cells of a clearing line (the board clears them one after another).</summary>
    public const float LineClearStagger = 0.03f;
    /// <summary>How long the countdown shows: the label shrinks and grows back, 0.15 s each way.</summary>
    public const float CountdownSeconds = 0.3f;

    private Block? _cell;

    protected override void OnEnable() => GamePlayUI.OnShapePlacedEvent += OnShapePlaced;
    protected override void OnDisable() => GamePlayUI.OnShapePlacedEvent -= OnShapePlaced;

    public void SetCounter(int remainCounter)
    {
        remainingCounter = remainCounter;
        ShowCounter();
    }

    private void ShowCounter()
    {
        // A counter only goes below zero after a skipped second ending; the face stops at 0.
        if (txtCounter != null) txtCounter.text = Math.Max(0, remainingCounter).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The cell this bomb sits on, if the bomb is still the cell's bomb (not being removed).</summary>
    public Block? cell
    {
        get
        {
            _cell ??= GetComponentInParent<Block>();
            return _cell != null && !_cell.isDestroyed && ReferenceEquals(_cell.thisBomb, this) ? _cell : null;
        }
    }

    /// <summary>The countdown of one placed piece: the label shrinks, shows the new count with the ring on, and grows back.</summary>
    private void OnShapePlaced()
    {
        var c = cell;
        if (c == null) return;
        // The model has counted this placement already; a bomb its clear defused counts down on screen
        // once more while the clear reaches it.
        remainingCounter = c.isBomb ? c.GetRemainingCounter() : remainingCounter - 1;
        if (txtCounter == null)
        {
            ShowCounter();
            ringParticle?.SetActive(true);
            return;
        }
        var label = txtCounter.transform;
        Tween.Kill(label);
        Tween.Scale(label, 0f, CountdownSeconds / 2).OnComplete(() =>
        {
            ShowCounter();
            ringParticle?.SetActive(true);
            Tween.Scale(label, 1f, CountdownSeconds / 2);
        });
    }
}
