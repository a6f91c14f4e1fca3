using System.Runtime.InteropServices;

namespace Coquelicot.Desktop.Autoplay;

/// <summary>The CPU time the calling thread has run (user and system), in nanoseconds; not time spent waiting.</summary>
internal static partial class ThreadCpuClock
{
    private const int ClockThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID on Linux
    private const int ClockProcessCpuTime = 2; // CLOCK_PROCESS_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime", SetLastError = true)]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Whether this system has the clock (Linux).</summary>
    public static bool Available => OperatingSystem.IsLinux();

    public static long Now() => Read(ClockThreadCpuTime);

    /// <summary>The CPU time every thread of the process has run, in nanoseconds.</summary>
    public static long ProcessNow() => Read(ClockProcessCpuTime);

    static long Read(int clock)
    {
        if (ClockGetTime(clock, out var t) != 0)
            throw new InvalidOperationException("the thread's CPU clock cannot be read: " + Marshal.GetLastPInvokeErrorMessage());
        return t.Seconds * 1_000_000_000 + t.Nanoseconds;
    }
}
