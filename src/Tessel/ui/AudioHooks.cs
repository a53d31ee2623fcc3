namespace Tessel;

/// <summary>The sound effects the puzzle asks for; the audio controller plugs itself in here.</summary>
public static class AudioHooks
{
    public static Action? Pick, Place, ResetPiece;
    public static Action<int>? LineBreak;
    public static Action? AddGems;
    public static Action? BombBlast;
    public static void PlayPick() => Pick?.Invoke();
    public static void PlayPlace() => Place?.Invoke();
    public static void PlayReset() => ResetPiece?.Invoke();
    public static void PlayLineBreak(int lines) => LineBreak?.Invoke(lines);
    public static void PlayAddGems() => AddGems?.Invoke();
    public static void PlayBombBlast() => BombBlast?.Invoke();
}
