using System.Numerics;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;

namespace Coquelicot.Platform.Ui;

/// <summary>
/// Sizes its object to cover the whole view with its image's proportions, whatever the window's shape:
/// a background fills a 4:3 window exactly and is cut at the edges of wider or taller ones.
/// Meant for objects centred on their canvas.
/// </summary>
public sealed class FillView : Component
{
    private Vector2 _coveredFor;

    protected override void OnCreated() => Fit();

    protected override void OnUpdate() => Fit();

    private void Fit()
    {
        var view = new Vector2(Engine.ViewWidth, Engine.ViewHeight);
        if (view == _coveredFor) return;
        _coveredFor = view;
        var camera = Engine.Camera;
        float visibleHeight = camera.ViewHeight / Camera.CanvasScale;
        float visibleWidth = visibleHeight * view.X / view.Y;
        var sprite = Owner.GetComponent<Image>()?.Sprite;
        float aspect = sprite is { Width: > 0, Height: > 0 } ? (float)sprite.Width / sprite.Height : Camera.ReferenceWidth / Camera.ReferenceHeight;
        float height = Math.Max(visibleHeight, visibleWidth / aspect);
        Owner.Size = new Vector2(height * aspect, height);
    }
}
