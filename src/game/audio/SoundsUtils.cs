
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Randomness;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>Praise and failure voices drawn at random, never the same one twice in a row.</summary>
public static class SoundsUtils
{
    public static string[] arrayBravo = { "ok1", "ok2", "ok3", "ok4", "ok5", "ok6", "ok7", "ok8", "ok9", "ok10" };
    public static string[] arrayLoose = { "faux1", "faux2", "faux3", "faux4", "faux5" };
    public static int lastBravo = -1;
    public static int lastLoose = -1;

    public static string randomBravo() => draw(arrayBravo, ref lastBravo);

    public static string randomLoose() => draw(arrayLoose, ref lastLoose);

    /// <summary>"bravo" and "loose" stand for a random praise or failure voice; other names are kept.</summary>
    public static string checkIfRandomSound(string soundName) => soundName switch
    {
        "bravo" => randomBravo(),
        "loose" => randomLoose(),
        _ => soundName,
    };

    static string draw(string[] names, ref int last)
    {
        int i;
        do i = Rng.Range(0, names.Length);
        while (i == last && names.Length > 1);
        last = i;
        return names[i];
    }

    internal static void ResetClassState()
    {
        lastBravo = -1;
        lastLoose = -1;
    }
}
