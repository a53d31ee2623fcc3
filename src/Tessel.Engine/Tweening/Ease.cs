/*
 * Turns a tween's progress t in [0,1] into an eased fraction. Easing.Apply computes the fixed
 * shapes by formula and hands Ease.Curve to EaseCurve.Evaluate, which interpolates between sorted
 * keyframes. The result depends only on the arguments and the curve's keys, and may leave [0,1].
 */
namespace Tessel.Engine.Tweening;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, OutCubic, InCubic, OutBack, InBack, OutSine, InOutSine, Curve }

/// <summary>An easing curve given as data: keyframes (time, value) on [0,1], interpolated smoothly.</summary>
public sealed class EaseCurve
{
    private readonly float[] _t;
    private readonly float[] _v;

    public EaseCurve(params (float time, float value)[] keys)
    {
        if (keys.Length == 0) keys = new[] { (0f, 0f), (1f, 1f) };
        // Evaluate needs ascending times. The sort works on the array passed in, so a caller's own
        // array is reordered too.
        Array.Sort(keys, static (a, b) => a.time.CompareTo(b.time));
        _t = new float[keys.Length]; _v = new float[keys.Length];
        for (var i = 0; i < keys.Length; i++) { _t[i] = keys[i].time; _v[i] = keys[i].value; }
    }

    public float Evaluate(float t)
    {
        if (t <= _t[0]) return _v[0];
        var last = _t.Length - 1;
        if (t >= _t[last]) return _v[last];
        // Here t lies strictly between the first and last times, so the search ends inside the
        // array. Keys (0,0), (0.5,2), (1,1) with t = 0.25 give u = 0.5 and the value 1.
        var i = 1;
        while (_t[i] < t) i++;
        var span = _t[i] - _t[i - 1];
        var u = span <= 0 ? 1 : (t - _t[i - 1]) / span;
        u = u * u * (3 - 2 * u); // smooth between keys, flat at each key
        return _v[i - 1] + (_v[i] - _v[i - 1]) * u;
    }
}

public static class Easing
{
    public static float Apply(Ease ease, float t, EaseCurve? curve = null)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            // The halves meet at 0.5; t = 0.75 gives 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.OutCubic: { var u = 1 - t; return 1 - u * u * u; }
            case Ease.InCubic: return t * t * t;
            // Overshoots before settling at 1: t = 0.5 gives about 1.088.
            case Ease.OutBack: { const float c1 = 1.70158f, c3 = c1 + 1; var u = t - 1; return 1 + c3 * u * u * u + c1 * u * u; }
            case Ease.InBack: { const float c1 = 1.70158f, c3 = c1 + 1; return c3 * t * t * t - c1 * t * t; }
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            // Without a curve this is linear.
            case Ease.Curve: return curve?.Evaluate(t) ?? t;
            default: return t;
        }
    }
}
