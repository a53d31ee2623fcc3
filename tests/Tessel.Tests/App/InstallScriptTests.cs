/*
 * Runs the install script from a bundle laid out in a temporary folder and checks the menu entry
 * it writes, then runs it again with --remove and checks that the entry is gone. XDG_DATA_HOME
 * points into the same temporary folder, which keeps the entry out of the user's own menu.
 * ExecProgram decodes the Exec line back to a plain path, so the test compares what a launcher
 * would start and not how the script chose to escape it. Sh and Run start the processes and
 * collect their output.
 */
using System.Diagnostics;
using System.Text;

namespace Tessel.Tests.App;

/// <summary>The menu entry that packaging/install.sh writes for an unpacked bundle.</summary>
[Collection(WindowCollection.Name)]
public class InstallScriptTests
{
    // What a launcher does with an Exec value: the file's string escapes, then the quoting of one
    // argument, then the doubled %.
    private static string ExecProgram(string value)
    {
        // The two layers are undone in turn, outer one first. A dollar sign in the path stands as
        // \\$ in the file, becomes \$ after this pass and $ after the next; a single backslash
        // takes four.
        var unescaped = new StringBuilder();
        for (var i = 0; i < value.Length; i++)
        {
            if (value[i] != '\\' || i + 1 == value.Length) { unescaped.Append(value[i]); continue; }
            var c = value[++i];
            // An escape outside this set throws, which fails the test instead of letting a wrong
            // path through.
            unescaped.Append(c switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', '\\' => '\\', _ => throw new FormatException("bad escape \\" + c) });
        }
        var s = unescaped.ToString();
        Assert.True(s.Length >= 2 && s[0] == '"' && s[^1] == '"', "the program is not one quoted argument: " + s);
        var arg = new StringBuilder();
        for (var i = 1; i < s.Length - 1; i++)
        {
            var c = s[i];
            // Within the quotes these four characters must each follow a backslash, and a
            // backslash may precede nothing else.
            if (c == '\\') { c = s[++i]; Assert.Contains(c, "\"`$\\"); }
            else Assert.DoesNotContain(c, "\"`$\\");
            // A single % would begin a field code, so the path's own % must come doubled: 100%%
            // reads as 100%.
            if (c == '%') { Assert.Equal('%', s[++i]); }
            arg.Append(c);
        }
        return arg.ToString();
    }

    /// <summary>
    /// The second name mixes characters that the string escapes, the quoting and the % rule each
    /// treat specially, with others that matter to a shell.
    /// </summary>
    [Theory]
    [InlineData("My Games")]
    [InlineData("it's \"100%\" $HOME `x` \\ & | ; games")]
    public void The_menu_entry_starts_the_bundle_from_a_folder_with_any_name(string folder)
    {
        // Returning early lets the test pass on other systems; it is not reported as skipped.
        if (!OperatingSystem.IsLinux()) return;
        var root = Tessel.Tests.Window.WindowHarness.RepoRoot();
        var work = Directory.CreateTempSubdirectory("tessel-install-");
        try
        {
            var bundle = Path.Combine(work.FullName, folder, "tessel-linux-x64");
            Directory.CreateDirectory(bundle);
            foreach (var f in new[] { "install.sh", "tessel.desktop.in" }) File.Copy(Path.Combine(root, "packaging", f), Path.Combine(bundle, f));
            // Four bytes stand in for the icon. The bundle has no program either, since the test
            // compares its path and does not start it.
            File.WriteAllBytes(Path.Combine(bundle, "tessel.png"), [0x89, (byte)'P', (byte)'N', (byte)'G']);
            var data = Path.Combine(work.FullName, "data");
            Assert.Equal(0, Sh(Path.Combine(bundle, "install.sh"), data, out var output));

            var entry = Path.Combine(data, "applications", "tessel.desktop");
            var lines = File.ReadAllLines(entry);
            var exec = Assert.Single(lines, l => l.StartsWith("Exec=", StringComparison.Ordinal));
            Assert.Equal(Path.Combine(bundle, "tessel"), ExecProgram(exec["Exec=".Length..]));
            // The entry must have as many lines as its template, so no folder name may add or
            // swallow one.
            Assert.Equal(File.ReadAllLines(Path.Combine(root, "packaging", "tessel.desktop.in")).Length, lines.Length);
            // The validator is an extra check, made only where it is installed. Its output is
            // searched as well as its exit code.
            if (File.Exists("/usr/bin/desktop-file-validate"))
            {
                Assert.True(Run("/usr/bin/desktop-file-validate", null, out var why, entry) == 0 && !why.Contains("error", StringComparison.OrdinalIgnoreCase), why);
            }

            Assert.Equal(0, Sh(Path.Combine(bundle, "install.sh"), data, out output, "--remove"));
            Assert.False(File.Exists(entry), output);
        }
        finally { work.Delete(true); }
    }

    private static int Sh(string script, string dataHome, out string output, params string[] args) =>
        Run("/bin/sh", new Dictionary<string, string> { ["XDG_DATA_HOME"] = dataHome }, out output, [script, .. args]);

    private static int Run(string file, Dictionary<string, string>? env, out string output, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both pipes are drained at once. Reading them one after the other could hang, with the
        // child blocked on a full error pipe while this side waits for the end of its standard
        // output.
        var stderr = p.StandardError.ReadToEndAsync();
        output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        output += stderr.Result;
        return p.ExitCode;
    }
}
