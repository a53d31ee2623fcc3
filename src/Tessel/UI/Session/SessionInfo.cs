/*
 * Carries the read-only snapshot that SessionManager builds for each counted session, logs through
 * ToString, and hands to its listeners.
 */
namespace Tessel.UI.Session;

/// <summary>One session start: its numbers and how long since the last and the first use.</summary>
public sealed class SessionInfo
{
    public readonly int currentSessionCount;
    public readonly int currentSessionOfDay;
    public readonly TimeSpan durationSinceLastAccessed;
    public readonly TimeSpan durationSinceFirstTimeAccessed;

    /// <summary>
    /// Takes the values unchecked; SessionManager has already capped the counts and raised negative
    /// spans to zero.
    /// </summary>
    public SessionInfo(int currentSessionCount, int currentSessionOfDay, TimeSpan durationSinceLastAccessed, TimeSpan durationSinceFirstTimeAccessed)
    {
        this.currentSessionCount = currentSessionCount;
        this.currentSessionOfDay = currentSessionOfDay;
        this.durationSinceLastAccessed = durationSinceLastAccessed;
        this.durationSinceFirstTimeAccessed = durationSinceFirstTimeAccessed;
    }

    /// <summary>
    /// The casts drop fractions, so 90.9 seconds prints as 90.
    /// </summary>
    public override string ToString() =>
        "session " + currentSessionCount + " (" + currentSessionOfDay + " today), " +
        (long)durationSinceLastAccessed.TotalSeconds + " s since last use, " + (long)durationSinceFirstTimeAccessed.TotalSeconds + " s since first";
}
