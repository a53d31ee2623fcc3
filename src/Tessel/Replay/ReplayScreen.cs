using System.Globalization;
using Tessel.Engine;
using Tessel.Rules;

namespace Tessel.Replay;

/// <summary>
/// A recorded game played back on a board that takes no input. Each move is applied to the rules
/// model first; the view then shows the outcome with the game's own clear (cells spin a quarter
/// turn, shrink and fade, one after another) and the new piece settling in. Play and pause,
/// 1×, 2× and 4×, a step forward, and "Copy" for the one-line record. A record that does not read
/// or that the rules refuse part-way shows what was played up to there and says why.
/// </summary>
public sealed class ReplayScreen : Behaviour
{
    public const string ScreenName = "Replay";
    /// <summary>Seconds per move at 1×: the clear's 0.35 s and a pause to see the board.</summary>
    public const float MoveSeconds = 0.7f;
    public static readonly int[] Speeds = { 1, 2, 4 };

    /// <summary>Makes the started game a record names (mode, seeds), or null with the reason.</summary>
    public Func<GameRecord, (GameModel? game, string error)> newGame = static _ => (null, "no rules");

    /// <summary>The screen stack it opens and closes on; set by the builder.</summary>
    public UIController ui = null!;
    public LocalizationManager localization = null!;
    public ModelBoardView? board;
    public Text? scoreText, moveText, messageText, speedText;
    public GameObject? playButton, pauseButton, stepButton;

    public ReplayPlayer? player { get; private set; }
    public bool playing { get; private set; }
    public int speed { get; private set; } = 1;

    private float _wait;

    /// <summary>The view's animation for the last move has finished.</summary>
    public bool settled => board == null || board.settled;

    /// <summary>Loads a record and starts playing it from its first move.</summary>
    public void Open(string recordText)
    {
        player = new ReplayPlayer(recordText, newGame);
        playing = player.game != null && !player.atEnd;
        _wait = MoveSeconds / speed;
        board?.Bind(player.game?.board);
        Show();
        if (!gameObject.activeSelf) UIExtentions.Activate(gameObject, true, ui);
    }

    protected override void Update()
    {
        if (!playing || player == null) return;
        _wait -= EngineRuntime.Current.deltaTime;
        if (_wait > 0 || !settled) return;
        _wait = MoveSeconds / speed;
        if (!Advance()) playing = false;
        ShowButtons();
    }

    // ---- buttons ----

    public void OnPlayPressed()
    {
        if (player?.game == null || player.atEnd || !UIFeedbackHooks.AcceptPress()) return;
        playing = true;
        _wait = 0;
        ShowButtons();
    }

    public void OnPausePressed()
    {
        if (!UIFeedbackHooks.AcceptPress()) return;
        playing = false;
        ShowButtons();
    }

    /// <summary>One move forward (pausing first), with its animation.</summary>
    public void OnStepPressed()
    {
        if (player == null || !UIFeedbackHooks.AcceptPress()) return;
        playing = false;
        FinishAnimations();
        Advance();
        ShowButtons();
    }

    public void OnSpeedPressed()
    {
        if (!UIFeedbackHooks.AcceptPress()) return;
        NextSpeed();
    }

    /// <summary>One move with its animation started, without the input gate (tests and the benchmark); false at the end.</summary>
    internal bool StepForTests()
    {
        playing = false;
        return Advance();
    }

    /// <summary>Tests turn the speed without waiting on the input gate between presses.</summary>
    internal void OnSpeedPressedForTests() => NextSpeed();

    private void NextSpeed()
    {
        speed = Speeds[(Array.IndexOf(Speeds, speed) + 1) % Speeds.Length];
        _wait = Math.Min(_wait, MoveSeconds / speed);
        ShowButtons();
    }

    public void OnCopyPressed()
    {
        if (player == null || !UIFeedbackHooks.AcceptPress()) return;
        Application.SetClipboard(player.text);
        Toast.instance?.ShowMessage(Text("txtReplayCopied"), 1.5f);
    }

    public void OnCloseButtonPressed()
    {
        if (!UIFeedbackHooks.AcceptPress()) return;
        Close();
    }

    public void Close()
    {
        playing = false;
        FinishAnimations();
        UIExtentions.Deactivate(gameObject, ui);
    }

    // ---- one move ----

    private bool Advance()
    {
        var p = player;
        if (p?.game == null) return false;
        board?.Remember();
        var move = p.nextMove;
        var took = p.Step();
        if (took && move is { kind: MoveKind.Drop or MoveKind.Rescue }) board?.Animate(move.Value.kind == MoveKind.Drop ? p.game.lastDrop : null, speed);
        else FinishAnimations();
        Show();
        return took && !p.atEnd;
    }

    private void FinishAnimations() => board?.FinishAnimations();

    /// <summary>Board, tray, score, move count and message, all read from the model.</summary>
    private void Show()
    {
        var p = player;
        board?.Render(p?.game);
        if (scoreText != null) scoreText.text = (p?.game?.score ?? 0).ToString(CultureInfo.InvariantCulture);
        if (moveText != null) moveText.text = string.Format(CultureInfo.InvariantCulture, Text("txtReplayMove"), p?.applied ?? 0, p?.total ?? 0);
        if (messageText != null) messageText.text = Message(p);
        ShowButtons();
    }

    private string Message(ReplayPlayer? p)
    {
        if (p == null) return "";
        return p.problem switch
        {
            ReplayProblem.Unreadable => string.Format(CultureInfo.InvariantCulture, Text("txtReplayUnreadable"), p.problemDetail, p.total),
            ReplayProblem.Refused => string.Format(CultureInfo.InvariantCulture, Text("txtReplayRefused"), p.problemMove, p.problemDetail),
            _ => p.atEnd ? Text("txtReplayEnd") : "",
        };
    }

    private void ShowButtons()
    {
        var canPlay = player?.game != null && !player.atEnd;
        playButton?.SetActive(!playing);
        pauseButton?.SetActive(playing);
        if (playButton != null) Widgets.SetAvailable(playButton.GetComponent<Button>()!, canPlay);
        if (stepButton != null) Widgets.SetAvailable(stepButton.GetComponent<Button>()!, canPlay);
        if (speedText != null) speedText.text = speed + "×";
    }

    private string Text(string tag) => localization.GetTextWithTag(tag);
}
