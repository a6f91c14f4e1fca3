using Coquelicot.Platform;

namespace Coquelicot.Tests.Platform.Services;

public class SafeLinkOpenerTests
{
    sealed class RecordingOpener : ILinkOpener
    {
        public List<string> Opened { get; } = [];
        public void Open(string url) => Opened.Add(url);
    }

    [Theory]
    [InlineData("https://example.org/page?x=1", "https://example.org/page?x=1")]
    [InlineData("http://example.org", "http://example.org/")]
    [InlineData("HTTPS://Example.org/A", "https://example.org/A")]
    public void Web_links_are_opened(string url, string expected)
    {
        var inner = new RecordingOpener();
        new SafeLinkOpener(inner).Open(url);
        Assert.Equal([expected], inner.Opened);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.org")]
    [InlineData("ftp://example.org/")]
    [InlineData("example.org")]
    [InlineData("buylink_android")]
    [InlineData("")]
    public void Anything_else_is_refused_and_logged(string url)
    {
        var inner = new RecordingOpener();
        using var log = new LogCapture();
        new SafeLinkOpener(inner).Open(url);
        Assert.Empty(inner.Opened);
        Assert.Single(log.Containing($"\"{url}\""));
    }
}
