using Coquelicot.Game;

namespace Coquelicot.Autoplay;

/// <summary>The interface layer's loading cover, as a player or a health check sees it.</summary>
public static class Cover
{
    // The cover's rectangle is 3000 layout units high and the view 1536: it lies over some of the view until its
    // centre is this far from the view's.
    private const float ClearDistance = 1500f + 768f;

    /// <summary>A screen change is under way, or the cover still lies over the view (it takes touches while it does).</summary>
    public static bool IsUp()
    {
        var layer = InterfGame.instance;
        if (layer is null) return false;
        if (layer.loadingScreen) return true;
        var cover = layer.Owner.Find("Transition1/Cover");
        return cover is not null && cover.ActiveInHierarchy && MathF.Abs(cover.LocalPosition.Y) < ClearDistance;
    }
}
