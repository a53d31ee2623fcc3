using System.Collections.Concurrent;

namespace Tessel.Engine.Diagnostics;

/// <summary>
/// Where the engine reports its own trouble. The host points these at the game's logger;
/// until then lines go to stderr so nothing is silently swallowed.
/// </summary>
public static class EngineLog
{
    /// <summary>Lines of one kind of repeated diagnostic written per run before the rest are left out.</summary>
    public const int RepeatLimit = 20;

    /// <summary>Longest piece of outside text (a tag from a saved record, say) quoted in a line.</summary>
    public const int QuoteLimit = 64;

    private static readonly ConcurrentDictionary<string, int> s_repeats = new(StringComparer.Ordinal);

    public static Action<string> Info = static m => { };
    public static Action<string> Warning = static m => Console.Error.WriteLine("[WARNING] " + m);
    public static Action<string> Error = static m => Console.Error.WriteLine("[ERROR] " + m);
    public static Action<Exception, string> Exception = static (e, m) => Console.Error.WriteLine("[EXCEPT] " + m + Environment.NewLine + e);

    /// <summary>
    /// Whether a diagnostic of <paramref name="kind"/> may still be written this run: true for the
    /// first <see cref="RepeatLimit"/>; the call after those logs once that the rest are left out.
    /// </summary>
    public static bool Allow(string kind)
    {
        // Counting stops one past the limit, so the note is written exactly once.
        var n = s_repeats.AddOrUpdate(kind, 1, static (_, c) => c > RepeatLimit ? RepeatLimit + 2 : c + 1);
        if (n <= RepeatLimit) return true;
        if (n == RepeatLimit + 1) Info(kind + ": " + RepeatLimit + " lines written, further ones are left out for this run");
        return false;
    }

    /// <summary>Outside text as it goes into a line: cut to <see cref="QuoteLimit"/> characters, with its full length.</summary>
    public static string Quote(string? text)
    {
        if (text == null) return "";
        return text.Length <= QuoteLimit ? text : text[..QuoteLimit] + "... (" + text.Length + " characters)";
    }

    public static void Reset()
    {
        Info = static m => { };
        Warning = static m => Console.Error.WriteLine("[WARNING] " + m);
        Error = static m => Console.Error.WriteLine("[ERROR] " + m);
        Exception = static (e, m) => Console.Error.WriteLine("[EXCEPT] " + m + Environment.NewLine + e);
        s_repeats.Clear();
    }
}
