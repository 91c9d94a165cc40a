using System;
using System.Linq;
using Xunit;
using Stuntline.Engine.Hosting;

namespace Stuntline.Engine.Tests.Api;

public class LinkTests
{
    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=game.stuntline", "https://play.google.com/store/apps/details?id=game.stuntline")]
    [InlineData("HTTPS://Play.Google.COM:443/a/../store?id=x", "https://play.google.com/store?id=x")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("https://example.com/a%20b?q=%24(x)", "https://example.com/a%20b?q=%24(x)")]
    public void TryParseWebAddress_GivesTheNormalisedAddress(string text, string expected)
    {
        Assert.True(Application.TryParseWebAddress(text, out var uri, out var why), why);
        Assert.Equal(expected, uri!.AbsoluteUri);
    }

    [Theory]
    [InlineData(" https://example.com/", "whitespace")]
    [InlineData("https://example.com/ ", "whitespace")]
    [InlineData("https://exa mple.com/", "whitespace")]
    [InlineData("https://example.com/\nrm -rf", "whitespace")]
    [InlineData("https://example.com/\u0007", "control")]
    [InlineData("https://example.com/$(reboot)", "$(")]
    [InlineData("https://example.com/`reboot`", "'`'")]
    [InlineData("https://example.com/\"x\"", "'\"'")]
    [InlineData("https://trusted.example@evil.example/", "user name")]
    [InlineData("https://user:pass@example.com/", "user name")]
    [InlineData("file:///etc/passwd", "only http and https")]
    [InlineData("javascript:alert(1)", "only http and https")]
    [InlineData("ftp://example.com/", "only http and https")]
    [InlineData("/relative/path", "only http and https")]   // a file path on Unix
    [InlineData("https://", "not an address")]
    [InlineData("", "empty")]
    [InlineData("https://exämple.com/", "'ä'")]
    public void TryParseWebAddress_RefusesHostileLinks_SayingWhy(string text, string reason)
    {
        Assert.False(Application.TryParseWebAddress(text, out var uri, out var why));
        Assert.Null(uri);
        Assert.Contains(reason, why);
    }

    [Fact]
    public void OpenURL_HandsThePlatformTheNormalisedAddress_AndRefusedOnesNever()
    {
        using var h = new HeadlessHost(new Storage.MemoryKeyValueStore());
        Application.OpenURL("HTTPS://Example.COM/x/../page");
        Application.OpenURL("https://trusted.example@evil.example/");
        Application.OpenURL(" https://example.com/");
        Assert.Equal(new[] { "https://example.com/page" }, h.platform!.openedUrls);
        Assert.Equal(2, h.log.lines.Count(l => l.level == LogLevel.Error && l.text.StartsWith("Refused to open", StringComparison.Ordinal)));
    }
}
