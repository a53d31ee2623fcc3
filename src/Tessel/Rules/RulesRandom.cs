namespace Tessel.Rules;

/// <summary>The one thing the rules ask of a random source: a uniform integer in a range.</summary>
public interface IRulesRandom
{
    /// <summary>Integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    int Range(int minInclusive, int maxExclusive);
}

/// <summary>
/// SplitMix64: a tiny generator whose sequence depends on nothing but its seed, so a game recorded
/// on one machine or runtime version replays on another.
/// </summary>
public sealed class SplitMixRandom : IRulesRandom
{
    private ulong _state;

    public SplitMixRandom(ulong seed) => _state = seed;

    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        var span = (ulong)(uint)(maxExclusive - minInclusive);
        return minInclusive + (int)(((Next() >> 32) * span) >> 32);
    }

    private ulong Next()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
