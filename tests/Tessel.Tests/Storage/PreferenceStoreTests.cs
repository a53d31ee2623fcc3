using Tessel.Engine;

namespace Tessel.Tests.Storage;

/// <summary>In-memory semantics every store must share; each case runs on the memory and the SQLite store.</summary>
public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly List<IPreferenceStore> _opened = [];

    public static TheoryData<string> Kinds => new() { "memory", "sqlite" };

    private IPreferenceStore Make(string kind)
    {
        // Any kind other than "memory" gives the SQLite store, so a new kind needs its own branch
        // here as well as an entry in the theory data.
        IPreferenceStore s = kind == "memory" ? new MemoryPreferenceStore() : new SqlitePreferenceStore(_dir.Path);
        _opened.Add(s);
        return s;
    }

    public void Dispose()
    {
        // Stores go first: the SQLite one writes pending changes on disposal and needs its folder
        // for that.
        foreach (var s in _opened) s.Dispose();
        _dir.Dispose();
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Absent_keys_return_the_given_default(string kind)
    {
        var s = Make(kind);
        Assert.Equal(7, s.GetInt("missing", 7));
        Assert.Equal(2.5f, s.GetFloat("missing", 2.5f));
        Assert.Equal("fallback", s.GetString("missing", "fallback"));
        Assert.Equal(0, s.GetInt("missing"));
        Assert.Equal("", s.GetString("missing"));
        Assert.False(s.HasKey("missing"));
    }

    public static TheoryData<string, PrefType> KindsAndTypes()
    {
        var d = new TheoryData<string, PrefType>();
        // Enum.GetValues pairs both kinds with each declared PrefType, so a type added to the enum
        // is tested without a change here.
        foreach (var k in new[] { "memory", "sqlite" })
            foreach (var t in Enum.GetValues<PrefType>())
                d.Add(k, t);
        return d;
    }

    [Theory, MemberData(nameof(KindsAndTypes))]
    public void Reading_a_number_stored_as_another_type_gives_its_exact_value(string kind, PrefType stored)
    {
        var s = Make(kind);
        switch (stored)
        {
            case PrefType.Int: s.SetInt("k", 5); break;
            case PrefType.Float: s.SetFloat("k", 5f); break;
            default: s.SetString("k", "5"); break;
        }

        Assert.True(s.HasKey("k"));
        Assert.Equal(5, s.GetInt("k", -1));
        Assert.Equal(5f, s.GetFloat("k", -1f));
        // Text is never made up from a number.
        Assert.Equal(stored == PrefType.String ? "5" : "none", s.GetString("k", "none"));
        Assert.False(s.HasKey("k.bad"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Setting_another_type_replaces_the_entry(string kind)
    {
        var s = Make(kind);
        s.SetString("volume", "loud");
        s.SetFloat("volume", 0.25f);

        Assert.Equal(0.25f, s.GetFloat("volume"));
        Assert.Equal("", s.GetString("volume"));
        // One row is left: the float took the place of the string under the same key.
        Assert.Equal([("volume", PrefType.Float, "0.25")], s.Entries());
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Delete_removes_one_key_and_DeleteAll_removes_every_key(string kind)
    {
        var s = Make(kind);
        s.SetInt("a", 1);
        s.SetInt("b", 2);
        s.SetInt("c", 3);

        s.DeleteKey("b");
        // Deleting a key that was never set must neither throw nor disturb the others.
        s.DeleteKey("never-set");
        Assert.Equal(["a", "c"], s.Entries().Select(e => e.key));

        s.DeleteAll();
        Assert.Empty(s.Entries());
        Assert.False(s.HasKey("a"));

        // The store has to stay usable after DeleteAll, without old keys coming back.
        s.SetInt("d", 4);
        Assert.Equal(["d"], s.Entries().Select(e => e.key));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Entries_are_sorted_by_ordinal_key_with_invariant_text(string kind)
    {
        var s = Make(kind);
        s.SetString("b", "x");
        s.SetFloat("B", -1.5f);
        s.SetInt("a", -42);
        s.SetString("", "empty key");

        // Ordinal order compares character codes: the empty key, then B (66), a (97) and b (98). A
        // culture-aware sort would put a before B.
        Assert.Equal(
            [("", PrefType.String, "empty key"), ("B", PrefType.Float, "-1.5"), ("a", PrefType.Int, "-42"), ("b", PrefType.String, "x")],
            s.Entries());
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Null_key_is_rejected_and_null_string_is_stored_as_empty(string kind)
    {
        var s = Make(kind);
        Assert.Throws<ArgumentNullException>(() => s.GetInt(null!));
        Assert.Throws<ArgumentNullException>(() => s.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => s.HasKey(null!));
        Assert.Throws<ArgumentNullException>(() => s.DeleteKey(null!));

        s.SetString("name", null!);
        Assert.True(s.HasKey("name"));
        // The key exists with an empty value, so the given default is not used.
        Assert.Equal("", s.GetString("name", "default"));
    }
}
