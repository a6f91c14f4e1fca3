
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Translations;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>The game's two ways into the localisation service.</summary>
public static class Trad
{
    /// <summary>Keeps the label <paramref name="t"/> showing the term <paramref name="s"/> in the current language.</summary>
    public static void loc(Label t, string s)
    {
        var binding = t.Owner.GetComponent<LocalizedText>() ?? t.Owner.AddComponent<LocalizedText>();
        binding.Term = s;
    }

    public static string GetText(string s) => (Engine.Current ?? throw new InvalidOperationException("No engine is running.")).Localization.Get(s);
}
