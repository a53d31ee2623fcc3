/*
 * Parses a small command line, runs one of two verbs against the stored game history and turns the
 * outcome into an exit code. Run reads all the arguments first, so a usage error is reported
 * before the store is touched, then hands over to Export or Clear. Messages go to stderr and only
 * CSV goes to stdout, which keeps piped output free of diagnostics.
 */
using Tessel.Engine;

namespace Tessel.App;

/// <summary>
/// Maintenance verbs for the game history: <c>stats export FILE</c> (CSV with a header row; <c>-</c>
/// writes to standard output) and <c>stats clear</c>, each with <c>--data-dir DIR</c>. Exit codes:
/// 0 done, 2 usage error, 3 the store or the file cannot be read or written.
/// </summary>
public static class StatsCommand
{
    public const int Ok = 0, Usage = 2, StoreFailure = 3;

    private const string UsageText = "usage: stats export FILE|- | clear  [--data-dir DIR]";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, string? defaultDataDir = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        string? dataDir = null;
        var words = new List<string>();
        for (var n = 0; n < args.Length; n++)
        {
            var a = args[n];
            if (a == "--data-dir" || a.StartsWith("--data-dir=", StringComparison.Ordinal))
            {
                // A longer argument carries its value after the equals sign; the bare option takes
                // the next argument and advances n past it. With nothing after it, or with
                // "--data-dir=", the value is empty and the next line rejects it.
                var value = a.Length > "--data-dir".Length ? a["--data-dir=".Length..] : n + 1 < args.Length ? args[++n] : "";
                if (value.Length == 0) return Fail(stderr, "--data-dir needs a value");
                // A repeated option overwrites the earlier one, so the last wins.
                dataDir = value;
            }
            else if (a.StartsWith("--", StringComparison.Ordinal)) return Fail(stderr, $"unknown option '{a}'");
            else words.Add(a);
        }
        dataDir ??= defaultDataDir;
        if (dataDir is null) return Fail(stderr, "--data-dir is required");
        if (words.Count == 0) return Fail(stderr, "missing verb");

        switch (words[0])
        {
            // The guarded case must precede the plain one for the same verb: "export a b" fails
            // the count here and falls to the message about arguments, not to "unknown verb".
            case "export" when words.Count == 2: return Export(dataDir, words[1], stdout, stderr);
            case "export": return Fail(stderr, "'export' takes 1 argument (the file, or - for standard output)");
            case "clear" when words.Count == 1: return Clear(dataDir, stderr);
            case "clear": return Fail(stderr, "'clear' takes no argument");
            default: return Fail(stderr, $"unknown verb '{words[0]}'");
        }
    }

    private static int Export(string dataDir, string file, TextWriter stdout, TextWriter stderr)
    {
        List<GameHistoryRow> rows;
        // The rows are in memory before any output is opened, so a failed read leaves an existing
        // target as it was.
        try { rows = GameHistory.ReadOnlyRows(dataDir); }
        catch (IOException e)
        {
            stderr.WriteLine("stats: " + e.Message);
            return StoreFailure;
        }
        if (file == "-")
        {
            GameHistory.WriteCsv(rows, stdout);
            return Ok;
        }
        // Written beside the target and moved over it, so a failed export never leaves half a file.
        var full = Path.GetFullPath(file);
        var temp = full + ".tmp";
        try
        {
            // The block closes the writer, flushing it, before the move. The encoding writes no
            // byte order mark, and a leftover temporary file is overwritten.
            using (var w = new StreamWriter(temp, false, new System.Text.UTF8Encoding(false)))
                GameHistory.WriteCsv(rows, w);
            File.Move(temp, full, overwrite: true);
            return Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed clean-up is swallowed so that the first error is the one reported.
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            stderr.WriteLine($"stats: cannot write {full}: {e.Message}");
            return StoreFailure;
        }
    }

    private static int Clear(string dataDir, TextWriter stderr)
    {
        // Nothing stored, nothing to clear: no file is made for it.
        if (!File.Exists(Path.Combine(dataDir, SqlitePreferenceStore.FileName))) return Ok;
        var failed = false;
        // The callback sets the captured flag, so a problem reported during Open stops the command
        // before Clear.
        using var history = GameHistory.Open(dataDir, m => { failed = true; stderr.WriteLine("stats: " + m); });
        if (failed) return StoreFailure;
        history.Clear();
        // Evaluated before history is disposed; changes still pending after Clear count as a store
        // failure.
        return history.hasPendingChanges ? StoreFailure : Ok;
    }

    private static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine("stats: " + message);
        stderr.WriteLine(UsageText);
        return Usage;
    }
}
