namespace Tessel.Engine.Timing;

/// <summary>Routine wait: resume in the first frame whose game time reaches start + seconds.</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Routine wait: resume in the first frame where the condition holds (checked once a frame).</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) { this.condition = condition; }
}

public sealed class WaitWhile
{
    public readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) { this.condition = condition; }
}

/// <summary>A running routine; yielding it from another routine waits for it to end.</summary>
public sealed class Coroutine
{
    internal readonly Component host;
    internal readonly Stack<System.Collections.IEnumerator> stack = new(2);
    internal bool finished;
    internal double resumeAt;
    internal long resumeAfterFrame;
    internal Func<bool>? until;
    internal bool untilValue = true;
    internal Coroutine? waitingFor;
    internal long seq;

    internal Coroutine(Component host, System.Collections.IEnumerator routine) { this.host = host; stack.Push(routine); }
    public bool isRunning => !finished;
}
