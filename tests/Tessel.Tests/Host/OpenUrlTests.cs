/*
 * Checks the start info built for opening a web address: Linux and macOS get a program with the
 * address as its one argument, while Windows hands the address itself to the shell.
 */
using Tessel.Engine;

namespace Tessel.Tests.Host;

public class OpenUrlTests
{
    [Theory]
    [InlineData(HostOs.Linux, "xdg-open", false)]
    [InlineData(HostOs.MacOS, "open", false)]
    [InlineData(HostOs.Windows, null, true)]
    public void Each_system_opens_an_address_its_own_way_with_the_address_escaped(HostOs os, string? program, bool shell)
    {
        // A space, a quote and an ampersand would split or end a command line if passed raw.
        var psi = DesktopAppInfo.LaunchFor(os, new Uri("https://example.test/a b\"c?x=1&y=2"));
        // The space becomes %20 and the quote %22, while the ampersand stays because it separates
        // query fields.
        const string escaped = "https://example.test/a%20b%22c?x=1&y=2";
        Assert.Equal(shell, psi.UseShellExecute);
        if (shell)
        {
            Assert.Equal(escaped, psi.FileName);
            Assert.Empty(psi.ArgumentList);
        }
        else
        {
            Assert.Equal(program, psi.FileName);
            Assert.Equal([escaped], psi.ArgumentList);
        }
    }
}
