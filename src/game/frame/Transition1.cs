
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>The covering transition; its animation calls <see cref="complete"/> once the screen is covered.</summary>
public sealed class Transition1 : Component
{
    public void complete() => Owner.SendMessageUpwards("transitionInComplete");
}
