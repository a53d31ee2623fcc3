using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tessel.Engine;

namespace Tessel.Bench;

/// <summary>
/// A second of frames on the home screen while gems fly to the balance and the counter counts,
/// against the same second with nothing moving. The flight and the count are started in the
/// iteration set-up (the frame that makes them allocates); the frames measured should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, iterationCount: 20, warmupCount: 3, invocationCount: 1)]
public class GemFlightBench
{
    private HeadlessHost _host = null!;
    private StartupScene.Refs _refs = null!;

    /// <summary>With the haptic ticks and the counter's sound, or with both off, to see what the flight itself costs.</summary>
    [Params(true, false)]
    public bool feedback;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 3);
        var settings = _host.runtime.assets.LoadSettings<AppSettings>("AppSettings");
        if (settings != null) settings.useDailyRewards = false;
        _refs = GameBootstrap.Build(_host.runtime);
        _host.Step(1);
        if (!feedback)
        {
            Haptics.Current.OnLight = null;
            AudioController.Instance.addGemsSoundChord = null;
        }
    }

    [IterationSetup(Target = nameof(FlightAndCounter))]
    public void StartFlight()
    {
        CurrencyManager.Instance.AddGems(35);
        _refs.ui.PlayAddGemsAnimationAtPosition(new Vector3(0, -300, 0), 0f);
        _host.Frame();
    }

    [IterationCleanup(Target = nameof(FlightAndCounter))]
    public void Settle() => _host.Step(1.5);

    /// <summary>60 frames: the ten gems leave and land (1 s) while the counter waits and counts.</summary>
    [Benchmark(OperationsPerInvoke = 60)]
    public void FlightAndCounter()
    {
        for (var i = 0; i < 60; i++) _host.Frame();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = 60)]
    public void IdleHome()
    {
        for (var i = 0; i < 60; i++) _host.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
