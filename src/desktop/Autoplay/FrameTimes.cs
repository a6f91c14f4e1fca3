using System.Globalization;

namespace Coquelicot.Desktop.Autoplay;

/// <summary>
/// CPU times of frames, and the lines the benchmarks read: "KIND NAME count N median_ms X p99_ms Y max_ms Z"
/// (KIND "frames" for whole frames) and "memory resident_mib X managed_mib Y ..." (a program may add what it holds).
/// </summary>
/// <remarks>
/// Times are counted in steps (of 2 µs up to 8 ms, of 20 µs up to 40 ms) and kept whole beyond: the counts take the
/// same memory from the start, however many frames are played, so that they weigh alike in memory measured before
/// play and after it. A percentile is the middle of its step; the worst is kept whole.
/// </remarks>
internal sealed class FrameTimes
{
    private const long FineNs = 2_000, FineEndNs = 8_000_000, CoarseNs = 20_000, CoarseEndNs = 40_000_000;
    private const int FineSteps = (int)(FineEndNs / FineNs), CoarseSteps = (int)((CoarseEndNs - FineEndNs) / CoarseNs);

    private readonly int[] _steps = new int[FineSteps + CoarseSteps];
    private readonly List<long> _longer = new();
    private long _worst;

    public int Count { get; private set; }

    public void Add(long nanoseconds)
    {
        nanoseconds = Math.Max(0, nanoseconds);
        Count++;
        _worst = Math.Max(_worst, nanoseconds);
        if (nanoseconds < FineEndNs) _steps[nanoseconds / FineNs]++;
        else if (nanoseconds < CoarseEndNs) _steps[FineSteps + (nanoseconds - FineEndNs) / CoarseNs]++;
        else _longer.Add(nanoseconds);
    }

    /// <summary>The nearest-rank percentile, in milliseconds (NaN when no frame was measured).</summary>
    public double PercentileMs(double percent)
    {
        if (Count == 0) return double.NaN;
        int rank = Math.Clamp((int)Math.Ceiling(percent / 100 * Count), 1, Count);
        if (rank == Count) return _worst / 1e6;
        int below = 0;
        for (int step = 0; step < _steps.Length; step++)
        {
            if (below + _steps[step] >= rank) return Math.Min(Middle(step), _worst) / 1e6;
            below += _steps[step];
        }
        _longer.Sort();
        return _longer[rank - below - 1] / 1e6;
    }

    static double Middle(int step) => step < FineSteps ? (step + 0.5) * FineNs : FineEndNs + (step - FineSteps + 0.5) * CoarseNs;

    public string Line(string kind, string name) => string.Create(CultureInfo.InvariantCulture,
        $"{kind} {name} count {Count} median_ms {PercentileMs(50):F3} p99_ms {PercentileMs(99):F3} max_ms {PercentileMs(100):F3}");

    /// <summary>The process's resident memory and managed heap, now, on a line that starts with <paramref name="kind"/>.</summary>
    public static string MemoryLine(string kind = "memory") => string.Create(CultureInfo.InvariantCulture,
        $"{kind} resident_mib {Environment.WorkingSet / 1048576.0:F1} managed_mib {GC.GetTotalMemory(false) / 1048576.0:F1}");
}
