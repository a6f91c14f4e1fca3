using System.Globalization;

namespace Coquelicot.Desktop.Autoplay;

/// <summary>
/// CPU times of frames, and the lines the benchmarks read: "KIND NAME count N median_ms X p99_ms Y max_ms Z"
/// (KIND "frames" for whole frames) and "memory resident_mib X managed_mib Y ..." (a program may add what it holds).
/// </summary>
internal sealed class FrameTimes
{
    private readonly List<long> _nanoseconds = new(4096);

    public int Count => _nanoseconds.Count;

    public void Add(long nanoseconds) => _nanoseconds.Add(nanoseconds);

    /// <summary>The nearest-rank percentile, in milliseconds (NaN when no frame was measured).</summary>
    public double PercentileMs(double percent)
    {
        if (_nanoseconds.Count == 0) return double.NaN;
        var sorted = _nanoseconds.Order().ToList();
        int rank = (int)Math.Ceiling(percent / 100 * sorted.Count);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Count - 1)] / 1e6;
    }

    public string Line(string kind, string name) => string.Create(CultureInfo.InvariantCulture,
        $"{kind} {name} count {Count} median_ms {PercentileMs(50):F3} p99_ms {PercentileMs(99):F3} max_ms {PercentileMs(100):F3}");

    /// <summary>The process's resident memory and managed heap, now, on a line that starts with <paramref name="kind"/>.</summary>
    public static string MemoryLine(string kind = "memory") => string.Create(CultureInfo.InvariantCulture,
        $"{kind} resident_mib {Environment.WorkingSet / 1048576.0:F1} managed_mib {GC.GetTotalMemory(false) / 1048576.0:F1}");
}
