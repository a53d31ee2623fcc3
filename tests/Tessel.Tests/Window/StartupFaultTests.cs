/*
 * Checks that bad start-up conditions end in a clear refusal or a fallback: damaged font files, a
 * missing or silent display, and a display without GLX. The font tests take the shipped font,
 * spoil it in memory through one helper and compare the reported reason with a phrase, from bytes,
 * from a file handle, and after a rewrite of an opened file. The display tests start the whole app
 * and read its exit code and stderr. Tests that collect warnings replace a static log hook and put
 * the old one back in a finally block.
 */
using System.Diagnostics;
using Tessel.Engine;
using Tessel.Engine.RaylibBackend;

namespace Tessel.Tests.Window;

/// <summary>Start-up faults that used to end the process with a crash instead of a line.</summary>
[Collection(WindowCollection.Name)]
public class StartupFaultTests
{
    /// <summary>
    /// Asserts that the file exists, so a missing asset fails the test with its path instead of an
    /// I/O exception.
    /// </summary>
    private static string ShippedFont()
    {
        var p = Path.Combine(WindowHarness.RepoRoot(), "assets", "fonts", RaylibHost.DefaultFontFile);
        Assert.True(File.Exists(p), p);
        return p;
    }

    /// <summary>
    /// Pairs a kind of damage with a phrase the refusal must contain. A new kind also needs a
    /// branch in Damage: a name it does not know ends up altering the loca table.
    /// </summary>
    public static TheoryData<string, string> DamagedFonts => new()
    {
        { "random", "not a TrueType font" },
        { "truncated", "outside the file" },
        { "glyph data changed", "glyf table is damaged" },
        { "glyph index changed", "loca table is damaged" },
        { "collection", "collection" },
        { "empty", "too short" },
    };

    /// <summary>
    /// Reads the font afresh on each call, so the array may be changed freely. The result is the
    /// same for the same name, which lets a test write one copy to disk and compare its verdict
    /// with that of a second copy.
    /// </summary>
    private static byte[] Damage(string how)
    {
        var font = File.ReadAllBytes(ShippedFont());
        // The fixed seed makes the random bytes repeat from call to call.
        var rng = new Random(7);
        switch (how)
        {
            case "random": rng.NextBytes(font); return font;
            case "truncated": return font[..(font.Length / 2)];
            // Replaces just the first four bytes with the tag that opens a TrueType collection;
            // the rest stays a single font.
            case "collection": "ttcf"u8.CopyTo(font); return font;
            case "empty": return [];
        }
        // Change one byte inside the named table, as a bad copy would.
        var tag = how == "glyph data changed" ? "glyf" : "loca";
        // TrueType numbers are big-endian: bytes 0x00 and 0x12 give 18 tables.
        int tables = font[4] << 8 | font[5];
        for (var i = 0; i < tables; i++)
        {
            // The table directory follows a 12-byte header in records of 16 bytes: tag, checksum,
            // offset, length. Record 2 starts at byte 44, so its table offset is read from bytes
            // 52 to 55.
            var rec = 12 + i * 16;
            if (System.Text.Encoding.ASCII.GetString(font, rec, 4) != tag) continue;
            var off = font[rec + 8] << 24 | font[rec + 9] << 16 | font[rec + 10] << 8 | font[rec + 11];
            // XOR with a non-zero value is certain to change the byte, while file length and
            // directory stay intact, so the damage shows only in the table's content. The table
            // must be longer than 1001 bytes, or a neighbour would be hit.
            font[off + 1001] ^= 0x5A;
            return font;
        }
        throw new InvalidOperationException("no " + tag + " table");
    }

    [Theory]
    [MemberData(nameof(DamagedFonts))]
    public void A_damaged_font_file_is_refused_before_the_rasteriser_reads_it(string how, string reason)
    {
        // The intact font must pass first; otherwise a check that refuses everything would satisfy
        // the rest.
        Assert.Null(FontFileCheck.Problem(File.ReadAllBytes(ShippedFont())));
        var problem = FontFileCheck.Problem(Damage(how));
        Assert.NotNull(problem);
        Assert.Contains(reason, problem);
    }

    [Theory]
    [MemberData(nameof(DamagedFonts))]
    public void A_font_file_read_a_piece_at_a_time_gets_the_same_verdict_as_its_bytes(string how, string reason)
    {
        var dir = Directory.CreateTempSubdirectory("tessel-fontcheck-").FullName;
        try
        {
            var path = Path.Combine(dir, "font.ttf");
            File.Copy(ShippedFont(), path);
            // This handle is closed before the rewrite below, since its default share mode does
            // not admit writers.
            using (var good = File.OpenHandle(path)) Assert.Null(FontFileCheck.Problem(good));
            File.WriteAllBytes(path, Damage(how));
            using var bad = File.OpenHandle(path);
            var problem = FontFileCheck.Problem(bad);
            Assert.NotNull(problem);
            Assert.Contains(reason, problem);
            // Compares the whole message, not just the phrase, between the handle and the byte
            // array.
            Assert.Equal(FontFileCheck.Problem(Damage(how)), problem);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_font_file_damaged_after_its_check_is_checked_again_before_the_rasteriser_reads_it()
    {
        var dir = Directory.CreateTempSubdirectory("tessel-fontchange-").FullName;
        var warnings = new List<string>();
        // The hook is static and so shared by the whole process, hence the restore in the finally
        // block.
        var previous = EngineLog.Warning;
        EngineLog.Warning = warnings.Add;
        try
        {
            var path = Path.Combine(dir, "font.ttf");
            File.Copy(ShippedFont(), path);
            using var file = FontFile.Open(path, out var problem);
            Assert.Null(problem);
            Assert.NotNull(file);
            unsafe
            {
                using (var one = file.Map())
                using (var two = file.Map()) // a worker's build beside the window thread's
                {
                    Assert.True(one != null && one.data != null && one.length == new FileInfo(path).Length);
                    Assert.True(two != null && two.data != null && two.data[0] == one.data[0]);
                    // The using statement disposes this mapping a second time at the end of the
                    // block, so Dispose has to tolerate being called twice.
                    one.Dispose();
                    Assert.True(two.data[two.length - 1] == File.ReadAllBytes(path)[^1]); // still mapped
                }
                // Rewritten in place while the game runs, as a bad copy over it would.
                using (var f = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
                {
                    // This damage keeps the file's length, so writing from the start replaces all
                    // of it and leaves no old tail.
                    var damaged = Damage("glyph data changed");
                    f.Write(damaged);
                }
                // Makes the write time differ from the copy's even where the file system's
                // timestamps are coarse.
                File.SetLastWriteTimeUtc(path, File.GetLastWriteTimeUtc(path).AddSeconds(5));
                Assert.Null(file.Map());
                Assert.Null(file.Map()); // refused for good, said once
            }
            Assert.Single(warnings);
            Assert.Contains("glyf table is damaged", warnings[0]);
        }
        finally
        {
            EngineLog.Warning = previous;
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// A null result means harmless. The error number alone does not decide: 65544 is fatal for a
    /// display that failed to open, yet harmless for a missing DISPLAY variable. A fatal report
    /// comes back without its prefix and number.
    /// </summary>
    [Theory]
    [InlineData("GLFW: Error: 65542 Description: GLX: GLX extension not found", "GLX: GLX extension not found")]
    [InlineData("GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", "GLX: Failed to create context: GLXBadFBConfig")]
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to open display :7", "X11: Failed to open display :7")]
    [InlineData("GLFW: Failed to initialize GLFW", "Failed to initialize GLFW")]
    [InlineData("GLFW: Error: 65544 Description: X11: The DISPLAY environment variable is missing", null)]
    [InlineData("GLFW: Error: 65548 Description: Wayland: The platform does not support setting the window position", null)]
    [InlineData("AUDIO: Failed to initialize playback device", null)]
    public void Window_library_reports_that_precede_a_crash_are_told_from_harmless_ones(string message, string? fatal)
    {
        Assert.Equal(fatal, WindowStartGuard.FatalReason(message));
    }

    // The display is asked on a worker while the options and the data folder are checked: an options
    // error still ends with 2 and no display question, a missing or silent display with its own line.
    [Theory]
    [InlineData("", "--frames 1", 4, "cannot open a window: no display (DISPLAY is not set)")]
    [InlineData(":987", "--frames 1", 4, "cannot open a window: the X display :987 does not answer")]
    [InlineData("", "--no-such-option", 2, "tessel: ")]
    [InlineData(":987", "--no-such-option", 2, "tessel: ")]
    public void Without_a_display_the_app_says_why_and_options_errors_come_first(string display, string args, int code, string said)
    {
        // Only the name is made here, not the folder, so the clean-up must allow for a run that
        // ended before creating it.
        var dir = Path.Combine(Path.GetTempPath(), "tessel-nodisplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Splitting turns "--frames 1" into two arguments; the given display replaces any
            // inherited one, even when empty.
            var (exit, _, error) = WindowHarness.RunAppOn(display, AppProcess.Patience, [.. args.Split(' '), "--data-dir", dir]);
            Assert.Equal(code, exit);
            Assert.Contains(said, error);
            if (code == 2) Assert.DoesNotContain("cannot open a window", error);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [WindowFact]
    public void A_damaged_font_falls_back_to_the_built_in_font_with_one_log_line() => Isolated.Run(OpenWithDamagedFont);

    private static void OpenWithDamagedFont()
    {
        var dir = Directory.CreateTempSubdirectory("tessel-badfont-").FullName;
        var font = Path.Combine(dir, "broken.ttf");
        File.WriteAllBytes(font, Damage("random"));
        var warnings = new List<string>();
        var previous = EngineLog.Warning;
        EngineLog.Warning = warnings.Add;
        var rt = new EngineRuntime(new ManualClock(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
        rt.MakeCurrent();
        float width = 0;
        try
        {
            var options = new RaylibHostOptions { Frames = 2, Title = "tessel-badfont", Audio = false, PointerHook = false, FontPath = font, GlyphTexts = ["Play"] };
            // Measured inside the callback, while the host is running. If the callback never ran,
            // width would stay 0 and the last assertion would fail.
            var code = RaylibHost.Run(rt, options, () => width = Text.measurer.MeasureWidth("Play", null, 40));
            Assert.Equal(0, code);
        }
        finally
        {
            EngineLog.Warning = previous;
            rt.Shutdown();
        }
        // Other warnings may occur on the way, so only those that mention a font are counted.
        var fontLines = warnings.Where(w => w.Contains("font", StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.Single(fontLines);
        Assert.Contains(font, fontLines[0]);
        Assert.Contains("built-in font", fontLines[0]);
        Assert.True(width > 0, "the built-in font measures nothing");
    }

    [Fact]
    public void A_display_without_OpenGL_ends_the_start_with_one_line()
    {
        var display = GlxlessServer.Display;
        // Returning here counts as a pass, not as a skip.
        if (display == null) return; // no Xvfb here: the no-display case is covered elsewhere
        var dir = Directory.CreateTempSubdirectory("tessel-noglx-").FullName;
        var (code, _, stderr) = WindowHarness.RunAppOn(display, TimeSpan.FromSeconds(60), "--frames", "1", "--data-dir", dir);
        Assert.Equal(4, code);
        // Libraries may write their own lines to stderr; only the app's prefixed ones must number
        // exactly one.
        var ours = stderr.Split('\n').Where(l => l.StartsWith("tessel:")).ToList();
        Assert.Single(ours);
        Assert.Contains("GLX", ours[0]);
    }

    /// <summary>A second Xvfb, started without the GLX extension, for the test above.</summary>
    private static class GlxlessServer
    {
        /// <summary>
        /// Start runs once, on first use, and a null result is kept too, so a failed start is not
        /// retried.
        /// </summary>
        private static readonly Lazy<string?> Server = new(Start);
        public static string? Display => Server.Value;

        private static string? Start()
        {
            var xvfb = WindowHarness.FindOnPath("Xvfb");
            if (xvfb == null) return null;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // With -displayfd 1 the server picks a free display and writes its number to stdout;
            // "99" becomes ":99" below.
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "640x480x24", "-nolisten", "tcp", "-extension", "GLX" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi);
            if (p == null) return null;
            // Stderr is read and dropped so that a full pipe cannot block the server.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var line = p.StandardOutput.ReadLineAsync();
            // Covers both a server silent for ten seconds and one that closed its output without a
            // number.
            if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrWhiteSpace(line.Result)) { p.Kill(); return null; }
            AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { p.Kill(); } catch (InvalidOperationException) { } };
            return ":" + line.Result.Trim();
        }
    }
}
