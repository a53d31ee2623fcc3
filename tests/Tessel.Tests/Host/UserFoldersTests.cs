/*
 * Checks which data and config folders the game picks on Linux, Windows and macOS from environment
 * variables and a home folder. Variables and home are passed in as plain values, so the cases for
 * all three systems run on whichever system runs the tests.
 */
using Tessel.Engine;

namespace Tessel.Tests.Host;

public class UserFoldersTests
{
    /// <summary>
    /// An XDG variable counts when it holds an absolute path: "/c/" gives "/c/tessel" without a
    /// doubled slash, while "rel" and a lone space fall back to the home folder.
    /// </summary>
    public static TheoryData<string, HostOs, string[], string, string, string> Cases => new()
    {
        { "Linux, no XDG variables", HostOs.Linux, [], "/home/p", "/home/p/.local/share/tessel", "/home/p/.config/tessel" },
        { "Linux, XDG variables", HostOs.Linux, ["XDG_DATA_HOME=/d", "XDG_CONFIG_HOME=/c/"], "/home/p", "/d/tessel", "/c/tessel" },
        { "Linux, relative XDG variables are ignored", HostOs.Linux, ["XDG_DATA_HOME=rel", "XDG_CONFIG_HOME= "], "/home/p", "/home/p/.local/share/tessel", "/home/p/.config/tessel" },
        { "Windows, APPDATA", HostOs.Windows, [@"APPDATA=C:\Users\p\AppData\Roaming", "XDG_DATA_HOME=/d"], @"C:\Users\p", @"C:\Users\p\AppData\Roaming\Tessel", @"C:\Users\p\AppData\Roaming\Tessel" },
        { "Windows, APPDATA on a share", HostOs.Windows, [@"APPDATA=\\srv\profiles\p"], @"C:\Users\p", @"\\srv\profiles\p\Tessel", @"\\srv\profiles\p\Tessel" },
        { "Windows, no or relative APPDATA", HostOs.Windows, [@"APPDATA=Roaming"], @"C:\Users\p\", @"C:\Users\p\AppData\Roaming\Tessel", @"C:\Users\p\AppData\Roaming\Tessel" },
        { "macOS, XDG variables are not its convention", HostOs.MacOS, ["XDG_DATA_HOME=/d", "XDG_CONFIG_HOME=/c"], "/Users/p", "/Users/p/Library/Application Support/Tessel", "/Users/p/Library/Application Support/Tessel" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_system_gets_its_own_folders(string why, HostOs os, string[] env, string home, string data, string config)
    {
        // Splitting into at most two parts keeps any later "=" inside the value.
        var vars = env.Select(e => e.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        // An unset variable reads as null.
        string? Env(string name) => vars.GetValueOrDefault(name);
        Assert.True(data == UserFolders.DataDir(os, Env, home), why + ": data " + UserFolders.DataDir(os, Env, home));
        Assert.True(config == UserFolders.ConfigDir(os, Env, home), why + ": config " + UserFolders.ConfigDir(os, Env, home));
    }
}
