/*
 * Lists, reads, changes or deletes entries of the preference store from a command line. Run has
 * TryParse split the arguments into verb, operands and options, checks that they fit together,
 * opens a store and passes it to Execute, which carries out the verb. Changes go through Save,
 * which commits them and turns the result into an exit code. Usage errors, whether found before or
 * after the store is opened, end in Fail, and requested data goes to stdout while complaints go to
 * stderr.
 */
using System.Globalization;
using Tessel.Engine;

namespace Tessel.App;

/// <summary>
/// Maintenance verbs for the preference file: <c>prefs list | get KEY | set KEY VALUE [--type int|float|string] [--force] | delete KEY</c>,
/// each with <c>--data-dir DIR</c>. Exit codes: 0 done, 1 key absent, 2 usage error, 3 the file cannot be opened or written.
/// </summary>
public static class PrefsCommand
{
    public const int Ok = 0, Absent = 1, Usage = 2, StoreFailure = 3;

    private const string UsageText =
        "usage: prefs list | get KEY | set KEY VALUE [--type int|float|string] [--force] | delete KEY  [--data-dir DIR]\n" +
        "       set without --type keeps the type of the stored entry; a new key needs --type;\n" +
        "       --force lets --type change the type of a stored entry";

    /// <summary>
    /// The checks up to the type's name come before a store is opened, so a mistake caught there
    /// touches no file. The default folder counts only when no --data-dir was given.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, string? defaultDataDir = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (!TryParse(args, out var verb, out var positional, out var dataDir, out var typeText, out var force, out var error))
            return Fail(stderr, error);
        dataDir ??= defaultDataDir;
        if (dataDir is null)
            return Fail(stderr, "--data-dir is required");

        // -1 marks an unknown verb. "set volume" has one operand where two are expected, so it
        // stops here and Execute can index its operands unchecked.
        var expected = verb switch { "list" => 0, "get" or "delete" => 1, "set" => 2, _ => -1 };
        if (expected < 0)
            return Fail(stderr, $"unknown verb '{verb}'");
        if (positional.Count != expected)
            return Fail(stderr, $"'{verb}' takes {expected} argument{(expected == 1 ? "" : "s")}, got {positional.Count}");
        if (typeText is not null && verb != "set")
            return Fail(stderr, "--type only applies to 'set'");
        if (force && verb != "set")
            return Fail(stderr, "--force only applies to 'set'");

        PrefType? type = null;
        if (typeText is not null)
        {
            if (!TryParseType(typeText, out var given))
                return Fail(stderr, $"unknown type '{typeText}' (expected int, float or string)");
            type = given;
        }

        // Reading a folder that has no preference file yet must not create one.
        var readOnly = verb is "list" or "get";
        // The in-memory store stands in for the absent file: list prints nothing and returns 0,
        // get returns 1. The verbs that write go on to open the real store.
        if (readOnly && !File.Exists(Path.Combine(dataDir, SqlitePreferenceStore.FileName)))
            return Execute(new MemoryPreferenceStore(), verb, positional, type, force, stdout, stderr);

        SqlitePreferenceStore store;
        try
        {
            store = new SqlitePreferenceStore(dataDir, m => stderr.WriteLine("prefs: " + m));
        }
        catch (PreferenceStoreException e)
        {
            stderr.WriteLine("prefs: " + e.Message);
            return StoreFailure;
        }
        using (store)
            return Execute(store, verb, positional, type, force, stdout, stderr);
    }

    /// <summary>
    /// Relies on Run for a known verb and the right number of operands; whatever is not list, get
    /// or delete is handled as set.
    /// </summary>
    private static int Execute(IPreferenceStore store, string verb, List<string> positional, PrefType? type, bool force, TextWriter stdout, TextWriter stderr)
    {
        switch (verb)
        {
            // Escape doubles backslashes before it replaces tabs and line breaks, so a stored tab
            // and a stored backslash followed by "t" still print differently.
            case "list":
                foreach (var (key, t, value) in store.Entries())
                    stdout.WriteLine($"{Escape(key)}\t{TypeName(t)}\t{Escape(value)}");
                return Ok;

            case "get":
                // Scans the entries because the key's type is not known beforehand. The value is
                // printed raw, not escaped as in list, so one with line breaks spans several
                // lines.
                foreach (var (key, _, value) in store.Entries())
                {
                    if (key == positional[0])
                    {
                        stdout.WriteLine(value);
                        return Ok;
                    }
                }
                stderr.WriteLine($"prefs: no key '{positional[0]}'");
                return Absent;

            case "delete":
                // Looked up first so that an absent key gives exit code 1 and nothing is
                // committed.
                if (!store.HasKey(positional[0]))
                {
                    stderr.WriteLine($"prefs: no key '{positional[0]}'");
                    return Absent;
                }
                store.DeleteKey(positional[0]);
                return Save(store);

            default: // set
                var (k, text) = (positional[0], positional[1]);
                // A value typed under the wrong type is silently ignored by the game's typed reads,
                // so an entry keeps its type and a new one must say which.
                var storedType = TypeOf(store, k);
                // The game reads an entry by the type it expects, so a changed type reads as unset there.
                if (type is not null && storedType is not null && type != storedType && !force)
                    return Fail(stderr, $"'{k}' is stored as {TypeName(storedType.Value)}; give --force to store it as {TypeName(type.Value)}");
                // An explicit type wins over the stored one. "set volume 0.5" takes float if
                // volume is stored as float, and stays null, hence a usage error, if volume is
                // new.
                type ??= storedType;
                if (type is null)
                    return Fail(stderr, $"'{k}' is not stored yet: give its type with --type int|float|string");
                switch (type)
                {
                    case PrefType.Int:
                        // A sign and surrounding spaces are accepted; "1.5" and "2147483648" are
                        // refused before anything is set.
                        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
                            return Fail(stderr, $"'{text}' is not an int (whole number from {int.MinValue} to {int.MaxValue})");
                        store.SetInt(k, i);
                        break;
                    case PrefType.Float:
                        // This style allows an exponent but no thousands separators, so "0,75" is
                        // refused instead of being read as 75.
                        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
                            return Fail(stderr, $"'{text}' is not a float (use a dot for decimals, e.g. 0.75)");
                        // NaN, the infinities and numbers beyond a float's range (1e39 parses as infinity) mean nothing to the game.
                        if (!float.IsFinite(f))
                            return Fail(stderr, $"'{text}' is not a finite float (from {float.MinValue:R} to {float.MaxValue:R})");
                        store.SetFloat(k, f);
                        break;
                    default:
                        store.SetString(k, text);
                        break;
                }
                return Save(store);
        }
    }

    /// <summary>
    /// Null means the key is not stored, which set must tell apart from a stored type. Keys match
    /// by exact case.
    /// </summary>
    private static PrefType? TypeOf(IPreferenceStore store, string key)
    {
        foreach (var (k, t, _) in store.Entries())
            if (k == key) return t;
        return null;
    }

    /// <summary>
    /// Success is judged by whether changes are still pending after the commit. Only the SQLite
    /// store can give a failure here, and it is the one set and delete run on.
    /// </summary>
    private static int Save(IPreferenceStore store)
    {
        store.Commit();
        // The store has already reported why; the exit code tells scripts the change did not land.
        return store is SqlitePreferenceStore { HasPendingChanges: true } ? StoreFailure : Ok;
    }

    /// <summary>
    /// Options may stand anywhere among the words: "--data-dir d set k 5 --type int" gives the verb
    /// set and the operands k and 5. A repeated option keeps its last value. On false only the
    /// error is meant to be used.
    /// </summary>
    private static bool TryParse(string[] args, out string verb, out List<string> positional, out string? dataDir,
        out string? typeText, out bool force, out string error)
    {
        verb = "";
        positional = [];
        dataDir = typeText = null;
        force = false;
        error = "";
        var words = new List<string>();
        var optionsEnded = false;
        for (var n = 0; n < args.Length; n++)
        {
            var a = args[n];
            // Only two dashes start an option, so "set offset -5" works as it is. A value that
            // starts with two dashes needs the terminator: "set title -- --x".
            if (optionsEnded || !a.StartsWith("--", StringComparison.Ordinal))
            {
                words.Add(a);
                continue;
            }
            if (a == "--")
            {
                optionsEnded = true;
                continue;
            }
            if (a == "--force")
            {
                force = true;
                continue;
            }
            // Splits at the first equals sign, so "--data-dir=a=b" names the folder "a=b".
            // "--force=1" did not match above and is refused below as an unknown option.
            var eq = a.IndexOf('=');
            var name = eq < 0 ? a : a[..eq];
            if (name is not ("--data-dir" or "--type"))
            {
                error = $"unknown option '{name}'";
                return false;
            }
            string value;
            // A following word that starts with two dashes is not taken as the value: "--type
            // --force" reports a missing value. The equals form can pass such text. Taking the
            // next word advances n so that it is not read again.
            if (eq >= 0)
                value = a[(eq + 1)..];
            else if (n + 1 < args.Length && !args[n + 1].StartsWith("--", StringComparison.Ordinal))
                value = args[++n];
            else
            {
                error = $"{name} needs a value";
                return false;
            }
            switch (name)
            {
                // An empty folder name is refused here, while an empty --type gets through and is
                // refused by Run.
                case "--data-dir" when value.Length > 0: dataDir = value; break;
                case "--data-dir": error = "--data-dir needs a value"; return false;
                default: typeText = value; break;
            }
        }
        if (words.Count == 0)
        {
            error = "missing verb";
            return false;
        }
        verb = words[0];
        positional = words.GetRange(1, words.Count - 1);
        return true;
    }

    /// <summary>
    /// Names match by exact case, so "Int" is refused. These are the names TypeName prints, so a
    /// type shown by list can be given back to --type.
    /// </summary>
    private static bool TryParseType(string text, out PrefType type)
    {
        switch (text)
        {
            case "int": type = PrefType.Int; return true;
            case "float": type = PrefType.Float; return true;
            case "string": type = PrefType.String; return true;
            default: type = default; return false;
        }
    }

    private static string TypeName(PrefType t) => t switch
    {
        PrefType.Int => "int",
        PrefType.Float => "float",
        _ => "string",
    };

    /// <summary>Keeps one entry per line and three fields per entry whatever the text holds.</summary>
    private static string Escape(string s) =>
        s.Replace("\\", @"\\").Replace("\t", @"\t").Replace("\n", @"\n").Replace("\r", @"\r");

    /// <summary>
    /// Returns the exit code so that callers can report and leave in one statement. Execute calls
    /// it only before it has set anything.
    /// </summary>
    private static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine("prefs: " + message);
        stderr.WriteLine(UsageText);
        return Usage;
    }
}
