using System.Collections.Concurrent;
using Tessel.Engine;

namespace Tessel.UI.Audio;

/// <summary>
/// The sound bank registered so that each clip is made once per process and shared by every asset
/// store: a test run builds many headless games. A clip synthesises its samples only when a sound
/// device first plays it, and never changes after, so sharing is safe.
/// </summary>
public static class SharedSoundBank
{
    private static readonly ConcurrentDictionary<string, Lazy<AudioClip>> Built = new();

    public static void RegisterAll(AssetStore assets)
    {
        foreach (var name in SoundBank.All)
        {
            var n = name;
            assets.RegisterClip(n, () => Get(n));
        }
    }

    private static Lazy<AudioClip> Entry(string name) =>
        Built.GetOrAdd(name, static k => new Lazy<AudioClip>(() => SoundBank.Build(k), LazyThreadSafetyMode.ExecutionAndPublication));

    private static AudioClip Get(string name) => Entry(name).Value;
}
