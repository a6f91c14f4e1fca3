/*
 * Measures texts with the real font against the boxes they are drawn in. The main test walks the
 * labels of each screen and template on a headless host, turns each into the text block the draw
 * list would hold, and asks the rasterizer whether it fits. Two smaller tests pin down the rules
 * this rests on: how a block wraps and shrinks, and how a label's font sizes reach its block. The
 * label walk is lazy and owns the hosts, so a label must be used before the next one is asked for.
 */
using Coquelicot.Desktop.Text;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Translations;
using Coquelicot.Platform.Ui;
using Coquelicot.Tests.Game;

namespace Coquelicot.Tests.Desktop;

/// <summary>
/// Every text of every screen and template, in every language, at the two window sizes the game is made for, laid
/// out with the real font as the window draws it: each fits its box, shrunk and wrapped where needed.
/// </summary>
[Collection(TestCollections.Engine)]
public sealed class TextFitTests
{
    static readonly string ContentRoot = HeadlessHost.FindContentRoot();

    public static TheoryData<string, int, int> Cases()
    {
        // Each language gives two rows, one for each window size, so a failure names the language
        // and size it belongs to.
        var cases = new TheoryData<string, int, int>();
        foreach (var language in Content.ContentCheckerTests.LanguagesOf(ContentRoot))
            foreach (var (w, h) in new[] { (1024, 768), (1280, 800) })
                cases.Add(language, w, h);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_text_fits_its_box(string language, int width, int height)
    {
        using var texts = new TextRasterizer(ContentRoot);
        // Faults are collected rather than asserted one by one, so a single run lists every
        // overflowing text of the language.
        var faults = new List<string>();
        int checkedTexts = 0;
        foreach (var (where, label) in EveryLabel(language, width, height))
        {
            // The block is built while the enumerator is paused at its yield, when the label's
            // host and its camera are still alive.
            var block = DrawListBuilder.TextBlockOf(label, label.Engine.Camera);
            var fit = texts.Fit(block);
            checkedTexts++;
            if (!fit.Fits)
                faults.Add($"{where}: \"{label.Text.ReplaceLineEndings(" ")}\" ({block.Width:0}×{block.Height:0} px, even at {fit.FontSize:0.#} px)");
        }
        // Guards against passing on nothing: if the walk found no labels, there would be no faults
        // either.
        Assert.True(checkedTexts >= 30, $"only {checkedTexts} texts found");
        Assert.True(faults.Count == 0, $"{faults.Count} texts overflow their box in {language} at {width}×{height}:\n  " + string.Join("\n  ", faults));
    }

    [Fact]
    public void A_long_text_wraps_then_shrinks_down_to_its_minimum_and_no_further()
    {
        using var texts = new TextRasterizer(ContentRoot);
        // All blocks ask for 40 px, and a min of 0 stands for no minimum, which the last assertion
        // shows to mean no shrinking at all.
        TextBlock Block(string text, float width, float height, float min = 0) =>
            new(text, 40, Color.Black, TextAlign.MiddleCenter, width, height, MinFontSize: min);

        Assert.Equal(new TextRasterizer.TextFit(40, 1, true), texts.Fit(Block("Loto", 400, 60)));
        // Wrapping is preferred to shrinking: with 200 px of height for several lines, the size
        // stays at 40.
        var wrapped = texts.Fit(Block("Spiel kaufen und noch viel mehr", 300, 200));
        Assert.Equal((40f, true), (wrapped.FontSize, wrapped.Fits));
        Assert.True(wrapped.Lines > 1);
        // A single word has no space to wrap at, so only a smaller size between 20 and 40 can make
        // it fit 200 px.
        var shrunk = texts.Fit(Block("Schmetterling", 200, 60, min: 20));
        Assert.True(shrunk is { Fits: true, Lines: 1 } && shrunk.FontSize < 40 && shrunk.FontSize >= 20, shrunk.ToString());
        // At 60 px wide the word is too long even at 20, so the fit stops at the minimum and
        // reports failure instead of going lower.
        Assert.Equal(new TextRasterizer.TextFit(20, 1, false), texts.Fit(Block("Schmetterling", 60, 60, min: 20)));
        Assert.False(texts.Fit(Block("Schmetterling", 200, 60)).Fits); // no minimum: never smaller
    }

    [Fact]
    public void A_label_gives_its_drawn_block_its_smallest_size_from_the_layout_or_three_fifths_of_its_size()
    {
        using var content = new Platform.Engine.TempContent().With("layouts/t.json", """
            { "objects": [
              { "name": "Set", "size": [400, 100], "components": [ { "type": "Label", "text": "Schmetterling", "fontSize": 50, "minFontSize": 30 } ] },
              { "name": "Default", "size": [400, 100], "components": [ { "type": "Label", "text": "Schmetterling", "fontSize": 50 } ] } ] }
            """);
        using var host = content.Host();
        host.Engine.Screens.Load("t", LoadMode.Single);
        host.Frames(2);
        var blocks = host.Engine.DrawList.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!).ToList();
        Assert.Equal(2, blocks.Count);
        // Both boxes are 100 layout units high, so b.Height / 100 is the scale from layout to
        // pixels. A block 80 px high, for example, must have a 40 px font, and the first block a
        // minimum of 24. The two indexed checks below need the draw list to keep the layout's
        // order.
        Assert.All(blocks, b => Assert.Equal(50 * b.Height / 100, b.FontSize, 3));
        Assert.Equal(30 * blocks[0].Height / 100, blocks[0].MinFontSize, 3);
        Assert.Equal(50 * Label.DefaultMinScale * blocks[1].Height / 100, blocks[1].MinFontSize, 3);
    }

    /// <summary>
    /// Each screen loaded alone on a host of the size, and every template instantiated, with every label that shows a
    /// term given its text even where it is hidden for now (a gate heading, a buy button of another language).
    /// A text's fit depends on its box and font size in proportion only, so the host's scale of a bare screen is
    /// as good as the window's.
    /// </summary>
    static IEnumerable<(string Where, Label Label)> EveryLabel(string language, int width, int height)
    {
        var screens = Directory.GetFiles(Path.Combine(ContentRoot, "layouts"), "*.json").Select(Path.GetFileNameWithoutExtension).Order();
        var templates = Directory.GetFiles(Path.Combine(ContentRoot, "templates"), "*.json").Select(Path.GetFileNameWithoutExtension).Order();
        // One pass for each screen, then a last one with a null screen that stands for all the
        // templates together.
        foreach (var name in screens.Select(s => (Screen: (string?)s, Template: (string?)null))
                     .Append((Screen: null, Template: null)))
        {
            // State kept in classes would outlive the host disposed at the end of the previous
            // pass, so it is reset before the next host starts.
            GameSetup.ResetClassState();
            // Disposed only when the caller moves past the last label of this pass, or stops
            // enumerating.
            using var host = new HeadlessHost(ContentRoot, language, width, height);
            if (name.Screen is { } screen)
            {
                var load = host.Engine.Screens.Load(screen, LoadMode.Additive);
                host.Frames(2);
                Assert.True(load.Succeeded, string.Join("\n", host.LogLines));
            }
            else
            {
                // Templates are drawn over a screen, under its canvas (the gate over the menu).
                var load = host.Engine.Screens.Load("games", LoadMode.Additive);
                host.Frames(2);
                Assert.True(load.Succeeded, string.Join("\n", host.LogLines));
                var canvas = host.Engine.Screens.Find("games")!.Roots[0];
                // ToList instantiates each template once, here; a lazy query would instantiate
                // them again each time instances is searched below.
                var instances = templates.Select(t => host.Engine.Instantiate(t!, canvas) ?? throw new InvalidOperationException(t)).ToList();
                host.Frames(1);
                // Looks through all components, hidden ones included, and skips those without a
                // label or with an empty term.
                foreach (var (localized, label) in host.Engine.AllComponents().OfType<LocalizedText>()
                             .Select(l => (l, l.Owner.GetComponent<Label>())).Where(x => x.Item2 is not null && x.l.Term.Length > 0))
                    label!.Text = host.Engine.Localization.Get(localized.Term);
                // The filter drops the labels of the games screen underneath, which is only there
                // to carry the templates. ToList takes a snapshot, so the query is not left open
                // while the caller works between yields.
                foreach (var label in host.Engine.AllComponents().OfType<Label>()
                             .Where(l => l.Text.Length > 0 && instances.Any(i => IsWithin(l.Owner, i))).ToList())
                    yield return ($"templates {PathOf(label.Owner)}", label);
                continue;
            }
            foreach (var localized in host.Engine.AllComponents().OfType<LocalizedText>())
                if (localized.Owner.GetComponent<Label>() is { } label && localized.Term.Length > 0)
                    label.Text = host.Engine.Localization.Get(localized.Term);
            // Collected after the terms are filled in, so labels that were empty until then are
            // counted too.
            foreach (var label in host.Engine.AllComponents().OfType<Label>().Where(l => l.Text.Length > 0).ToList())
                yield return ($"{name.Screen} {PathOf(label.Owner)}", label);
        }
    }

    /// <summary>
    /// Climbs the parents until it meets the ancestor or runs out; an object counts as within
    /// itself, so a label on a template's root is kept.
    /// </summary>
    static bool IsWithin(SceneObject o, SceneObject ancestor) => o == ancestor || (o.Parent is { } p && IsWithin(p, ancestor));

    /// <summary>
    /// Joins the names from the root down, such as Canvas/Panel/Title, so that a fault can be found
    /// in its layout.
    /// </summary>
    static string PathOf(SceneObject o) => o.Parent is null ? o.Name : $"{PathOf(o.Parent)}/{o.Name}";
}
