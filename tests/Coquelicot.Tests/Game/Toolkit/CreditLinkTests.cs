/*
 * Follows a credit link of the information screen from the tap, through the parental gate, to the
 * address opened. The constructor lays a changed French table over the content, with two known
 * addresses for one link and the Android one missing for another, then starts the game and goes to
 * that screen. xUnit builds a new instance for each test, so each has its own host and its own
 * list of opened links, in which the results are read.
 */
using System.Text.Json.Nodes;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game;

[Collection(TestCollections.Engine)]
public class CreditLinkTests : IDisposable
{
    private const string AndroidAddress = "https://android.example/fluent";
    private const string PlainAddress = "https://plain.example/fluent";
    private readonly ContentOverlay _content;
    private readonly HeadlessHost _host;

    public CreditLinkTests()
    {
        // The table must be changed before the host starts, since the host is given the overlay as
        // its content.
        var table = JsonNode.Parse(File.ReadAllText(Path.Combine(HeadlessHost.FindContentRoot(), "localization", "fr.json")))!.AsObject();
        table["lien_fluent"] = PlainAddress;
        table["lien_fluent_android"] = AndroidAddress;
        table.Remove("lien_andika_android");
        _content = new ContentOverlay(("localization/fr.json", table.ToJsonString()));
        _host = GameHost.Start("main", "fr", _content.Root);
        // The screen is loaded through InterfGame, so its instance and back button have to exist
        // first.
        _host.RunUntil("the interface layer ready", () => InterfGame.instance?.back != null, 2);
        InterfGame.instance!.loadScreen("infos", TransitionType.no);
        _host.WaitForScreen("infos");
    }

    public void Dispose()
    {
        // The host goes first, because it runs on the content that the overlay then removes.
        _host.Dispose();
        _content.Dispose();
    }

    private SceneObject Link(string name) => _host.Require("infos/Infos/Panneau/Liens/" + name);

    [Theory]
    [InlineData(false, AndroidAddress)]
    [InlineData(true, PlainAddress)]
    public void Passing_the_gate_opens_the_term_with_android_suffix_or_the_universal_one_once(bool universal, string expected)
    {
        var link = Link("lien_fluent");
        link.GetComponent<CreditLink>()!.universal = universal;
        _host.Tap(link);
        Assert.True(PGate.parental != null);
        _host.AnswerGate(right: true);
        // The whole list is compared, so a link opened twice fails as well.
        Assert.Equal(new[] { expected }, _host.OpenedLinks.Opened);
    }

    [Fact]
    public void A_failed_or_cancelled_gate_opens_nothing_and_the_link_stops_listening_on_the_next_frame()
    {
        var link = Link("lien_fluent");
        var credit = link.GetComponent<CreditLink>()!;
        _host.Tap(link);
        Assert.True(_host.Observes(credit, GameEvents.ParentalOK) && _host.Observes(credit, GameEvents.ParentalKO));
        _host.AnswerGate(right: false);
        Assert.False(_host.Observes(credit, GameEvents.ParentalOK) || _host.Observes(credit, GameEvents.ParentalKO));

        _host.Tap(link);
        _host.RunFor(1);
        // A tap in the corner, outside the gate, cancels it. The failure is posted at once, but
        // the link still listens until the next frame has run.
        _host.Tap(new System.Numerics.Vector2(3, 3));
        Assert.True(_host.WasPosted(GameEvents.ParentalKO));
        Assert.True(_host.Observes(credit, GameEvents.ParentalKO));
        _host.Frames(1);
        Assert.False(_host.Observes(credit, GameEvents.ParentalKO));
        Assert.Empty(_host.OpenedLinks.Opened);
    }

    [Fact]
    public void A_term_without_text_in_the_language_opens_nothing_and_says_so()
    {
        _host.Tap(Link("lien_andika"));
        _host.AnswerGate(right: true);
        Assert.Empty(_host.OpenedLinks.Opened);
        // The term looked up and logged has the android suffix, and a missing one opens nothing.
        Assert.Contains(_host.LogLines, l => l == "lien sans adresse : lien_andika_android fr");
    }
}
