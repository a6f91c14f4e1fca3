using Coquelicot.Autoplay;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Randomness;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Translations;
using Coquelicot.Platform.Ui;
using Xunit.Abstractions;

namespace Coquelicot.Tests.Autoplay;

/// <summary>The parental gate hammered: random sessions from every button that leads out of the game.</summary>
[Collection(TestCollections.Engine)]
public class GateSessionTests(ITestOutputHelper output) : IDisposable
{
    // Frames of a quarter second: the gate's own times (its entry, the second before its outcome) still pass in
    // several frames, and a session costs about a dozen.
    private const float Step = 0.25f;
    private const int Seed = 14;

    // The questions are drawn from a fixed seed; the tests after this one draw at random again.
    public void Dispose() => Rng.Reseed(Random.Shared.Next());

    [Fact]
    public void A_hundred_thousand_sessions_open_a_configured_link_after_each_right_answer_and_nothing_else()
    {
        const int count = 100_000;
        GameSetup.ResetClassState();
        using var host = new HeadlessHost(language: "fr", step: Step);
        GameSetup.Install(host.Engine);
        Rng.Reseed(Seed);
        var sessions = new GateSessions(Seed, count);
        int ended = 0, passes = 0, fromCredits = 0, cancelled = 0;
        var wrong = new List<string>();
        sessions.SessionEnded += s =>
        {
            var opened = host.OpenedLinks.Opened;
            var expected = s.Right ? new[] { ConfiguredAddress(host.Engine, s.Opener) } : [];
            if (!opened.SequenceEqual(expected))
                wrong.Add($"session {ended} from {s.Opener.Name}, {s.Expected} asked, {s.Typed?.ToString() ?? "sheet"} typed: opened [{string.Join(", ", opened)}]");
            opened.Clear();
            ended++;
            if (s.Right) passes++;
            if (s.Typed is null) cancelled++;
            if (s.Opener.GetComponent<CreditLink>() is not null) fromCredits++;
            if (ended % 1000 == 0) host.ClearRecords();
        };

        host.Play(sessions);

        output.WriteLine($"{ended} sessions ({fromCredits} from the credit links, {cancelled} cancelled on the sheet), {passes} passed ({100.0 * passes / ended:0.00} %)");
        Assert.Equal(count, ended);
        Assert.Empty(wrong.Take(5));
        Assert.InRange(fromCredits, count / 3, 2 * count / 3);
        // Two random keys out of ten, tens first: one chance in a hundred, less the sessions cancelled.
        Assert.InRange(passes, 0.0095 * count * 0.8, 0.0095 * count * 1.2);
    }

    // The address a button leads to, as the content configures it: the buy link of the language, or the credit
    // link's term (its Android variant unless the link is universal) in the language.
    private static string ConfiguredAddress(Engine engine, SceneObject opener)
    {
        var localization = engine.Localization;
        if (opener.GetComponent<CreditLink>() is { } link)
            return localization.Get(link.universal ? link.link : link.link + CreditLink.AndroidSuffix);
        return localization.Get("buylink_android");
    }
}
