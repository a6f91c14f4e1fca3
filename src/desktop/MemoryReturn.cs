using System.Runtime;
using System.Runtime.InteropServices;

namespace Coquelicot.Desktop;

/// <summary>
/// Gives memory back to the system. At start, makes the C allocator give large blocks back when they are freed: by
/// default its threshold grows with the largest block freed, after which whole decoded pictures (several MiB each,
/// replaced at every screen change) are carved out of the heap, and the memory of a freed one stays in the process.
/// It also bounds the allocator's heaps (arenas): by default a thread that allocates while the others hold theirs
/// gets one of its own, up to eight a core, and the pool's workers, many at once after a screen change, leave one each
/// whose leftovers no trim gives back (1–4 MiB more after a few games than before them).
/// At a still moment, trims the C heap and lets the runtime decommit what its heap holds free.
/// </summary>
internal static partial class MemoryReturn
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    private const int ArenaMax = -8; // M_ARENA_MAX
    // The heaps the threads share: the main thread's, and room for the workers of a screen change, the software
    // rasteriser's and the sound's without waiting long on one another.
    private const int Arenas = 8;
    // Smaller blocks stay in the heap, where a freed one is used again: the drawing's buffers of each frame, and the
    // textures' strips (at most a frame's upload each, with the driver's padding), whose memory, fresh from the
    // system, would cost a page fault every 4 KiB as it is filled (about half a millisecond a MiB, in the frame).
    // The heap's free pages go back at the still moments (see Now).
    private const int LargeBlockBytes = (1 << 20) + (256 << 10);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int option, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>
    /// From now on, blocks of 1.25 MiB and more come straight from the system and go back when freed, and the threads
    /// share at most <see cref="Arenas"/> heaps, unless MALLOC_ARENA_MAX says how many (glibc on Linux).
    /// </summary>
    public static void AtStart()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(MmapThreshold, LargeBlockBytes);
            if (Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") is null or "") MallOpt(ArenaMax, Arenas);
        }
        catch (EntryPointNotFoundException)
        {
            // Not glibc: its allocator keeps its own ways.
        }
    }

    /// <summary>
    /// A compacting collection that decommits the managed heap's free space, Skia's caches emptied, then the C heap's free pages given back
    /// (glibc). Blocks the calling thread for a few milliseconds: for a still screen only, never during play.
    /// </summary>
    public static void Now()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        // Glyphs and typeface data of the texts rasterised so far; the next screen's are made again on its workers.
        SkiaSharp.SKGraphics.PurgeAllCaches();
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallocTrim(0);
        }
        catch (EntryPointNotFoundException)
        {
        }
    }
}
