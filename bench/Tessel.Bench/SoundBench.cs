using BenchmarkDotNet.Attributes;

namespace Tessel.Bench;

/// <summary>What synthesising the game's sounds costs: the music dominates, the effects are small.</summary>
[MemoryDiagnoser]
public class SoundBench
{
    [Benchmark]
    public int Music() => SoundBank.Build(SoundBank.BGMusicMain).samples.Length;

    [Benchmark]
    public int AllEffects()
    {
        var total = 0;
        foreach (var name in SoundBank.Effects) total += SoundBank.Build(name).samples.Length;
        return total;
    }
}
