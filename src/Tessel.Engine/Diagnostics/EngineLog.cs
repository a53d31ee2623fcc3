using System.Collections.Concurrent;

namespace Tessel.Engine.Diagnostics;

/// <summary>
/// Where the engine reports its own trouble. The host points these at the game's logger
/// (<see cref="Route"/>); until then lines go to stderr so nothing is silently swallowed.
/// Setting one of the four sinks directly (a test listening for a line) takes effect for the
/// flow of control that set it and the work it starts, so one test's listener never hears another's game.
/// </summary>
public static class EngineLog
{
    /// <summary>Lines of one kind of repeated diagnostic written per run before the rest are left out.</summary>
    public const int RepeatLimit = 20;

    /// <summary>Longest piece of outside text (a tag from a saved record, say) quoted in a line.</summary>
    public const int QuoteLimit = 64;

    private sealed class Sinks
    {
        public Action<string> info = static m => { };
        public Action<string> warning = static m => Console.Error.WriteLine("[WARNING] " + m);
        public Action<string> error = static m => Console.Error.WriteLine("[ERROR] " + m);
        public Action<Exception, string> exception = static (e, m) => Console.Error.WriteLine("[EXCEPT] " + m + Environment.NewLine + e);
        public Sinks Copy() => (Sinks)MemberwiseClone();
    }

    private sealed class Repeats { public readonly ConcurrentDictionary<string, int> counts = new(StringComparer.Ordinal); }

    private static volatile Sinks s_routed = new();
    private static readonly AsyncLocal<Sinks?> s_here = new();
    private static readonly Repeats s_processRepeats = new();

    private static Sinks Read => s_here.Value ?? s_routed;
    private static Sinks Here => s_here.Value ??= s_routed.Copy();

    public static Action<string> Info { get => Read.info; set => Here.info = value; }
    public static Action<string> Warning { get => Read.warning; set => Here.warning = value; }
    public static Action<string> Error { get => Read.error; set => Here.error = value; }
    public static Action<Exception, string> Exception { get => Read.exception; set => Here.exception = value; }

    /// <summary>Points the engine's lines at the host's logger, for every thread of the process.</summary>
    public static void Route(Action<string> info, Action<string> warning, Action<string> error, Action<Exception, string> exception) =>
        s_routed = new Sinks { info = info, warning = warning, error = error, exception = exception };

    /// <summary>
    /// Whether a diagnostic of <paramref name="kind"/> may still be written this run (this running
    /// game's, or the process's outside one): true for the first <see cref="RepeatLimit"/>; the
    /// call after those logs once that the rest are left out.
    /// </summary>
    public static bool Allow(string kind)
    {
        var repeats = EngineRuntime.CurrentOrNull is { } runtime ? runtime.Own(static () => new Repeats()) : s_processRepeats;
        // Counting stops one past the limit, so the note is written exactly once.
        var n = repeats.counts.AddOrUpdate(kind, 1, static (_, c) => c > RepeatLimit ? RepeatLimit + 2 : c + 1);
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

    /// <summary>Back to stderr everywhere, with this flow's own sinks dropped and the process's repeat counts cleared.</summary>
    public static void Reset()
    {
        s_routed = new Sinks();
        s_here.Value = null;
        s_processRepeats.counts.Clear();
    }
}
