/*
 * Drives a PagedCarousel through a small menu layout with three pages and a row of page icons. The
 * constructor loads the screen, completes the icon row and sets the two tints; the tests then
 * jump, glide or swipe and read the content's X and the current page. Page n rests at X = -270 *
 * n, where 270 is the carousel's own width and not the 200 of a page.
 */
using System.Numerics;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Platform.Engine;

[Collection(TestCollections.Engine)]
public class CarouselTests : IDisposable
{
    private readonly TempContent _content = new TempContent().With("layouts/menu.json", """
        { "objects": [
          { "name": "Carousel", "size": [270, 324], "scale": 3,
            "components": [ { "type": "Image", "color": "#00000000" }, { "type": "PagedCarousel", "content": "Carousel/content", "pageIcons": "icons" } ],
            "children": [ { "name": "content", "children": [
              { "name": "p0", "size": [200, 200], "components": [ { "type": "Image" } ] },
              { "name": "p1", "size": [200, 200], "components": [ { "type": "Image" } ] },
              { "name": "p2", "size": [200, 200], "components": [ { "type": "Image" } ] } ] } ] },
          { "name": "icons", "position": [0, -600], "children": [ { "name": "icon", "size": [40, 40], "components": [ { "type": "Image" } ] } ] }
        ] }
        """);
    /// <summary>
    /// Built from the temporary content, so it is disposed first, while the files it was given
    /// still exist.
    /// </summary>
    private readonly HeadlessHost _host;
    private readonly PagedCarousel _carousel;
    private readonly SceneObject _icons;

    public CarouselTests()
    {
        _host = _content.Host();
        _host.Engine.LoadScreen("menu");
        _host.Frames(1);
        var root = _host.Require("menu");
        _carousel = root.Find("Carousel")!.GetComponent<PagedCarousel>()!;
        _icons = root.Find("icons")!;
        var icon = _icons.GetChild(0);
        // The layout holds a single icon; two copies bring the row to one icon per page.
        icon.Clone(_icons);
        icon.Clone(_icons);
        // Pure red against pure blue lets a test tell the selected icon by its red channel alone.
        _carousel.SelectedColor = new Color(1, 0, 0);
        _carousel.UnselectedColor = new Color(0, 0, 1);
    }

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void Jump_places_the_page_and_tints_its_icon()
    {
        _carousel.JumpToPage(2);
        Assert.Equal(2, _carousel.CurrentPage);
        Assert.Equal(-540f, _carousel.Content!.LocalPosition.X);
        var colors = Enumerable.Range(0, 3).Select(i => _icons.GetChild(i).GetComponent<Image>()!.Color.R).ToArray();
        Assert.Equal(new[] { 0f, 0f, 1f }, colors);
    }

    [Fact]
    public void A_glide_covers_rate_times_frame_time_of_the_distance_each_frame()
    {
        _carousel.JumpToPage(2);
        _carousel.DecelerationRate = 2;
        _carousel.GlideToPage(0);
        _host.Frames(1);
        // The distance is 540 and a frame lasts 1/60 second, so at rate 2 the first frame covers
        // 540 * 2 / 60 = 18 and leaves the content at -522.
        float expected = -540f + 540f * (2f / 60f);
        Assert.Equal(expected, _carousel.Content!.LocalPosition.X, 2);
        _host.RunUntil("the glide over", () => !_carousel.IsGliding, 10);
        // Compared without tolerance: a glide must end exactly on the page, not merely close to
        // it.
        Assert.Equal(0f, _carousel.Content.LocalPosition.X);
        Assert.Equal(0, _carousel.CurrentPage);
    }

    [Fact]
    public void A_swipe_moves_one_page_and_snaps()
    {
        var p = _host.ScreenPointOf(_carousel.Content!.Find("p0")!);
        // Dragging left brings in the page on the right, so the swipe goes from page 0 to page 1.
        _host.Drag(p, p - new Vector2(150, 0), steps: 5);
        _host.RunUntil("the glide over", () => !_carousel.IsGliding, 5);
        Assert.Equal(1, _carousel.CurrentPage);
        Assert.Equal(-270f, _carousel.Content.LocalPosition.X);
    }
}
