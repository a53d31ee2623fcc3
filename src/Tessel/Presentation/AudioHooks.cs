using Tessel.Engine;

namespace Tessel.Presentation;

/// <summary>
/// The sound effects the puzzle asks for; the audio controller plugs itself into the hooks of its
/// own running game (<see cref="Current"/>), so a game never plays another game's sounds.
/// </summary>
public sealed class AudioHooks
{
    public Action? Pick, Place, ResetPiece;
    public Action<int>? LineBreak;
    public Action? AddGems;
    public Action? BombBlast;
    /// <summary>A move the game did not take (a drop or a key that did nothing).</summary>
    public Action? Refuse;
    /// <summary>Several lines at once, and the step of a streak of clearing drops (1 for the second drop in a row).</summary>
    public Action? Praise;
    public Action<int>? Streak;
    /// <summary>The low add-score chord the score plays while it counts up, at a volume.</summary>
    public Action<float>? ScoreChord;

    /// <summary>The hooks of the running game.</summary>
    public static AudioHooks Current => EngineRuntime.Current.Own<AudioHooks>();
    private static AudioHooks? Running => EngineRuntime.CurrentOrNull?.Own<AudioHooks>();

    public static void PlayRefuse() => Running?.Refuse?.Invoke();
    public static void PlayPraise() => Running?.Praise?.Invoke();
    public static void PlayStreak(int step) => Running?.Streak?.Invoke(step);
    public static void PlayPick() => Running?.Pick?.Invoke();
    public static void PlayPlace() => Running?.Place?.Invoke();
    public static void PlayReset() => Running?.ResetPiece?.Invoke();
    public static void PlayLineBreak(int lines) => Running?.LineBreak?.Invoke(lines);
    public static void PlayAddGems() => Running?.AddGems?.Invoke();
    public static void PlayBombBlast() => Running?.BombBlast?.Invoke();
    public static void PlayScoreChord(float volume) => Running?.ScoreChord?.Invoke(volume);
}
