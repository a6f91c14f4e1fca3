/*
 * Maps linear progress to eased progress through one polynomial per curve, chosen by an enum
 * value.
 */
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Tweens;

public enum Ease { Linear, InQuad, OutQuad, InQuart, OutQuint, InBack, OutBack }

/// <summary>The standard easing curves, from progress 0..1 to eased progress (0 at 0, 1 at 1).</summary>
public static class Easing
{
    /// <summary>
    /// Sets how far the back curves overshoot: at t = 0.5 InBack gives about -0.088 and OutBack
    /// about 1.088.
    /// </summary>
    private const float Back = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        // Keeps progress outside 0..1 from running past a curve's end points.
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuint: { float u = 1 - t; return 1 - u * u * u * u * u; }
            case Ease.InBack: return t * t * ((Back + 1) * t - Back);
            case Ease.OutBack: { float u = t - 1; return 1 + u * u * ((Back + 1) * u + Back); }
            default: return t;
        }
    }
}
