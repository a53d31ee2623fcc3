using System.Numerics;
using Tessel.Engine;

namespace Tessel.UI.Daily;

/// <summary>Pictures of the reward and rating screens, drawn in code.</summary>
public static class RewardArt
{
    private static Sprite? _check, _border;
    private static readonly Sprite?[] _halves = new Sprite?[4];
    public static readonly Color StarFilled = Color.Hex("#FFC94A");
    public static readonly Color StarEmpty = Color.Hex("#6B62B8");

    /// <summary>A tick in a round badge (white; tinted where used).</summary>
    public static Sprite Check => _check ??= HomeArt.Icon("icon-check", p =>
    {
        var disc = p.Length() - 0.92f;
        var tick = MathF.Min(Segment(p, new Vector2(-0.42f, 0.02f), new Vector2(-0.1f, -0.3f)),
                             Segment(p, new Vector2(-0.1f, -0.3f), new Vector2(0.46f, 0.32f))) - 0.11f;
        return MathF.Max(disc, -tick);
    });

    /// <summary>A rounded outline, nine-sliced, that frames a collected tile.</summary>
    public static Sprite CollectedBorder => _border ??= SpritePainter.RoundedRect("collected-border", 128, 128, 36, Color.white.WithAlpha(0f),
        sliced: true, outline: Color.white, outlineWidth: 7);

    /// <summary>Half of a star: left or right, filled or empty. The names say which, as the rating reads them.</summary>
    public static Sprite HalfStar(bool left, bool filled)
    {
        var i = (left ? 0 : 1) + (filled ? 2 : 0);
        return _halves[i] ??= HomeArt.Icon("star-" + (filled ? "filled" : "empty") + "-" + (left ? "left" : "right"), p =>
        {
            // The sprite holds half a star squeezed 2:1; it is drawn in an image half as wide as tall.
            var q = new Vector2(left ? p.X * 0.5f - 0.5f : p.X * 0.5f + 0.5f, p.Y);
            // No cut at the centre line: it lies on the image's edge, so the two halves meet without a seam.
            return HomeArt.Polygon(HomeArt.StarPoints(0.95f, 0.42f), q - new Vector2(0, -0.05f)) - 0.05f;
        }, filled ? StarFilled : StarEmpty);
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a; var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length();
    }
}
