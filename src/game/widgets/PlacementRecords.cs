/*
 * Keeps snapshots of an object's scale, rotation, local position and global position, with a
 * caller's payload, as components on the object itself. Both factories reuse a record already on
 * the object, so calling one again overwrites the earlier snapshot and payload. SimpleDrag makes
 * the initial record when a token has none, and its goHome reads the local values back.
 */
using System.Numerics;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>Where an object started: used to send a token back.</summary>
public sealed class InitialProperties : Component
{
    public Vector3 initialScale;
    /// <summary>
    /// Local values, relative to the parent: they put the object back only while it has the same
    /// parent.
    /// </summary>
    public Vector3 initialPosition;
    public Quaternion initialRotation = Quaternion.Identity;
    public Vector3 initialGlobalPosition;
    public object? infos;

    public static InitialProperties CreateComponent(SceneObject whereGO, object? _infos)
    {
        var record = whereGO.GetComponent<InitialProperties>() ?? whereGO.AddComponent<InitialProperties>();
        // The snapshot reads Owner, so it is taken only once the component is attached.
        record.reset();
        record.infos = _infos;
        return record;
    }

    /// <summary>Takes a new snapshot of the object's placement; <see cref="infos"/> stays.</summary>
    public void reset()
    {
        initialScale = Owner.LocalScale;
        initialPosition = Owner.LocalPosition;
        initialRotation = Owner.LocalRotation;
        initialGlobalPosition = Owner.Position;
    }
}

/// <summary>Where an object must end: used to fly a board or token there.</summary>
public sealed class DestinationProperties : Component
{
    public Vector3 initialScale;
    public Vector3 initialPosition;
    public Vector3 initialGlobalPosition;
    public Quaternion initialRotation = Quaternion.Identity;
    public object? infos;

    public static DestinationProperties CreateComponent(SceneObject whereGO, object? _infos)
    {
        var record = whereGO.GetComponent<DestinationProperties>() ?? whereGO.AddComponent<DestinationProperties>();
        record.initialScale = whereGO.LocalScale;
        record.initialPosition = whereGO.LocalPosition;
        record.initialGlobalPosition = whereGO.Position;
        record.initialRotation = whereGO.LocalRotation;
        // The payload is replaced on each call, even by null.
        record.infos = _infos;
        return record;
    }
}
