using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Devices;

/// <summary>Opens a web link with the system's browser.</summary>
public interface ILinkOpener
{
    void Open(string url);
}
