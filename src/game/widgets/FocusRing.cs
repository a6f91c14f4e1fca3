using System.Numerics;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>
/// Shows where the focus rests: a thick ring, bright yellow edged with dark blue so that it stands out on every
/// background, that gently pulses around the focused target for a few beats after it comes or moves, then rests, so
/// that a screen left alone goes still; a soft tick on each move of the focus. It tells the focus when the game is
/// busy (a voice speaks, the focused target moves, a screen loads), so that scanning waits.
/// </summary>
public sealed class FocusRing : BGBehaviour
{
    public const string TickSound = "tick";
    /// <summary>Ring widths in pixels: the bright band, and the dark edge on each side of it.</summary>
    private const float BandPixels = 9f, EdgePixels = 4f;
    /// <summary>Space between the target and the ring, and how far the pulse widens it, in pixels.</summary>
    private const float GapPixels = 8f, PulsePixels = 5f;
    private const float PulseSeconds = 1.2f;
    private const int Pulses = 3;
    private static readonly Color Edge = new(0.08f, 0.07f, 0.28f, 1f);
    private static readonly Color Band = new(1f, 0.84f, 0.05f, 1f);

    private readonly List<SceneObject> _bars = new();
    private SceneObject _ring = null!;
    private float _pulseStart;

    protected override void OnCreated()
    {
        _ring = new SceneObject("Ring", Owner);
        foreach (var color in new[] { Edge, Band })
            for (int i = 0; i < 4; i++)
            {
                var bar = new SceneObject(color == Edge ? "edge" : "band", _ring);
                var image = bar.AddComponent<Image>();
                image.Color = color;
                image.RaycastTarget = false;
                _bars.Add(bar);
            }
        _ring.SetActive(false);
        Engine.Focus.Moved += OnMoved;
        Engine.Focus.Busy = IsBusy;
    }

    protected override void OnDestroyed()
    {
        Engine.Focus.Moved -= OnMoved;
        Engine.Focus.Busy = null;
    }

    private void OnMoved(SceneObject target)
    {
        _pulseStart = Engine.Time;
        sfx(TickSound, 0.6f, false);
    }

    // A voice that speaks, not the sequences' flag (it stays up when a screen change cuts a sequence); not every
    // tween either: a screen may keep something gently moving for as long as it is shown.
    private bool IsBusy() =>
        InterfGame.instance is { loadingScreen: true } || ClipSon.voicePlaying || MovingTargets();

    // A target still on its way (a card turning, a token flying home) keeps the game busy.
    private bool MovingTargets() => Engine.Focus.Current is { } current && Engine.Tweens.IsTweening(current);

    protected override void OnUpdate()
    {
        var focus = Engine.Focus;
        // Nothing is drawn over the cover of a screen change.
        bool show = focus.Shown && focus.Current is { IsAlive: true } && InterfGame.instance is not { loadingScreen: true };
        if (_ring.ActiveSelf != show)
        {
            _ring.SetActive(show);
            _pulseStart = Engine.Time;
        }
        if (!show) return;
        if (_ring.SiblingIndex != Owner.ChildCount - 1) _ring.SetAsLastSibling();
        // Whole beats from the start: the ring comes to rest at its narrowest, where each beat begins.
        float beat = (Engine.Time - _pulseStart) / PulseSeconds;
        bool pulsing = beat < Pulses;
        if (pulsing || MovingTargets()) RequestFrames();
        var r = focus.ScreenBounds(focus.Current!);
        float pulse = pulsing ? PulsePixels * 0.5f * (1 - MathF.Cos(beat * MathF.Tau)) : 0;
        float gap = GapPixels + pulse;
        // The bars mark the frame changed only when they move.
        Place(0, r, gap, EdgePixels * 2 + BandPixels);
        Place(4, r, gap + EdgePixels, BandPixels);
    }

    // Four bars framing the rectangle at a distance: the top and bottom ones span the corners.
    private void Place(int first, ScreenRect r, float gap, float width)
    {
        float left = r.X - gap - width, right = r.X + r.Width + gap + width;
        float bottom = r.Y - gap - width, top = r.Y + r.Height + gap + width;
        Bar(_bars[first], left, top - width, right, top);
        Bar(_bars[first + 1], left, bottom, right, bottom + width);
        Bar(_bars[first + 2], left, bottom + width, left + width, top - width);
        Bar(_bars[first + 3], right - width, bottom + width, right, top - width);
    }

    private void Bar(SceneObject bar, float x0, float y0, float x1, float y1)
    {
        var camera = Engine.Camera;
        var a = camera.ScreenToWorld(new Vector2(x0, y0));
        var b = camera.ScreenToWorld(new Vector2(x1, y1));
        float scale = _ring.LossyScale.X;
        if (scale <= 0) return;
        bar.Position = (a + b) / 2;
        bar.Size = new Vector2(MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y)) / scale;
    }
}
