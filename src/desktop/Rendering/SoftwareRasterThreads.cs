using System.Runtime.InteropServices;

namespace Coquelicot.Desktop.Rendering;

/// <summary>
/// Bounds the threads of Mesa's software rasteriser (llvmpipe), used where the machine has no graphics driver. By
/// default it starts one a core and wakes every one of them at each frame's present: on a machine of many cores, the
/// wake-ups cost the drawing thread more than the extra threads save on a picture of this game's kind, and they keep
/// idle cores busy. Machines of <see cref="Most"/> cores or fewer are left as they are, and so is a count set by the user.
/// </summary>
internal static partial class SoftwareRasterThreads
{
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>Enough to rasterise a frame well within a refresh of 60 Hz.</summary>
    public const int Most = 6;

    /// <summary>The count to set, or none: the user set one, or the machine has no more cores than <see cref="Most"/>.</summary>
    public static int? ToSet(string? userSetting, int cores) =>
        string.IsNullOrEmpty(userSetting) && cores > Most ? Most : null;

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    /// <summary>
    /// Sets the count in the process's environment, where the driver reads it as the renderer is made (Linux); the
    /// count set, if any. Call it first thing, before any other thread may read the environment.
    /// </summary>
    public static int? Bound()
    {
        if (!OperatingSystem.IsLinux() || ToSet(Environment.GetEnvironmentVariable(Variable), Environment.ProcessorCount) is not { } count) return null;
        try
        {
            return SetEnv(Variable, count.ToString(System.Globalization.CultureInfo.InvariantCulture), 0) == 0 ? count : null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }
}
