/*
 * Builds the content's JSON layouts and templates in a headless engine and inspects the live
 * components and the log instead of parsing the files. Screen, template and language names are
 * read from the content folder, so an added file is tested without an edit here, while names that
 * exist only in code are listed by hand. Each test starts its own host and loads what it needs.
 * The tests that look across the content load all screens additively, run one frame, then gather
 * components of one kind and report every failure together.
 */
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Layouts;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Translations;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Content;

/// <summary>Every screen and template of the content builds: known components and fields, and every picture and
/// clip they name exists; every method they call by name exists; every localisation term they show is translated.</summary>
[Collection(TestCollections.Engine)]
public class LayoutCheckerTests
{
    private static string ContentRoot => HeadlessHost.FindContentRoot();

    /// <summary>
    /// Directory.GetFiles promises no order, so the names are sorted to keep the test cases and the
    /// load order stable. The extension is dropped because screens are loaded by bare name.
    /// </summary>
    private static IEnumerable<string> ScreenNames() =>
        Directory.GetFiles(Path.Combine(ContentRoot, "layouts"), "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).Order();

    public static TheoryData<string> Screens() => new(ScreenNames());

    private static IEnumerable<string> TemplateNames() =>
        Directory.GetFiles(Path.Combine(ContentRoot, "templates"), "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).Order();

    public static TheoryData<string> Templates() => new(TemplateNames());

    /// <summary>
    /// Taken from the content through the content checker, so the tests per language follow the
    /// languages that the content has.
    /// </summary>
    public static TheoryData<string> Languages() => new(ContentCheckerTests.LanguagesOf(ContentRoot));

    /// <summary>
    /// The reset must come before the host is built, as it concerns state held outside any one
    /// host. The caller owns the returned host and disposes it.
    /// </summary>
    private static HeadlessHost Host(string language = "fr")
    {
        GameSetup.ResetClassState();
        var host = new HeadlessHost(ContentRoot, language);
        return host;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_screen_builds_from_existing_pictures_and_clips(string screen)
    {
        using var host = Host();
        var request = host.Engine.Screens.Load(screen, LoadMode.Additive);
        // The request is read only after a frame has run, so that the load has had its turn to
        // finish.
        host.Frames(1);
        // The whole log serves as the failure message, since the request itself is only asked
        // whether it succeeded.
        Assert.True(request.Succeeded, string.Join("\n", host.LogLines));
        AssertNoMissingPicture(host);
    }

    // A missing picture does not stop a screen; it is logged and its image left empty.
    private static void AssertNoMissingPicture(HeadlessHost host) =>
        Assert.DoesNotContain(host.LogLines, l => l.Contains("is missing or unreadable"));

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_template_builds_from_existing_pictures_and_clips(string template)
    {
        using var host = Host();
        host.Frames(1);
        Assert.True(host.Engine.Instantiate(template) is not null, string.Join("\n", host.LogLines));
        AssertNoMissingPicture(host);
    }

    [Fact]
    public void Every_method_a_screen_or_template_calls_by_name_exists()
    {
        using var host = Host();
        // Additive loading keeps the earlier screens in place, so a single pass over AllComponents
        // sees the components of all screens and of the templates instantiated after them.
        foreach (var screen in ScreenNames()) host.Engine.Screens.Load(screen, LoadMode.Additive);
        host.Frames(1);
        foreach (var template in TemplateNames()) Assert.NotNull(host.Engine.Instantiate(template));

        // Target stays null when a lookup finds no object. Such a call is kept and counted as
        // missing below, so a wrong target name fails the test just as a wrong method name does.
        var calls = new List<(SceneObject? Target, string Method, string From)>();
        foreach (var c in host.Engine.AllComponents())
        {
            // An empty target means the button's own object. Any other name is looked up from the
            // root of the tree that holds the button, not across all loaded screens.
            if (c is Button b)
                calls.AddRange(b.OnClick.Select(call =>
                    (call.Target.Length == 0 ? b.Owner : b.Owner.Root.Find(call.Target), call.Method, $"{PathOf(b.Owner)} (Button)")));
            // Clip events carry no target: they are called on the object that owns the animator.
            // The cast makes the tuple match the nullable target of the list.
            if (c is Animator a)
                calls.AddRange(a.Clips.Values.SelectMany(clip => clip.Events).Select(e => ((SceneObject?)a.Owner, e.Method, $"{PathOf(a.Owner)} (Animator)")));
        }
        // Without this, a content that yielded no calls at all would pass the check below with
        // nothing examined.
        Assert.NotEmpty(calls);
        // One component on the target with a method of that name is enough. Only the name is
        // compared, not the parameters.
        var missing = calls.Where(call => call.Target is null || !call.Target.Components.Any(c => ComponentRegistry.Of(c.GetType()).Methods(call.Method).Count > 0))
            .Select(call => $"{call.From}: {call.Method}").ToList();
        Assert.True(missing.Count == 0, "no such method on the target: " + string.Join(", ", missing));
    }

    /// <summary>
    /// These calls are made from code, so no layout reveals them and the pairs are kept by hand: a
    /// new call by name needs a new row. Rows that use a GameEvents constant follow a change of its
    /// value.
    /// </summary>
    [Theory]
    [InlineData("InterfGame", GameEvents.SceneInited)]
    [InlineData("InterfGame", GameEvents.MenuInited)]
    [InlineData("InterfGame", GameEvents.ReturnToMenu)]
    [InlineData("InterfGame", GameEvents.LoadMenu)]
    [InlineData("InterfGame", "transitionInComplete")]
    [InlineData("Maxiloto", "affichePicto")]
    [InlineData("Maxiloto", "nextQuestion")]
    [InlineData("MaxilotoQuestion", "initJetons")]
    [InlineData("MaxilotoQuestion", "finNiveau")]
    [InlineData("MaxilotoQuestion", GameEvents.ReadInstruction)]
    [InlineData("PinchToZoom", "stopDrag")]
    [InlineData("HomeScript", GameEvents.ReadInstruction)]
    [InlineData("InfoScript", GameEvents.ReadInstruction)]
    [InlineData("Memory", GameEvents.ReadInstruction)]
    [InlineData("Memory", "setUpMemory")]
    [InlineData("Memory", "resetCards")]
    [InlineData("Memory", "dekill")]
    [InlineData("Silhouettes", GameEvents.ReadInstruction)]
    [InlineData("Silhouettes", "initSilhouette")]
    public void Every_method_the_code_calls_by_name_exists(string component, string method)
    {
        using var host = Host();
        var shape = ComponentRegistry.Find(component);
        Assert.NotNull(shape);
        Assert.NotEmpty(shape.Methods(method));
    }

    /// <summary>
    /// Climbs to the root first, so the names come out from the top down: Play inside Menu inside
    /// Canvas gives "Canvas/Menu/Play".
    /// </summary>
    private static string PathOf(SceneObject o) => o.Parent is null ? o.Name : $"{PathOf(o.Parent)}/{o.Name}";

    [Fact]
    public void Every_picture_the_code_sets_exists()
    {
        using var host = Host();
        // Building the screens does not prove that these exist, because code assigns them at run
        // time. The list has to follow the names used there.
        string[] setByCode = { "bt_accueil", "bt_consigne", "bt_retour", "bt_info", "controle_parental" };
        var missing = setByCode.Where(name => host.Engine.Resources.Sprite("textures/" + name) is null).ToList();
        Assert.True(missing.Count == 0, "missing: " + string.Join(", ", missing));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_term_a_screen_shows_is_translated(string language)
    {
        using var host = Host(language);
        foreach (var screen in ScreenNames()) host.Engine.Screens.Load(screen, LoadMode.Additive);
        host.Frames(1);
        // A term shown in several places is checked and reported once.
        var terms = host.Engine.AllComponents().OfType<LocalizedText>().Select(t => t.Term).Distinct().ToList();
        Assert.NotEmpty(terms);
        var missing = terms.Where(t => !host.Engine.Localization.Has(t)).ToList();
        Assert.True(missing.Count == 0, "untranslated: " + string.Join(", ", missing));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_credit_link_has_a_web_address_in_the_language(string language)
    {
        using var host = Host(language);
        foreach (var screen in ScreenNames()) host.Engine.Screens.Load(screen, LoadMode.Additive);
        host.Frames(1);
        var links = host.Engine.AllComponents().OfType<CreditLink>().ToList();
        Assert.NotEmpty(links);
        // A universal link uses its term as it stands; any other gets the Android suffix before
        // the lookup. The order of the conditions matters: the text is fetched only if the term
        // exists, and uri is read only if parsing succeeded. Requiring the https scheme also
        // rejects absolute addresses of other kinds.
        var faults = links.Select(l => l.universal ? l.link : l.link + CreditLink.AndroidSuffix)
            .Where(term => !host.Engine.Localization.Has(term) || !Uri.TryCreate(host.Engine.Localization.Get(term), UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
            .ToList();
        Assert.True(faults.Count == 0, "credit links without an https address: " + string.Join(", ", faults));
    }
}
