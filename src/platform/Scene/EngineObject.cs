using System.Runtime.CompilerServices;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Scene;

/// <summary>
/// Base of scene objects and components: once destroyed, a reference compares equal to null,
/// so <c>if (obj == null)</c> covers both "never set" and "gone".
/// </summary>
public abstract class EngineObject
{
    /// <summary>False once destroyed (at the end of the frame in which destruction was asked for).</summary>
    public abstract bool IsAlive { get; }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNone = a is null || !a.IsAlive;
        bool bNone = b is null || !b.IsAlive;
        if (aNone || bNone) return aNone && bNone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
}
