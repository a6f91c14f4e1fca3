using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Timing;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform;

/// <summary>
/// What an engine holds at one moment: the figures that a long run watches for leaks.
/// </summary>
/// <param name="Objects">Scene objects in the loaded screens.</param>
/// <param name="Sounds">Audio sources on those objects (a sound object that is never destroyed stays counted).</param>
/// <param name="BusObservers">Registrations on the notification bus, dead ones not yet pruned included.</param>
/// <param name="Tweens">Running tweens.</param>
/// <param name="Routines">Running timed routines.</param>
/// <param name="DelayedCalls">Pending delayed calls.</param>
/// <param name="DecodedClips">Decoded audio clips the resource store holds.</param>
/// <param name="Sprites">Sprites the resource store holds.</param>
public readonly record struct EngineCounts(
    int Objects, int Sounds, int BusObservers, int Tweens, int Routines, int DelayedCalls, int DecodedClips, int Sprites)
{
    /// <summary>The larger of each figure.</summary>
    public static EngineCounts Max(EngineCounts a, EngineCounts b) => new(
        Math.Max(a.Objects, b.Objects), Math.Max(a.Sounds, b.Sounds), Math.Max(a.BusObservers, b.BusObservers),
        Math.Max(a.Tweens, b.Tweens), Math.Max(a.Routines, b.Routines), Math.Max(a.DelayedCalls, b.DelayedCalls),
        Math.Max(a.DecodedClips, b.DecodedClips), Math.Max(a.Sprites, b.Sprites));

    /// <summary>The figures with their names, in declaration order.</summary>
    public IEnumerable<(string Name, int Value)> Named()
    {
        yield return (nameof(Objects), Objects);
        yield return (nameof(Sounds), Sounds);
        yield return (nameof(BusObservers), BusObservers);
        yield return (nameof(Tweens), Tweens);
        yield return (nameof(Routines), Routines);
        yield return (nameof(DelayedCalls), DelayedCalls);
        yield return (nameof(DecodedClips), DecodedClips);
        yield return (nameof(Sprites), Sprites);
    }
}
