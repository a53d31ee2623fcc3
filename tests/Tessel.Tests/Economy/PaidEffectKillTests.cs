using System.Diagnostics;
using System.Globalization;
using Tessel.Engine;
using Tessel.Tests.Game;
using Tessel.Tests.Storage;
using Xunit.Abstractions;

namespace Tessel.Tests.Economy;

/// <summary>
/// A paid rescue and a paid tool use, in a child process killed (SIGKILL) at every frame around the
/// payment and at random moments inside them: the store it leaves has the effect with the gems
/// taken, or the gems with no effect, never neither and never both, and the game started on that
/// store agrees.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PaidEffectKillTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    private const int StartGems = 100;
    private const string Key = "gameProgress_Mode_6X6";

    // Frames after the paying one: the 1.5 s landing is 90 frames, the save of an effect is at once.
    private static readonly int[] KillPoints = { -1, 0, 1, 2, 45, 89, 90, 91, 92, 150 };

    [Theory]
    [InlineData("rescue")]
    [InlineData("change")]
    [InlineData("rotate")]
    public async Task A_kill_at_any_step_of_a_payment_leaves_the_effect_or_the_gems(string scenario)
    {
        var seed = Environment.TickCount;
        output.WriteLine("seed " + seed);
        var rng = new Random(seed);
        var runs = KillPoints.Select(k => (k, random: false)).Concat(Enumerable.Range(0, 4).Select(_ => (k: 400, random: true))).ToList();
        var dirs = runs.Select((_, i) => Directory.CreateDirectory(Path.Combine(_dir.Path, scenario + i)).FullName).ToList();
        // The children side by side; the checks one at a time, as the game keeps one runtime per process.
        await Task.WhenAll(runs.Select((run, i) => RunAndKill(scenario, dirs[i], run.k, run.random ? rng.Next(0, 60) : -1)));
        var outcomes = runs.Select((run, i) => (run, paid: Check(scenario, dirs[i]))).ToList();
        foreach (var (run, paid) in outcomes) output.WriteLine($"{scenario} kill after {(run.random ? "random" : run.k.ToString(CultureInfo.InvariantCulture))}: {(paid ? "effect" : "refund")}");
        // A kill before the paying frame keeps the gems; a kill after its commit keeps the effect.
        Assert.False(outcomes.Single(o => o.run.k == -1).paid);
        Assert.All(outcomes.Where(o => !o.run.random && o.run.k >= 0), o => Assert.True(o.paid));
    }

    /// <summary>Starts the child; kills it once it says it stands after the frame asked for, or <paramref name="randomMs"/> ms after it starts paying.</summary>
    private static async Task RunAndKill(string scenario, string dir, int killAfter, int randomMs)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in new[] { typeof(PaidEffectKillTests).Assembly.Location, Verb, scenario, dir, killAfter.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        using var child = Process.Start(psi)!;
        var err = child.StandardError.ReadToEndAsync();
        var deadline = Task.Delay(Window.Isolated.Patience);
        while (true)
        {
            var line = child.StandardOutput.ReadLineAsync();
            if (await Task.WhenAny(line, deadline) == deadline) { child.Kill(); Assert.Fail("the child did not reach its kill point"); }
            var text = await line;
            if (text == null) { await child.WaitForExitAsync(); Assert.Fail("the child ended early: " + await err); }
            if (text == "paying" && randomMs >= 0)
            {
                // A moment anywhere in the payment's frames, the commit included.
                await Task.Delay(randomMs);
                break;
            }
            if (text == "ready") break;
        }
        child.Kill();
        await child.WaitForExitAsync();
    }

    /// <summary>What the killed child left: true for the effect with the gems gone, false for the gems with no effect; anything else fails.</summary>
    private static bool Check(string scenario, string dir)
    {
        var reports = new List<string>();
        bool paid;
        using (var store = PreferenceStoreFactory.Open(dir, reports.Add))
        {
            Assert.Empty(reports);
            Assert.IsType<SqlitePreferenceStore>(store);
            var gems = store.GetInt(CurrencyManager.BalanceKey);
            Assert.True(ProgressJson.TryRead(store.GetString(Key), out var data, out var error), error);
            var effect = scenario switch
            {
                "rescue" => data!.rescueDone && data.gridData[2].StartsWith("True", StringComparison.Ordinal),
                "change" => data!.chageShapeRemainTime == 2,
                _ => data!.rotaionAllow && data.rotaionShapeRemainTime == 2,
            };
            var untouched = scenario switch
            {
                "rescue" => !data!.rescueDone && !data.gridData[2].Contains("True", StringComparison.Ordinal),
                "change" => data!.chageShapeRemainTime == 3,
                _ => !data!.rotaionAllow && data.rotaionShapeRemainTime == 3,
            };
            Assert.True(effect != untouched, "the record is neither before nor after the effect: " + store.GetString(Key));
            // The record says the rescue is used (or the tool paid) exactly when its gems are gone.
            var price = effect ? 35 : 0;
            Assert.Equal(StartGems - price, gems);
            paid = effect;
        }

        // The next start plays on from what was stored: a paid rescue is not offered again, a refund offers it again.
        using var reopened = PreferenceStoreFactory.Open(dir, reports.Add);
        using var g = TestGame.Start(GameMode.Mode_6X6, prefs: reopened);
        g.Step(2.0);
        Assert.Equal(StartGems - (paid ? 35 : 0), CurrencyManager.Instance.GetCurrentGemsBalance());
        if (scenario == "rescue")
            Assert.Equal(paid ? Tessel.Rules.SessionPhase.Playing : Tessel.Rules.SessionPhase.RescueOffered, g.ui.session.phase);
        else if (scenario == "change")
            Assert.Equal(paid ? 2 : 3, g.ui.chageShapeRemainTime);
        else
            Assert.Equal(paid, g.ui.AllowRotaionInGame);
        return paid;
    }

    // ---- the child ----

    private const string Verb = "--paid-effect-child";

    /// <summary>
    /// The child's side: a 6×6 game on a SQLite store in the folder, brought to the payment, paid
    /// with gems, then played on frame by frame. It says "paying" before the paying frame and
    /// "ready" once the frame asked for has run (-1: before paying), then waits to be killed.
    /// </summary>
    internal static int? RunChild(string[] args)
    {
        if (args.Length != 4 || args[0] != Verb) return null;
        var (scenario, dir, killAfter) = (args[1], args[2], int.Parse(args[3], CultureInfo.InvariantCulture));
        var store = PreferenceStoreFactory.Open(dir, Console.Error.WriteLine);
        store.SetInt(CurrencyManager.BalanceKey, StartGems);
        var g = TestGame.Start(GameMode.Mode_6X6, prefs: store);
        Button pay;
        if (scenario == "rescue")
        {
            for (var r = 0; r < 6; r++) g.FillRowExcept(r);
            GameProgressTracker.Instance.SaveProgressNow();
            g.tray.CheckAllShapesCanbePlaced();
            g.Step(2.0);
            pay = PanelButton(UIController.Instance.rescueGameScreen!, "RescueWithGems");
        }
        else
        {
            GameProgressTracker.Instance.SaveProgressNow();
            g.Frame();
            if (scenario == "change") g.ui.onChangeSingleShapeButtonPressed();
            else g.ui.onRotationButtonPressed();
            g.Step(0.5);
            pay = PanelButton(UIController.Instance.toolUseQuery!, "UseWithGems");
        }
        var stdout = Console.Out;
        if (killAfter < 0) { stdout.WriteLine("ready"); stdout.Flush(); Console.ReadLine(); return 0; }
        stdout.WriteLine("paying");
        stdout.Flush();
        g.host.Tap(pay.transform);
        for (var frame = 0; ; frame++)
        {
            if (frame == killAfter || frame > 300) { stdout.WriteLine("ready"); stdout.Flush(); Console.ReadLine(); return 0; }
            g.Frame();
        }
    }

    private static Button PanelButton(GameObject screen, string name) =>
        screen.transform.Find("Panel")!.Find(name)!.gameObject.GetComponent<Button>()!;
}
