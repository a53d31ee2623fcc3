using BenchmarkDotNet.Attributes;

namespace Tessel.Bench;

/// <summary>
/// What synthesising the game's sounds costs, in time and allocation (the allocation column is the
/// memory figure to watch: the music is rendered a window at a time straight into 16-bit samples).
/// Each run builds fresh clips, since a built clip keeps its samples.
/// </summary>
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

    /// <summary>Taking a clip without playing it: what a game without a sound device pays.</summary>
    [Benchmark]
    public int TakeEveryClipUnbuilt()
    {
        var total = 0;
        foreach (var name in SoundBank.All) total += SoundBank.Build(name).sampleCount;
        return total;
    }
}
