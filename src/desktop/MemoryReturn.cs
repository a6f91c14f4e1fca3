using System.Runtime.InteropServices;

namespace Coquelicot.Desktop;

/// <summary>
/// Makes the C allocator give large blocks back to the system when they are freed. By default its threshold grows
/// with the largest block freed, after which decoded pictures and textures (a MiB or more each, replaced at every
/// screen change) are carved out of the heap, and the memory of a freed one stays in the process.
/// </summary>
internal static partial class MemoryReturn
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    // Smaller blocks (the drawing's buffers of each frame) stay in the heap, where they cost no system call.
    private const int LargeBlockBytes = 1 << 20;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int option, int value);

    /// <summary>From now on, blocks of 1 MiB and more come straight from the system and go back when freed (glibc on Linux).</summary>
    public static void ForLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(MmapThreshold, LargeBlockBytes);
        }
        catch (EntryPointNotFoundException)
        {
            // Not glibc: its allocator keeps its own ways.
        }
    }
}
