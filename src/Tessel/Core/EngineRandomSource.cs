using Tessel.Engine;
using Tessel.Rules;

namespace Tessel.Core;

/// <summary>An engine random source as the rules' one.</summary>
public sealed class EngineRandomSource : IRulesRandom
{
    private readonly IRandom _random;
    public EngineRandomSource(IRandom random) => _random = random;
    public int Range(int minInclusive, int maxExclusive) => _random.Range(minInclusive, maxExclusive);
}

/// <summary>The runtime's shared source, whatever it is at the moment of the draw.</summary>
public sealed class RuntimeRandomSource : IRulesRandom
{
    public int Range(int minInclusive, int maxExclusive) => EngineRuntime.Current.random.Range(minInclusive, maxExclusive);
}

/// <summary>
/// A clock-seeded source of its own, as the design asks for shuffles and bomb cells; a test that
/// pins the runtime's source gets that one instead, so a seeded test game is repeatable.
/// </summary>
public sealed class FreshRandomSource : IRulesRandom
{
    private IRandom? _own;

    public int Range(int minInclusive, int maxExclusive) =>
        (EngineRuntime.Current.randomPinned ? EngineRuntime.Current.random : _own ??= GameRandom.Fresh()).Range(minInclusive, maxExclusive);
}
