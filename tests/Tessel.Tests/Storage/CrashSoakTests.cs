using System.Diagnostics;
using System.Globalization;
using Tessel.Engine;
using Xunit.Abstractions;

namespace Tessel.Tests.Storage;

/// <summary>
/// Kills a writer process with SIGKILL at arbitrary points and checks that every commit it
/// announced survived, and that no commit survived in part.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CrashSoakTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private const int Chains = 2, RoundsPerChain = 10;

    [Fact]
    public async Task Announced_commits_survive_sigkill_and_commits_are_atomic()
    {
        var seed = Environment.TickCount;
        output.WriteLine($"seed {seed}");
        // Independent folders side by side: the same twenty kills in half the time, each folder
        // still recovering from its own run of crashes.
        var progress = await Task.WhenAll(Enumerable.Range(0, Chains).Select(c =>
            Task.Run(() => RunChain(c, new Random(seed + c)))));

        foreach (var p in progress)
            Assert.True(p >= RoundsPerChain / 2, "too few rounds got as far as a commit to mean anything");
    }

    private async Task<int> RunChain(int chain, Random rng)
    {
        var dir = System.IO.Path.Combine(_dir.Path, "chain" + chain);
        Directory.CreateDirectory(dir);
        var lastAnnounced = 0;
        var sawProgress = 0;

        for (var round = 0; round < RoundsPerChain; round++)
        {
            using var child = StartWriter(dir);
            // Some rounds die during start-up or recovery, the rest mid-loop after a random number of commits.
            var target = round % 5 == 0 ? 0 : rng.Next(1, 400);
            var announced = new List<int>();
            if (target == 0)
            {
                // A random moment of start-up: no later than the first commit the child announces.
                var first = child.StandardOutput.ReadLineAsync();
                await Task.WhenAny(Task.Delay(rng.Next(0, 400)), first);
                child.Kill();
                if (await first is { } line) announced.Add(int.Parse(line, CultureInfo.InvariantCulture));
            }
            else
            {
                while (announced.Count < target && await child.StandardOutput.ReadLineAsync() is { } line)
                    announced.Add(int.Parse(line, CultureInfo.InvariantCulture));
                if (announced.Count < target)
                {
                    await child.WaitForExitAsync();
                    Assert.Fail($"writer stopped early (exit {child.ExitCode}): {await child.StandardError.ReadToEndAsync()}");
                }
            }

            child.Kill();
            await child.WaitForExitAsync();
            // Whatever was written before death is still in the pipe; a cut-off last line was never announced.
            var rest = await child.StandardOutput.ReadToEndAsync();
            var complete = rest.Split('\n');
            announced.AddRange(complete[..^1].Select(l => int.Parse(l, CultureInfo.InvariantCulture)));
            if (announced.Count > 0)
            {
                Assert.Equal(Enumerable.Range(lastAnnounced + 1, announced.Count), announced);
                lastAnnounced = announced[^1];
                sawProgress++;
            }

            var reports = new List<string>();
            using var store = PreferenceStoreFactory.Open(dir, reports.Add);
            Assert.Empty(reports);
            Assert.IsType<SqlitePreferenceStore>(store);
            var counter = store.GetInt("counter");
            // The child may have committed one value it did not live to announce.
            Assert.InRange(counter, lastAnnounced, lastAnnounced + 1);
            Assert.Equal(counter == 0 ? "" : counter.ToString(CultureInfo.InvariantCulture), store.GetString("counter_text"));
            output.WriteLine($"chain {chain} round {round}: announced {lastAnnounced}, stored {counter}");
            lastAnnounced = counter;
        }
        return sawProgress;
    }

    private static Process StartWriter(string dir)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(WriterDll());
        psi.ArgumentList.Add(dir);
        return Process.Start(psi) ?? throw new InvalidOperationException("could not start the writer");
    }

    private static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host))
            return host;
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>The writer is built next to this project (bin/CONFIG/TFM) through a non-referencing project reference.</summary>
    private static string WriterDll()
    {
        var tfmDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configDir = tfmDir.Parent!;
        var testsDir = configDir.Parent!.Parent!.Parent!;
        var dll = Path.Combine(testsDir.FullName, "Tessel.SoakWriter", "bin", configDir.Name, tfmDir.Name, "Tessel.SoakWriter.dll");
        Assert.True(File.Exists(dll), $"writer not built at {dll}");
        return dll;
    }
}
