using Coquelicot.Platform.Android;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Devices;

/// <summary>The system's side of the current activity: it receives the calls made on it (starting an intent).</summary>
public interface ISystemActivity
{
    void Receive(AndroidCall call);
}
