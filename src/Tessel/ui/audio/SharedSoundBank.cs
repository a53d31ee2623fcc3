using System.Collections.Concurrent;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// The sound bank registered so that each clip is synthesised once per process and shared by every
/// asset store: a test run builds many headless games, and the music alone takes a fifth of a second
/// to build. Clips are never changed after they are built, so sharing them is safe.
/// </summary>
public static class SharedSoundBank
{
    private static readonly ConcurrentDictionary<string, Lazy<AudioClip>> Built = new();

    public static void RegisterAll(AssetStore assets)
    {
        foreach (var name in SoundBank.All)
        {
            var n = name;
            assets.RegisterClip(n, () => Built.GetOrAdd(n, static k => new Lazy<AudioClip>(() => SoundBank.Build(k))).Value);
        }
    }
}
