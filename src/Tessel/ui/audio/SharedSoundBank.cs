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
            assets.RegisterClip(n, () => Get(n));
        }
    }

    private static Lazy<AudioClip> Entry(string name) =>
        Built.GetOrAdd(name, static k => new Lazy<AudioClip>(() => SoundBank.Build(k), LazyThreadSafetyMode.ExecutionAndPublication));

    private static AudioClip Get(string name) => Entry(name).Value;

    /// <summary>Starts synthesising the short effects on one worker while the window opens.</summary>
    public static void PrewarmEffects()
    {
        var entries = new List<Lazy<AudioClip>>();
        foreach (var name in SoundBank.All)
            if (name != SoundBank.BGMusicMain) entries.Add(Entry(name));
        Task.Run(() => { foreach (var e in entries) _ = e.Value; });
    }

    /// <summary>
    /// Starts synthesising the music on a worker thread, so its start 1 s in does not stall a
    /// frame; asked for earlier, it waits for that build.
    /// </summary>
    public static void PrewarmMusic()
    {
        var entry = Entry(SoundBank.BGMusicMain);
        Task.Run(() => _ = entry.Value);
    }
}
