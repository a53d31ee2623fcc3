namespace Tessel.Engine.Timing;

/// <summary>The game's one random source, so a test can seed a whole game.</summary>
public interface IRandom
{
    /// <summary>Integer in [minInclusive, maxExclusive).</summary>
    int Range(int minInclusive, int maxExclusive);
    /// <summary>Float in [0, 1).</summary>
    float Value();
    void Reseed(int seed);
}

public sealed class SeededRandom : IRandom
{
    private System.Random _rng;
    public SeededRandom(int seed) { _rng = new System.Random(seed); }
    public SeededRandom() { _rng = new System.Random(); }
    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : _rng.Next(minInclusive, maxExclusive);
    public float Value() => (float)_rng.NextDouble();
    public void Reseed(int seed) => _rng = new System.Random(seed);
}

/// <summary>Static front for game code; backed by the runtime's <see cref="IRandom"/>.</summary>
public static class Rng
{
    public static int Range(int minInclusive, int maxExclusive) => EngineRuntime.Current.random.Range(minInclusive, maxExclusive);
    public static float Range(float min, float max) => min + (max - min) * EngineRuntime.Current.random.Value();
    public static float value => EngineRuntime.Current.random.Value();
    /// <summary>Seeds the source unless a test pinned it.</summary>
    public static void InitState(int seed) { if (!EngineRuntime.Current.randomPinned) EngineRuntime.Current.random.Reseed(seed); }
}
