using Coquelicot.Platform.Android;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Headless;

/// <summary>
/// The capture of a view that draws nothing: every area asked for is kept, and answered at once with a black
/// picture of its size, a real RGB PNG file.
/// </summary>
public sealed class HeadlessScreenCapture : IScreenCapture
{
    public List<PixelRect> Areas { get; } = new();

    public void CapturePng(PixelRect area, Action<byte[]?> done)
    {
        Areas.Add(area);
        done(RgbPng.Encode(Math.Max(0, area.Width), Math.Max(0, area.Height), new byte[Math.Max(0, area.Width) * Math.Max(0, area.Height) * 3]));
    }
}

/// <summary>Keeps the calls made on the current activity.</summary>
public sealed class RecordingActivity : ISystemActivity
{
    public List<AndroidCall> Calls { get; } = new();

    public void Receive(AndroidCall call) => Calls.Add(call);
}
