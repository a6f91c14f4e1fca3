
/*
 * Checks which links SafeLinkOpener passes on and which it refuses. Each test wraps a
 * RecordingOpener, so a link that gets through lands in a list instead of a browser. For the
 * tables of refused links, nothing may be recorded and exactly one matching log line must appear.
 */
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Links;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Platform.Services;

public class SafeLinkOpenerTests
{
    sealed class RecordingOpener : ILinkOpener
    {
        public List<string> Opened { get; } = [];
        public void Open(string url) => Opened.Add(url);
    }

    /// <summary>
    /// The inner opener receives the normalised form: lower-case scheme and host, and a slash for
    /// an empty path, while the case of the path stays.
    /// </summary>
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

    /// <summary>
    /// Covers other schemes, a bare file path and text that has no scheme.
    /// </summary>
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

    [Theory]
    [InlineData("http://127.0.0.1:631/admin")]
    [InlineData("http://127.1/")]
    [InlineData("http://2130706433/")]
    [InlineData("http://0x7f000001/")]
    [InlineData("http://localhost:8080/")]
    [InlineData("https://printer.localhost/")]
    [InlineData("http://nas.local/")]
    [InlineData("http://router/")]
    [InlineData("http://0.0.0.0/")]
    [InlineData("http://10.1.2.3/")]
    [InlineData("http://172.16.0.1/")]
    [InlineData("http://172.31.255.255/")]
    [InlineData("http://192.168.1.1/")]
    [InlineData("http://169.254.169.254/latest")]
    [InlineData("http://100.64.0.1/")]
    [InlineData("http://[::1]/")]
    [InlineData("http://[::]/")]
    [InlineData("http://[fe80::1]/")]
    [InlineData("http://[fd00::1]/")]
    [InlineData("http://[::ffff:192.168.0.1]/")]
    [InlineData("http://224.0.0.1/")]
    public void Links_to_this_computer_or_the_local_network_are_refused(string url)
    {
        var inner = new RecordingOpener();
        using var log = new LogCapture();
        new SafeLinkOpener(inner).Open(url);
        Assert.Empty(inner.Opened);
        Assert.Single(log.Containing("local network"));
    }

    [Theory]
    [InlineData("http://172.32.0.1/")]
    [InlineData("http://8.8.8.8/")]
    [InlineData("https://[2001:db8::1]/")]
    [InlineData("https://www.example.org/")]
    public void Public_addresses_are_opened(string url)
    {
        var inner = new RecordingOpener();
        new SafeLinkOpener(inner).Open(url);
        Assert.Single(inner.Opened);
    }

    [Fact]
    public void A_huge_refused_link_is_logged_cut()
    {
        using var log = new LogCapture();
        new SafeLinkOpener(new RecordingOpener()).Open("javascript:" + new string('a', 3_000_000));
        // Log lines from other tests may also say refused, so the predicate picks this link's
        // line.
        var line = Assert.Single(log.Containing("refused"), l => l.Contains("javascript:aaa", StringComparison.Ordinal));
        Assert.True(line.Length < 400, $"{line.Length} characters");
        Assert.Contains("more characters", line);
    }
}
