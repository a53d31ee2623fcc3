using System.Diagnostics;
using System.Numerics;

namespace Tessel.Tests.Window;

/// <summary>
/// The real app in a window, played with xdotool as a player would: a quick click, a drag, the
/// back key and the quit dialog, checked through screenshots and the day's log file. Every step
/// waits on the app's own lines (--signals), never on a fixed sleep.
/// </summary>
[Collection(WindowCollection.Name)]
public class EndToEndTests
{
    internal static string Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = WindowHarness.Display!;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(AppProcess.Patience))
        {
            p.Kill(true);
            throw new TimeoutException("xdotool " + string.Join(' ', args) + " did not finish");
        }
        return output.Result.Trim();
    }

    /// <summary>The game's window, once it is on screen.</summary>
    internal static string AppWindow() => WindowNamed("Tessel");

    /// <summary>The visible window with exactly this title, once it is there.</summary>
    internal static string WindowNamed(string title)
    {
        var window = Xdo("search", "--sync", "--onlyvisible", "--name", "^" + title + "$").Split('\n')[0];
        Assert.False(string.IsNullOrEmpty(window), "the window did not appear");
        return window;
    }

    /// <summary>Canvas units (1080×1920, origin at the centre, y up) to pixels of the 540×960 window.</summary>
    internal static (string x, string y) Px(Vector2 canvas) =>
        (((int)MathF.Round(270 + canvas.X * 0.5f)).ToString(), ((int)MathF.Round(480 - canvas.Y * 0.5f)).ToString());

    /// <summary>A click once the input gate is open (a press while it is closed would be dropped); returns where the log stood.</summary>
    internal static int Click(AppProcess app, string window, Vector2 canvas)
    {
        var from = app.WaitForInputOpen();
        var (x, y) = Px(canvas);
        // No --sync here: it waits for the pointer to move, and it may already be there.
        Xdo("mousemove", "--window", window, x, y);
        Xdo("click", "1"); // press and release in one go: the quick click a touchpad tap makes
        return from;
    }

    /// <summary>
    /// Clicks until the app logs <paramref name="signal"/>: a click that lands on a screen still
    /// fading in or out does nothing, so it is made again.
    /// </summary>
    internal static bool ClickUntil(AppProcess app, string window, Vector2 canvas, string signal, int tries = 6)
    {
        for (var i = 0; i < tries; i++)
        {
            var at = Click(app, window, canvas);
            if (app.WaitForLog(signal, at, i < tries - 1 ? TimeSpan.FromSeconds(1) : AppProcess.Patience) > 0) return true;
        }
        return false;
    }

    internal static Png Shot(AppProcess app, string window, string name) => Shot(window, Path.Combine(app.dataDir, name + ".png"));

    /// <summary>What the display shows of the window, written to <paramref name="path"/>.</summary>
    internal static Png Shot(string window, string path)
    {
        var psi = new ProcessStartInfo("import") { UseShellExecute = false, RedirectStandardError = true };
        // Always true colour: a frame of few colours would otherwise be written with a palette.
        foreach (var a in new[] { "-window", window, "PNG24:" + path }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = WindowHarness.Display!;
        using var p = Process.Start(psi)!;
        p.WaitForExit(AppProcess.Patience);
        return Png.Read(path);
    }

    /// <summary>Press once the input gate is open, eight moves that each wait for the X server to place the pointer, release.</summary>
    internal static int Drag(AppProcess app, string window, Vector2 fromCanvas, Vector2 toCanvas)
    {
        var from = Px(fromCanvas);
        var to = Px(toCanvas);
        var at = app.WaitForInputOpen();
        Xdo("mousemove", "--window", window, from.x, from.y);
        Xdo("mousedown", "1");
        for (var i = 1; i <= 8; i++)
        {
            var x = int.Parse(from.x) + (int.Parse(to.x) - int.Parse(from.x)) * i / 8;
            var y = int.Parse(from.y) + (int.Parse(to.y) - int.Parse(from.y)) * i / 8;
            // Every step changes the height, so the pointer always has somewhere to go.
            Xdo("mousemove", "--sync", "--window", window, x.ToString(), y.ToString());
        }
        Xdo("mouseup", "1");
        return at;
    }

    [EndToEndFact]
    public void Play_with_a_quick_click_drag_a_piece_then_back_home_and_quit()
    {
        var dir = Directory.CreateTempSubdirectory("tessel-e2e-").FullName;
        // A returning player: the consent question was answered in an earlier run.
        var (seeded, _, seedError) = WindowHarness.RunAppOn("", TimeSpan.FromSeconds(30), "prefs", "set", "consentVerified", "1", "--type", "int", "--data-dir", dir);
        Assert.True(seeded == 0, seedError);
        // This run plays a board; the tutorial a first Play opens is played by its own test.
        WindowHarness.RunAppOn("", TimeSpan.FromSeconds(30), "prefs", "set", "tutorialShown", "1", "--type", "int", "--data-dir", dir);
        using var app = new AppProcess(dir);
        var window = AppWindow();
        Assert.True(app.WaitForLog("screen shown: HomeScreen") > 0, "home screen not shown:\n" + app.Log());
        Assert.True(app.WaitForLog(ReadySignals.FirstFrame) > 0, "no frame was drawn:\n" + app.Log());
        var home = Shot(app, window, "1-home");
        Assert.True(home.DistinctColours() > 50);

        // A new installation is offered its day-1 reward; it pays by itself, then close takes it away.
        var at = app.WaitForLog("screen shown: DailyRewardScreen");
        Assert.True(at > 0, "no daily reward on a first start:\n" + app.Log());
        Assert.True(app.WaitForLog("daily reward collected: day 1", at) > 0, "the daily reward did not pay:\n" + app.Log());
        at = Click(app, window, new Vector2(380, 480));
        Assert.True(app.WaitForLog("screen hidden: DailyRewardScreen", at) > 0, "the daily reward did not close:\n" + app.Log());
        at = Click(app, window, HomeLayout.PlayButton);
        Assert.True(app.WaitForLog("screen shown: GamePlay", at) > 0, "Play did not start a game:\n" + app.Log());

        // Drag the slots' pieces onto a few spots of the board until one lands (a block over the
        // gap between two cells finds no cell, and the piece goes back; so does a piece picked up
        // while the tray still slides in).
        var placed = false;
        var targets = new[] { new Vector2(-120, 170), new Vector2(60, 250), new Vector2(-30, 90) };
        for (var attempt = 0; attempt < 12 && !placed; attempt++)
        {
            var slot = attempt % 3;
            // a mouse holds the piece on the pointer, so the pointer goes where the piece should land
            at = Drag(app, window, new Vector2((slot - 1) * 340, -590), targets[attempt / 3 % 3]);
            // A drop that finds no room says "allowRotation:..." at once; only a lost drag waits out the second.
            var missed = Task.Run(() => app.WaitForLog("allowRotation:", at, TimeSpan.FromSeconds(1)));
            var landed = Task.Run(() => app.WaitForLog("placed ", at, TimeSpan.FromSeconds(1)));
            Task.WaitAny(missed, landed);
            placed = app.WaitForLog("placed ", at, TimeSpan.Zero) > 0;
        }
        Assert.True(placed, "no piece could be dropped on the board:\n" + app.Log());
        var afterDrop = Shot(app, window, "2-dropped");
        Assert.True(afterDrop.DistinctColours() > 50);

        // Home through the pause screen, then the back key asks whether to leave.
        at = Click(app, window, new Vector2(-420, 860));
        Assert.True(app.WaitForLog("screen shown: PauseGame", at) > 0, "pause did not open:\n" + app.Log());
        at = Click(app, window, new Vector2(0, -270));
        Assert.True(app.WaitForLog("screen closed: GamePlay", at) > 0, "home from pause failed:\n" + app.Log());
        at = app.WaitForInputOpen();
        Xdo("key", "--window", window, "Escape");
        Assert.True(app.WaitForLog("screen shown: CommonMessageScreen", at) > 0, "the quit dialog did not open:\n" + app.Log());
        Shot(app, window, "3-quit-dialog");
        at = Click(app, window, new Vector2(-195, -240)); // "Yes": leave
        Assert.True(app.WaitForLog("leaving the game: the player said yes", at) > 0, "quitting did not happen:\n" + app.Log());
        Assert.True(app.process.WaitForExit(AppProcess.Patience), "leaving did not end the game");
        Assert.Equal(0, app.process.ExitCode);
    }

    private static int Count(string text, string part)
    {
        var n = 0;
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>Drags from the tutorial's tray slot to <paramref name="finger"/> until the app logs one more placement.</summary>
    private static bool DragUntilPlaced(AppProcess app, string window, Vector2 finger)
    {
        const string placed = "tutorial piece placed at";
        var before = Count(app.Log(), placed);
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var at = Drag(app, window, new Vector2(0, -590), finger);
            if (app.WaitForLog(placed, at, TimeSpan.FromSeconds(3)) > 0 && Count(app.Log(), placed) > before) return true;
        }
        return false;
    }

    [EndToEndFact]
    public void A_new_player_is_taught_with_three_drops_and_then_plays_the_chosen_mode()
    {
        var dir = Directory.CreateTempSubdirectory("tessel-tutorial-").FullName;
        using (var app = new AppProcess(dir))
        {
            var window = AppWindow();
            Assert.True(app.WaitForLog("screen shown: HomeScreen") > 0, "home screen not shown:\n" + app.Log());
            // The first start asks for consent, then offers the day-1 reward, which pays by itself.
            Assert.True(app.WaitForLog("screen shown: ConsentSetting") > 0, "no consent question on a first start:\n" + app.Log());
            Assert.True(ClickUntil(app, window, new Vector2(0, -270), "screen closed: ConsentSetting"), "the consent question did not close:\n" + app.Log());
            Assert.True(app.WaitForLog("daily reward collected: day 1") > 0, "no daily reward on a first start:\n" + app.Log());
            Assert.True(ClickUntil(app, window, new Vector2(380, 480), "screen closed: DailyRewardScreen"), "the daily reward did not close:\n" + app.Log());

            Assert.True(ClickUntil(app, window, HomeLayout.PlayButton, "screen shown: GamePlayTutorial"), "Play did not open the tutorial:\n" + app.Log());
            // Step 1: the square into the two middle columns' gap (the board's middle; a mouse holds the piece on the pointer).
            Assert.True(app.WaitForLog("tutorial piece 1 in slot") > 0, "the first piece did not arrive:\n" + app.Log());
            Assert.True(DragUntilPlaced(app, window, new Vector2(0, 170)), "step 1's drop failed:\n" + app.Log());
            Assert.True(app.WaitForLog("tutorial step 2") > 0 && app.WaitForLog("tutorial piece 2 in slot") > 0, "step 2 did not come:\n" + app.Log());
            Shot(app, window, "tutorial-step2");
            Assert.True(DragUntilPlaced(app, window, new Vector2(0, 170)), "step 2's drop failed:\n" + app.Log());
            Assert.True(app.WaitForLog("tutorial step 3") > 0 && app.WaitForLog("tutorial piece 3 in slot") > 0, "step 3 did not come:\n" + app.Log());
            // Step 3: the bar into row 2 of the top-left sub-grid; its middle block over cell (2, 1).
            Assert.True(DragUntilPlaced(app, window, new Vector2(-231, 249)), "step 3's drop failed:\n" + app.Log());
            Assert.True(app.WaitForLog("tutorial completed") > 0, "the tutorial did not end:\n" + app.Log());
            Assert.True(app.WaitForLog("screen shown: TutorialCompletePopup") > 0, "no completion popup:\n" + app.Log());
            Shot(app, window, "tutorial-done");

            Assert.True(ClickUntil(app, window, new Vector2(0, -200), "game started: Mode_6X6"), "continue did not start the game:\n" + app.Log());
            Assert.True(app.WaitForLog("screen closed: GamePlayTutorial") > 0, "the tutorial stayed open:\n" + app.Log());
            var game = Shot(app, window, "tutorial-then-game");
            Assert.True(game.DistinctColours() > 50);
        }
        var (code, stdout, _) = WindowHarness.RunAppOn("", TimeSpan.FromSeconds(30), "prefs", "get", "tutorialShown", "--data-dir", dir);
        Assert.Equal((0, "1"), (code, stdout.Trim()));
    }
}

/// <summary>Needs an X display, xdotool to play and ImageMagick's import to take screenshots.</summary>
public sealed class EndToEndFactAttribute : FactAttribute
{
    public EndToEndFactAttribute()
    {
        if (WindowHarness.SkipReason != null) Skip = WindowHarness.SkipReason;
        else if (WindowHarness.FindOnPath("xdotool") == null) Skip = "window test skipped: xdotool is not installed (apt-get install xdotool)";
        else if (WindowHarness.FindOnPath("import") == null) Skip = "window test skipped: ImageMagick's import is not installed (apt-get install imagemagick)";
    }
}
