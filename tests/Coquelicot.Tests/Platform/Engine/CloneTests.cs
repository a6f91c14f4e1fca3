using Coquelicot.Platform;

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
}
