using System.Diagnostics;
using System.Globalization;
using Tessel.Engine;

namespace Tessel.Tests.Window;

/// <summary>
/// A small tmpfs, filled to the last block, as the player's data folder. Mounting needs the rights
/// to mount; where they are missing the tests that need one are skipped with the reason.
/// </summary>
internal sealed class Tmpfs : IDisposable
{
    public static readonly Lazy<string?> SkipReason = new(Probe);

    public readonly string path;
    private string Filler => Path.Combine(path, "filler");

    private Tmpfs(string path) => this.path = path;

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "full-disk window test skipped: tmpfs is Linux's";
        try
        {
            using var probe = Mount(64);
            return null;
        }
        catch (InvalidOperationException e)
        {
            return "full-disk window test skipped: " + e.Message;
        }
    }

    /// <summary>A fresh tmpfs of <paramref name="kib"/> KiB on a new folder; throws when it cannot be mounted.</summary>
    public static Tmpfs Mount(int kib)
    {
        var dir = Directory.CreateTempSubdirectory("tessel-tmpfs-").FullName;
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", "size=" + kib + "k,mode=0700", "tmpfs", dir);
        if (code != 0)
        {
            Directory.Delete(dir);
            throw new InvalidOperationException("cannot mount a tmpfs here (" + output.Trim() + ")");
        }
        return new Tmpfs(dir);
    }

    /// <summary>Writes a filler file until the file system refuses another byte.</summary>
    public void Fill()
    {
        var block = new byte[4096];
        using var f = new FileStream(Filler, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        try
        {
            while (true) f.Write(block);
        }
        catch (IOException)
        {
        }
        try
        {
            for (var i = 0; i < 4096; i++) f.Write(block, 0, 1);
        }
        catch (IOException)
        {
        }
    }

    public void Free() => File.Delete(Filler);

    private static (int code, string output) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var output = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, output.Result);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }

    public void Dispose()
    {
        Run("umount", "-l", path);
        try { Directory.Delete(path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Needs an X display and the rights to mount a tmpfs.</summary>
public sealed class FullDiskWindowFactAttribute : TheoryAttribute
{
    public FullDiskWindowFactAttribute()
    {
        if (WindowHarness.SkipReason != null) Skip = WindowHarness.SkipReason;
        else if (Tmpfs.SkipReason.Value != null) Skip = Tmpfs.SkipReason.Value;
    }
}

/// <summary>The real app started on a data folder whose disk is full.</summary>
[Collection(WindowCollection.Name)]
public sealed class FullDiskWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    [FullDiskWindowFact]
    [InlineData("EN", "english")]
    [InlineData("CN", "chinese")]
    public void A_full_disk_at_start_plays_on_the_stored_progress_and_tells_the_player_once(string language, string name)
    {
        using var disk = Tmpfs.Mount(4096);
        var data = Path.Combine(disk.path, "data");
        using (var seed = new SqlitePreferenceStore(data))
        {
            seed.SetInt(CurrencyManager.BalanceKey, 640);
            seed.SetInt("bestScore_Mode_6X6", 1234);
            seed.SetString(LocalizationManager.CurrentLangKey, language);
            seed.SetInt("consentVerified", 1);
            seed.SetInt("tutorialShown", 1);
            seed.SetInt("currentSessionCount", 5);
            seed.SetString("lastRewardCollectionDate", DateTime.Now.ToBinary().ToString(CultureInfo.InvariantCulture));
        }
        // What a save cut short by the full disk left last time.
        File.WriteAllText(Path.Combine(data, "window.json.tmp"), "{ \"x\": 1");
        var stored = File.ReadAllBytes(Path.Combine(data, SqlitePreferenceStore.FileName));
        disk.Fill();

        var shot = Path.Combine(Path.GetTempPath(), "tessel-full-disk-" + name + ".png");
        var (code, stdout, stderr) = WindowHarness.RunApp(Patience, "--data-dir", data, "--verbose", "--frames", "150", "--screenshot", shot);

        Assert.True(code == 0, "exit " + code + ":\n" + stderr + stdout);
        Assert.Contains("Preferences opened read-only", stderr);
        Assert.Single(stdout.Split('\n'), l => l.Contains("told the player that progress cannot be saved"));
        Assert.False(File.Exists(Path.Combine(data, "window.json.tmp")));
        Assert.Equal(stored, File.ReadAllBytes(Path.Combine(data, SqlitePreferenceStore.FileName)));
        Assert.True(Png.Read(shot).DistinctColours() > 50);

        // The maintenance verbs read the intact file on the full disk; a write says it did not land.
        var list = WindowHarness.RunAppOn("", Patience, "prefs", "list", "--data-dir", data);
        Assert.Equal(0, list.code);
        Assert.Contains("currentBalance\tint\t640\n", list.stdout);
        Assert.Equal((0, "1234\n"), (WindowHarness.RunAppOn("", Patience, "prefs", "get", "bestScore_Mode_6X6", "--data-dir", data) is var g ? g.code : -1, g.stdout));
        Assert.Equal(3, WindowHarness.RunAppOn("", Patience, "prefs", "set", "currentBalance", "650", "--data-dir", data).code);

        disk.Free();
        Assert.Equal(0, WindowHarness.RunAppOn("", Patience, "prefs", "set", "currentBalance", "650", "--data-dir", data).code);
        Assert.Equal("650\n", WindowHarness.RunAppOn("", Patience, "prefs", "get", "currentBalance", "--data-dir", data).stdout);
    }
}
