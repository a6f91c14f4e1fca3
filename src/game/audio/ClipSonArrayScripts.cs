
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>The host on which sound sequences run their pauses, so that they can all be stopped together.</summary>
public class ClipSonArrayScripts : Component
{
    public const string ObjectName = "ClipSonArrayScripts";

    static readonly List<ClipSonArrayScripts> hosts = new();

    protected override void OnCreated() => hosts.Add(this);

    protected override void OnDestroyed() => hosts.Remove(this);

    /// <summary>The live hosts of the running engine.</summary>
    internal static List<ClipSonArrayScripts> All()
    {
        hosts.RemoveAll(h => h == null);
        return hosts.FindAll(h => h.Engine == Engine.Current);
    }

    /// <summary>A live host, or a new one at the root of the current screen.</summary>
    internal static ClipSonArrayScripts Find()
    {
        var all = All();
        return all.Count > 0 ? all[0] : new SceneObject(ObjectName).AddComponent<ClipSonArrayScripts>();
    }

    /// <summary>Cancels this host's pauses and destroys its object; it is no longer found from now on.</summary>
    internal void Retire()
    {
        StopAllRoutines();
        hosts.Remove(this);
        Owner.Destroy();
    }

    internal static void ResetClassState() => hosts.Clear();
}
