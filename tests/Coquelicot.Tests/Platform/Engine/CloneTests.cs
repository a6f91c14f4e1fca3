
/*
 * Checks what SceneObject.Clone carries over to the copy's Image: its colour, its raycast flag and
 * the mark left by a picture that could not be found. The copies are made after those values are
 * set on the original, then read or drawn through a headless host.
 */
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Platform.Engine;

[Collection(TestCollections.Engine)]
public class CloneTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_copy_keeps_the_values_of_components_whose_setters_reach_the_engine()
    {
        var original = new SceneObject("mark");
        var image = original.AddComponent<Image>();
        image.Color = new Color(1, 0.5f, 0, 1);
        image.RaycastTarget = false;
        var parent = new SceneObject("row");
        var copy = original.Clone(parent);
        Assert.Same(parent, copy.Parent);
        var copied = copy.GetComponent<Image>()!;
        Assert.Equal(image.Color, copied.Color);
        Assert.False(copied.RaycastTarget);
    }

    [Fact]
    public void An_image_given_a_missing_picture_and_its_copies_draw_nothing_in_its_place()
    {
        var screen = new SceneObject("icon");
        var image = screen.AddComponent<Image>();
        image.ShowPicture("textures/no_such_picture");
        // The copy is made after the failed load, so it can know of the missing picture only by
        // taking over that state.
        var copy = screen.Clone(null);
        _host.Frames(1);
        Assert.True(image.PictureMissing && copy.GetComponent<Image>()!.PictureMissing);
        Assert.Contains("Resources: no picture textures/no_such_picture (.png or .webp)", _host.LogLines);
        // Neither image may leave a solid rectangle where its picture should be.
        Assert.DoesNotContain(_host.Engine.DrawList, c => c.Kind == DrawKind.Solid);

        // A missing picture isn't final: a later load that succeeds clears the flag.
        image.ShowPicture("textures/chat");
        Assert.False(image.PictureMissing);
        Assert.Equal("chat", image.Sprite!.Name);
    }
}
