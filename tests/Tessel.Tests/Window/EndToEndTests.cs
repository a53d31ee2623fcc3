using System.Diagnostics;
using System.Numerics;

namespace Tessel.Tests.Window;

/// <summary>
/// The real app in a window, played with xdotool as a player would: a quick click, a drag, the
/// back key and the quit dialog, checked through screenshots and the day's log file.
/// </summary>
public class EndToEndTests
{
    internal sealed class RunningApp : IDisposable
    {
        public readonly Process process;
        public readonly string dataDir;
        public string windowId = "";

        public RunningApp(string dataDir, IReadOnlyDictionary<string, string>? environment = null, params string[] extraArgs)
        {
            this.dataDir = dataDir;
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { WindowHarness.AppDll(), "--data-dir", dataDir }) psi.ArgumentList.Add(a);
            foreach (var a in extraArgs) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = WindowHarness.Display!;
            psi.Environment["LANG"] = "en_US.UTF-8";
            if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
            psi.Environment.Remove("LC_ALL");
            process = Process.Start(psi)!;
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public string Log()
        {
            var dir = Path.Combine(dataDir, "log");
            if (!Directory.Exists(dir)) return "";
            var text = "";
            foreach (var f in Directory.GetFiles(dir, "log_*.txt"))
            {
                using var s = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                text += new StreamReader(s).ReadToEnd();
            }
            return text;
        }

        public bool WaitForLog(string line, double seconds = 10)
        {
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (DateTime.UtcNow < until)
            {
                if (Log().Contains(line)) return true;
                if (process.HasExited) return Log().Contains(line);
                Thread.Sleep(100);
            }
            return false;
        }

        public void Dispose()
        {
            try { if (!process.HasExited) process.Kill(true); } catch (InvalidOperationException) { }
            process.WaitForExit(5000);
            process.Dispose();
        }
    }

    internal static string Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = WindowHarness.Display!;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(15000);
        return output.Trim();
    }

    /// <summary>Canvas units (1080×1920, origin at the centre, y up) to pixels of the 540×960 window.</summary>
    internal static (string x, string y) Px(Vector2 canvas) =>
        (((int)MathF.Round(270 + canvas.X * 0.5f)).ToString(), ((int)MathF.Round(480 - canvas.Y * 0.5f)).ToString());

    internal static void Click(RunningApp app, Vector2 canvas)
    {
        var (x, y) = Px(canvas);
        Xdo("mousemove", "--window", app.windowId, x, y);
        Xdo("click", "1"); // press and release in one go: the quick click a touchpad tap makes
    }

    internal static Png Shot(RunningApp app, string name)
    {
        var path = Path.Combine(app.dataDir, name + ".png");
        var psi = new ProcessStartInfo("import") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-window", app.windowId, path }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = WindowHarness.Display!;
        using var p = Process.Start(psi)!;
        p.WaitForExit(15000);
        return Png.Read(path);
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
        using var app = new RunningApp(dir);
        app.windowId = Xdo("search", "--sync", "--onlyvisible", "--name", "^Tessel$").Split('\n')[0];
        Assert.False(string.IsNullOrEmpty(app.windowId), "the window did not appear");
        Assert.True(app.WaitForLog("screen shown: HomeScreen"), "home screen not shown:\n" + app.Log());
        Thread.Sleep(500);
        var home = Shot(app, "1-home");
        Assert.True(home.DistinctColours() > 50);

        // A new installation is offered its day-1 reward; it pays by itself, then close takes it away.
        Assert.True(app.WaitForLog("screen shown: DailyRewardScreen"), "no daily reward on a first start:\n" + app.Log());
        Assert.True(app.WaitForLog("daily reward collected: day 1"), "the daily reward did not pay:\n" + app.Log());
        Thread.Sleep(500);
        Click(app, new Vector2(380, 480));
        Assert.True(app.WaitForLog("screen closed: DailyRewardScreen"), "the daily reward did not close:\n" + app.Log());
        Thread.Sleep(500);

        Click(app, HomeLayout.PlayButton);
        Assert.True(app.WaitForLog("screen shown: GamePlay"), "Play did not start a game:\n" + app.Log());
        Thread.Sleep(1200); // the tray slides in

        // Drag the slots' pieces onto a few spots of the board until one lands (a block over the
        // gap between two cells finds no cell, and the piece goes back).
        var placed = false;
        var targets = new[] { new Vector2(-120, 170), new Vector2(60, 250), new Vector2(-30, 90) };
        for (var attempt = 0; attempt < 9 && !placed; attempt++)
        {
            var slot = attempt % 3;
            // finger below the target: the piece is held above it
            Drag(app, new Vector2((slot - 1) * 340, -590), targets[attempt / 3] - new Vector2(0, 230));
            placed = app.WaitForLog("placed ", 1.5);
        }
        Assert.True(placed, "no piece could be dropped on the board:\n" + app.Log());
        var afterDrop = Shot(app, "2-dropped");
        Assert.True(afterDrop.DistinctColours() > 50);

        // Home through the pause screen, then the back key asks whether to leave.
        Thread.Sleep(400);
        Click(app, new Vector2(-420, 860));
        Assert.True(app.WaitForLog("screen shown: PauseGame"), "pause did not open:\n" + app.Log());
        Thread.Sleep(500);
        Click(app, new Vector2(0, -270));
        Assert.True(app.WaitForLog("screen closed: GamePlay", 5), "home from pause failed:\n" + app.Log());
        Thread.Sleep(500);
        Xdo("key", "--window", app.windowId, "Escape");
        Assert.True(app.WaitForLog("screen shown: CommonMessageScreen"), "the quit dialog did not open:\n" + app.Log());
        Thread.Sleep(500);
        Shot(app, "3-quit-dialog");
        Click(app, new Vector2(-195, -240)); // "Yes": leave
        Assert.True(app.WaitForLog("moving the game to the back", 5), "quitting did not happen:\n" + app.Log());
        Assert.False(app.process.HasExited, "leaving sends the game to the back; it keeps running");
    }
    /// <summary>Press, eight moves at a finger's pace (so they fall in separate frames), release.</summary>
    private static void Drag(RunningApp app, Vector2 fromCanvas, Vector2 toCanvas)
    {
        var from = Px(fromCanvas);
        var to = Px(toCanvas);
        Xdo("mousemove", "--window", app.windowId, from.x, from.y);
        Xdo("mousedown", "1");
        for (var i = 1; i <= 8; i++)
        {
            var x = int.Parse(from.x) + (int.Parse(to.x) - int.Parse(from.x)) * i / 8;
            var y = int.Parse(from.y) + (int.Parse(to.y) - int.Parse(from.y)) * i / 8;
            Xdo("mousemove", "--window", app.windowId, x.ToString(), y.ToString());
            Thread.Sleep(40);
        }
        Xdo("mouseup", "1");
    }

    private static int Count(string text, string part)
    {
        var n = 0;
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>Clicks until the app logs <paramref name="signal"/>: a press that lands while a screen is still opening is simply made again.</summary>
    private static bool ClickUntil(RunningApp app, Vector2 canvas, string signal, int tries = 6)
    {
        for (var i = 0; i < tries; i++)
        {
            Click(app, canvas);
            if (app.WaitForLog(signal, 2)) return true;
        }
        return false;
    }

    /// <summary>Drags from the tutorial's tray slot to <paramref name="finger"/> until the app logs one more placement.</summary>
    private static bool DragUntilPlaced(RunningApp app, Vector2 finger)
    {
        const string placed = "tutorial piece placed at";
        var before = Count(app.Log(), placed);
        for (var attempt = 0; attempt < 3; attempt++)
        {
            Drag(app, new Vector2(0, -590), finger);
            var until = DateTime.UtcNow.AddSeconds(3);
            while (DateTime.UtcNow < until)
            {
                if (Count(app.Log(), placed) > before) return true;
                Thread.Sleep(50);
            }
        }
        return false;
    }

    [EndToEndFact]
    public void A_new_player_is_taught_with_three_drops_and_then_plays_the_chosen_mode()
    {
        var dir = Directory.CreateTempSubdirectory("tessel-tutorial-").FullName;
        using (var app = new RunningApp(dir))
        {
            app.windowId = Xdo("search", "--sync", "--onlyvisible", "--name", "^Tessel$").Split('\n')[0];
            Assert.False(string.IsNullOrEmpty(app.windowId), "the window did not appear");
            Assert.True(app.WaitForLog("screen shown: HomeScreen"), "home screen not shown:\n" + app.Log());
            // The first start asks for consent, then offers the day-1 reward, which pays by itself.
            Assert.True(app.WaitForLog("screen shown: ConsentSetting"), "no consent question on a first start:\n" + app.Log());
            Assert.True(ClickUntil(app, new Vector2(0, -270), "screen closed: ConsentSetting"), "the consent question did not close:\n" + app.Log());
            Assert.True(app.WaitForLog("daily reward collected: day 1"), "no daily reward on a first start:\n" + app.Log());
            Assert.True(ClickUntil(app, new Vector2(380, 480), "screen closed: DailyRewardScreen"), "the daily reward did not close:\n" + app.Log());

            Assert.True(ClickUntil(app, HomeLayout.PlayButton, "screen shown: GamePlayTutorial"), "Play did not open the tutorial:\n" + app.Log());
            // Step 1: the square into the two middle columns' gap (the board's middle; the finger holds it 230 below).
            Assert.True(app.WaitForLog("tutorial piece 1 in slot"), "the first piece did not arrive:\n" + app.Log());
            Assert.True(DragUntilPlaced(app, new Vector2(0, 170 - 230)), "step 1's drop failed:\n" + app.Log());
            Assert.True(app.WaitForLog("tutorial step 2") && app.WaitForLog("tutorial piece 2 in slot"), "step 2 did not come:\n" + app.Log());
            Shot(app, "tutorial-step2");
            Assert.True(DragUntilPlaced(app, new Vector2(0, 170 - 230)), "step 2's drop failed:\n" + app.Log());
            Assert.True(app.WaitForLog("tutorial step 3") && app.WaitForLog("tutorial piece 3 in slot"), "step 3 did not come:\n" + app.Log());
            // Step 3: the bar into row 2 of the top-left sub-grid; its middle block over cell (2, 1).
            Assert.True(DragUntilPlaced(app, new Vector2(-231, 249 - 230)), "step 3's drop failed:\n" + app.Log());
            Assert.True(app.WaitForLog("tutorial completed"), "the tutorial did not end:\n" + app.Log());
            Assert.True(app.WaitForLog("screen shown: TutorialCompletePopup"), "no completion popup:\n" + app.Log());
            Shot(app, "tutorial-done");

            Assert.True(ClickUntil(app, new Vector2(0, -200), "game started: Mode_6X6"), "continue did not start the game:\n" + app.Log());
            Assert.True(app.WaitForLog("screen closed: GamePlayTutorial"), "the tutorial stayed open:\n" + app.Log());
            var game = Shot(app, "tutorial-then-game");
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
