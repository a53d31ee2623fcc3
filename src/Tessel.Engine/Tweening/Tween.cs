/*
 * Animates properties of UI objects, or a plain number, from a start to an end value. A factory on
 * Tween registers the tween with the runtime's Tweener, and chained setters adjust it before it
 * first advances in a later frame. Tweener.Run then adds the frame time to elapsed, waits out the
 * delay, settles the start value, eases the progress and applies the result through Write. Values
 * travel as a Vector4 whatever the kind, so the kind decides how one is packed and what type the
 * target is cast to. Kill only sets a flag; Run drops killed and done tweens at its end.
 */
using System.Numerics;

namespace Tessel.Engine.Tweening;

/// <summary>
/// A new kind needs a case in both Read and Write: without one, Read returns the unset from, which
/// is zero, and Write does nothing.
/// </summary>
public enum TweenKind { AnchoredPosition, WorldPosition, LocalPosition, Scale, Rotation, Alpha, GroupAlpha, Fill, Color, Value, SizeDelta }

/// <summary>
/// One animated property. The start value is read when the tween starts (after its delay), so a
/// chain of tweens on one property follows on. Runs on game time whatever its target's activation.
/// </summary>
public sealed class Tween
{
    internal TweenKind kind;
    internal object target = null!;
    /// <summary>
    /// Single numbers sit in X, positions and scales in X, Y and Z, colours in all four as r, g, b,
    /// a.
    /// </summary>
    internal Vector4 from, to;
    internal bool hasFrom;
    /// <summary>
    /// In seconds; elapsed covers the delay as well as the animation.
    /// </summary>
    internal float duration, delay, elapsed;
    internal long madeInFrame;
    internal bool started, killed, done;
    internal Ease ease = Ease.Linear;
    internal EaseCurve? curve;
    internal Action? onComplete;
    internal Action<float>? onValue;
    internal bool useUnscaledTime;

    public object Target => target;
    public bool isActive => !killed && !done;

    public Tween SetDelay(float seconds) { delay = Math.Max(0, seconds); return this; }
    public Tween SetEase(Ease e) { ease = e; return this; }
    public Tween SetEase(EaseCurve c) { ease = Ease.Curve; curve = c; return this; }
    /// <summary>
    /// Adds to earlier actions rather than replacing them. If one throws, those added after it do
    /// not run.
    /// </summary>
    public Tween OnComplete(Action action) { onComplete += action; return this; }
    /// <summary>
    /// The overload must suit the kind: this one fills X only, so on a Scale tween Y and Z would
    /// start at 0.
    /// </summary>
    public Tween From(float value) { from = new Vector4(value, 0, 0, 0); hasFrom = true; return this; }
    public Tween From(Vector3 value) { from = new Vector4(value, 0); hasFrom = true; return this; }
    public Tween From(Color c) { from = new Vector4(c.r, c.g, c.b, c.a); hasFrom = true; return this; }
    /// <summary>
    /// Applies to the delay too, since both are measured by elapsed.
    /// </summary>
    public Tween SetIgnoreTimeScale(bool value = true) { useUnscaledTime = value; return this; }
    /// <summary>
    /// Completion actions are skipped, and the property keeps the value last written.
    /// </summary>
    public void Kill() => killed = true;

    // ---- factories ----

    static Tweener Runner => EngineRuntime.Current.tweens;

    public static Tween AnchoredPosition(RectTransform t, Vector2 to, float duration) => Runner.Add(TweenKind.AnchoredPosition, t, new Vector4(to, 0, 0), duration);
    public static Tween Move(RectTransform t, Vector3 worldTo, float duration) => Runner.Add(TweenKind.WorldPosition, t, new Vector4(worldTo, 0), duration);
    public static Tween MoveLocal(RectTransform t, Vector3 localTo, float duration) => Runner.Add(TweenKind.LocalPosition, t, new Vector4(localTo, 0), duration);
    public static Tween Scale(RectTransform t, Vector3 to, float duration) => Runner.Add(TweenKind.Scale, t, new Vector4(to, 0), duration);
    /// <summary>
    /// Z is set to 1, so a factor of 2 aims at (2, 2, 1).
    /// </summary>
    public static Tween Scale(RectTransform t, float to, float duration) => Scale(t, new Vector3(to, to, 1), duration);
    /// <summary>
    /// The angle is blended as a plain number, with no search for the shorter way round: from 350
    /// to 10 passes through 180.
    /// </summary>
    public static Tween Rotate(RectTransform t, float zDegrees, float duration) => Runner.Add(TweenKind.Rotation, t, new Vector4(zDegrees, 0, 0, 0), duration);
    public static Tween Size(RectTransform t, Vector2 to, float duration) => Runner.Add(TweenKind.SizeDelta, t, new Vector4(to, 0, 0), duration);
    public static Tween Alpha(Graphic g, float to, float duration) => Runner.Add(TweenKind.Alpha, g, new Vector4(to, 0, 0, 0), duration);
    public static Tween Alpha(CanvasGroup g, float to, float duration) => Runner.Add(TweenKind.GroupAlpha, g, new Vector4(to, 0, 0, 0), duration);
    public static Tween Fill(Image i, float to, float duration) => Runner.Add(TweenKind.Fill, i, new Vector4(to, 0, 0, 0), duration);
    public static Tween Colour(Graphic g, Color to, float duration) => Runner.Add(TweenKind.Color, g, new Vector4(to.r, to.g, to.b, to.a), duration);

    /// <summary>A plain value driven from <paramref name="from"/> to <paramref name="to"/>; <paramref name="owner"/> is what Kill(target) matches.</summary>
    public static Tween Value(object owner, float from, float to, float duration, Action<float> onValue)
    {
        var tw = Runner.Add(TweenKind.Value, owner, new Vector4(to, 0, 0, 0), duration);
        // An owner has no property to read a start from, so hasFrom must be set here to keep Run
        // from calling Read.
        tw.from = new Vector4(from, 0, 0, 0); tw.hasFrom = true; tw.onValue = onValue;
        return tw;
    }

    /// <summary>Kills every tween on the target (completions do not run).</summary>
    public static void Kill(object target) => Runner.KillTarget(target);
    public static bool IsTweening(object target) => Runner.IsTweening(target);
}

/// <summary>Advances every tween once a frame; completions run in creation order.</summary>
public sealed class Tweener
{
    private readonly EngineRuntime _rt;
    /// <summary>
    /// Kept in creation order, which Run relies on for chained tweens; RemoveAll preserves it.
    /// </summary>
    private readonly List<Tween> _active = new(64);

    internal Tweener(EngineRuntime rt) { _rt = rt; }
    public int count => _active.Count;

    internal Tween Add(TweenKind kind, object target, Vector4 to, float duration)
    {
        var tw = new Tween
        {
            kind = kind, target = target, to = to, duration = Math.Max(0, duration),
            madeInFrame = _rt.frameCount,
        };
        _active.Add(tw);
        return tw;
    }

    internal void KillTarget(object target)
    {
        // A GameObject also matches tweens on its components, while a component matches only its
        // own. Tweens are flagged, not removed, so a callback may call this while Run walks the
        // list.
        foreach (var tw in _active)
            if (ReferenceEquals(tw.target, target) || (tw.target is Component c && target is GameObject go && c.gameObject == go))
                tw.killed = true;
    }

    internal bool IsTweening(object target)
    {
        // True during the delay as well. The match is by reference only, so a GameObject does not
        // stand for its components here.
        foreach (var tw in _active)
            if (!tw.killed && !tw.done && ReferenceEquals(tw.target, target)) return true;
        return false;
    }

    internal void Run()
    {
        var frame = _rt.frameCount;
        // Taken before the loop, so tweens added by callbacks fall outside this pass.
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var tw = _active[i];
            // Skipping the frame of creation gives the chained setters time to take effect.
            if (tw.killed || tw.done || tw.madeInFrame >= frame) continue;
            tw.elapsed += tw.useUnscaledTime ? _rt.unscaledDeltaTime : _rt.deltaTime;
            if (tw.elapsed + 1e-6f < tw.delay) continue;
            if (!tw.started)
            {
                tw.started = true;
                // Read this late, the start follows earlier tweens. Say A moves to 10 in 0.5 s and
                // B, made after it in the same frame, has a delay of 0.5: in the frame where A
                // ends, A writes 10 first and B then starts from 10.
                if (!tw.hasFrom) tw.from = Read(tw);
            }
            // With a delay of 0.5 and a duration of 2, elapsed 1.5 gives t = 0.5. A zero duration
            // jumps to the end once the delay is over.
            var t = tw.duration <= 0 ? 1f : Math.Clamp((tw.elapsed - tw.delay) / tw.duration, 0f, 1f);
            // Absorbs rounding in the summed frame times, which could otherwise cost one more
            // frame.
            if (tw.duration > 0 && tw.elapsed - tw.delay + 1e-6f >= tw.duration) t = 1f;
            // The last write uses the end value even if a custom curve ends elsewhere. Before
            // that, e may leave [0,1], and Lerp does not clamp it: from 0 to 10, an e of 1.088
            // writes 10.88.
            var e = t >= 1f ? 1f : Easing.Apply(tw.ease, t, tw.curve);
            try { Write(tw, Vector4.Lerp(tw.from, tw.to, e)); }
            catch (Exception ex) { EngineLog.Exception(ex, "tween write failed"); tw.killed = true; continue; }
            if (t >= 1f)
            {
                // Set before the callback, so there the tween already counts as inactive and
                // IsTweening no longer reports it.
                tw.done = true;
                if (tw.onComplete != null)
                {
                    try { tw.onComplete(); }
                    catch (Exception ex) { EngineLog.Exception(ex, "tween completion failed"); }
                }
            }
        }
        _active.RemoveAll(static tw => tw.killed || tw.done);
    }

    private static Vector4 Read(Tween tw)
    {
        switch (tw.kind)
        {
            case TweenKind.AnchoredPosition: return new Vector4(((RectTransform)tw.target).anchoredPosition, 0, 0);
            case TweenKind.WorldPosition: return new Vector4(((RectTransform)tw.target).position, 0);
            case TweenKind.LocalPosition: return new Vector4(((RectTransform)tw.target).localPosition, 0);
            case TweenKind.Scale: return new Vector4(((RectTransform)tw.target).localScale, 0);
            case TweenKind.Rotation: return new Vector4(((RectTransform)tw.target).localRotation, 0, 0, 0);
            case TweenKind.SizeDelta: return new Vector4(((RectTransform)tw.target).sizeDelta, 0, 0);
            case TweenKind.Alpha: return new Vector4(((Graphic)tw.target).color.a, 0, 0, 0);
            case TweenKind.GroupAlpha: return new Vector4(((CanvasGroup)tw.target).alpha, 0, 0, 0);
            case TweenKind.Fill: return new Vector4(((Image)tw.target).fillAmount, 0, 0, 0);
            case TweenKind.Color: { var c = ((Graphic)tw.target).color; return new Vector4(c.r, c.g, c.b, c.a); }
            // Value tweens carry their start already and have nothing to read.
            default: return tw.from;
        }
    }

    private static void Write(Tween tw, Vector4 v)
    {
        switch (tw.kind)
        {
            case TweenKind.AnchoredPosition: ((RectTransform)tw.target).anchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenKind.WorldPosition: ((RectTransform)tw.target).position = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.LocalPosition: ((RectTransform)tw.target).localPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.Scale: ((RectTransform)tw.target).localScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.Rotation: ((RectTransform)tw.target).localRotation = v.X; break;
            case TweenKind.SizeDelta: ((RectTransform)tw.target).sizeDelta = new Vector2(v.X, v.Y); break;
            // Reads the colour afresh and replaces only its alpha, so red, green and blue changed
            // by other code or a Color tween survive.
            case TweenKind.Alpha: { var g = (Graphic)tw.target; var c = g.color; c.a = v.X; g.color = c; break; }
            case TweenKind.GroupAlpha: ((CanvasGroup)tw.target).alpha = v.X; break;
            case TweenKind.Fill: ((Image)tw.target).fillAmount = v.X; break;
            case TweenKind.Color: ((Graphic)tw.target).color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenKind.Value: tw.onValue?.Invoke(v.X); break;
        }
    }

    internal void Clear() => _active.Clear();
}
