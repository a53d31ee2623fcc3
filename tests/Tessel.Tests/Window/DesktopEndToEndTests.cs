using System.Globalization;
using System.Numerics;
using static Tessel.Tests.Window.EndToEndTests;

namespace Tessel.Tests.Window;

/// <summary>The desktop ways to play, in the real window: keys only, and a mouse drag that lands under the pointer.</summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopEndToEndTests
{
    /// <summary>A returning player on a board of 8×8: consent answered, tutorial seen, today's reward taken.</summary>
    private static (AppProcess app, string window) Start(string name)
    {
        var dir = Directory.CreateTempSubdirectory(name).FullName;
        foreach (var (key, value, type) in new[]
                 {
                     ("consentVerified", "1", "int"), ("tutorialShown", "1", "int"), ("currentSessionCount", "5", "int"),
                     ("lastRewardCollectionDate", DateTime.Now.ToBinary().ToString(CultureInfo.InvariantCulture), "string"),
                 })
        {
            var (code, _, error) = WindowHarness.RunAppOn("", TimeSpan.FromSeconds(30), "prefs", "set", key, value, "--type", type, "--data-dir", dir);
            Assert.True(code == 0, error);
        }
        var app = new AppProcess(dir, "--mode", "Mode_8X8");
        var window = AppWindow();
        Assert.True(app.WaitForLog("screen shown: GamePlay") > 0, "the game did not open:\n" + app.Log());
        return (app, window);
    }

    /// <summary>
    /// Presses the keys once the input gate is open, again until the app logs <paramref name="signal"/>
    /// (a key that lands while the tray still slides in is made again).
    /// </summary>
    private static bool KeysUntil(AppProcess app, string window, string signal, params string[] keys)
    {
        for (var i = 0; i < 8; i++)
        {
            var at = app.WaitForInputOpen();
            foreach (var k in keys) Xdo("key", "--window", window, k);
            if (app.WaitForLog(signal, at, i < 7 ? TimeSpan.FromSeconds(1.5) : AppProcess.Patience) > 0) return true;
        }
        return false;
    }

    [EndToEndFact]
    public void A_game_is_played_with_the_keyboard_alone()
    {
        var (app, window) = Start("tessel-keys-");
        using var _ = app;
        // Slot 1's piece, one cell right and up from the middle, dropped with Enter.
        Assert.True(KeysUntil(app, window, "placed ", "1", "Right", "Up", "Return"), "no piece was dropped by keys:\n" + app.Log());
        Assert.True(KeysUntil(app, window, "screen shown: PauseGame", "p"), "P did not pause:\n" + app.Log());
        // The arrows walk the pause screen's buttons; the first is Resume, and Enter presses it.
        Assert.True(KeysUntil(app, window, "screen hidden: PauseGame", "Down", "Return"), "Enter on the focused button did nothing:\n" + app.Log());
        Assert.True(KeysUntil(app, window, "placed ", "2", "Down", "Down", "Left", "space"), "a second drop by keys failed:\n" + app.Log());
        var shot = Shot(app, window, "keys");
        Assert.True(shot.DistinctColours() > 50);
    }

    [EndToEndFact]
    public void A_mouse_drag_puts_the_piece_under_the_pointer()
    {
        var (app, window) = Start("tessel-mouse-");
        using var _ = app;
        // A cell of the 8×8 board's top-left sub-grid, in canvas units: its centre, the corner it
        // shares with its upper-left neighbour, and the two edge midpoints, so that a piece of any
        // width and height finds one spot where its blocks sit on cells. Around the spot, four points
        // a quarter cell away: wherever the piece lands under the pointer, some of them are lit.
        var targets = new[] { new Vector2(-172, 342), new Vector2(-230, 400), new Vector2(-230, 342), new Vector2(-172, 400) };
        var around = new[] { new Vector2(-16, 16), new Vector2(16, 16), new Vector2(-16, -16), new Vector2(16, -16) };
        Assert.True(app.WaitForLog(Tessel.Scene.ReadySignals.FirstFrame) > 0, "no frame was drawn:\n" + app.Log());
        var before = Shot(app, window, "mouse-before");
        foreach (var t in targets) Assert.True(Bright(before, t, around) == 0, "the board is empty at the start");

        var placed = false;
        for (var attempt = 0; attempt < 12 && !placed; attempt++)
        {
            var at = Drag(app, window, new Vector2((attempt % 3 - 1) * 340, -590), targets[attempt % targets.Length]);
            // A drop that finds no room says "allowRotation:..." at once.
            var missed = Task.Run(() => app.WaitForLog("allowRotation:", at, TimeSpan.FromSeconds(2)));
            var landed = Task.Run(() => app.WaitForLog("placed ", at, TimeSpan.FromSeconds(2)));
            Task.WaitAny(missed, landed);
            placed = app.WaitForLog("placed ", at, TimeSpan.Zero) > 0;
        }
        Assert.True(placed, "no piece landed:\n" + app.Log());
        // The frame that shows the placed blocks is presented just after the line is logged: look
        // until it is there. Under load a drop's line can come after the next drag began, so the
        // spot is any of the targets; a piece held above the pointer (a finger's offset) lands two
        // cells higher, clear of all of them.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        var lit = 0;
        while (lit < 2 && DateTime.UtcNow < until)
        {
            var shot = Shot(app, window, "mouse-after");
            foreach (var t in targets) lit = Math.Max(lit, Bright(shot, t, around));
        }
        Assert.True(lit >= 2, "the piece did not land under the pointer");
    }

    // Placed blocks are light; empty tiles of every theme's board are dark.
    private static int Bright(Png shot, Vector2 centre, Vector2[] offsets)
    {
        var n = 0;
        foreach (var o in offsets)
        {
            var (xs, ys) = Px(centre + o);
            var x = int.Parse(xs);
            var y = int.Parse(ys);
            var i = (y * shot.width + x) * 4;
            var luma = 0.299 * shot.rgba[i] + 0.587 * shot.rgba[i + 1] + 0.114 * shot.rgba[i + 2];
            if (luma > 90) n++;
        }
        return n;
    }
}
