using System.Globalization;
using System.Text.RegularExpressions;

namespace Coquelicot.Tests.Desktop;

/// <summary>The real program gives memory back once a screen it changed to goes still, and not again while it stays still.</summary>
[Collection(TestCollections.Display)]
public sealed partial class MemoryReturnTests : IDisposable
{
    readonly string home = Directory.CreateTempSubdirectory("coq-still").FullName;

    [DisplayFact]
    public void Memory_is_given_back_once_at_the_first_still_moment_after_the_screen_change()
    {
        string content = Path.Combine(TextRasterizerTests.RepoRoot(), "content");
        var (status, log, _) = ProgramRun.Run(content, home, "games", l => l.Contains("memory: given back"), TimeSpan.FromSeconds(3));
        Assert.Equal(0, status);
        var returns = GivenBack().Matches(log);
        Assert.True(returns.Count == 1, $"memory given back {returns.Count} times on the still menu:\n{log}");
        double before = double.Parse(returns[0].Groups[1].Value, CultureInfo.InvariantCulture);
        double after = double.Parse(returns[0].Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.True(after <= before + 2, returns[0].Value);
        // The menu was drawn whole before it went still: its pictures and texts are kept.
        Assert.DoesNotContain("renderer:", log);
    }

    [GeneratedRegex(@"memory: given back in [0-9.]+ ms, resident ([0-9.]+) -> ([0-9.]+) MiB")]
    private static partial Regex GivenBack();

    public void Dispose() => Directory.Delete(home, true);
}
