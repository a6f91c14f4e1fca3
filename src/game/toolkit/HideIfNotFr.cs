
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Translations;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>Hides its object at its first frame in every language but French.</summary>
public sealed class HideIfNotFr : Component
{
    protected override void OnFirstFrame()
    {
        if (Engine.Localization.Language != "fr") Owner.SetActive(false);
    }
}
