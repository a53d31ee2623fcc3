using Tessel.Engine;

namespace Tessel;

/// <summary>Builds the history's pieces: the recorder of finished games (and, later, the screens that read it).</summary>
public static class HistoryScene
{
    public static GameHistoryRecorder Build(StartupScene.Refs refs, Lazy<GameHistory> history)
    {
        var recorder = new GameObject(nameof(GameHistoryRecorder)).AddComponent<GameHistoryRecorder>();
        recorder.history = history;
        return recorder;
    }
}
