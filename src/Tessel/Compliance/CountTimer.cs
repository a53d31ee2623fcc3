using Tessel.Engine;

namespace Tessel.Compliance;

/// <summary>
/// A repeating fixed-step timer: after <see cref="delay"/>, one tick every <see cref="interval"/>
/// seconds until <see cref="repeatCount"/> ticks (endless when 0 or less), then completion. It
/// starts disabled; enabling it runs it.
/// </summary>
public sealed class CountTimer : Behaviour
{
    public float delay;
    public float interval = 1f;
    public int repeatCount;
    public bool autoDestory = true;
    public float currentTime;
    public int currentCount;
    public float lastTime;

    public readonly UnityEvent onIntervalEvent = new();
    public Action? onIntervalCall;
    public readonly UnityEvent onCompleteEvent = new();
    public Action? onCompleteCall;

    private const float Slack = 1e-4f;
    private double _time, _last;

    public CountTimer() { enabled = false; }

    protected override void FixedUpdate() => Tick(Time.fixedDeltaTime);

    /// <summary>One fixed step of <paramref name="delta"/> seconds.</summary>
    public void Tick(float delta)
    {
        // Summed in double: a float sum of 0.02 s steps drifts by a step within two minutes.
        _time += delta;
        currentTime = (float)_time;
        // A little slack: fifty steps of 0.02 s add up to just under 1 s, which would otherwise
        // make every "second" one step long.
        if (_time < delay || _time - _last < interval - Slack) return;
        _last = _time;
        lastTime = currentTime;
        var before = currentCount;
        currentCount++;
        if (repeatCount <= 0)
        {
            // Endless: start over before the count would overflow.
            if (before == int.MaxValue - 1) reset();
            onIntervalCall?.Invoke();
            onIntervalEvent.Invoke();
        }
        else if (currentCount >= repeatCount)
        {
            enabled = false;
            onCompleteCall?.Invoke();
            onCompleteEvent.Invoke();
            if (autoDestory && !enabled) GameObject.Destroy(this);
        }
        else
        {
            onIntervalCall?.Invoke();
            onIntervalEvent.Invoke();
        }
    }

    /// <summary>Back to the start, not running.</summary>
    public void reset()
    {
        _time = 0;
        _last = 0;
        currentTime = 0;
        currentCount = 0;
        lastTime = 0;
    }

    public void stop() => enabled = false;
    public void resume() => enabled = true;
}
