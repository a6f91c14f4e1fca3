// The program's one source of random numbers: every draw of the engine, the game and the players comes from here.
#pragma warning disable RS0030

using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Randomness;

/// <summary>The program's shared uniform random numbers. Main thread only.</summary>
public static class Rng
{
    private static Random _source = new();

    /// <summary>Restarts the sequence from a seed, so that draws can be reproduced.</summary>
    public static void Reseed(int seed) => _source = new Random(seed);

    /// <summary>An integer from min up to max excluded; min when max &lt;= min.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _source.Next(minInclusive, maxExclusive);

    /// <summary>A float between the two bounds.</summary>
    public static float Range(float minInclusive, float maxInclusive) =>
        minInclusive + (maxInclusive - minInclusive) * Value;

    /// <summary>A float from 0 to 1.</summary>
    public static float Value => (float)_source.NextDouble();

    /// <summary>A seed drawn from the shared sequence.</summary>
    internal static int NextSeed() => _source.Next();
}

/// <summary>
/// An independent integer sequence. Without a seed it is seeded from <see cref="Rng"/>,
/// so reseeding <see cref="Rng"/> makes it reproducible too.
/// </summary>
public sealed class IntGenerator
{
    private readonly Random _random;

    public IntGenerator() : this(Rng.NextSeed()) { }

    public IntGenerator(int seed) => _random = new Random(seed);

    /// <summary>A non-negative integer.</summary>
    public int Next() => _random.Next();

    /// <summary>A number from 0 up to 1 excluded.</summary>
    public double NextDouble() => _random.NextDouble();

    /// <summary>An integer from 0 up to max excluded; 0 when max &lt;= 0.</summary>
    public int Next(int maxExclusive) => maxExclusive <= 0 ? 0 : _random.Next(maxExclusive);

    /// <summary>An integer from min up to max excluded; min when max &lt;= min.</summary>
    public int Next(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);
}
