using Coquelicot.Platform;

namespace Coquelicot.Game;

/// <summary>Hides its object at its first frame in every language but French.</summary>
public sealed class HideIfNotFr : Component
{
    protected override void OnFirstFrame()
    {
        if (Engine.Localization.Language != "fr") Owner.SetActive(false);
    }
}
