namespace Tessel.Engine.RaylibBackend;

/// <summary>
/// The part of the window the game draws in: at most 9:16 wide, centred. A wider window gets
/// bars at the sides; a taller one is used whole.
/// </summary>
public readonly record struct PortraitViewport(int x, int y, int width, int height)
{
    public static PortraitViewport Fit(int windowWidth, int windowHeight)
    {
        var w = Math.Max(1, windowWidth);
        var h = Math.Max(1, windowHeight);
        // Integer test avoids rounding a window that is exactly 9:16 into bars.
        if ((long)w * 16 <= (long)h * 9) return new PortraitViewport(0, 0, w, h);
        var vw = Math.Clamp((int)Math.Round(h * 9 / 16.0), 1, w);
        return new PortraitViewport((w - vw) / 2, 0, vw, h);
    }
}
