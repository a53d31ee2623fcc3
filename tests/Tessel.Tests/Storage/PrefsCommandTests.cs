using Tessel.App;
using Tessel.Engine;

namespace Tessel.Tests.Storage;

public sealed class PrefsCommandTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private (int code, string stdout, string stderr) Run(params string[] args)
    {
        // A fixed newline lets the exact output comparisons hold on Windows too.
        var o = new StringWriter { NewLine = "\n" };
        var e = new StringWriter { NewLine = "\n" };
        // The folder option goes last, so a trailing --type in args is followed by another option,
        // and a double dash in args would turn the folder option into plain text.
        var code = PrefsCommand.Run([.. args, "--data-dir", _dir.Path], o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Theory]
    [InlineData("int", "-42", "-42", PrefType.Int)]
    [InlineData("int", " 7 ", "7", PrefType.Int)]
    [InlineData("float", "0.1", "0.1", PrefType.Float)]
    [InlineData("float", "1e3", "1000", PrefType.Float)]
    [InlineData("float", "3.4028235E+38", "3.4028235E+38", PrefType.Float)]
    [InlineData("string", "two words", "two words", PrefType.String)]
    [InlineData("string", "-5", "-5", PrefType.String)]
    public void Set_then_get_prints_the_stored_value(string type, string input, string printed, PrefType stored)
    {
        var set = Run("set", "k", input, "--type", type);
        Assert.Equal((0, "", ""), set);

        Assert.Equal((0, printed + "\n", ""), Run("get", "k"));
        // Opening the file anew shows that the set command had committed before it returned.
        using var store = new SqlitePreferenceStore(_dir.Path);
        Assert.Equal([("k", stored, printed)], store.Entries().ToArray());
    }

    /// <summary>
    /// The same text 1 becomes an int or a string depending on the entry already there, so the type
    /// of the old entry decides and its value does not.
    /// </summary>
    [Theory]
    [InlineData(PrefType.Int, "1", "1")]
    [InlineData(PrefType.Float, "0.25", "0.25")]
    [InlineData(PrefType.String, "1", "1")]
    public void Set_without_a_type_keeps_the_type_of_the_stored_entry(PrefType existing, string input, string printed)
    {
        using (var s = new SqlitePreferenceStore(_dir.Path))
        {
            switch (existing)
            {
                case PrefType.Int: s.SetInt("isMusicEnabled", 0); break;
                case PrefType.Float: s.SetFloat("isMusicEnabled", 0.5f); break;
                default: s.SetString("isMusicEnabled", "x"); break;
            }
        }

        Assert.Equal((0, "", ""), Run("set", "isMusicEnabled", input));

        using var store = new SqlitePreferenceStore(_dir.Path);
        Assert.Equal([("isMusicEnabled", existing, printed)], store.Entries().ToArray());
    }

    [Fact]
    public void Set_without_a_type_on_a_new_key_asks_for_one_and_stores_nothing()
    {
        var (code, stdout, stderr) = Run("set", "isMusicEnabled", "1");

        Assert.Equal((2, ""), (code, stdout));
        Assert.Contains("--type", stderr);
        // Exit code 1 means the key is absent, so the refused set left no entry.
        Assert.Equal(1, Run("get", "isMusicEnabled").code);
    }

    [Fact]
    public void An_int_entry_refuses_text_that_is_not_a_whole_number_when_no_type_is_given()
    {
        Assert.Equal(0, Run("set", "n", "3", "--type", "int").code);
        var (code, _, stderr) = Run("set", "n", "on");
        Assert.Equal(2, code);
        Assert.Contains("'on' is not an int", stderr);
        // The old value has to survive the refused one.
        Assert.Equal("3\n", Run("get", "n").stdout);
    }

    [Fact]
    public void List_prints_sorted_tab_separated_lines_with_control_characters_escaped()
    {
        using (var s = new SqlitePreferenceStore(_dir.Path))
        {
            // Tab, newline and backslash would each make a line ambiguous, so they are printed as
            // \t, \n and \\; an entry then stays on one line with three fields. Volume comes
            // before best because V (86) is below b (98).
            s.SetString("z", "a\tb\nc\\d");
            s.SetInt("best", 1200);
            s.SetFloat("Volume", 0.5f);
        }

        var (code, stdout, stderr) = Run("list");

        Assert.Equal(0, code);
        Assert.Equal("Volume\tfloat\t0.5\nbest\tint\t1200\nz\tstring\ta\\tb\\nc\\\\d\n", stdout);
        Assert.Equal("", stderr);
    }

    [Fact]
    public void Delete_removes_the_key_and_absent_keys_exit_1()
    {
        Assert.Equal(0, Run("set", "gone", "1", "--type", "int").code);
        Assert.Equal(0, Run("delete", "gone").code);

        var get = Run("get", "gone");
        Assert.Equal((1, ""), (get.code, get.stdout));
        Assert.Contains("gone", get.stderr);
        Assert.Equal(1, Run("delete", "gone").code);
        // An empty store is no error for list: it prints nothing and exits 0.
        Assert.Equal((0, "", ""), Run("list"));
    }

    [Fact]
    public void Reading_verbs_do_not_create_a_file()
    {
        Assert.Equal(1, Run("get", "x").code);
        Assert.Equal(0, Run("list").code);
        Assert.False(File.Exists(_dir.DbPath));
    }

    [Theory]
    [InlineData("int", "1.5")]
    [InlineData("int", "2147483648")]
    [InlineData("int", "")]
    [InlineData("float", "1,5")]
    [InlineData("float", "fast")]
    [InlineData("float", "NaN", "finite ")]
    [InlineData("float", "-Infinity", "finite ")]
    [InlineData("float", "1e39", "finite ")]
    [InlineData("float", "-3.5e38", "finite ")]
    public void Bad_number_text_is_a_usage_error_and_stores_nothing(string type, string text, string kind = "")
    {
        var (code, stdout, stderr) = Run("set", "k", text, "--type", type);

        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains($"'{text}' is not a{(type == "int" ? "n" : "")} {kind}{type}", stderr);
        Assert.Equal(1, Run("get", "k").code);
    }

    [Theory]
    [InlineData(new string[0], "missing verb")]
    [InlineData(new[] { "frobnicate" }, "unknown verb")]
    [InlineData(new[] { "get" }, "takes 1 argument")]
    [InlineData(new[] { "get", "a", "b" }, "takes 1 argument")]
    [InlineData(new[] { "set", "a" }, "takes 2 arguments")]
    [InlineData(new[] { "list", "x" }, "takes 0 arguments")]
    [InlineData(new[] { "set", "a", "1", "--type", "double" }, "unknown type")]
    [InlineData(new[] { "get", "a", "--type", "int" }, "only applies to 'set'")]
    [InlineData(new[] { "delete", "a", "--force" }, "--force only applies to 'set'")]
    [InlineData(new[] { "list", "--verbose" }, "unknown option")]
    [InlineData(new[] { "set", "a", "1", "--type" }, "--type needs a value")]
    public void Usage_errors_exit_2_with_a_message(string[] args, string message)
    {
        var (code, stdout, stderr) = Run(args);

        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains(message, stderr);
        Assert.Contains("usage:", stderr);
    }

    [Fact]
    public void Data_dir_falls_back_to_the_default_and_is_required_without_one()
    {
        var e = new StringWriter();
        // With neither the option nor a default folder there is nowhere to look, which counts as a
        // usage error.
        Assert.Equal(2, PrefsCommand.Run(["list"], TextWriter.Null, e));
        Assert.Contains("--data-dir", e.ToString());

        Assert.Equal(0, PrefsCommand.Run(["set", "k", "v", "--type", "string"], TextWriter.Null, TextWriter.Null, defaultDataDir: _dir.Path));
        var o = new StringWriter { NewLine = "\n" };
        // An explicit folder wins over the default, which does not exist here. This also covers
        // the form with an equals sign and an option placed before the key.
        Assert.Equal(0, PrefsCommand.Run(["get", "--data-dir=" + _dir.Path, "k"], o, TextWriter.Null, defaultDataDir: "/nonexistent"));
        Assert.Equal("v\n", o.ToString());
    }

    [Fact]
    public void Double_dash_lets_a_value_start_with_dashes()
    {
        // Calls the command directly because Run would append the folder option after the double
        // dash, where it would count as a third argument to set.
        Assert.Equal(0, PrefsCommand.Run(["set", "--data-dir", _dir.Path, "--type", "string", "k", "--", "--not-an-option"], TextWriter.Null, TextWriter.Null));
        Assert.Equal("--not-an-option\n", Run("get", "k").stdout);
    }

    [Fact]
    public void Damaged_file_exits_3_and_is_not_replaced()
    {
        byte[] junk = [.. "definitely not a database"u8];
        File.WriteAllBytes(_dir.DbPath, junk);

        // No type is given, so treating the damaged file as an empty store would end in exit code
        // 2 for an unknown type; code 3 shows that the file problem is noticed first.
        var (code, _, stderr) = Run("set", "k", "v");

        Assert.Equal(3, code);
        Assert.Contains(_dir.DbPath, stderr);
        Assert.Equal(junk, File.ReadAllBytes(_dir.DbPath));
    }

    [Theory]
    [InlineData("string", "500", false)]
    [InlineData("float", "500", false)]
    [InlineData("string", "500", true)]
    [InlineData("int", "7", false)]
    public void A_type_change_of_a_stored_entry_needs_force(string type, string value, bool force)
    {
        Assert.Equal(0, Run("set", "currentBalance", "500", "--type", "int").code);

        var (code, stdout, stderr) = force
            ? Run("set", "currentBalance", value, "--type", type, "--force")
            : Run("set", "currentBalance", value, "--type", type);

        var changes = type != "int";
        if (changes && !force)
        {
            Assert.Equal((2, ""), (code, stdout));
            Assert.Contains($"'currentBalance' is stored as int; give --force to store it as {type}", stderr);
            Assert.Equal("currentBalance\tint\t500\n", Run("list").stdout);
        }
        else
        {
            Assert.Equal((0, "", ""), (code, stdout, stderr));
            Assert.Equal($"currentBalance\t{type}\t{value}\n", Run("list").stdout);
        }
    }

    [Fact]
    public void A_prefs_table_without_its_key_is_rebuilt_from_its_rows_and_other_tables_are_left_alone()
    {
        DiskPrefs.Execute(_dir.DbPath,
            "CREATE TABLE prefs (key TEXT, type INTEGER, value TEXT);" +
            "INSERT INTO prefs VALUES ('currentBalance', 1, '400'), ('GameStart', 1, '3'), ('currentBalance', 1, '500'), (NULL, 1, '9');" +
            "CREATE TABLE game_history (id INTEGER PRIMARY KEY, score INTEGER); INSERT INTO game_history VALUES (1, 1200);");

        var (code, stdout, stderr) = Run("list");

        Assert.Equal((0, "GameStart\tint\t3\ncurrentBalance\tint\t500\n"), (code, stdout));
        Assert.Contains("rebuilt with 2 entries from its 4 rows", stderr);
        Assert.Equal(0, Run("set", "GameStart", "4").code);
        Assert.Equal((0, "4\n", ""), Run("get", "GameStart"));
        Assert.Equal(new Dictionary<string, (long, string)> { ["GameStart"] = (1, "4"), ["currentBalance"] = (1, "500") }, DiskPrefs.Read(_dir.DbPath));
        Assert.Equal("1200", DiskPrefs.Text(_dir.DbPath, "SELECT score FROM game_history WHERE id = 1"));
        // The rows as they were, the one without a key too, stay on disk in the old table.
        var kept = DiskPrefs.Text(_dir.DbPath, "SELECT name FROM sqlite_master WHERE name LIKE 'prefs_unkeyed_%'");
        Assert.NotNull(kept);
        Assert.Equal("4", DiskPrefs.Text(_dir.DbPath, $"SELECT count(*) FROM \"{kept}\""));
    }
}
