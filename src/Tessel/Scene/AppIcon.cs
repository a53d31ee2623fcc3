using Tessel.Engine;

namespace Tessel.Scene;

/// <summary>
/// The game's icon, painted by the same block code as the board: a dark rounded panel holding a
/// small staircase of bevelled blocks on a faint three-by-three grid. Used for the window and the
/// desktop entry of an install.
/// </summary>
public static class AppIcon
{
    // Which cells of the 3x3 grid carry a block, and its colour (null: an empty tile).
    private static readonly string?[] Cells =
    {
        "#F0555A", null, null,
        "#FF9A3C", "#FFD84A", null,
        "#4C7DF0", "#3FD7E0", "#5FD068",
    };

    /// <summary>Straight-alpha RGBA pixels, <paramref name="size"/> square, row 0 at the top.</summary>
    public static byte[] Paint(int size)
    {
        size = Math.Clamp(size, 16, 1024);
        var px = new byte[size * size * 4];
        var panel = SpritePainter.RoundedRect("icon/panel", size, size, size * 0.22f, Palette.BackgroundTop,
            new SpritePainter.Bevel { light = 0.12f, shade = 0.35f, width = size * 0.05f }).pixels;
        Over(px, size, panel, size, 0, 0);

        var margin = size * 0.16f;
        var gap = MathF.Max(1, size * 0.025f);
        var cell = (int)MathF.Floor((size - 2 * margin - 2 * gap) / 3);
        var start = (int)MathF.Round((size - (3 * cell + 2 * gap)) / 2);
        var bevel = new SpritePainter.Bevel { light = 0.45f, shade = 0.38f, width = cell * 0.1f, gloss = 0.35f };
        var tile = SpritePainter.RoundedRect("icon/tile", cell, cell, cell * 0.18f, Palette.TileB).pixels;
        for (var i = 0; i < Cells.Length; i++)
        {
            var x = start + (int)MathF.Round((i % 3) * (cell + gap));
            var y = start + (int)MathF.Round((i / 3) * (cell + gap));
            var hex = Cells[i];
            var pixels = hex == null ? tile : SpritePainter.RoundedRect("icon/block", cell, cell, cell * 0.18f, Color.Hex(hex), bevel).pixels;
            Over(px, size, pixels, cell, x, y);
        }
        return px;
    }

    // Source-over compositing of a square straight-alpha picture into the canvas.
    private static void Over(byte[] dst, int dstSize, byte[] src, int srcSize, int ox, int oy)
    {
        for (var y = 0; y < srcSize; y++)
        {
            var dy = oy + y;
            if (dy < 0 || dy >= dstSize) continue;
            for (var x = 0; x < srcSize; x++)
            {
                var dx = ox + x;
                if (dx < 0 || dx >= dstSize) continue;
                var s = (y * srcSize + x) * 4;
                var d = (dy * dstSize + dx) * 4;
                var sa = src[s + 3] / 255f;
                if (sa <= 0) continue;
                var da = dst[d + 3] / 255f;
                var oa = sa + da * (1 - sa);
                for (var k = 0; k < 3; k++)
                    dst[d + k] = (byte)MathF.Round((src[s + k] * sa + dst[d + k] * da * (1 - sa)) / oa);
                dst[d + 3] = (byte)MathF.Round(oa * 255);
            }
        }
    }
}
