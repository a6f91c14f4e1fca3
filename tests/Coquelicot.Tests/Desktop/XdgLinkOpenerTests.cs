using Coquelicot.Desktop;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Desktop;

public class XdgLinkOpenerTests
{
    [Fact]
    public void Passes_the_link_as_one_argument_without_a_shell()
    {
        string folder = Directory.CreateTempSubdirectory("coq-link").FullName;
        try
        {
            // "touch" stands in for xdg-open: it makes a file named by its one argument.
            string link = Path.Combine(folder, "a b;touch injected");
            new XdgLinkOpener("touch").Open(link);
            Assert.True(SpinWait.SpinUntil(() => File.Exists(link), 5000));
            Assert.Equal([link], Directory.GetFiles(folder));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_missing_opener_is_logged_not_thrown()
    {
        var lines = new List<string>();
        Action<string> sink = lines.Add;
        Log.AddSink(sink);
        try { new XdgLinkOpener("/nonexistent/xdg-open").Open("https://example.org/"); }
        finally { Log.RemoveSink(sink); }
        Assert.Contains(lines, l => l.StartsWith("links: cannot start /nonexistent/xdg-open: ", StringComparison.Ordinal));
    }
}

public class WindowsLinkOpenerTests
{
    /// <summary>ShellExecute would run a program or open a file: only web addresses reach it.</summary>
    [Theory]
    [InlineData(@"C:\Windows\System32\calc.exe")]
    [InlineData("file:///C:/Windows/System32/calc.exe")]
    [InlineData("calc")]
    [InlineData("ms-settings:privacy")]
    public void Refuses_what_is_not_a_web_address(string target)
    {
        var lines = new List<string>();
        Action<string> sink = lines.Add;
        Log.AddSink(sink);
        try { new WindowsLinkOpener().Open(target); }
        finally { Log.RemoveSink(sink); }
        // The log is the whole program's: other tests write to it at the same time.
        Assert.Contains($"links: refused \"{target}\" (not a web link)", lines);
    }
}
