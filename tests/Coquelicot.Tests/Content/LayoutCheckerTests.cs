using Coquelicot.Game;
using Coquelicot.Platform;

namespace Coquelicot.Tests.Content;

/// <summary>Every screen and template of the content builds: known components and fields, and every picture and
/// clip they name exists; every localisation term they show is translated.</summary>
public class LayoutCheckerTests
{
    private static string ContentRoot => HeadlessHost.FindContentRoot();

    private static IEnumerable<string> ScreenNames() =>
        Directory.GetFiles(Path.Combine(ContentRoot, "layouts"), "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).Order();

    public static TheoryData<string> Screens() => new(ScreenNames());

    public static TheoryData<string> Templates() =>
        new(Directory.GetFiles(Path.Combine(ContentRoot, "templates"), "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).Order());

    private static HeadlessHost Host(string language = "fr")
    {
        GameSetup.ResetClassState();
        var host = new HeadlessHost(ContentRoot, language);
        host.Engine.Registry.RegisterAssembly(typeof(GameSetup).Assembly);
        return host;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_screen_builds_from_existing_pictures_and_clips(string screen)
    {
        using var host = Host();
        var request = host.Engine.Screens.Load(screen, LoadMode.Additive);
        host.Frames(1);
        Assert.True(request.Succeeded, string.Join("\n", host.LogLines));
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_template_builds_from_existing_pictures_and_clips(string template)
    {
        using var host = Host();
        host.Frames(1);
        Assert.True(host.Engine.Instantiate(template) is not null, string.Join("\n", host.LogLines));
    }

    [Fact]
    public void Every_picture_the_code_sets_exists()
    {
        using var host = Host();
        string[] setByCode = { "bt_accueil", "bt_consigne", "bt_retour", "bt_info", "controle_parental" };
        var missing = setByCode.Where(name => host.Engine.Resources.Sprite("textures/" + name) is null).ToList();
        Assert.True(missing.Count == 0, "missing: " + string.Join(", ", missing));
    }

    [Theory]
    [InlineData("fr")]
    [InlineData("en")]
    public void Every_term_a_screen_shows_is_translated(string language)
    {
        using var host = Host(language);
        foreach (var screen in ScreenNames()) host.Engine.Screens.Load(screen, LoadMode.Additive);
        host.Frames(1);
        var terms = host.Engine.AllComponents().OfType<LocalizedText>().Select(t => t.Term).Distinct().ToList();
        Assert.NotEmpty(terms);
        var missing = terms.Where(t => !host.Engine.Localization.Has(t)).ToList();
        Assert.True(missing.Count == 0, "untranslated: " + string.Join(", ", missing));
    }

    [Theory]
    [InlineData("fr")]
    [InlineData("en")]
    public void Every_credit_link_has_a_web_address_in_the_language(string language)
    {
        using var host = Host(language);
        foreach (var screen in ScreenNames()) host.Engine.Screens.Load(screen, LoadMode.Additive);
        host.Frames(1);
        var links = host.Engine.AllComponents().OfType<CreditLink>().ToList();
        Assert.NotEmpty(links);
        var faults = links.Select(l => l.universal ? l.link : l.link + CreditLink.AndroidSuffix)
            .Where(term => !host.Engine.Localization.Has(term) || !Uri.TryCreate(host.Engine.Localization.Get(term), UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
            .ToList();
        Assert.True(faults.Count == 0, "credit links without an https address: " + string.Join(", ", faults));
    }
}
