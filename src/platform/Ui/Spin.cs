/*
 * Adds rate times frame time to the z angle on each update, then requests frames so the turn goes
 * on.
 */
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;

namespace Coquelicot.Platform.Ui;

/// <summary>Turns its object about z at a steady rate.</summary>
public sealed class Spin : Component
{
    public float DegreesPerSecond { get; set; } = 90;

    protected override void OnUpdate()
    {
        var e = Owner.LocalEulerAngles;
        // At 90 degrees per second, 359 plus 9 after 0.1 s wraps to 8.
        Owner.LocalEulerAngles = e with { Z = (e.Z + DegreesPerSecond * DeltaTime) % 360f };
        RequestFrames();
    }
}
