using Tessel.Engine;

namespace Tessel.Core;

/// <summary>
/// A freshly seeded generator for each shuffle, as the game's design asks; a test that pins the
/// runtime's random source gets that one instead, so a seeded game is repeatable.
/// </summary>
public static class GameRandom
{
    public static IRandom Fresh()
    {
        var rt = EngineRuntime.Current;
        return rt.randomPinned ? rt.random : new SeededRandom(unchecked((int)DateTime.Now.Ticks));
    }
}
