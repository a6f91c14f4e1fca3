/*
 * Draws lists of quads with the renderer into a 100 by 100 off-screen target, then judges the
 * result from pixels read back and from the renderer's counters of pictures, texts, bytes held,
 * uploads and presented frames. A typical test writes PNG files with Picture, wraps them in
 * commands with Quad, calls Render, and checks. The caches live from frame to frame, so the order
 * of Render, ReleaseUnused and ReleaseUndrawn within a test is part of what it checks. xUnit
 * builds a new instance for each test, which therefore starts with an empty renderer and folder.
 * Tests of background work switch it on before their first frame, and most then render until
 * WorkPending clears.
 */
using Coquelicot.Desktop.Rendering;
using Coquelicot.Desktop.Text;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;
using SkiaSharp;

namespace Coquelicot.Tests.Desktop;

/// <summary>The renderer drawing into an off-screen surface through SDL's software renderer (no display needed).</summary>
[Collection(TestCollections.Display)]
public sealed class SdlRendererTests : IDisposable
{
    /// <summary>
    /// Serves as the side of the target and, in most tests, as the view size given to Render, so
    /// one unit of a quad is one pixel. The pixel coordinates written out in the tests count on it
    /// being 100.
    /// </summary>
    const int Size = 100;
    readonly OffscreenTarget target = new(Size, Size);
    readonly TextRasterizer texts = new(Path.Combine(TextRasterizerTests.RepoRoot(), "content"));
    readonly SdlRenderer renderer;
    /// <summary>
    /// A new folder for each test instance, so the picture names that tests have in common, such as
    /// "green" or "gone", do not collide. Dispose deletes it.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("coq-render").FullName;

    /// <summary>
    /// Built here and not in a field initializer because it needs two other instance fields, which
    /// C# does not let an initializer read.
    /// </summary>
    public SdlRendererTests() => renderer = target.CreateRenderer(texts);

    /// <summary>
    /// Takes the edges in the order left, bottom, right, top with y pointing up, and passes the
    /// corners on counter-clockwise from the bottom left. The edges may lie outside the view: many
    /// tests use this to show part of a large picture.
    /// </summary>
    static DrawCommand Quad(DrawKind kind, float left, float bottom, float right, float top, Color color, Sprite? sprite = null, TextBlock? text = null) =>
        new(kind, new(left, bottom), new(right, bottom), new(right, top), new(left, top), color, sprite, text);

    /// <summary>
    /// Swaps left with right, which turns the counter-clockwise order of the corners clockwise
    /// while the same area stays covered. That makes the quad a back face.
    /// </summary>
    static DrawCommand Mirrored(DrawCommand c) =>
        c with { BottomLeft = c.BottomRight, BottomRight = c.BottomLeft, TopRight = c.TopLeft, TopLeft = c.TopRight };

    (byte R, byte G, byte B) Pixel(int x, int y)
    {
        // Drops alpha so that results compare directly with RGB triples. As with the quads, y
        // counts from the bottom: a quad from 0 to 60 covers rows 0 to 59.
        var (r, g, b, _) = target.Pixel(x, y);
        return (r, g, b);
    }

    /// <summary>
    /// Writes a real PNG of one colour and returns a sprite pointing at it. The file path is what
    /// the release sets hold, so two calls with one name in the same test would share, and
    /// overwrite, one file.
    /// </summary>
    Sprite Picture(string name, SKColor color, int side = 4)
    {
        string file = Path.Combine(folder, name + ".png");
        // Unpremultiplied, as PNG stores colours: a half-transparent white goes into the file as
        // 255, 255, 255, 128 without its channels being scaled by alpha.
        using (var bitmap = new SKBitmap(new SKImageInfo(side, side, SKColorType.Rgba8888, SKAlphaType.Unpremul)))
        {
            bitmap.Erase(color);
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(file, data.ToArray());
        }
        return new Sprite(name, "textures/" + name, file, side, side);
    }

    [Fact]
    public void Draws_with_y_up_skips_back_faces_and_blends_tinted_half_transparent_pictures()
    {
        // White, so the quad's colour alone decides the tint. Red times white at alpha 128 of 255,
        // over white, leaves green and blue at 255 x 127 / 255 = 127, the middle of the range
        // accepted below.
        var halfWhite = Picture("half", new SKColor(255, 255, 255, 128));
        renderer.Render(
        [
            Quad(DrawKind.Solid, 0, 0, Size, 60, Color.White),
            Mirrored(Quad(DrawKind.Solid, 0, 0, Size, Size, new Color(0, 1, 0))),
            Quad(DrawKind.Sprite, 0, 0, 50, 50, new Color(1, 0, 0), halfWhite),
            Quad(DrawKind.Solid, 50, 0, Size, 50, new Color(0, 0, 1, 0.5f)),
        ], Size, Size);

        Assert.Equal((0, 0, 0), Pixel(50, 90));           // above the white band: cleared, no mirrored green
        Assert.Equal((255, 255, 255), Pixel(50, 55));      // the white band, counted from the bottom
        var red = Pixel(25, 25);                           // 50 % red over white
        Assert.Equal(255, red.R);
        Assert.InRange(red.G, 120, 135);
        Assert.InRange(red.B, 120, 135);
        var blue = Pixel(75, 25);                          // 50 % blue over white
        Assert.InRange(blue.R, 120, 135);
        Assert.Equal(255, blue.B);
        // Solid quads add nothing to the count: the picture behind the red square is the one
        // entry.
        Assert.Equal(1, renderer.PictureCount);
    }

    [Theory]
    [InlineData(100, 0, 0)]          // reaching far past a small view
    [InlineData(1000, 1000, 1000)]   // filling a large view exactly
    [InlineData(1600, 2400, 1800)]   // a background wider and taller than the view
    public void Large_pictures_are_drawn_whole(int view, int width, int height)
    {
        // The view varies by case, so the shared target of 100 pixels cannot serve. The text
        // rasterizer is still the shared one.
        using var big = new OffscreenTarget(view, view);
        using var bigRenderer = big.CreateRenderer(texts);
        var green = Picture("green", SKColors.Lime, 2048);
        // A width of 0 selects the quad that reaches unevenly past the view: for a view of 100 it
        // runs from -400, -300 to 1600, 1100. Otherwise the quad is centred: 2400 by 1800 in a
        // view of 1600 runs from -400, -100 to 2000, 1700.
        var quad = width == 0
            ? Quad(DrawKind.Sprite, -400, -300, view + 1500, view + 1000, Color.White, green)
            : Quad(DrawKind.Sprite, (view - width) / 2f, (view - height) / 2f, (view + width) / 2f, (view + height) / 2f, Color.White, green);
        bigRenderer.Render([quad], view, view);
        // The first two points lie on opposite sides of the diagonal from bottom left to top
        // right, so losing either half of the quad shows. The others check two corners, just
        // inside the edge, and the middle.
        foreach (var (x, y) in new[] { (view * 3 / 4, view / 4), (view / 4, view * 3 / 4), (1, 1), (view - 2, view - 2), (view / 2, view / 2) })
        {
            var (r, g, b, _) = big.Pixel(x, y);
            Assert.True((r, g, b) == (0, 255, 0), $"pixel {x},{y} is {(r, g, b)}");
        }
    }

    [Fact]
    public void Pictures_are_shared_by_file_and_released_when_unused()
    {
        var a = Picture("a", SKColors.Red);
        // A separate Sprite object with the same file path, to show that sharing goes by file and
        // not by object.
        var again = new Sprite("a", a.ResourcePath, a.FilePath, 4, 4);
        var b = Picture("b", SKColors.Blue);
        var missing = new Sprite("nope", "textures/nope", Path.Combine(folder, "nope.png"), 4, 4);
        renderer.Render(
        [
            Quad(DrawKind.Sprite, 0, 0, 10, 10, Color.White, a),
            Quad(DrawKind.Sprite, 10, 0, 20, 10, Color.White, again),
            Quad(DrawKind.Sprite, 20, 0, 30, 10, Color.White, b),
            Quad(DrawKind.Sprite, 30, 0, 40, 10, Color.White, missing),
        ], Size, Size);
        // Four quads give two pictures: the two sprites of one file count once, and the one whose
        // file does not exist counts for nothing and does not stop the others from being drawn.
        Assert.Equal(2, renderer.PictureCount);
        Assert.Equal((0, 0, 255), Pixel(25, 5));

        // The set names the files to keep. Only b is in it, so the picture shared by the first two
        // sprites goes.
        renderer.ReleaseUnused(new HashSet<string> { b.FilePath });
        Assert.Equal(1, renderer.PictureCount);
    }

    [Theory]
    [InlineData("garbage body", "its data is damaged")]
    [InlineData("truncated body", "the file is cut short")]
    [InlineData("missing", "the file is missing")]
    public void A_picture_that_does_not_decode_whole_is_not_drawn_and_logged_once_with_the_reason(string damage, string reason)
    {
        string file = Path.Combine(folder, "noisy.png");
        // A fixed seed makes the same file in every run. Noise hardly compresses: 4096 opaque
        // pixels with three random bytes each take around 12 KB, so the middle of the file falls
        // well inside the pixel data, with far more than 400 bytes after it.
        var random = new Random(7);
        using (var bitmap = new SKBitmap(64, 64))
        {
            for (int y = 0; y < 64; y++)
                for (int x = 0; x < 64; x++)
                    bitmap.SetPixel(x, y, new SKColor((uint)random.Next() | 0xFF000000));
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(file, data.ToArray());
        }
        var sprite = new Sprite("noisy", "textures/noisy", file, 64, 64);
        // The header stays whole: only the pixel data is damaged, cut short or gone.
        var png = File.ReadAllBytes(file);
        int middle = png.Length / 2;
        // Replaces 400 bytes in the middle and keeps the length, so this file is damaged without
        // being short. The second case drops everything from the middle on, and the third removes
        // the file, which leaves the sprite pointing at nothing.
        if (damage == "garbage body") File.WriteAllBytes(file, [.. png[..middle], .. Enumerable.Range(0, 400).Select(i => (byte)(i * 37)), .. png[(middle + 400)..]]);
        else if (damage == "truncated body") File.WriteAllBytes(file, png[..middle]);
        else File.Delete(file);
        var lines = new List<string>();
        // The sink hears the whole process, tests running side by side included: only the renderer's lines count.
        Action<string> sink = line =>
        {
            if (line.StartsWith("renderer:", StringComparison.Ordinal)) lock (lines) lines.Add(line);
        };
        // The log is shared by the whole process, so the sink has to come off again even if a
        // frame throws, hence the finally. The lock in the sink is there because lines can arrive
        // from several threads at once.
        Log.AddSink(sink);
        try
        {
            // Two rounds with a release between them: forgetting the picture must not make the
            // renderer report the same file again. Assert.Single below fails on a second line as
            // well as on none.
            for (int i = 0; i < 2; i++)
            {
                renderer.Render([Quad(DrawKind.Sprite, 0, 0, Size, Size, Color.White, sprite)], Size, Size);
                renderer.ReleaseUnused(new HashSet<string>());
            }
        }
        finally { Log.RemoveSink(sink); }
        // Cuts the line at the first opening bracket, so that details following the reason do not
        // have to match.
        Assert.Equal($"renderer: cannot read picture {sprite.FilePath}: {reason}", Assert.Single(lines).Split(" (")[0]);
        Assert.Equal((0, 0, 0), Pixel(50, 50));
        Assert.Equal(0, renderer.PictureCount);
    }

    [Fact]
    public void A_picture_drawn_much_smaller_than_its_file_is_averaged_not_sampled()
    {
        string file = Path.Combine(folder, "checker.png");
        using (var bitmap = new SKBitmap(64, 64))
        {
            // Black and white alternate at each pixel, the finest pattern there is. Averaging
            // gives a grey near 127, while picking single pixels would give 0 or 255, both outside
            // the range accepted below.
            for (int y = 0; y < 64; y++)
                for (int x = 0; x < 64; x++)
                    bitmap.SetPixel(x, y, (x + y) % 2 == 0 ? SKColors.Black : SKColors.White);
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(file, data.ToArray());
        }
        var checker = new Sprite("checker", "textures/checker", file, 64, 64);
        // The first quad shrinks 64 pixels to 16, the second draws 64 on 64. They do not overlap,
        // so each can be judged by itself.
        renderer.Render([Quad(DrawKind.Sprite, 0, 0, 16, 16, Color.White, checker), Quad(DrawKind.Sprite, 20, 20, 84, 84, Color.White, checker)], Size, Size);
        // Leaves out the outermost pixels of the small quad, where the edge could affect the
        // value.
        for (int y = 1; y < 15; y++)
            for (int x = 1; x < 15; x++)
                Assert.InRange(Pixel(x, y).R, 100, 160);
        // Drawn at its own size, the same picture keeps its sharp pixels.
        Assert.Contains(Enumerable.Range(21, 62).Select(x => Pixel(x, 50).R), r => r < 30);
        // The count goes by size held and not by file: one file drawn at two sizes far enough
        // apart makes two entries.
        Assert.Equal(2, renderer.PictureCount);
        renderer.ReleaseUnused(new HashSet<string>());
        Assert.Equal(0, renderer.PictureCount);
    }

    [Fact]
    public void Quads_of_one_picture_at_sizes_a_little_apart_share_the_largest_ones_texture()
    {
        var poppy = Picture("poppy", SKColors.Red, 256);
        // 180, 128 and 100 pixels: levels 1, 2 and 3 of the file, drawn from level 1.
        renderer.Render([.. new[] { 180f, 128, 100 }.Select(side => Quad(DrawKind.Sprite, 0, 0, side, side, Color.White, poppy))], Size, Size);
        Assert.Equal(1, renderer.PictureCount);
        Assert.Equal((255, 0, 0), Pixel(50, 50));
    }

    [Fact]
    public void A_picture_held_at_a_size_is_drawn_from_it_up_to_two_steps_smaller_and_sent_up_again_only_beyond()
    {
        var poppy = Picture("poppy", SKColors.Red, 256);
        // 180, 90 and 64 pixels: levels 1, 3 and 4 of the file, one a frame (a picture shrinking).
        renderer.Render([Quad(DrawKind.Sprite, 0, 0, 180, 180, Color.White, poppy)], Size, Size);
        // Levels shrink the side by the square root of 2, so two of them halve it: 256 gives about
        // 181 at level 1 and 90 at level 3. That is still close enough to draw from the texture
        // held, so nothing is uploaded and the count stays at 1.
        renderer.Render([Quad(DrawKind.Sprite, 0, 0, 90, 90, Color.White, poppy)], Size, Size);
        Assert.Equal((0, 1), (renderer.UploadedLastFrame, renderer.PictureCount));
        Assert.Equal((255, 0, 0), Pixel(45, 45));
        // Level 4 is three steps below the level 1 texture, one more than is tolerated, so a
        // second texture is made. The first is still counted because nothing has released it.
        renderer.Render([Quad(DrawKind.Sprite, 0, 0, 64, 64, Color.White, poppy)], Size, Size);
        Assert.Equal(2, renderer.PictureCount);
    }

    [Fact]
    public void A_picture_far_larger_than_drawn_is_decoded_at_the_size_drawn_and_one_over_the_limit_is_refused_by_its_header()
    {
        string file = Path.Combine(folder, "large.png");
        // Made by a helper shared with the tests of damaged pictures. Its colour is the 40, 160,
        // 90 that the pixel checks below expect.
        File.WriteAllBytes(file, DamagedPictureTests.Png(8192, 6000));
        var large = new Sprite("large", "textures/large", file, 8192, 6000);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The quad keeps the proportions of the picture: 100 wide and about 73 high, so the pixel
        // read at 50, 30 lies inside it.
        renderer.Render([Quad(DrawKind.Sprite, 0, 0, Size, Size * 6000 / 8192f, Color.White, large)], Size, Size);
        Assert.Equal((40, 160, 90), Pixel(50, 30));
        // Sixteen times smaller a side (the smallest level): 512 x 375 pixels held, not 8192 x 6000.
        Assert.Equal(512 * 375 * 4, renderer.HeldBytes().Pictures);

        // Level 5 divides each side by 2 to the power 2.5, about 5.66: 8192 gives 1448 and 6000
        // gives 1061. Level 8 would divide by 16, as in the frame above.
        var decoded = PictureDecoder.Decode(file, 5);
        Assert.Equal((1448, 1061), (decoded.Width, decoded.Height));
        Assert.Equal(new SKColor(40, 160, 90), decoded.GetPixel(700, 500));
        // The bitmap Decode returns is released here by its caller.
        decoded.Dispose();

        // One pixel too wide, and only 10 high: a single side over the limit is enough to refuse
        // the file. The body is not whole either, yet the error has to speak of the size, which
        // shows that the header is judged first.
        File.WriteAllBytes(file, DamagedPictureTests.Png(8193, 10, wholeBody: false));
        var error = Assert.Throws<InvalidDataException>(() => PictureDecoder.Decode(file, 8));
        Assert.Equal("it is 8193 x 10 pixels, over the limit of 8192 a side", error.Message);
    }

    [Fact]
    public void On_a_still_screen_the_sizes_and_texts_not_drawn_and_the_pictures_not_in_use_are_freed()
    {
        var kept = Picture("kept", SKColors.Red, 64);
        // Larger than an atlas page takes: kept while its file is in use, drawn or not.
        var gone = Picture("gone", SKColors.Blue, 300);
        var hello = new TextBlock("Bonjour", 20, Color.Black, TextAlign.MiddleCenter, 90, 30);
        // Only the words differ, which is enough to make it a text of its own in the cache.
        var bye = hello with { Content = "Au revoir" };
        renderer.Render(
        [
            Quad(DrawKind.Sprite, 0, 0, 64, 64, Color.White, kept),
            Quad(DrawKind.Sprite, 0, 0, 16, 16, Color.White, kept),
            Quad(DrawKind.Sprite, 0, 0, 300, 300, Color.White, gone),
            Quad(DrawKind.Text, 0, 0, 90, 30, Color.White, text: hello),
            Quad(DrawKind.Text, 0, 30, 90, 60, Color.White, text: bye),
        ], Size, Size);
        // Three pictures are two sizes of "kept" and one of "gone"; the solid count of texts is
        // one for each wording.
        Assert.Equal((3, 2), (renderer.PictureCount, renderer.TextCount));

        // The still frame draws one size of one picture and one text; the other picture's file is still in use.
        renderer.Render([Quad(DrawKind.Sprite, 0, 0, 64, 64, Color.White, kept), Quad(DrawKind.Text, 0, 0, 90, 30, Color.White, text: hello)], Size, Size);
        // Both files are named as in use, yet the 16 pixel size of "kept" goes because the last
        // frame did not draw it, and so does the text left out. "gone" survives undrawn, as its
        // file is in the set.
        renderer.ReleaseUndrawn(new HashSet<string> { kept.FilePath, gone.FilePath });
        Assert.Equal((2, 1), (renderer.PictureCount, renderer.TextCount));
        // Now "gone" is neither drawn nor in the set, so it goes too.
        renderer.ReleaseUndrawn(new HashSet<string> { kept.FilePath });
        Assert.Equal((1, 1), (renderer.PictureCount, renderer.TextCount));
        // The small picture left shares a page.
        Assert.Equal(PictureAtlas.PageSide * PictureAtlas.PageSide * 4, renderer.HeldBytes().Pictures);
    }

    [Theory]
    [InlineData(254, PictureAtlas.PageSide * PictureAtlas.PageSide * 4)]
    [InlineData(256, 2 * 256 * 256 * 4)]
    public void Two_pictures_share_a_page_if_four_fit_in_it_and_larger_ones_take_textures_their_size(int side, int bytes)
    {
        var first = Picture("first", SKColors.Red, side);
        var second = Picture("second", SKColors.Blue, side);
        // At their full size, the second over the right half of the view.
        renderer.Render([Quad(DrawKind.Sprite, 0, 0, side, side, Color.White, first), Quad(DrawKind.Sprite, Size / 2, 0, Size / 2 + side, side, Color.White, second)], Size, Size);
        // The byte count tells the two arrangements apart: one whole page at a side of 254, and at
        // 256 two separate textures of 256 x 256 x 4 = 262,144 bytes.
        Assert.Equal(bytes, renderer.HeldBytes().Pictures);
        Assert.Equal((255, 0, 0), Pixel(Size / 4, Size / 2));
        Assert.Equal((0, 0, 255), Pixel(3 * Size / 4, Size / 2));
    }

    [Fact]
    public void Small_pictures_share_a_page_each_drawn_whole_in_its_place_and_the_page_goes_with_the_last_of_them()
    {
        SKColor[] colors = [SKColors.Red, SKColors.Lime, SKColors.Blue, SKColors.Yellow];
        // The files are 20, 24, 28 and 32 pixels a side, so their places in the page differ in
        // size, though the quads are 20 wide for each of them.
        var sprites = colors.Select((color, i) => Picture("small" + i, color, 20 + 4 * i)).ToList();
        var large = Picture("large", SKColors.White, 300);
        renderer.Render([Quad(DrawKind.Sprite, 0, 0, 300, 300, Color.White, large), .. sprites.Select((s, i) => Quad(DrawKind.Sprite, 25 * i, 0, 25 * i + 20, 20, Color.White, s))], Size, Size);
        // Reads the first and last pixel of each quad as well as its middle: a place off by a
        // little, or a neighbour bleeding in, would change the colour at a corner.
        for (int i = 0; i < colors.Length; i++)
            foreach (var (x, y) in new[] { (25 * i, 0), (25 * i + 19, 19), (25 * i + 10, 10) })
                Assert.Equal((colors[i].Red, colors[i].Green, colors[i].Blue), Pixel(x, y));
        // Column 22 lies in the gap between the first quad, which ends at 20, and the second,
        // which starts at 25. The large white picture underneath has to show there.
        Assert.Equal((255, 255, 255), Pixel(22, 10));
        Assert.Equal(PictureAtlas.PageSide * PictureAtlas.PageSide * 4 + 300 * 300 * 4, renderer.HeldBytes().Pictures);
        // Three of the four small pictures go, but the page is one texture and stays whole as long
        // as one of them needs it, so the bytes do not change.
        renderer.ReleaseUnused(new HashSet<string> { large.FilePath, sprites[0].FilePath });
        Assert.Equal(PictureAtlas.PageSide * PictureAtlas.PageSide * 4 + 300 * 300 * 4, renderer.HeldBytes().Pictures);
        // Still, the small picture in use but not drawn (a hidden button) lets its page go.
        renderer.Render([Quad(DrawKind.Sprite, 0, 0, 300, 300, Color.White, large)], Size, Size);
        renderer.ReleaseUndrawn(new HashSet<string> { large.FilePath, sprites[0].FilePath });
        Assert.Equal(300 * 300 * 4, renderer.HeldBytes().Pictures);
    }

    [Fact]
    public void A_still_screen_places_again_the_pictures_left_on_two_pages_in_one_and_gives_the_other_back()
    {
        // Four of these fill a page: the fifth and sixth, shown in the next frame, start another.
        SKColor[] colors = [SKColors.Red, SKColors.Lime, SKColors.Blue, SKColors.Yellow, SKColors.Magenta, SKColors.Cyan];
        var sprites = colors.Select((color, i) => Picture("quarter" + i, color, 200)).ToList();
        renderer.Render(sprites.Take(4).Select(s => Quad(DrawKind.Sprite, 0, 0, 200, 200, Color.White, s)).ToArray(), Size, Size);
        renderer.Render(sprites.Select(s => Quad(DrawKind.Sprite, 0, 0, 200, 200, Color.White, s)).ToArray(), Size, Size);
        // Six pictures at four to a page need two pages, and memory counts whole pages however
        // full they are.
        Assert.Equal(2 * PictureAtlas.PageSide * PictureAtlas.PageSide * 4, renderer.HeldBytes().Pictures);

        // The next screen keeps one picture of each page, the first at the top left, the fifth at the bottom right.
        DrawCommand[] next = [Quad(DrawKind.Sprite, -150, -150, 50, 50, Color.White, sprites[0]), Quad(DrawKind.Sprite, 50, 50, 250, 250, Color.White, sprites[4])];
        var kept = new HashSet<string> { sprites[0].FilePath, sprites[4].FilePath };
        // Leaves one picture on each page. Releasing alone does not move them, so the frame that
        // follows still holds both pages; only ReleaseUndrawn brings them together.
        renderer.ReleaseUnused(kept);
        renderer.Render(next, Size, Size);
        Assert.Equal(2 * PictureAtlas.PageSide * PictureAtlas.PageSide * 4, renderer.HeldBytes().Pictures);
        renderer.ReleaseUndrawn(kept);
        Assert.Equal(PictureAtlas.PageSide * PictureAtlas.PageSide * 4, renderer.HeldBytes().Pictures);
        // Draws once more after the move, since the byte count alone would not show whether the
        // pictures survived it. The first covers 0 to 50 on both axes and the fifth 50 to 100, so
        // the points read fall in one each, the last at the very corner of the view.
        renderer.Render(next, Size, Size);
        Assert.Equal((255, 0, 0), Pixel(25, 25));
        Assert.Equal((255, 0, 255), Pixel(75, 75));
        Assert.Equal((255, 0, 255), Pixel(99, 99));
    }

    [Fact]
    public void Pictures_of_a_screen_left_give_their_textures_to_the_next_of_their_sizes_which_show_in_their_place()
    {
        var (small, large) = (Picture("smallRed", SKColors.Red, 40), Picture("largeRed", SKColors.Red, 300));
        var (nextSmall, nextLarge) = (Picture("smallBlue", SKColors.Blue, 40), Picture("largeBlue", SKColors.Blue, 300));
        // The large picture lies underneath and the small one covers 0 to 40, so the pixel at 20,
        // 20 tells of the small one and the pixel at 70, 70 of the large one.
        DrawCommand[] At(Sprite s, Sprite l) => [Quad(DrawKind.Sprite, 0, 0, 300, 300, Color.White, l), Quad(DrawKind.Sprite, 0, 0, 40, 40, Color.White, s)];
        renderer.Render(At(small, large), Size, Size);
        // The baseline for what follows: an unchanged number later means that textures were reused
        // and none made.
        int made = renderer.TexturesMade;

        // The same quads, on the same textures at the same places, now hold other pictures: the frame is drawn again.
        renderer.ReleaseUnused(new HashSet<string> { nextSmall.FilePath, nextLarge.FilePath });
        renderer.Render(At(nextSmall, nextLarge), Size, Size);
        Assert.Equal(made, renderer.TexturesMade);
        Assert.Equal(((byte)0, (byte)0, (byte)255), Pixel(20, 20));
        Assert.Equal(((byte)0, (byte)0, (byte)255), Pixel(70, 70));

        // A still screen gives the spares back: the next pictures are made anew.
        renderer.ReleaseUnused(new HashSet<string>());
        renderer.ReleaseUndrawn(new HashSet<string>());
        renderer.Render(At(small, large), Size, Size);
        // Two new textures: one of its own for the picture of 300 pixels, and one page for the
        // picture of 40.
        Assert.Equal(made + 2, renderer.TexturesMade);
        Assert.Equal((255, 0, 0), Pixel(20, 20));
    }

    [Fact]
    public void During_play_pictures_long_undrawn_and_shown_by_no_image_make_room_for_the_next_round_and_those_in_use_stay()
    {
        var buttonPicture = Picture("button", SKColors.Lime, 20);
        var button = Quad(DrawKind.Sprite, 80, 80, 100, 100, Color.White, buttonPicture);
        var hidden = Picture("hidden", SKColors.White, 30);
        Sprite[] round = [Picture("round1", SKColors.Red, 40), Picture("round1b", SKColors.Red, 300)];
        Sprite[] next = [Picture("round2", SKColors.Blue, 40), Picture("round2b", SKColors.Blue, 300)];
        var inUse = new HashSet<string> { buttonPicture.FilePath, hidden.FilePath, round[0].FilePath, round[1].FilePath };
        // The lambda reads the variable and not the set it holds now, so assigning a new set to
        // inUse further down changes what the renderer is told without setting FilesInUse again.
        renderer.FilesInUse = () => inUse;
        renderer.Render([button, Quad(DrawKind.Sprite, 0, 0, 30, 30, Color.White, hidden), Quad(DrawKind.Sprite, 0, 0, 300, 300, Color.White, round[1]), Quad(DrawKind.Sprite, 0, 0, 40, 40, Color.White, round[0])], Size, Size);
        int made = renderer.TexturesMade;
        long held = renderer.HeldBytes().Pictures;

        // The round ends: its pictures leave the screen, and the hidden picture, still in use, is not drawn either.
        inUse = new HashSet<string> { buttonPicture.FilePath, hidden.FilePath, next[0].FilePath, next[1].FilePath };
        // Draws the button alone for long enough that the pictures of the round count as long
        // undrawn. No release method is called in this test: Render itself has to make the room,
        // guided by FilesInUse.
        for (int frame = 0; frame < 130; frame++) renderer.Render([button], Size, Size);
        renderer.Render([Quad(DrawKind.Sprite, 0, 0, 300, 300, Color.White, next[1]), Quad(DrawKind.Sprite, 0, 0, 40, 40, Color.White, next[0]), button], Size, Size);
        // No texture made and no byte more: the pictures of the next round took over the room of
        // the last one.
        Assert.Equal(made, renderer.TexturesMade);
        Assert.Equal(held, renderer.HeldBytes().Pictures);
        // The button, the hidden picture and the two of the next round. The hidden one was undrawn
        // just as long as those of the old round and stays because its file is in use.
        Assert.Equal(4, renderer.PictureCount);
        Assert.Equal(((byte)0, (byte)0, (byte)255), Pixel(20, 20));
        Assert.Equal(((byte)0, (byte)0, (byte)255), Pixel(60, 60));
        Assert.Equal(((byte)0, (byte)255, (byte)0), Pixel(90, 90));
    }

    [Fact]
    public void Texts_are_drawn_in_their_box_and_a_fade_reuses_their_picture()
    {
        var block = new TextBlock("Éé", 60, Color.Black, TextAlign.MiddleCenter, Size, Size);
        // Counts pixels darker than 100. It is asked only at full alpha: black at 0.6 over white
        // already leaves 255 x 0.4 = 102, above the threshold.
        int Dark()
        {
            int n = 0;
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                    if (Pixel(x, y).R < 100) n++;
            return n;
        }
        foreach (float alpha in new[] { 1f, 0.6f, 0.3f })
        {
            var faded = block with { Color = Color.Black.WithAlpha(alpha) };
            renderer.Render([Quad(DrawKind.Solid, 0, 0, Size, Size, Color.White), Quad(DrawKind.Text, 0, 0, Size, Size, faded.Color, text: faded)], Size, Size);
            if (alpha == 1f) Assert.True(Dark() > 100, $"dark text pixels: {Dark()}");
        }
        // Three alphas gave one picture, so alpha is applied when drawing and a fade does not
        // rasterise the text again.
        Assert.Equal(1, renderer.TextCount);
        // The darkest pixel of the last frame, drawn at alpha 0.3: solid black ink over white
        // leaves 255 x 0.7, about 178.
        var grey = Enumerable.Range(0, Size).SelectMany(y => Enumerable.Range(0, Size).Select(x => Pixel(x, y).R)).Min();
        Assert.InRange(grey, 150, 200); // black ink at 30 %
    }

    [Fact]
    public void A_text_goes_up_cut_to_its_ink_and_is_drawn_where_its_whole_picture_would_be()
    {
        var block = new TextBlock("Éé", 40, Color.Black, TextAlign.LowerLeft, Size, Size);
        renderer.Render([Quad(DrawKind.Solid, 0, 0, Size, Size, Color.White), Quad(DrawKind.Text, 0, 0, Size, Size, Color.Black, text: block)], Size, Size);

        // The reference is the same text rasterised at its full box. Black ink of alpha a over
        // white gives 255 - a, which is what each pixel read back is compared with. The bitmap
        // counts its rows from the top, hence Size - 1 - y.
        using var whole = texts.Rasterize(block);
        int worst = 0;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                worst = Math.Max(worst, Math.Abs(255 - whole.GetPixel(x, Size - 1 - y).Alpha - Pixel(x, y).R));
        // Allows a difference of 2 for rounding in the blend. A picture drawn even a pixel out of
        // place would differ far more along the edges of the letters.
        Assert.InRange(worst, 0, 2);
        // The whole box would take 100 x 100 x 4 = 40,000 bytes. At most a third of that may be
        // held, which only a picture cut to its ink can meet.
        Assert.InRange(renderer.HeldBytes().Texts, 1, Size * Size * 4 / 3);
    }

    [Fact]
    public void Texts_ready_together_go_up_within_a_frames_upload_and_all_show()
    {
        renderer.DecodeInBackground = true;
        renderer.FirstSightWait = TimeSpan.FromSeconds(5);
        renderer.Render([], Size, Size); // the first frame takes whatever it shows
        // About 600 KiB of ink each: no two fit in a frame's MiB.
        var blocks = Enumerable.Range(0, 5).Select(i => new TextBlock(new string((char)('A' + i), 4), 300, Color.Black, TextAlign.MiddleCenter, 900, 300)).ToList();
        var quads = blocks.Select(b => Quad(DrawKind.Text, 0, 0, b.Width, b.Height, Color.White, text: b)).ToArray();
        var uploads = UploadsUntilDone(quads);
        Assert.All(uploads, bytes => Assert.InRange(bytes, 0, TextureMaker.BytesPerFrame));
        // Five texts of about 600 KiB make some 3000 KiB, which cannot go up in fewer than three
        // frames of 1 MiB. Frames that sent nothing are not counted.
        Assert.True(uploads.Count(b => b > 0) >= 3, string.Join(" ", uploads));
        Assert.Equal(blocks.Count, renderer.TextCount);
    }

    [Fact]
    public void A_picture_decoded_ahead_is_drawn_in_place_of_reading_its_file_once()
    {
        var sprite = Picture("ahead", SKColors.Red);
        // Blue, while the file is red, so the colour on screen tells which of the two was used.
        // After being handed to AddDecoded the bitmap is not disposed here.
        var blue = new SKBitmap(new SKImageInfo(4, 4, SKColorType.Rgba8888, SKAlphaType.Premul));
        blue.Erase(SKColors.Blue);
        renderer.AddDecoded(new Dictionary<string, SKBitmap> { [sprite.FilePath] = blue });

        renderer.Render([Quad(DrawKind.Sprite, 0, 0, Size, Size, Color.White, sprite)], Size, Size);
        Assert.Equal((0, 0, 255), Pixel(50, 50));

        // Once released, the picture comes from its file again.
        renderer.ReleaseUnused(new HashSet<string>());
        renderer.Render([Quad(DrawKind.Sprite, 0, 0, Size, Size, Color.White, sprite)], Size, Size);
        Assert.Equal((255, 0, 0), Pixel(50, 50));
    }

    [Theory]
    [InlineData(1024, true)] // whole: made smaller
    [InlineData(512, true)] // at the size level drawn: as it is
    [InlineData(256, false)] // smaller than drawn (planned for a smaller window): read from the file
    public void A_picture_decoded_ahead_at_a_size_level_is_drawn_unless_it_is_smaller_than_drawn(int aheadSide, bool drawnAhead)
    {
        // Larger than the atlas takes, so that its texture is its own and its bytes tell its size.
        var sprite = Picture("level", SKColors.Red, 1024);
        var blue = new SKBitmap(new SKImageInfo(aheadSide, aheadSide, SKColorType.Rgba8888, SKAlphaType.Premul));
        blue.Erase(SKColors.Blue);
        renderer.AddDecoded(new Dictionary<string, SKBitmap> { [sprite.FilePath] = blue });

        // 1024 pixels drawn at 400: the level of 512 pixels.
        renderer.Render([Quad(DrawKind.Sprite, 0, 0, 400, 400, Color.White, sprite)], Size, Size);
        // Blue means the bitmap handed over was used, red that the file was read instead.
        Assert.Equal(drawnAhead ? (0, 0, 255) : (255, 0, 0), Pixel(50, 50));
        // The same 512 x 512 x 4 = 1,048,576 bytes in the three cases: the bitmap of 1024 is
        // brought down to the level, the one of 512 fits it, and the one of 256 is passed over for
        // the file.
        Assert.Equal(512 * 512 * 4, renderer.HeldBytes().Pictures);
    }

    /// <summary>The bytes each frame sends up, drawing the list until nothing is left to decode or send (at most 10 s).</summary>
    List<long> UploadsUntilDone(DrawCommand[] quads)
    {
        var uploads = new List<long>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Draws before asking, because a frame is what starts the work: WorkPending says nothing
        // about quads not yet rendered. On a timeout the list is returned as it stands, so callers
        // also check counts, sums or pixels.
        do
        {
            renderer.Render(quads, Size, Size);
            uploads.Add(renderer.UploadedLastFrame);
        }
        while (renderer.WorkPending && clock.Elapsed.TotalSeconds < 10);
        return uploads;
    }

    /// <summary>Draws the list until no picture is left decoding (at most a few seconds).</summary>
    void RenderUntilDecoded(DrawCommand[] commands)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        do renderer.Render(commands, Size, Size);
        while (renderer.WorkPending && clock.Elapsed.TotalSeconds < 10);
        // Turns a timeout into a failure with a clear message, so that the checks after the call
        // do not run on a half-finished state. An empty list is allowed and draws at least one
        // frame.
        Assert.False(renderer.WorkPending, "the pictures are still decoding after 10 s");
    }

    [Fact]
    public void Decoding_in_the_background_shows_a_small_new_picture_in_its_first_frame_and_keeps_a_held_size_meanwhile()
    {
        renderer.DecodeInBackground = true;
        var red = Picture("red", SKColors.Red, 64);
        var whole = Quad(DrawKind.Sprite, 0, 0, 64, 64, Color.White, red);
        // The frame waits a little for a picture seen for the first time (here long enough for a busy machine).
        renderer.FirstSightWait = TimeSpan.FromSeconds(5);
        renderer.Render([whole], Size, Size);
        Assert.Equal((255, 0, 0), Pixel(32, 32));

        // Drawn at a quarter of its size, it shows from the texture held until its smaller one is ready.
        var small = Quad(DrawKind.Sprite, 0, 0, 16, 16, Color.White, red);
        // The smaller size has never been drawn, but the picture is held at 64 pixels. Were it
        // left out while the worker runs, this pixel would be the black of the cleared view.
        renderer.Render([small], Size, Size);
        Assert.Equal((255, 0, 0), Pixel(8, 8));
        RenderUntilDecoded([small]);
        Assert.Equal(2, renderer.PictureCount);
    }

    [Fact]
    public void A_picture_larger_than_a_frames_upload_goes_up_in_bands_and_shows_once_whole()
    {
        renderer.DecodeInBackground = true;
        var green = Picture("green", SKColors.Lime, 1024); // 4 MiB at its own size: four frames of upload
        var quad = Quad(DrawKind.Sprite, 0, 0, 1024, 1024, Color.White, green);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // A set, so frames that look alike leave one entry. The check below wants black and
        // nothing else: at least one frame was seen with work pending, and none of them showed
        // part of the picture.
        var seenWhilePending = new HashSet<(byte, byte, byte)>();
        do
        {
            renderer.Render([quad], Size, Size);
            if (renderer.WorkPending) seenWhilePending.Add(Pixel(50, 2));
        }
        while (renderer.WorkPending && clock.Elapsed.TotalSeconds < 10);
        Assert.Equal([(0, 0, 0)], seenWhilePending);
        Assert.Equal((0, 255, 0), Pixel(50, 2));
        Assert.Equal((0, 255, 0), Pixel(50, 97));
    }

    [Fact]
    public void Pictures_ready_together_go_up_within_one_frames_upload_and_each_shows_whole()
    {
        renderer.DecodeInBackground = true;
        renderer.FirstSightWait = TimeSpan.FromSeconds(5);
        // 625 KiB each: the second does not fit beside the first in a frame's MiB.
        var red = Picture("left", SKColors.Red, 400);
        var blue = Picture("right", SKColors.Blue, 400);
        // The two quads meet at x = 50: the view shows the right end of the red one and the left
        // end of the blue one.
        DrawCommand[] quads = [Quad(DrawKind.Sprite, -350, 0, 50, 400, Color.White, red), Quad(DrawKind.Sprite, 50, 0, 450, 400, Color.White, blue)];
        var uploads = UploadsUntilDone(quads);
        Assert.All(uploads, bytes => Assert.InRange(bytes, 0, TextureMaker.BytesPerFrame));
        // The sum is 1,280,000 bytes, over the 1,048,576 of one frame, so the upload needs at
        // least two. Being exact, it also shows that no part was sent twice.
        Assert.Equal(2 * 400 * 400 * 4, uploads.Sum());
        Assert.Equal((255, 0, 0), Pixel(25, 50));
        Assert.Equal((0, 0, 255), Pixel(75, 50));
        Assert.Equal((255, 0, 0), Pixel(25, 2));
        Assert.Equal((0, 0, 255), Pixel(75, 97));
    }

    [Fact]
    public void A_large_picture_decoded_ahead_goes_up_in_strips_over_frames_after_the_first_and_keeps_its_rows_in_place()
    {
        renderer.DecodeInBackground = true;
        // The file is white, a colour none of the checks accepts, so a result read from the file
        // instead of the bitmap would fail.
        var sprite = Picture("halves", SKColors.White, 1024);
        var halves = new SKBitmap(new SKImageInfo(1024, 1024, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(halves))
        {
            canvas.Clear(SKColors.Blue);
            using var red = new SKPaint { Color = SKColors.Red };
            canvas.DrawRect(0, 0, 1024, 512, red); // the top half
        }
        renderer.AddDecoded(new Dictionary<string, SKBitmap> { [sprite.FilePath] = halves });
        // An empty frame first, because the first frame a renderer draws is not held to the upload
        // limit and could send the whole picture at once.
        renderer.Render([], Size, Size);

        // Drawn at its own size, its middle in the view: 4 MiB, four frames of upload or more.
        var quad = Quad(DrawKind.Sprite, -462, -462, 562, 562, Color.White, sprite);
        int frames = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        do
        {
            renderer.Render([quad], Size, Size);
            frames++;
        }
        while (renderer.WorkPending && clock.Elapsed.TotalSeconds < 10);
        // 4 MiB at 1 MiB a frame takes at least four frames. The upper bound only has to be
        // generous, as frames also pass while nothing is ready to send.
        Assert.InRange(frames, 4, 1000);
        Assert.Equal((255, 0, 0), Pixel(50, 60));
        Assert.Equal((0, 0, 255), Pixel(50, 40));
        Assert.Equal(1024 * 1024 * 4, renderer.HeldBytes().Pictures);
    }

    [Fact]
    public void What_lies_under_an_opaque_colour_over_the_view_is_prepared_unseen_and_shows_whole_once_uncovered()
    {
        renderer.DecodeInBackground = true;
        var green = Picture("green", SKColors.Lime, 1024); // 4 MiB: several frames of upload
        var picture = Quad(DrawKind.Sprite, 0, 0, 1024, 1024, Color.White, green);
        var text = Quad(DrawKind.Text, 0, 0, 90, 30, Color.White, text: new TextBlock("Bonjour", 20, Color.Black, TextAlign.MiddleCenter, 90, 30));
        // Opaque, and 10 pixels past the view on each side, so nothing beneath it can be seen.
        var cover = Quad(DrawKind.Solid, -10, -10, Size + 10, Size + 10, new Color(1, 0, 0));
        int presented = renderer.FramesPresented, frames = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        do
        {
            renderer.Render([picture, text, cover], Size, Size);
            frames++;
        }
        while (renderer.WorkPending && clock.Elapsed.TotalSeconds < 10);
        Assert.InRange(frames, 4, 1000);
        Assert.Equal((255, 0, 0), Pixel(50, 50));
        // The cover showed the same in every frame: presented once.
        Assert.Equal(1, renderer.FramesPresented - presented);
        Assert.Equal(1, renderer.TextCount);

        renderer.Render([picture, text], Size, Size);
        // Uncovering sends nothing up, which proves that picture and text were already complete
        // under the cover. The frame looks different, so it is the second one presented since the
        // count was taken.
        Assert.Equal((0, 0), (renderer.UploadedLastFrame, renderer.FramesPresented - presented - 2));
        Assert.Equal((0, 255, 0), Pixel(50, 90));
        // Looks along the middle row of the text's box for black ink over the green picture, whose
        // green is 255 wherever no letter lies.
        Assert.Contains(Enumerable.Range(0, 90).Select(x => Pixel(x, 15).G), g => g < 100);
        // A colour a pixel short of the view, or not quite opaque, hides nothing.
        renderer.Render([picture, Quad(DrawKind.Solid, 0, 0, Size, Size - 1, new Color(1, 0, 0))], Size, Size);
        // The cover ends at 99, so row 99, the topmost, stays free and must show the picture
        // below.
        Assert.Equal((0, 255, 0), Pixel(50, 99));
        // At 0.99 the green below still adds about 255 x 0.01, between 2 and 3, so the pixel is
        // not pure red unless the picture was wrongly left out.
        renderer.Render([picture, Quad(DrawKind.Solid, 0, 0, Size, Size, new Color(1, 0, 0, 0.99f))], Size, Size);
        Assert.NotEqual((255, 0, 0), Pixel(50, 50));
        // Unchanged, a frame is not presented again, unless the window's picture may be lost.
        presented = renderer.FramesPresented;
        // Of the three frames here the first differs from the one before and is presented, the
        // second is the same and is not, and the third is presented because of Redraw.
        renderer.Render([picture], Size, Size);
        renderer.Render([picture], Size, Size);
        renderer.Redraw();
        renderer.Render([picture], Size, Size);
        Assert.Equal(2, renderer.FramesPresented - presented);
    }

    [Fact]
    public void Frames_held_send_nothing_up_and_the_third_in_a_row_does_even_if_held_too()
    {
        renderer.DecodeInBackground = true;
        // Gives the worker up to five seconds, so the upload expected in the third frame does not
        // hang on how fast the machine decodes.
        renderer.FirstSightWait = TimeSpan.FromSeconds(5);
        var quad = Quad(DrawKind.Sprite, 0, 0, Size, Size, Color.White, Picture("held", SKColors.Red, 64));
        for (int frame = 0; frame < 2; frame++)
        {
            // Set before each of the frames, the third below included, so the upload there comes
            // from the renderer's own limit on frames held in a row and not from the flag being
            // left out.
            renderer.HoldUploads = true;
            renderer.Render([quad], Size, Size);
            Assert.Equal(0, renderer.UploadedLastFrame);
            Assert.True(renderer.WorkPending);
        }
        renderer.HoldUploads = true;
        renderer.Render([quad], Size, Size);
        Assert.True(renderer.UploadedLastFrame > 0);
        Assert.Equal((255, 0, 0), Pixel(50, 50));
    }

    [Fact]
    public void Background_work_for_a_picture_no_longer_drawn_is_dropped_so_a_still_screen_has_none()
    {
        renderer.DecodeInBackground = true;
        // At 1024 pixels a side the picture takes 4 MiB, too much for one frame's upload, so work
        // is still pending after the first frame.
        var red = Picture("gone", SKColors.Red, 1024);
        renderer.Render([Quad(DrawKind.Sprite, 0, 0, 1024, 1024, Color.White, red)], Size, Size);
        Assert.True(renderer.WorkPending);
        // Draws nothing for 20 frames. The test does not pin down in which of them the work is
        // dropped, only that none is left at the end.
        for (int i = 0; i < 20; i++) renderer.Render([], Size, Size);
        Assert.False(renderer.WorkPending);
        Assert.Equal(0, renderer.PictureCount);
    }

    [Fact]
    public void A_picture_released_while_it_decodes_in_the_background_is_never_uploaded()
    {
        renderer.DecodeInBackground = true;
        var blue = Picture("blue", SKColors.Blue, 256);
        renderer.Render([Quad(DrawKind.Sprite, 0, 0, Size, Size, Color.White, blue)], Size, Size);
        // Releases the picture right after the frame that asked for it. Pending work has to be
        // gone at once, without another frame.
        renderer.ReleaseUnused(new HashSet<string>());
        Assert.False(renderer.WorkPending);
        // Draws after the release, which would give a late result from the worker its chance to
        // become a texture. The count of 0 below shows that it does not.
        RenderUntilDecoded([]);
        Assert.Equal(0, renderer.PictureCount);
    }

    [Fact]
    public void A_text_changing_size_every_frame_is_rasterised_at_size_steps_and_once_more_when_still()
    {
        // The font size and both sides of the box grow with the height, so the text keeps its
        // proportions and only its scale changes.
        TextBlock At(float height) => new("Bravo !", height * 0.6f, Color.Black, TextAlign.MiddleCenter, height * 3, height);
        // 40 to 52 pixels high over 30 frames: a picture of each size would make 30.
        for (int i = 0; i < 30; i++)
        {
            var block = At(40 * (1 + 0.01f * i));
            renderer.Render([Quad(DrawKind.Text, 0, 0, block.Width, block.Height, Color.White, text: block)], Size, Size);
        }
        // Nothing is released between frames, so this counts the pictures made along the way:
        // three at most for 30 different heights.
        int whileGrowing = renderer.TextCount;
        Assert.InRange(whileGrowing, 1, 3);
        // The height of the last growing frame, 40 x (1 + 0.29) = 51.6, so the text stops exactly
        // where it had got to.
        var still = At(40 * 1.29f);
        for (int i = 0; i < 30; i++)
            renderer.Render([Quad(DrawKind.Text, 0, 0, still.Width, still.Height, Color.White, text: still)], Size, Size);
        // Once the size holds still, one picture is made for it and then reused. The earlier ones
        // remain in the count.
        Assert.Equal(whileGrowing + 1, renderer.TextCount);
    }

    [Fact]
    public void In_the_background_a_new_text_is_drawn_in_its_first_frame_and_at_a_new_size_keeps_its_last_picture_until_the_new_one_is_ready()
    {
        renderer.DecodeInBackground = true;
        TextBlock At(float height) => new("Bravo", height * 0.8f, Color.Black, TextAlign.MiddleCenter, height * 1.6f, height);
        DrawCommand Draw(TextBlock b) => Quad(DrawKind.Text, 0, 0, b.Width, b.Height, Color.White, text: b);
        // A text seen for the first time is rasterised on a worker, and its first frame waits for it (here long
        // enough for a busy machine).
        renderer.FirstSightWait = TimeSpan.FromSeconds(5);
        renderer.Render([Quad(DrawKind.Solid, 0, 0, Size, Size, Color.White), Draw(At(20))], Size, Size);
        Assert.Equal(1, renderer.TextCount);
        Assert.False(renderer.WorkPending, "a text seen for the first time is drawn in its first frame");
        // The box is 32 wide and 20 high, so this searches its middle row from end to end for ink.
        Assert.Contains(Enumerable.Range(0, 32), x => Pixel(x, 10).R < 100);
        // From here on frames no longer wait for the worker, so that the loop below can catch the
        // text while its new picture is still being made.
        renderer.FirstSightWait = TimeSpan.Zero;

        // Three times as high: too far from the picture held, so a new one is made on a worker.
        var tall = At(60);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var darkWhilePending = new List<int>();
        do
        {
            renderer.Render([Quad(DrawKind.Solid, 0, 0, Size, Size, Color.White), Draw(tall)], Size, Size);
            // Counts dark pixels along the middle row of the box of 60, and only in frames with
            // work pending, since those are the ones that depend on the old picture.
            if (renderer.WorkPending) darkWhilePending.Add(Enumerable.Range(0, Size).Count(x => Pixel(x, 30).R < 100));
        }
        while (renderer.WorkPending && clock.Elapsed.TotalSeconds < 10);
        Assert.False(renderer.WorkPending);
        // Makes sure that a pending frame was seen at all. Without one the next check would prove
        // nothing, and Min would throw on the empty list.
        Assert.NotEmpty(darkWhilePending);
        Assert.True(darkWhilePending.Min() > 0, "the text stays drawn, from its last picture, while the new one is made");
        Assert.Equal(2, renderer.TextCount);
    }

    public void Dispose()
    {
        // xUnit calls this after each test. The renderer goes first, as it was created from the
        // target and the rasterizer, and the folder with its picture files goes last.
        renderer.Dispose();
        texts.Dispose();
        target.Dispose();
        Directory.Delete(folder, true);
    }
}
