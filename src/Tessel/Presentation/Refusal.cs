using System.Numerics;
using Tessel.Engine;

namespace Tessel.Presentation;

/// <summary>
/// "Not there": a move the game does not take (a drop where the piece does not fit, a key on an
/// empty slot) gets a short side-to-side shake of what was asked and a soft sound, so the press
/// is never met with nothing.
/// </summary>
public static class Refusal
{
    public const float ShakeSeconds = 0.28f;
    public const float ShakeUnits = 14f;

    public static void Refuse(RectTransform? target)
    {
        AudioHooks.PlayRefuse();
        if (target != null) Shake(target);
    }

    /// <summary>Three quick swings that die away, around where it stands now.</summary>
    public static void Shake(RectTransform target)
    {
        // Keyed on the object, not the transform, so the piece's own moves and scalings keep running.
        var owner = target.gameObject;
        Tween.Kill(owner);
        var origin = target.anchoredPosition;
        Tween.Value(owner, 0f, 1f, ShakeSeconds, t =>
        {
            var swing = MathF.Sin(t * MathF.PI * 6) * (1 - t) * ShakeUnits;
            target.anchoredPosition = origin + new Vector2(swing, 0);
        }).OnComplete(() => target.anchoredPosition = origin);
    }

    /// <summary>Ends a shake where it began (the target is about to be moved on purpose).</summary>
    public static void Stop(RectTransform target)
    {
        if (Tween.IsTweening(target.gameObject)) Tween.Kill(target.gameObject);
    }
}
