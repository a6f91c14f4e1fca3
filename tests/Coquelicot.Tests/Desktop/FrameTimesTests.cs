/*
 * Feeds known frame durations to FrameTimes and checks the percentiles it gives back, including
 * the case with no frame.
 */
using Coquelicot.Desktop.Autoplay;

namespace Coquelicot.Tests.Desktop;

public sealed class FrameTimesTests
{
    // Times in microseconds; the percentile's value in milliseconds: within 1 µs below 8 ms, 10 µs up to 40 ms, whole beyond.
    [Theory]
    [InlineData(new long[] { 500, 1000, 1500 }, 50, 1.001)]
    [InlineData(new long[] { 500, 1000, 1500 }, 100, 1.5)]
    [InlineData(new long[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 1999 }, 90, 0.009)]
    [InlineData(new long[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 1999 }, 100, 1.999)]
    [InlineData(new long[] { 700, 9_003, 9_003, 50_000 }, 75, 9.01)]
    [InlineData(new long[] { 700, 45_000, 60_000, 70_000 }, 50, 45.0)]
    [InlineData(new long[] { 700, 45_000, 60_000, 70_000 }, 75, 60.0)]
    public void A_percentile_is_the_frame_of_its_rank_to_within_its_step(long[] microseconds, double percent, double expectedMs)
    {
        var times = new FrameTimes();
        // Add takes nanoseconds, hence the factor of 1000. Feeding the times in reverse shows that
        // their order of arrival does not matter.
        foreach (long us in microseconds.Reverse()) times.Add(us * 1000);
        Assert.Equal(microseconds.Length, times.Count);
        // At 75 percent of four frames the third shortest counts: 9,003 µs falls in a step of 10
        // µs and is given as 9.01 ms. At 100 percent it is the longest frame.
        Assert.Equal(expectedMs, times.PercentileMs(percent), 3);
    }

    /// <summary>
    /// NaN keeps an empty measurement from being taken for a time of zero.
    /// </summary>
    [Fact]
    public void No_frame_gives_no_figure() => Assert.True(double.IsNaN(new FrameTimes().PercentileMs(99)));
}
