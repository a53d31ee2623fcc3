/*
 * Builds the release bundles with scripts/publish.sh and checks what comes out. Each test
 * publishes one target through Bundles.Publish into a temporary folder of its own, which it
 * deletes at the end, pass or fail. The Windows and Mac tests read the program files byte by byte,
 * through PeFacts and MachOSignatureFlags, so they need no tools of those systems. The Debian test
 * installs the package on this machine, runs it and purges it. The two attributes decide
 * beforehand whether the needed tools are there and otherwise skip the test with a reason.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Xml.Linq;

namespace Tessel.Tests.Window;

/// <summary>Skips with the reason when a tool the bundle needs is missing (or, for installing, when not root).</summary>
public sealed class BundleFactAttribute : FactAttribute
{
    /// <summary>
    /// Goes through the names in the order given and stops at the first one missing, so Skip gives
    /// a single reason. "root" and "display" are conditions and not programs; other names are
    /// looked up on the PATH.
    /// </summary>
    public BundleFactAttribute(params string[] tools)
    {
        foreach (var t in tools)
        {
            if (t == "root") { if (Environment.UserName != "root") Skip = "installing a package needs root; run as root (CI does)"; }
            else if (t == "display") { if (WindowHarness.SkipReason != null) Skip = WindowHarness.SkipReason; }
            else if (Bundles.Tool(t) == null) Skip = t + " is not installed";
            if (Skip != null) return;
        }
    }
}

public sealed class BundleTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Builds the fact attribute only to take over its verdict, so facts and theories skip by the
    /// same rules.
    /// </summary>
    public BundleTheoryAttribute(params string[] tools) { Skip = new BundleFactAttribute(tools).Skip; }
}

public static class Bundles
{
    /// <summary>
    /// Tries the PATH folders in order and returns the full path of the first match, or null when
    /// there is none. An unset PATH falls back to /usr/bin and /bin.
    /// </summary>
    public static string? Tool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>Runs scripts/publish.sh TARGET OUT and fails the test with its output when it fails.</summary>
    public static void Publish(string target, string output)
    {
        var (code, text) = Run(Path.Combine(WindowHarness.RepoRoot(), "scripts", "publish.sh"), TimeSpan.FromMinutes(8), null, target, output);
        Assert.True(code == 0, "publish.sh " + target + " failed: " + text);
    }

    /// <summary>
    /// Returns the exit code with all of standard output followed by all of standard error, so the
    /// two are not interleaved as they were printed. A non-zero code is left to the caller; only a
    /// timeout throws.
    /// </summary>
    public static (int code, string output) Run(string file, TimeSpan timeout, Dictionary<string, string?>? env, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env) psi.Environment[k] = v;
        // Removed after env is applied, so the child never sees a Wayland display and has only
        // DISPLAY to go by.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        // Both pipes are read while the process runs. If they were read only after it ended, a
        // child that filled a pipe's buffer would block on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Kill(true) ends the child processes too; publish.sh and the package script start
        // programs that would otherwise outlive the test.
        if (!p.WaitForExit(timeout)) { p.Kill(true); throw new TimeoutException(file + " did not finish within " + timeout); }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}

[Collection(WindowCollection.Name)]
public sealed class BundleTests
{
    [BundleFact("zip")]
    public void Windows_bundle_is_a_zipped_windowed_program_with_the_game_icon()
    {
        var work = Directory.CreateTempSubdirectory("tessel-win-");
        try
        {
            var bundle = Path.Combine(work.FullName, "tessel-win-x64");
            Bundles.Publish("win-x64", bundle);
            foreach (var f in new[] { "Tessel.exe", "Tessel.App.dll", "coreclr.dll", "raylib.dll", "e_sqlite3.dll", "assets/settings/GamePlaySettings.json", "README.txt" })
                Assert.True(File.Exists(Path.Combine(bundle, f)), f + " missing from the bundle");
            Assert.False(File.Exists(Path.Combine(bundle, "Tessel.App.exe")));

            var exe = File.ReadAllBytes(Path.Combine(bundle, "Tessel.exe"));
            var (subsystem, resourceTypes) = PeFacts(exe);
            Assert.Equal(2, subsystem); // the Windows GUI subsystem: no console window
            Assert.Contains(14, resourceTypes); // an icon group, which the shell shows for the file
            // Type 3 is the icon images themselves; the group only lists them, so both must be
            // present.
            Assert.Contains(3, resourceTypes);

            using var zip = ZipFile.OpenRead(bundle + ".zip");
            // Length is the uncompressed size, so it can be compared with the file on disk. The
            // entry's name also shows that the zip unpacks into a folder of its own.
            Assert.Contains(zip.Entries, e => e.FullName == "tessel-win-x64/Tessel.exe" && e.Length == exe.Length);
        }
        finally { work.Delete(true); }
    }

    // The subsystem and the resource types of a PE32+ executable.
    private static (int subsystem, List<int> resourceTypes) PeFacts(byte[] file)
    {
        var f = file.AsSpan();
        // The four bytes at 0x3c hold the file offset of the PE signature.
        var pe = BinaryPrimitives.ReadInt32LittleEndian(f[0x3c..]);
        Assert.True(f.Slice(pe, 4).SequenceEqual("PE\0\0"u8));
        // The optional header follows the 4-byte signature and the 20-byte file header.
        var optional = pe + 24;
        Assert.Equal(0x20b, BinaryPrimitives.ReadUInt16LittleEndian(f[optional..])); // 64-bit
        var subsystem = BinaryPrimitives.ReadUInt16LittleEndian(f[(optional + 68)..]);
        // In a PE32+ file the data directories start 112 bytes into the optional header and take 8
        // bytes each; the resource table is the third, hence 16 more.
        var resourceRva = BinaryPrimitives.ReadInt32LittleEndian(f[(optional + 112 + 16)..]);
        var sections = BinaryPrimitives.ReadUInt16LittleEndian(f[(pe + 6)..]);
        // The section table starts where the optional header ends, and that header's size is
        // stored in the file header.
        var table = optional + BinaryPrimitives.ReadUInt16LittleEndian(f[(pe + 20)..]);
        var types = new List<int>();
        for (var i = 0; i < sections; i++)
        {
            var s = f[(table + 40 * i)..];
            int va = BinaryPrimitives.ReadInt32LittleEndian(s[12..]), size = BinaryPrimitives.ReadInt32LittleEndian(s[16..]), raw = BinaryPrimitives.ReadInt32LittleEndian(s[20..]);
            // The resource address is one in memory, so the section that contains it has to be
            // found first; the others are passed over.
            if (resourceRva < va || resourceRva >= va + size) continue;
            // Turns the memory address into a file offset: with va 0x5000, raw 0x3000 and an
            // address of 0x5010, the directory is at 0x3010.
            var dir = f[(raw + resourceRva - va)..];
            var entries = BinaryPrimitives.ReadUInt16LittleEndian(dir[12..]) + BinaryPrimitives.ReadUInt16LittleEndian(dir[14..]);
            // Named and numbered entries follow the 16-byte directory header, 8 bytes each. A
            // named entry has its top bit set and reads as a negative number, so it cannot be
            // mistaken for type 3 or 14.
            for (var e = 0; e < entries; e++) types.Add(BinaryPrimitives.ReadInt32LittleEndian(dir[(16 + 8 * e)..]));
        }
        return (subsystem, types);
    }

    /// <summary>
    /// The cpu value is the one expected in the Mach-O header of each file examined;
    /// librariesSigned says whether the native libraries must carry a signature as well.
    /// </summary>
    [BundleTheory("zip")]
    [InlineData("osx-arm64", 0x0100000C, true)]
    [InlineData("osx-x64", 0x01000007, false)]
    public void Mac_bundle_is_an_app_with_its_plist_icon_and_signed_program(string target, int cpu, bool librariesSigned)
    {
        if (OperatingSystem.IsWindows()) return; // file modes are checked where they exist
        var work = Directory.CreateTempSubdirectory("tessel-mac-");
        try
        {
            var bundle = Path.Combine(work.FullName, "tessel-" + target);
            Bundles.Publish(target, bundle);
            var contents = Path.Combine(bundle, "Tessel.app", "Contents");
            var plist = XDocument.Load(Path.Combine(contents, "Info.plist")).Root!.Element("dict")!.Elements().ToList();
            // A plist dict lists keys and values as alternating siblings, so the value is the
            // element right after its key.
            string Key(string k) => (string)plist[plist.FindIndex(e => e.Name == "key" && e.Value == k) + 1];
            var program = Path.Combine(contents, "MacOS", Key("CFBundleExecutable"));
            Assert.Equal("APPL", Key("CFBundlePackageType"));
            Assert.Equal("com.tessel.blocks", Key("CFBundleIdentifier"));
            Assert.True((File.GetUnixFileMode(program) & UnixFileMode.UserExecute) != 0, "the program is not executable");
            Assert.Equal("icns"u8.ToArray(), File.ReadAllBytes(Path.Combine(contents, "Resources", Key("CFBundleIconFile") + ".icns"))[..4]);
            Assert.True(File.Exists(Path.Combine(contents, "MacOS", "assets", "settings", "GamePlaySettings.json")));

            // The program carries an ad-hoc signature. macOS runs no unsigned code on Apple silicon,
            // so there every library is signed too (by its own build); Intel Macs do not ask it.
            Assert.Equal(0x2, MachOSignatureFlags(program, cpu) & 0x2);
            // For osx-arm64 all three libraries are examined, for osx-x64 only libcoreclr.dylib.
            // Not null means that a code directory was found; its flags are not compared here.
            foreach (var lib in new[] { "libraylib.dylib", "libe_sqlite3.dylib", "libcoreclr.dylib" })
                if (librariesSigned || lib == "libcoreclr.dylib") Assert.NotNull(MachOSignatureFlags(Path.Combine(contents, "MacOS", lib), cpu));

            using var zip = ZipFile.OpenRead(bundle + ".zip");
            var entry = zip.GetEntry("Tessel.app/Contents/MacOS/Tessel.App");
            Assert.NotNull(entry);
            // The upper 16 bits of the attributes hold the Unix mode, and 0x40 is the owner's
            // execute bit: mode 755 is 0x1ED, which contains it.
            Assert.True(((entry.ExternalAttributes >> 16) & 0x40) != 0, "the zip loses the program's executable mode");
        }
        finally { work.Delete(true); }
    }

    // The code directory's flags of a thin 64-bit Mach-O file for CPU; null when it is unsigned.
    private static int? MachOSignatureFlags(string path, int cpu)
    {
        var f = File.ReadAllBytes(path).AsSpan();
        Assert.Equal(0xfeedfacfu, BinaryPrimitives.ReadUInt32LittleEndian(f));
        Assert.Equal(cpu, BinaryPrimitives.ReadInt32LittleEndian(f[4..]));
        var commands = BinaryPrimitives.ReadInt32LittleEndian(f[16..]);
        // The load commands start right after the 32-byte header. Their sizes differ, so the
        // position moves on by the size each command states in its second field.
        for (int i = 0, at = 32; i < commands; i++)
        {
            var cmd = BinaryPrimitives.ReadInt32LittleEndian(f[at..]);
            if (cmd == 0x1d) // the code signature
            {
                // The command holds the file offset of the signature. From here on the numbers are
                // big-endian, unlike those of the header.
                var blob = f[BinaryPrimitives.ReadInt32LittleEndian(f[(at + 8)..])..];
                Assert.Equal(0xfade0cc0u, BinaryPrimitives.ReadUInt32BigEndian(blob)); // an embedded signature
                var count = BinaryPrimitives.ReadInt32BigEndian(blob[8..]);
                for (var b = 0; b < count; b++)
                {
                    // The index starts at byte 12 with pairs of type and offset, so the offset of
                    // entry b is at 16 + 8 * b. It counts from the start of the signature, not of
                    // the file.
                    var o = BinaryPrimitives.ReadInt32BigEndian(blob[(16 + 8 * b)..]);
                    if (BinaryPrimitives.ReadUInt32BigEndian(blob[o..]) == 0xfade0c02) return BinaryPrimitives.ReadInt32BigEndian(blob[(o + 12)..]);
                }
                return null;
            }
            at += BinaryPrimitives.ReadInt32LittleEndian(f[(at + 4)..]);
        }
        return null;
    }

    // Installs, starts and purges the package as one locked step: other test runs on this machine
    // may be installing it at the same time.
    private const string InstallRunRemove = """
        set -u
        apt-get install -y -qq --no-install-recommends -o DPkg::Lock::Timeout=300 "$1" >"$4/install.log" 2>&1 || { cat "$4/install.log"; exit 10; }
        for f in /opt/tessel/lib/Tessel.App /usr/bin/tessel /usr/share/applications/tessel.desktop /usr/share/icons/hicolor/256x256/apps/tessel.png; do
          [ -e "$f" ] || echo "missing after install: $f"
        done
        /usr/bin/tessel --frames 5 --screenshot "$3" --data-dir "$2"
        game=$?
        apt-get purge -y -qq -o DPkg::Lock::Timeout=300 tessel >"$4/remove.log" 2>&1 || { cat "$4/remove.log"; exit 11; }
        exit $game
        """;

    [BundleFact("root", "dpkg", "dpkg-deb", "apt-get", "flock", "display")]
    public void Debian_package_installs_starts_as_tessel_and_is_removed_without_a_trace()
    {
        var work = Directory.CreateTempSubdirectory("tessel-deb-");
        try
        {
            var output = Path.Combine(work.FullName, "deb");
            Bundles.Publish("deb", output);
            // Fails when there is no package and also when there are several, so the one installed
            // below is certainly the one just built.
            var deb = Assert.Single(Directory.GetFiles(output, "tessel_*_amd64.deb"));
            var (_, depends) = Bundles.Run("dpkg-deb", TimeSpan.FromMinutes(1), null, "-f", deb, "Depends");
            foreach (var lib in new[] { "libgl1", "libx11-6", "libxrandr2", "libstdc++6", "libssl3" }) Assert.Contains(lib, depends);

            var shot = Path.Combine(work.FullName, "first.png");
            var env = new Dictionary<string, string?> { ["DISPLAY"] = WindowHarness.Display, ["DEBIAN_FRONTEND"] = "noninteractive" };
            // The "sh" after the script becomes $0, which makes the package $1, the data folder
            // $2, the screenshot $3 and the work folder $4. Exit code 10 means that the install
            // failed and 11 the purge; any other is the game's own, passed on after the purge,
            // which also runs when the game fails.
            var (code, text) = Bundles.Run("flock", TimeSpan.FromMinutes(12), env,
                "/tmp/tessel-deb-test.lock", "sh", "-c", InstallRunRemove, "sh", deb, Path.Combine(work.FullName, "data"), shot, work.FullName);
            Assert.True(code == 0, "install, start or removal failed (" + code + "): " + text);
            // The script only prints the files it misses and goes on, so the exit code does not
            // tell and the output has to be searched.
            Assert.DoesNotContain("missing after install", text);
            Assert.True(File.Exists(shot), "/usr/bin/tessel drew no frame: " + text);
            foreach (var gone in new[] { "/opt/tessel", "/usr/bin/tessel", "/usr/share/applications/tessel.desktop", "/usr/share/icons/hicolor/256x256/apps/tessel.png" })
                Assert.False(Path.Exists(gone), gone + " is left after removal");
        }
        finally { work.Delete(true); }
    }
}
