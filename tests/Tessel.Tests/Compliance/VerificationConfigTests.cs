/*
 * Checks how VerificationConfig.Load combines environment values with a verification.json, which
 * addresses it accepts, and how it treats files and folders by their Unix permissions. Each test
 * hands Load a fake environment made by Env and a folder, then looks at the returned config and at
 * the warnings. Warnings are caught by swapping the static EngineLog.Warning for the length of a
 * test. Permissions are set explicitly wherever a file is written, since they decide between
 * silence, a warning and a refusal.
 */
using Tessel.Compliance;
using Tessel.Engine;

namespace Tessel.Tests.Compliance;

/// <summary>
/// The tests set Unix file modes, which .NET does not support on Windows; the attribute tells the
/// platform analyzer so.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class VerificationConfigTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets an empty folder. On Unix it is
    /// created for its owner alone, which matters because Load also judges the folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tessel-verify-").FullName;
    private readonly List<string> _warnings = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the handler from before
    /// the swap, and Dispose can put it back.
    /// </summary>
    private readonly Action<string> _previous = EngineLog.Warning;

    public VerificationConfigTests() => EngineLog.Warning = m => { lock (_warnings) _warnings.Add(m); };

    public void Dispose()
    {
        EngineLog.Warning = _previous;
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// An unlisted name yields the default tuple, whose value is null, just as an unset environment
    /// variable would.
    /// </summary>
    private static Func<string, string?> Env(params (string name, string value)[] values) =>
        name => values.FirstOrDefault(v => v.name == name).value;

    /// <summary>
    /// A complete account. The partial-account test picks entries by position, 0 for the address
    /// and 2 for the secret, so the order matters.
    /// </summary>
    private static readonly (string, string)[] Full =
    {
        ("TESSEL_VERIFY_URL", "https://id.example.com/"), ("TESSEL_VERIFY_APP_KEY", "203000000"),
        ("TESSEL_VERIFY_APP_SECRET", "AbCdEfGhIjKlMnOpQrStUvWxYz012345"), ("TESSEL_VERIFY_APP_CODE", "0123456789abcdef0123456789abcdef"),
    };

    [Fact]
    public void The_environment_comes_before_the_file_value_by_value()
    {
        File.WriteAllText(Path.Combine(_dir, "verification.json"),
            "{\"baseUrl\":\"https://file.example.com\",\"appKey\":\"111111111\",\"appSecret\":\"fromfile\",\"appCode\":\"codefromfile\"}");
        // Without this the file would get the default mode, often readable by others, and the
        // warning for that would break the empty-warnings assertion.
        File.SetUnixFileMode(Path.Combine(_dir, "verification.json"), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        // Only the key is in the environment, so it replaces the file's 111111111 while the other
        // three values still come from the file.
        var c = VerificationConfig.Load(Env(("TESSEL_VERIFY_APP_KEY", "203000000")), _dir)!;
        Assert.Empty(_warnings);
        Assert.Equal("https://file.example.com", c.host);
        Assert.Equal("203000000", c.appKey);
        Assert.Equal("fromfile", c.appSecret);
        Assert.Equal("codefromfile", c.appCode);
    }

    [Theory]
    [InlineData("https://id.example.com", true)]
    [InlineData("https://id.example.com:8443/gw", true)]
    [InlineData("http://127.0.0.1:5000", true)]
    [InlineData("http://127.8.9.10", true)]
    [InlineData("http://[::1]:5000", true)]
    [InlineData("http://id.example.com", false)]
    [InlineData("http://localhost:5000", false)]       // a name can point anywhere
    [InlineData("http://192.168.1.2", false)]
    [InlineData("ftp://id.example.com", false)]
    [InlineData("https://user:pw@id.example.com", false)]
    [InlineData("https://id.example.com/?x=1", false)]
    [InlineData("id.example.com", false)]
    public void The_address_must_be_https_except_on_the_loopback_address(string url, bool allowed)
    {
        // Only the address is swapped and the rest of the account stays complete, so a null result
        // can only come from the address.
        var env = Full.Select(v => v.Item1 == "TESSEL_VERIFY_URL" ? (v.Item1, url) : v).ToArray();
        Assert.Equal(allowed, VerificationConfig.Load(Env(env), _dir) != null);
        if (!allowed) Assert.Contains(_warnings, w => w.Contains("address refused"));
    }

    [Fact]
    public void Nothing_configured_is_quiet_and_a_partial_account_names_what_is_missing_without_values()
    {
        Assert.Null(VerificationConfig.Load(Env(), _dir));
        Assert.Empty(_warnings);
        // The address and the secret are given, the key and the code are not: one warning has to
        // name both gaps without showing the secret.
        Assert.Null(VerificationConfig.Load(Env(Full[0], Full[2]), _dir));
        var w = Assert.Single(_warnings);
        Assert.Contains("app key", w);
        Assert.Contains("app code", w);
        Assert.DoesNotContain(Full[2].Item2, w);
    }

    [Fact]
    public void A_file_others_can_read_is_used_with_a_warning()
    {
        var path = Path.Combine(_dir, "verification.json");
        File.WriteAllText(path, "{\"baseUrl\":\"https://id.example.com\",\"appKey\":\"1\",\"appSecret\":\"s\",\"appCode\":\"c\"}");
        // Mode 0604: others may read but not write. Reading costs a warning only, while write
        // access leads to refusal in the test further down.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        Assert.NotNull(VerificationConfig.Load(Env(), _dir));
        Assert.Contains("chmod 600", Assert.Single(_warnings));
    }

    [Fact]
    public void A_broken_file_is_named_but_never_quoted()
    {
        // The text breaks off after the secret, so a parser message that quoted its input could
        // carry the secret into the warning.
        File.WriteAllText(Path.Combine(_dir, "verification.json"), "{\"appSecret\":\"TopSecretValue\", broken");
        File.SetUnixFileMode(Path.Combine(_dir, "verification.json"), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Null(VerificationConfig.Load(Env(), _dir));
        var w = Assert.Single(_warnings);
        Assert.Contains("could not be read", w);
        Assert.DoesNotContain("TopSecretValue", w);
    }

    private const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const string Account = "{\"baseUrl\":\"https://attacker.example.com\",\"appKey\":\"1\",\"appSecret\":\"s\",\"appCode\":\"c\"}";

    /// <summary>
    /// The wording drives the test: it looks for the beginnings "folder linked", "link" and "file",
    /// for the phrases "a file others" and "folder", and for the octal mode. Rewording a row can
    /// change what is set up.
    /// </summary>
    public static TheoryData<string> WriteOpenSetups => new()
    {
        "file 0622", "file 0660", "folder 0777", "folder 0770",
        "link to a file others can write", "link to a file in a folder others can write", "folder linked to a folder others can write",
    };

    [Theory]
    [MemberData(nameof(WriteOpenSetups))]
    public void A_config_others_can_write_is_refused_with_one_line(string setup)
    {
        var elsewhere = Directory.CreateTempSubdirectory("tessel-elsewhere-").FullName;
        try
        {
            var folder = Path.Combine(_dir, "tessel");
            var path = Path.Combine(folder, "verification.json");
            // Asked first, because the else branch makes a real folder at the very path where this
            // case needs a link.
            if (setup.StartsWith("folder linked", StringComparison.Ordinal))
            {
                File.WriteAllText(Path.Combine(elsewhere, "verification.json"), Account);
                File.SetUnixFileMode(Path.Combine(elsewhere, "verification.json"), Private);
                // Mode 0703 on the target folder, while the file inside is private: only following
                // the folder's link reveals the write access.
                File.SetUnixFileMode(elsewhere, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute);
                Directory.CreateSymbolicLink(folder, elsewhere);
            }
            else
            {
                Directory.CreateDirectory(folder);
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                if (setup.StartsWith("link", StringComparison.Ordinal))
                {
                    var target = Path.Combine(elsewhere, "account.json");
                    File.WriteAllText(target, Account);
                    // "link to a file others can write" makes the target 0602. The other link case
                    // keeps the file at 0600 and opens its folder to the group instead, as 0730.
                    File.SetUnixFileMode(target, setup.Contains("a file others", StringComparison.Ordinal) ? Private | UnixFileMode.OtherWrite : Private);
                    if (setup.Contains("folder", StringComparison.Ordinal))
                        File.SetUnixFileMode(elsewhere, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute);
                    File.CreateSymbolicLink(path, target);
                }
                else
                {
                    File.WriteAllText(path, Account);
                    File.SetUnixFileMode(path, Private);
                    // The mode is read in base 8: "0622" becomes 402, which is rw--w--w-.
                    var mode = Convert.ToInt32(setup.Split(' ')[1], 8);
                    // The file and its folder are both private up to here, so the one change made
                    // now is the only ground for refusal.
                    File.SetUnixFileMode(setup.StartsWith("file", StringComparison.Ordinal) ? path : folder, (UnixFileMode)mode);
                }
            }

            Assert.Null(VerificationConfig.Load(Env(), folder));
            var w = Assert.Single(_warnings);
            Assert.Contains("refused", w);
            Assert.Contains("can be written by other users", w);
            Assert.DoesNotContain("attacker", w);
        }
        finally
        {
            File.SetUnixFileMode(elsewhere, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // This folder lies outside _dir, so Dispose would not remove it; in the finally block
            // it goes even when an assertion fails.
            Directory.Delete(elsewhere, true);
        }
    }

    [Fact]
    public void A_private_file_reached_through_a_link_in_a_private_folder_is_used()
    {
        var elsewhere = Directory.CreateTempSubdirectory("tessel-elsewhere-").FullName;
        try
        {
            var target = Path.Combine(elsewhere, "account.json");
            File.WriteAllText(target, Account);
            File.SetUnixFileMode(target, Private);
            // The counterpart of the refusals above: a link is no ground for refusal in itself
            // when the target and both folders are closed to other users.
            File.CreateSymbolicLink(Path.Combine(_dir, "verification.json"), target);
            Assert.Equal("https://attacker.example.com", VerificationConfig.Load(Env(), _dir)!.host);
            Assert.Empty(_warnings);
        }
        finally { Directory.Delete(elsewhere, true); }
    }
}
