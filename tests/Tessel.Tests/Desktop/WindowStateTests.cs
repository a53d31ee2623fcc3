/*
 * Checks how the desktop window's size, position and mode are chosen, stored and restored. The
 * pure tests call WindowState directly: DefaultSize and FitTo for geometry, Parse, ToJson, Load
 * and Save for the state file, and RemoveLeftover for an interrupted save. The other two start the
 * real app on a temporary data directory and then read back the state file it leaves there.
 * RunOnScreen gives one of them a virtual screen of a chosen size, while the F11 test drives a
 * running window with key events. Temporary directories are deleted in finally blocks, so a failed
 * assertion leaves none behind.
 */
using System.Diagnostics;
using Tessel.Engine.RaylibBackend;
using Tessel.Tests.Window;

namespace Tessel.Tests.Desktop;

[Collection(WindowCollection.Name)]
public sealed class WindowStateTests
{
    [Theory]
    // base 540x960 at scale and monitor factor, on a screen: the window keeps 9:16 and leaves room
    // for a title bar and a panel
    [InlineData(1f, 1f, 1920, 1080, 540, 960)]
    [InlineData(1f, 1f, 1280, 1024, 540, 960)]
    [InlineData(2f, 1f, 1920, 1080, 571, 1016)]
    [InlineData(1f, 2f, 3840, 2160, 1080, 1920)]
    [InlineData(1f, 2f, 1920, 1080, 571, 1016)]
    [InlineData(1f, 1f, 800, 600, 301, 536)]
    [InlineData(1f, 1f, 0, 0, 540, 960)] // screen unknown: as asked
    public void Default_size_follows_scale_and_monitor_factor_and_never_exceeds_the_screen(float scale, float dpi, int sw, int sh, int w, int h)
    {
        // The limited rows show the rule: on 800x600 the height is cut to 536, 64 below the
        // screen, and the width follows as 536 * 9 / 16 = 301.5, truncated to 301. On 1280x1024
        // the 960 fits exactly under the same margin and stays.
        Assert.Equal((w, h), WindowState.DefaultSize(540, 960, scale, dpi, sw, sh));
    }

    [Fact]
    public void A_saved_window_is_shrunk_and_moved_back_onto_a_smaller_screen()
    {
        // The saved corner lies outside the 1024x768 screen and the size is taller than it, so
        // FitTo has to correct both.
        var saved = new WindowState { x = 1500, y = 900, width = 700, height = 1244, maximized = true };
        var fitted = saved.FitTo(0, 0, 1024, 768);
        Assert.True(fitted.width <= 1024 - WindowState.ReservedWidth && fitted.height <= 768 - WindowState.ReservedHeight);
        // Whole pixels cannot hold the ratio exactly, so 700 / 1244 = 0.5627 is compared to two
        // decimals only.
        Assert.Equal(700 / 1244.0, fitted.width / (double)fitted.height, 2);
        Assert.InRange(fitted.x, 0, 1024 - fitted.width);
        Assert.InRange(fitted.y, 0, 768 - fitted.height);
        Assert.True(fitted.maximized);

        var fine = new WindowState { x = 100, y = 50, width = 540, height = 960 };
        Assert.Equal(fine, fine.FitTo(0, 0, 1920, 1080)); // a window that fits stays where it was
    }

    /// <summary>
    /// Each row breaks the file in one way, from a zero size or a wrong value type to trailing
    /// content, truncation and a non-object root. Load has to answer null for them instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData("{ \"x\": 1, \"y\": 2, \"width\": 0, \"height\": 960 }")]
    [InlineData("not json")]
    [InlineData("{ \"width\": \"wide\" }")]
    [InlineData("{ \"width\": 540.5, \"height\": 960 }")]
    [InlineData("{ \"width\": 540, \"height\": null }")]
    [InlineData("{ \"width\": 540, \"height\": 960, \"maximized\": 1 }")]
    [InlineData("{ \"width\": 540, \"height\": 960 } { }")]
    [InlineData("{ \"width\": 540, \"height\": 960")]
    [InlineData("[ 540, 960 ]")]
    [InlineData("")]
    public void A_damaged_state_file_is_ignored(string text)
    {
        var dir = Directory.CreateTempSubdirectory("tessel-ws-");
        try
        {
            var path = Path.Combine(dir.FullName, WindowState.FileName);
            File.WriteAllText(path, text);
            Assert.Null(WindowState.Load(path));
            // The damaged file must not block later saves: Save writes over it and Load then
            // returns an equal state. The comparison is between separate instances, so it relies
            // on WindowState comparing by value.
            new WindowState { x = 3, y = 4, width = 540, height = 960, fullscreen = true }.Save(path);
            Assert.Equal(new WindowState { x = 3, y = 4, width = 540, height = 960, fullscreen = true }, WindowState.Load(path));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_state_file_keeps_what_it_knows_and_passes_over_other_names()
    {
        // A negative x is valid, and the unknown "note" holds a nested object and array, so the
        // reader must skip a whole value to reach the names after it.
        var read = WindowState.Parse("""{ "x": -20, "note": { "by": [1, "hand"] }, "width": 540, "height": 960, "fullscreen": true, "y": 7 }"""u8);
        Assert.Equal(new WindowState { x = -20, y = 7, width = 540, height = 960, fullscreen = true }, read);
        var written = new WindowState { x = 1, y = 2, width = 3, height = 4, maximized = true };
        Assert.Equal(written, WindowState.Parse(written.ToJson()));
    }

    [WindowFact]
    public void The_window_reopens_at_its_saved_size_and_fits_a_smaller_screen()
    {
        var data = Directory.CreateTempSubdirectory("tessel-ws-run-");
        try
        {
            var state = Path.Combine(data.FullName, WindowState.FileName);
            // Height 800 fits a 1024-pixel screen, so the first run must leave the size alone. The
            // second run can only pass if the app writes its shrunken size back to the same file.
            new WindowState { x = 200, y = 30, width = 450, height = 800 }.Save(state);
            RunOnScreen("1280x1024", data.FullName);
            var after = WindowState.Load(state)!;
            Assert.Equal((450, 800), (after.width, after.height));

            // Same state on a screen too small for it: the window shrinks to fit, keeping its shape.
            RunOnScreen("640x480", data.FullName);
            after = WindowState.Load(state)!;
            Assert.True(after.height <= 480 - WindowState.ReservedHeight, "height " + after.height);
            // 450 / 800 is 0.5625; the range leaves room for rounding to whole pixels at the
            // smaller size.
            Assert.InRange(after.width / (double)after.height, 0.55, 0.58);
        }
        finally { data.Delete(true); }
    }

    [EndToEndFact]
    public void F11_switches_to_full_screen_and_the_next_start_remembers_it()
    {
        var data = Directory.CreateTempSubdirectory("tessel-ws-full-");
        try
        {
            using (var app = new AppProcess(data.FullName, "--frames", "240"))
            {
                var window = EndToEndTests.AppWindow();
                // F11 is sent only after the log reports a first frame, so that a window is there
                // to take the key. The frame limit then ends the run by itself, and the state is
                // read after the process is gone.
                Assert.True(app.WaitForLog(Tessel.Scene.ReadySignals.FirstFrame) > 0, "no frame was drawn:\n" + app.Log());
                EndToEndTests.Xdo("key", "--window", window, "F11");
                Assert.True(app.process.WaitForExit(AppProcess.Patience), "the run did not end");
            }
            var state = WindowState.Load(Path.Combine(data.FullName, WindowState.FileName))!;
            Assert.True(state.fullscreen);
            Assert.Equal((540, 960), (state.width, state.height)); // the windowed size it returns to
        }
        finally { data.Delete(true); }
    }

    private static void RunOnScreen(string screen, string dataDir)
    {
        var xvfbRun = WindowHarness.FindOnPath("xvfb-run");
        Assert.True(xvfbRun != null, "xvfb-run is part of the xvfb package");
        var psi = new ProcessStartInfo(xvfbRun!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The -a option lets xvfb-run pick a free display number, so parallel runs do not collide,
        // and the frame limit makes the app exit on its own.
        foreach (var a in new[] { "-a", "-s", "-screen 0 " + screen + "x24 -nolisten tcp", "dotnet", WindowHarness.AppDll(), "--data-dir", dataDir, "--frames", "10" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both redirected streams are drained while the process runs, since a full pipe would
        // block the child and turn into a timeout.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        // The whole process tree is killed because xvfb-run is only the parent of the display
        // server and the app.
        if (!p.WaitForExit(TimeSpan.FromMinutes(2))) { p.Kill(true); throw new TimeoutException("app did not exit"); }
        Assert.True(p.ExitCode == 0, "app failed: " + err.Result);
    }

    [Theory]
    [InlineData("half a file")]
    [InlineData("empty")]
    [InlineData("dangling link")]
    [InlineData("link to a file")]
    [InlineData("folder")]
    [InlineData("none")]
    public void An_unfinished_save_left_beside_the_window_state_is_removed_at_start_and_the_state_kept(string left)
    {
        var dir = Directory.CreateTempSubdirectory("tessel-window-").FullName;
        var outside = Directory.CreateTempSubdirectory("tessel-outside-").FullName;
        try
        {
            var path = Path.Combine(dir, WindowState.FileName);
            var state = new WindowState { x = 10, y = 20, width = 540, height = 960 };
            state.Save(path);
            var tmp = path + ".tmp";
            var target = Path.Combine(outside, "target");
            // "none" matches no case and leaves nothing at the temporary path, so RemoveLeftover
            // must also cope with an absent file.
            switch (left)
            {
                case "half a file": File.WriteAllText(tmp, "{ \"x\": 1"); break;
                case "empty": File.WriteAllBytes(tmp, []); break;
                case "dangling link": File.CreateSymbolicLink(tmp, target); break;
                case "link to a file": File.WriteAllText(target, "keep"); File.CreateSymbolicLink(tmp, target); break;
                case "folder": Directory.CreateDirectory(tmp); break;
            }

            WindowState.RemoveLeftover(path);

            Assert.Equal(left == "folder", Directory.Exists(tmp));
            // LinkTarget examines the link itself, so a link whose target is missing is still
            // noticed.
            Assert.False(File.Exists(tmp) || new FileInfo(tmp).LinkTarget != null);
            // Removing a link must leave its target alone, and a dangling link must not cause its
            // target to be created.
            Assert.Equal(left == "link to a file", File.Exists(target));
            Assert.Equal(state, WindowState.Load(path));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
            Directory.Delete(outside, recursive: true);
        }
    }
}
