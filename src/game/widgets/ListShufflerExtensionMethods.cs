
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Randomness;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>The one shuffle of every game.</summary>
public static class ListShufflerExtensionMethods
{
    private static IntGenerator? random;

    /// <summary>Reorders the list in place, <paramref name="numberOfTimesToShuffle"/> times; each pass is a uniform permutation.</summary>
    public static void Shuffle<T>(this IList<T> listToShuffle, int numberOfTimesToShuffle)
    {
        random ??= new IntGenerator();
        var drawn = new List<T>(listToShuffle.Count);
        for (int pass = 0; pass < numberOfTimesToShuffle; pass++)
        {
            while (listToShuffle.Count > 0)
            {
                int i = random.Next(listToShuffle.Count);
                drawn.Add(listToShuffle[i]);
                listToShuffle.RemoveAt(i);
            }
            foreach (var item in drawn) listToShuffle.Add(item);
            drawn.Clear();
        }
    }

    internal static void ResetClassState() => random = null;
}
