/*
 * Checks what is prepared before the first screen appears: its pictures, opening voice, font and
 * window icon. Start reads a layout and gathers these, and AheadLevel chooses how far each picture
 * may be reduced when the window size is known. Two tests use the repository's real content and
 * another builds a small damaged one. The bitmaps belong to the caller once returned, so the tests
 * on real content dispose of them.
 */
using Coquelicot.Desktop.Startup;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Desktop;

public class FirstScreenWarmupTests
{
    static readonly string Content = Path.Combine(TextRasterizerTests.RepoRoot(), "content");

    [Theory]
    [InlineData("fr", "sounds/voices/app_title")]
    [InlineData("en", "sounds/voices/en/app_title")]
    public void The_title_screen_gets_its_pictures_and_its_voice_in_the_language_decoded_ahead(string language, string voice)
    {
        // No window size is given, so nothing can be reduced for it.
        var warmup = FirstScreenWarmup.Start(Content, "home", language);

        var files = warmup.Pictures.Keys.Select(f => Path.GetRelativePath(Content, f)).Order();
        Assert.Equal(["textures/bt_play.png", "textures/fond_home.png", "textures/titre.png"], files);
        Assert.All(warmup.Pictures.Values, b => Assert.True(b.Width > 0 && b.Height > 0));
        // French voices lie directly in the voices folder, those of another language in a
        // subfolder named after it.
        Assert.Equal([voice], warmup.Voices.Select(c => c.ResourcePath));
        Assert.True(warmup.Voices[0].Length > 0.5);
        using var texts = warmup.Font.Value;
        Assert.Equal("Andika", texts.FontName);
        using var icon = warmup.Icon;
        Assert.Equal((256, 256), (icon!.Width, icon.Height));
        foreach (var bitmap in warmup.Pictures.Values) bitmap.Dispose();
    }

    /// <summary>
    /// Each level divides the sides by the square root of two: level 2 is half, level 4 a quarter.
    /// The level chosen is the last one still at least as large as needed. For 2048 x 1536 covering
    /// 1280 x 800, the scale needed is the larger of 0.625 and 0.52; level 1 gives 0.707 and is
    /// enough, level 2 gives 0.5 and is too small, hence 1.
    /// </summary>
    [Theory]
    [InlineData(2048, 1536, 0, 0, 1280, 800, 1)] // covering 1280 x 960: 1448 x 1086
    [InlineData(2048, 1536, 0, 0, 1024, 768, 2)] // exactly half
    [InlineData(2048, 1536, 0, 0, 1920, 1080, 0)]
    [InlineData(1600, 520, 0, 0, 1280, 800, 0)] // never covers: whole
    [InlineData(4096, 4096, 0, 0, 1024, 768, 4)]
    [InlineData(1600, 520, 833, 271, 1280, 800, 1)] // drawn at 833 x 271: 1131 x 368
    [InlineData(384, 384, 200, 200, 1280, 800, 1)]
    [InlineData(384, 384, 96, 96, 1280, 800, 4)]
    [InlineData(384, 384, 500, 500, 1280, 800, 0)] // drawn larger than its file
    public void A_picture_decoded_ahead_is_the_smallest_level_no_smaller_than_drawn_or_than_the_window_it_may_cover(
        int width, int height, int drawnWidth, int drawnHeight, int windowWidth, int windowHeight, int level)
    {
        var picture = new SkiaSharp.SKSizeI(width, height);
        // A width of 0 in the rows stands for an unknown drawn size; the picture must then be able
        // to cover the window.
        SkiaSharp.SKSize? drawn = drawnWidth > 0 ? new SkiaSharp.SKSize(drawnWidth, drawnHeight) : null;
        Assert.Equal(level, FirstScreenWarmup.AheadLevel(picture, drawn, (windowWidth, windowHeight)));
        // Without a window there is nothing to measure against, so the picture stays whole
        // whatever its drawn size.
        Assert.Equal(0, FirstScreenWarmup.AheadLevel(picture, drawn, null));
    }

    [Fact]
    public void The_title_screens_pictures_are_decoded_no_larger_than_drawn_in_the_window_to_come()
    {
        var warmup = FirstScreenWarmup.Start(Content, "home", "fr", (1280, 800));
        var sizes = warmup.Pictures.ToDictionary(p => Path.GetFileName(p.Key), p => (p.Value.Width, p.Value.Height));
        // The background fills the window; the title and the button are drawn at their layout size, 800/1536 of a pixel a unit.
        Assert.Equal((1448, 1086), sizes["fond_home.png"]);
        Assert.Equal((1131, 368), sizes["titre.png"]);
        // A side of 384 units is drawn at 384 x 800 / 1536 = 200 pixels; half the file, 192, would
        // be too small, so level 1 is kept: 384 / 1.414, rounded to 272.
        Assert.Equal((272, 272), sizes["bt_play.png"]);
        foreach (var bitmap in warmup.Pictures.Values) bitmap.Dispose();
    }

    [Fact]
    public void A_screen_without_opening_voice_or_with_a_damaged_layout_or_icon_gets_what_can_be_read()
    {
        var folder = Directory.CreateTempSubdirectory("coq-warmup").FullName;
        var log = new List<string>();
        // Lines may be logged from another thread, so the list is locked here and again where it
        // is searched.
        Action<string> sink = line => { lock (log) log.Add(line); };
        Log.AddSink(sink);
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "layouts"));
            Directory.CreateDirectory(Path.Combine(folder, "textures"));
            File.Copy(Path.Combine(Content, "textures", "bt_play.png"), Path.Combine(folder, "textures", "play.png"));
            File.WriteAllText(Path.Combine(folder, "textures", "broken.png"), "not a picture");
            File.WriteAllText(Path.Combine(folder, "textures", "icone.png"), "not a picture either");
            // One sprite that can be read, one that is not a picture and one with no file, the
            // last two in a nested object: the failures must not cost the good one.
            File.WriteAllText(Path.Combine(folder, "layouts", "a.json"), """
                { "objects": [ { "name": "A", "components": [ { "type": "Image", "sprite": "textures/play" } ],
                  "children": [ { "name": "B", "components": [ { "type": "Button", "pressedSprite": "textures/broken" },
                                                               { "type": "Image", "sprite": "textures/missing" } ] } ] } ] }
                """);
            // Cut in the middle of a key, so the layout cannot be parsed at all.
            File.WriteAllText(Path.Combine(folder, "layouts", "cut.json"), """{ "objects": [ { "name": "A", "compo""");

            var whole = FirstScreenWarmup.Start(folder, "a", "fr");
            Assert.Equal([Path.Combine(folder, "textures", "play.png")], whole.Pictures.Keys);
            Assert.Empty(whole.Voices);
            Assert.Null(whole.Icon);
            lock (log) Assert.Contains(log, l => l.StartsWith("window: cannot read the icon") && l.Contains("icone.png"));
            // An unreadable layout yields no pictures and does not throw.
            Assert.Empty(FirstScreenWarmup.Start(folder, "cut", "fr").Pictures);
        }
        finally
        {
            // The sink is registered for the whole process; left in place, it would go on
            // collecting lines from other tests.
            Log.RemoveSink(sink);
            Directory.Delete(folder, true);
        }
    }
}
