/*
 * Runs interleaved stereo mixes at 44100 Hz through the limiter and compares what comes out with
 * the input or with the ceiling. The inputs start as Silence, into which AddClick or a formula
 * adds sound. Limit then feeds them through a fresh limiter and removes its delay, so output index
 * i answers input index i; the sample-by-sample comparisons depend on that alignment.
 */
using Coquelicot.Desktop.Audio;

namespace Coquelicot.Tests.Desktop;

public class MixLimiterTests
{
    const int Rate = 44100, Channels = 2;

    /// <summary>The limiter's output for the input, fed in blocks of uneven sizes, with its latency taken off.</summary>
    static float[] Limit(float[] input)
    {
        var limiter = new MixLimiter(Rate, Channels);
        // The limiter delays its output, so extra silence goes in at the end to push the last
        // input frames out.
        var padded = new float[input.Length + limiter.LatencyFrames * Channels];
        input.CopyTo(padded, 0);
        int[] blocks = [441, 7, 1024, 2];
        for (int start = 0, b = 0; start < padded.Length; b++)
        {
            // Sizes are multiplied by Channels so a block never splits a frame; the last block is
            // cut to what remains.
            int length = Math.Min(blocks[b % blocks.Length] * Channels, padded.Length - start);
            limiter.Process(padded.AsSpan(start, length));
            start += length;
        }
        return padded[(limiter.LatencyFrames * Channels)..];
    }

    /// <summary>A click: a 1 kHz burst of 50 ms fading out, at the peak level of the game's click.</summary>
    static void AddClick(float[] stereo, double at, float level = 0.35f)
    {
        int first = (int)(at * Rate);
        for (int i = 0; i < Rate / 20 && first + i < stereo.Length / Channels; i++)
        {
            float s = level * MathF.Exp(-i / (Rate / 100f)) * MathF.Sin(2 * MathF.PI * 1000 * i / Rate);
            for (int c = 0; c < Channels; c++) stereo[(first + i) * Channels + c] += s;
        }
    }

    static float[] Silence(double seconds) => new float[(int)(seconds * Rate) * Channels];

    [Fact]
    public void A_mix_within_the_ceiling_comes_out_unchanged()
    {
        var input = Silence(0.5);
        for (int i = 0; i < input.Length; i++) input[i] = 0.95f * MathF.Sin(i * 0.013f) * MathF.Sin(i * 0.0007f);

        Assert.Equal(input, Limit(input));
    }

    public static TheoryData<string, float[]> LoudMixes()
    {
        var clicks = Silence(0.3);
        for (int i = 0; i < 10; i++) AddClick(clicks, 0.01 * i);
        var spike = Silence(0.01);
        spike[200] = 3f;
        var chord = Silence(0.2);
        // The two tones can add up to 1.8.
        for (int i = 0; i < chord.Length; i++) chord[i] = 0.9f * (MathF.Sin(i * 0.031f) + MathF.Sin(i * 0.047f));
        return new() { { "ten clicks 10 ms apart", clicks }, { "one loud sample", spike }, { "two loud tones", chord } };
    }

    [Theory]
    [MemberData(nameof(LoudMixes))]
    public void A_mix_past_full_scale_stays_below_the_ceiling_without_flat_tops(string mix, float[] input)
    {
        var output = Limit(input);

        Assert.True(output.Max(MathF.Abs) <= MixLimiter.Ceiling * (1 + 1e-6f), mix);
        // Equal neighbours in one channel above 0.9 are the mark of clipping; i - Channels is the
        // previous frame of the same channel.
        for (int i = Channels; i < output.Length; i++)
            Assert.False(MathF.Abs(output[i]) > 0.9f && output[i] == output[i - Channels], $"{mix}: a flat top at sample {i}");
    }

    [Fact]
    public void After_a_loud_stack_the_gain_recovers_and_a_lone_click_plays_at_its_own_level()
    {
        var input = Silence(1.2);
        for (int i = 0; i < 10; i++) AddClick(input, 0.01 * i);
        AddClick(input, 1.0);

        var output = Limit(input);

        // Index 88200 is where the click at 1.0 s starts. The comparison is exact, so the gain
        // must be fully back by then.
        int lone = Rate * Channels;
        Assert.Equal(input[lone..], output[lone..]);
    }
}
