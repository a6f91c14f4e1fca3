
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>What a memory card shows and whether its pair has been found.</summary>
public sealed class MemoryCard : Component
{
    public string name = "";
    public bool founded;

    protected override void OnFirstFrame() => founded = false;
}
