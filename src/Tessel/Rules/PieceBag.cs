namespace Tessel.Rules;

/// <summary>
/// The piece supply: a weighted pool (each kind entered as often as its weight) and a bag that
/// holds the pool shuffled; a new shuffled pool is appended when the bag runs out, so over one bag
/// every kind is dealt exactly as often as its weight. Nothing is ever re-drawn to make a piece fit.
/// </summary>
public sealed class PieceBag<T>
{
    public readonly List<T> pool;
    public readonly List<T> bag;
    /// <summary>Shuffles each new bag.</summary>
    public IRulesRandom shuffleRandom;
    /// <summary>Draws each dealt piece's angle.</summary>
    public IRulesRandom angleRandom;

    public PieceBag(IRulesRandom shuffleRandom, IRulesRandom angleRandom, List<T>? pool = null, List<T>? bag = null)
    {
        this.shuffleRandom = shuffleRandom;
        this.angleRandom = angleRandom;
        this.pool = pool ?? new List<T>();
        this.bag = bag ?? new List<T>();
    }

    public void AddToPool(T kind, int weight)
    {
        for (var i = 0; i < weight; i++) pool.Add(kind);
    }

    /// <summary>Appends the whole pool and shuffles the whole bag (Fisher–Yates: pick k in 0..m−1, m−1, swap k and m).</summary>
    public void Refill()
    {
        bag.AddRange(pool);
        var m = bag.Count;
        while (m > 1)
        {
            var k = shuffleRandom.Range(0, m);
            m--;
            (bag[k], bag[m]) = (bag[m], bag[k]);
        }
    }

    /// <summary>The next kind from the front of the bag; false when the pool is empty.</summary>
    public bool TryNext(out T kind)
    {
        if (bag.Count == 0) Refill();
        if (bag.Count == 0)
        {
            kind = default!;
            return false;
        }
        kind = bag[0];
        bag.RemoveAt(0);
        return true;
    }

    /// <summary>A dealt piece's angle: 0, 90, 180 or 270, equally likely.</summary>
    public int NextAngle() => 90 * angleRandom.Range(0, 4);

    public void Clear()
    {
        pool.Clear();
        bag.Clear();
    }
}
