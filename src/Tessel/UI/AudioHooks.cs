namespace Tessel.UI;

/// <summary>The sound effects the puzzle asks for; the audio controller plugs itself in here.</summary>
public static class AudioHooks
{
    public static Action? Pick, Place, ResetPiece;
    public static Action<int>? LineBreak;
    public static Action? AddGems;
    public static Action? BombBlast;
    /// <summary>A move the game did not take (a drop or a key that did nothing).</summary>
    public static Action? Refuse;
    /// <summary>Several lines at once, and the step of a streak of clearing drops (1 for the second drop in a row).</summary>
    public static Action? Praise;
    public static Action<int>? Streak;
    public static void PlayRefuse() => Refuse?.Invoke();
    public static void PlayPraise() => Praise?.Invoke();
    public static void PlayStreak(int step) => Streak?.Invoke(step);
    public static void PlayPick() => Pick?.Invoke();
    public static void PlayPlace() => Place?.Invoke();
    public static void PlayReset() => ResetPiece?.Invoke();
    public static void PlayLineBreak(int lines) => LineBreak?.Invoke(lines);
    public static void PlayAddGems() => AddGems?.Invoke();
    public static void PlayBombBlast() => BombBlast?.Invoke();
}
