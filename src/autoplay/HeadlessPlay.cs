
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Autoplay;

public static class HeadlessPlay
{
    /// <summary>Runs <paramref name="player"/> on the host, frame by frame, until it ends.</summary>
    public static void Play(this HeadlessHost host, IPlayer player, PlayInput mode = PlayInput.Pointer)
    {
        var run = new PlayRun(host.Engine, player, mode);
        while (run.BeforeFrame()) host.Frames();
    }

    /// <summary>Runs the steps of one routine on the host until they end.</summary>
    public static void Play(this HeadlessHost host, Func<PlayContext, IEnumerable<PlayWait>> steps) => host.Play(new Script(steps));
}
