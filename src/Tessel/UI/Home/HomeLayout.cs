using System.Numerics;

namespace Tessel.UI.Home;

/// <summary>Where the home screen's controls sit on the 1080×1920 canvas (centre origin, y up).</summary>
public static class HomeLayout
{
    public static readonly Vector2 Title = new(0, 540);
    public static readonly Vector2 Tagline = new(0, 375);
    public static readonly Vector2 PlayButton = new(0, 140);
    public static readonly Vector2 PlaySize = new(700, 200);
    public static readonly Vector2 CardSize = new(450, 250);

    /// <summary>The centre of the button of the i-th board (6×6, 8×8, 9×9, 12×12): two rows of two.</summary>
    public static Vector2 ModeButton(int index) => new(index % 2 == 0 ? -240 : 240, index < 2 ? -190 : -480);
}
