using System.Numerics;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Tweens;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>Makes its object pulse: each pulse grows it to 1.5 times its scale in 0.5 s and back in 0.5 s.</summary>
public sealed class Blink : Component
{
    public Vector3 startScale;
    public int maxBlink;
    public int currentBlink;

    /// <summary>Starts <paramref name="num"/> pulses from the current scale; 0 does nothing.</summary>
    public void blink(int num)
    {
        startScale = Owner.LocalScale;
        maxBlink = num;
        currentBlink = 0;
        Pulse();
    }

    private void Pulse()
    {
        currentBlink++;
        if (currentBlink > maxBlink) return;
        Engine.Tweens.Scale(Owner, startScale * 1.5f, 0.5f).SetEase(Ease.OutQuad)
            .OnComplete(() => Engine.Tweens.Scale(Owner, startScale, 0.5f).SetEase(Ease.InQuad).OnComplete(Pulse));
    }
}
