using System.Numerics;
using Tessel.Engine;
using Tessel.Rules;

namespace Tessel.Replay;

/// <summary>Shows the game-over screen's "Watch" only when the game that ended has a record.</summary>
public sealed class WatchButtonShown : Behaviour
{
    private GameObject? _button;
    private GameHistoryRecorder? _recorder;

    public void Set(GameObject button, GameHistoryRecorder recorder)
    {
        _button = button;
        _recorder = recorder;
    }

    protected override void OnEnable() => Update();

    protected override void Update()
    {
        var show = !string.IsNullOrEmpty(_recorder?.lastRow?.record);
        if (_button != null && _button.activeSelf != show) _button.SetActive(show);
    }
}
