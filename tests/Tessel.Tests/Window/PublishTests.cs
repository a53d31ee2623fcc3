namespace Tessel.Tests.Window;

/// <summary>The install a player unpacks: one native program, its assets beside it, and it starts on its own.</summary>
[Collection(WindowCollection.Name)]
public sealed class PublishTests
{
    [WindowFact]
    public void Published_build_starts_without_the_sdk_and_carries_its_menu_entry_and_icon()
    {
        var root = WindowHarness.RepoRoot();
        var work = Directory.CreateTempSubdirectory("tessel-publish-");
        try
        {
            // A folder with a space, as a player's "My Games" would be: the menu entry must still start it.
            var bundle = Path.Combine(work.FullName, "My Games", "tessel-linux-x64");
            var (code, output) = Run(Path.Combine(root, "scripts", "publish.sh"), TimeSpan.FromMinutes(8), null, bundle);
            Assert.True(code == 0, "publish failed: " + output);
            Assert.True(File.Exists(bundle + ".tar.gz"));
            foreach (var f in new[] { "tessel", "install.sh", "tessel.desktop.in", "tessel.png", "lib/Tessel.App", "lib/libraylib.so", "lib/libe_sqlite3.so", "lib/assets/settings/GamePlaySettings.json", "lib/assets/fonts/wqy-microhei.ttf" })
                Assert.True(File.Exists(Path.Combine(bundle, f)), f + " missing from the bundle");
            // Compiled ahead of time: the program is native code, with no runtime or assemblies beside it.
            Assert.Equal(new byte[] { 0x7f, (byte)'E', (byte)'L', (byte)'F' }, File.ReadAllBytes(Path.Combine(bundle, "lib", "Tessel.App"))[..4]);
            foreach (var f in new[] { "lib/libcoreclr.so", "lib/Tessel.App.dll", "lib/System.Private.CoreLib.dll" })
                Assert.False(File.Exists(Path.Combine(bundle, f)), f + " is in a native bundle");
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(Path.Combine(bundle, "tessel.png"))[..4]);

            // Every library the bundle's native code links must be found on this system.
            foreach (var so in Directory.GetFiles(Path.Combine(bundle, "lib"), "*.so").Append(Path.Combine(bundle, "lib", "Tessel.App")))
            {
                var (_, ldd) = Run("ldd", TimeSpan.FromSeconds(30), null, so);
                Assert.DoesNotContain("not found", ldd.Replace("liblttng-ust.so.0 => not found", ""));
            }

            // No SDK: the apphost must use the runtime inside the bundle, not the one that built it.
            var home = Path.Combine(work.FullName, "home");
            var env = new Dictionary<string, string?>
            {
                ["DISPLAY"] = WindowHarness.Display, ["HOME"] = home, ["XDG_DATA_HOME"] = Path.Combine(home, "data"), ["XDG_CACHE_HOME"] = Path.Combine(home, "cache"),
                ["XDG_CONFIG_HOME"] = Path.Combine(home, "config"), ["DOTNET_ROOT"] = Path.Combine(work.FullName, "no-dotnet"), ["PATH"] = "/usr/bin:/bin",
            };
            var shot = Path.Combine(work.FullName, "first.png");
            (code, output) = Run(Path.Combine(bundle, "tessel"), TimeSpan.FromMinutes(2), env, "--frames", "5", "--screenshot", shot);
            Assert.True(code == 0, "published game failed: " + output);
            Assert.True(File.Exists(shot));
            Assert.True(File.Exists(Path.Combine(home, "data", "tessel", "prefs.db")), "the game keeps its data in the player's data folder");
            // What a trimmed native build can lose (settings read by reflection, the stored data, the
            // font) shows as an error in the game's log: it must have started with everything read.
            var log = string.Concat(Directory.GetFiles(Path.Combine(home, "data", "tessel", "log")).Select(File.ReadAllText));
            Assert.Contains("first frame", log);
            Assert.DoesNotContain("[ERROR]", log);
            Assert.DoesNotContain("[CRITICAL]", log);

            (code, output) = Run(Path.Combine(bundle, "install.sh"), TimeSpan.FromSeconds(30), env);
            Assert.True(code == 0, output);
            var entry = File.ReadAllText(Path.Combine(home, "data", "applications", "tessel.desktop"));
            Assert.Contains("Exec=\"" + bundle + "/tessel\"", entry);
            Assert.True(File.Exists(Path.Combine(home, "data", "icons", "hicolor", "256x256", "apps", "tessel.png")));
        }
        finally
        {
            try { work.Delete(true); } catch (IOException) { }
        }
    }

    private static (int code, string output) Run(string file, TimeSpan timeout, Dictionary<string, string?>? env, params string[] args) =>
        Bundles.Run(file, timeout, env, args);
}
