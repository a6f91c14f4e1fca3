using System.Collections;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Timing;

/// <summary>A running timed routine. Yield null for one frame, a <see cref="WaitSeconds"/>,
/// <see cref="WaitEndOfFrame.Instance"/>, another <see cref="Routine"/> or a nested enumerator.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsRunning { get; internal set; } = true;

    internal Stack<IEnumerator> Stack { get; } = new();
    internal float ResumeTime;
    internal long ResumeFrame;
    internal bool AtEndOfFrame;
    internal Routine? Awaited;
}
