/*
 * Checks which addresses may be opened and how they are handed to xdg-open: TryParseHttps yields a
 * Uri, and StartInfoFor builds the process start from it. No process is started here.
 */
using HaulPark.Game.State;

namespace HaulPark.Game.Tests.State;

public sealed class WebBrowserTests
{
    /// <summary>
    /// Being absolute is not enough: on Unix, Uri can read "/privacy" as a file path. The scheme
    /// may be in any case.
    /// </summary>
    [Theory]
    [InlineData("https://kerbside-games.example/privacy", true)]
    [InlineData("https://kerbside-games.example/privacy?lang=en#data", true)]
    [InlineData("HTTPS://KERBSIDE-GAMES.EXAMPLE/", true)]
    [InlineData("http://kerbside-games.example/privacy", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("/privacy", false)]
    [InlineData("https://", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("https://example.org/\n--new-window", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_https_addresses_are_opened(string? address, bool opens)
        => Assert.Equal(opens, WebBrowser.TryParseHttps(address, out _));

    [Fact]
    public void The_address_reaches_xdg_open_as_one_argument_with_no_shell_between()
    {
        Assert.True(WebBrowser.TryParseHttps("https://example.org/p?a=1;rm%20-rf&b=$(id)|x", out var uri));
        var info = XdgOpenUrlOpener.StartInfoFor(uri);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        // Process.Start throws if Arguments and ArgumentList are both filled, so this one stays
        // empty.
        Assert.Equal("", info.Arguments);
        Assert.Equal([uri.AbsoluteUri], info.ArgumentList);
    }
}
