namespace Tessel.Rules;

public enum SessionPhase { Idle, Playing, Ending, RescueOffered, GameOver }

/// <summary>
/// Where one game stands. Only one ending runs per game and it keeps its first reason; the board
/// takes drops only while playing; a loss after the rescue was used goes straight on to game over.
/// </summary>
public sealed class SessionState
{
    public SessionPhase phase { get; private set; } = SessionPhase.Idle;
    public GameOverReason reason { get; private set; }
    public bool rescueDone;
    public bool rescueAllowed = true;

    /// <summary>Bumped by every start and reset, so work scheduled for an earlier game can tell it is stale.</summary>
    public int generation { get; private set; }

    public bool isPlaying => phase == SessionPhase.Playing;
    public bool isEnding => phase == SessionPhase.Ending;
    public bool isOver => phase == SessionPhase.GameOver;
    public bool acceptsBoardInput => phase == SessionPhase.Playing;
    public bool canRescue => rescueAllowed && !rescueDone;

    public void Start(bool rescueAllowed, bool rescueDone)
    {
        this.rescueAllowed = rescueAllowed;
        this.rescueDone = rescueDone;
        phase = SessionPhase.Playing;
        reason = GameOverReason.GRID_FILLED;
        generation++;
    }

    /// <summary>Starts the ending with a reason; false (and nothing changes) unless the game is being played.</summary>
    public bool BeginEnding(GameOverReason why)
    {
        if (phase != SessionPhase.Playing) return false;
        phase = SessionPhase.Ending;
        reason = why;
        return true;
    }

    /// <summary>
    /// The end message is over: the rescue is offered if it can be, else the game is over. Returns
    /// the new phase; whoever shows the game-over screen does so when this returns GameOver.
    /// </summary>
    public SessionPhase FinishEndingMessage()
    {
        if (phase != SessionPhase.Ending) return phase;
        phase = canRescue ? SessionPhase.RescueOffered : SessionPhase.GameOver;
        return phase;
    }

    /// <summary>The rescue was paid for: play goes on and the game's rescue is used.</summary>
    public bool Rescue()
    {
        if (phase != SessionPhase.RescueOffered) return false;
        rescueDone = true;
        phase = SessionPhase.Playing;
        return true;
    }

    /// <summary>
    /// A rescue granted by the screen that offered it, wherever the ending stood: play goes on and
    /// the rescue is used. A game that is over or not running stays so.
    /// </summary>
    public bool Resume()
    {
        if (phase is SessionPhase.GameOver or SessionPhase.Idle) return false;
        rescueDone = true;
        phase = SessionPhase.Playing;
        return true;
    }

    /// <summary>Ends the game; false when it is already over or not running.</summary>
    public bool EndGame()
    {
        if (phase is SessionPhase.GameOver or SessionPhase.Idle) return false;
        phase = SessionPhase.GameOver;
        return true;
    }

    /// <summary>Reset, restart or home: whatever ending was under way is over with the game.</summary>
    public void Reset()
    {
        phase = SessionPhase.Idle;
        rescueDone = false;
        generation++;
    }
}
