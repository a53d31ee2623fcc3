using System.Collections;
using System.Globalization;
using Tessel.Engine;

namespace Tessel;

/// <summary>A bomb on a cell: a counter of moves left, shown on its face, that goes down with every placed piece.</summary>
public sealed class Bomb : Behaviour
{
    public Text? txtCounter;
    public GameObject? ringParticle;
    public int remainingCounter = 9;

    /// <summary>Seconds between the cells of a clearing line (the board clears them one after another).</summary>
    public const float LineClearStagger = 0.03f;
    private const string CheckKey = nameof(OnCountdownShown);

    private Block? _cell;
    private float _countdownAt;
    private readonly List<Block> _occupiedAtCountdown = new();
    private Coroutine? _waitForClear;

    protected override void OnEnable() => GamePlayUI.OnShapePlacedEvent += OnShapePlaced;

    protected override void OnDisable()
    {
        GamePlayUI.OnShapePlacedEvent -= OnShapePlaced;
        CancelInvoke(CheckKey);
        _waitForClear = null;
    }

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
            return _cell != null && !_cell.isDestroyed && _cell.isBomb && ReferenceEquals(_cell.thisBomb, this) ? _cell : null;
        }
    }

    public bool isStanding => !isDestroyed && !gameObject.isDestroyed && cell != null;

    /// <summary>The countdown of one placed piece: the label shrinks, shows the new count with the ring on, and grows back.</summary>
    private void OnShapePlaced()
    {
        // A bomb shrinking away after its line cleared no longer counts.
        if (!isStanding) return;
        remainingCounter -= 1;
        _countdownAt = Time.time;
        RememberOccupiedLines();
        if (_waitForClear != null) { StopCoroutine(_waitForClear); _waitForClear = null; }

        if (txtCounter == null)
        {
            ShowCounter();
            ringParticle?.SetActive(true);
            Invoke(CheckKey, 0.3f, OnCountdownShown, replace: true);
            return;
        }
        var label = txtCounter.transform;
        Tween.Kill(label);
        Tween.Scale(label, 0f, 0.15f).OnComplete(() =>
        {
            ShowCounter();
            ringParticle?.SetActive(true);
            Tween.Scale(label, 1f, 0.15f).OnComplete(OnCountdownShown);
        });
    }

    /// <summary>
    /// At the end of the countdown a bomb at zero goes off, unless the placement that brought it to
    /// zero also completed one of its lines: the clear reaches its cell only after the countdown
    /// (cells clear one after another), so the bomb waits for it and is defused by it.
    /// </summary>
    private void OnCountdownShown()
    {
        if (remainingCounter > 0 || !isActiveAndEnabled || !isStanding) return;
        if (OneOfItsLinesIsClearing())
        {
            _waitForClear = StartCoroutine(GoOffUnlessCleared());
            return;
        }
        GoOff();
    }

    private IEnumerator GoOffUnlessCleared()
    {
        var deadline = _countdownAt + LongestLineThroughCell() * LineClearStagger + 0.05f;
        while (isStanding && Time.time < deadline) yield return null;
        _waitForClear = null;
        if (isStanding) GoOff();
    }

    private void GoOff()
    {
        // Records the reason and starts the ending; an ending already under way keeps its own.
        GamePlayUI.Instance.TryRescueGame(GameOverReason.BOMB_BLAST);
    }

    // Which cells of the bomb's row, column and sub-grid were occupied when it counted down. Only a
    // line clear empties a cell during play, so one of them becoming empty means a clear is running.
    private void RememberOccupiedLines()
    {
        _occupiedAtCountdown.Clear();
        var c = cell;
        if (c == null || !GamePlay.HasInstance) return;
        foreach (var line in LinesThrough(c, GamePlay.Instance))
            foreach (var other in line)
                if (other != c && !other.isAvailable) _occupiedAtCountdown.Add(other);
    }

    private bool OneOfItsLinesIsClearing()
    {
        foreach (var other in _occupiedAtCountdown)
            if (!other.isDestroyed && other.isAvailable) return true;
        return false;
    }

    private int LongestLineThroughCell()
    {
        var c = cell;
        var longest = 0;
        if (c == null || !GamePlay.HasInstance) return longest;
        foreach (var line in LinesThrough(c, GamePlay.Instance)) longest = Math.Max(longest, line.Count);
        return longest;
    }

    private static IEnumerable<List<Block>> LinesThrough(Block c, GamePlay gp)
    {
        if (c.RowId >= 0 && c.RowId < gp.allRows.Count) yield return gp.allRows[c.RowId];
        if (c.ColumnId >= 0 && c.ColumnId < gp.allColumns.Count) yield return gp.allColumns[c.ColumnId];
        if (c.GridId >= 0 && c.GridId < gp.allGrids.Count) yield return gp.allGrids[c.GridId];
    }
}
