/*
 * Checks which addresses UrlOpener hands to its launcher and what it answers when it does not or
 * cannot launch. Each test passes a delegate in place of the real launcher, so nothing is opened
 * on the machine. The refusal and failure tests also hold a LogCapture, made before Open is
 * called, because it records only while it lives.
 */
using Steelbay.Common;
using Steelbay.Engine.Platform;

namespace Steelbay.Engine.Tests.Platform;

public sealed class UrlOpenerTests
{
    [Theory]
    [InlineData("https://example.test/store?item=7&x=a b", "https://example.test/store?item=7&x=a%20b")]
    [InlineData("HTTP://Example.test", "http://example.test/")]
    public void Web_urls_go_to_the_launcher(string url, string launched)
    {
        var seen = new List<string>();
        var opener = new UrlOpener(u => { seen.Add(u); return true; });

        Assert.True(opener.Open(url));
        Assert.Equal(new[] { launched }, seen);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.test")]
    [InlineData("ftp://example.test/")]
    [InlineData("steam://run/1")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("https://")]
    [InlineData("")]
    [InlineData(null)]
    public void Other_urls_are_refused_with_a_warning(string? url)
    {
        bool launched = false;
        // The assignment evaluates to true, so this launcher would report success: a false answer
        // can only come from the refusal itself.
        var opener = new UrlOpener(_ => launched = true);
        using var log = new LogCapture();

        Assert.False(opener.Open(url!));
        Assert.False(launched);
        Assert.True(log.Has(LogLevel.Warning, "UrlOpener: "));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_launcher_that_fails_answers_false(bool throws)
    {
        // Covers both ways to fail: a returned false, and an exception that Open has to catch and
        // turn into false.
        var opener = new UrlOpener(_ => throws ? throw new System.ComponentModel.Win32Exception("no xdg-open") : false);
        using var log = new LogCapture();

        Assert.False(opener.Open("https://example.test/"));
        Assert.True(log.Has(LogLevel.Warning, "UrlOpener: "));
    }
}
