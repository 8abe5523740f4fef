/*
 * Checks how a web address is handed to the desktop's own opener. A literal address goes through
 * Links.TryCheck, Links.Address turns the accepted Uri back into text, and the tests inspect the
 * start info that DesktopLinkOpener.StartInfo builds from it. No process is started, so one
 * machine can check the choice for each desktop.
 */
using Sandwing.Platform;

namespace Sandwing.Desktop.Tests;

public class LinkOpenerTests
{
    [Theory]
    [InlineData("Linux", "xdg-open")]
    [InlineData("MacOS", "open")]
    public void The_opener_is_started_directly_with_the_address_as_its_one_argument(string desktopName, string opener)
    {
        var desktop = Enum.Parse<DesktopLinkOpener.Desktop>(desktopName);
        // Text a shell would act on, escaped into one harmless address.
        Assert.True(Links.TryCheck("https://example.org/a;b&c=$(d)'e'", out var uri, out _));
        var address = Links.Address(uri!);
        // Here $, (, ) and ' come out percent-encoded, while ;, & and = stay as they were.
        Assert.Equal("https://example.org/a;b&c=%24%28d%29%27e%27", address);
        var info = DesktopLinkOpener.StartInfo(address, desktop);
        Assert.False(info.UseShellExecute);
        Assert.Equal(opener, info.FileName);
        Assert.Equal([address], info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }

    [Fact]
    public void On_windows_the_shell_opens_the_address_itself_with_no_command_interpreter()
    {
        Assert.True(Links.TryCheck("https://example.org/x?y=1", out var uri, out _));
        var info = DesktopLinkOpener.StartInfo(Links.Address(uri!), DesktopLinkOpener.Desktop.Windows);
        Assert.True(info.UseShellExecute);
        Assert.Equal("https://example.org/x?y=1", info.FileName);
        Assert.Empty(info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }
}
