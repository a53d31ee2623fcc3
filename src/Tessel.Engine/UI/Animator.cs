namespace Tessel.Engine.UI;

/// <summary>
/// Named triggers and bool flags that start clips written in code (a clip usually starts tweens).
/// A trigger with no clip is remembered as "last trigger" so tests can still see it was fired.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, Action> _clips = new();
    private readonly Dictionary<string, Action<bool>> _boolClips = new();
    private readonly Dictionary<string, bool> _bools = new();
    public string? lastTrigger { get; private set; }
    public int triggerCount { get; private set; }

    public Animator Clip(string trigger, Action play) { _clips[trigger] = play; return this; }
    public Animator BoolClip(string flag, Action<bool> play) { _boolClips[flag] = play; return this; }

    public void SetTrigger(string name)
    {
        lastTrigger = name;
        triggerCount++;
        if (_clips.TryGetValue(name, out var clip)) Run(clip, name);
    }

    public void Play(string name) => SetTrigger(name);

    public void SetBool(string name, bool value)
    {
        var had = _bools.TryGetValue(name, out var old);
        _bools[name] = value;
        if (had && old == value) return;
        if (_boolClips.TryGetValue(name, out var clip))
        {
            try { clip(value); }
            catch (Exception e) { EngineLog.Exception(e, "animator bool " + name + " failed on " + this.name); }
        }
    }

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    private void Run(Action clip, string name)
    {
        try { clip(); }
        catch (Exception e) { EngineLog.Exception(e, "animator clip " + name + " failed on " + this.name); }
    }
}
