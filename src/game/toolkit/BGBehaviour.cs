using System.Collections;
using System.Globalization;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Timing;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>Base of the game's behaviours: the debug trace and the sound operations every screen uses.</summary>
public partial class BGBehaviour : Component
{
    /// <summary>An ambiance was started by this behaviour and not yet stopped.</summary>
    public bool ambiancePlaying;

    // ---- debug trace

    /// <summary>Writes the values, joined by single spaces, to the platform log.</summary>
    public void trace(params object?[]? s) => Log.Write(TraceLine(s));

    /// <summary>Like <see cref="trace"/>, and shows the line on the debug console when there is one.</summary>
    public void traceDebug(params object?[]? s)
    {
        string line = TraceLine(s);
        Log.Write(line);
        if (DebugConsole.instance != null) DebugConsole.instance.addLine(line);
    }

    /// <summary>The text forms of the values joined by single spaces; a none value leaves its place empty.</summary>
    internal static string TraceLine(object?[]? s)
    {
        if (s is null || s.Length == 0) return "";
        var parts = new string[s.Length];
        for (int i = 0; i < s.Length; i++)
            parts[i] = Convert.ToString(s[i], CultureInfo.InvariantCulture) ?? "";
        return string.Join(' ', parts);
    }

    // ---- sounds

    /// <summary>Plays an effect as a child of this object, so it ends with it.</summary>
    public ClipSon sfx(string name, float volume = 1, bool loop = false) =>
        ClipSon.create(name, "sfx", volume, loop, Owner);

    /// <summary>A routine for the caller to start: waits <paramref name="delay"/> seconds, then plays the effect like <see cref="sfx"/>.</summary>
    public IEnumerator sfxDelayed(string name, float delay, float volume = 1, bool loop = false)
    {
        yield return new WaitSeconds(delay);
        sfx(name, volume, loop);
    }

    public void good() => sfx("good", 1, false);

    public void bad() => sfx("Commun_Plop_SFX", 1, false);

    /// <summary>Starts one looping ambiance for this behaviour, or fades out every ambiance.</summary>
    public void ambiance(bool launch, string url, float volume = 1)
    {
        if (!launch)
        {
            ambiancePlaying = false;
            ClipSon.KillAmbiance(true);
            return;
        }
        if (ambiancePlaying) return;
        ambiancePlaying = true;
        ClipSon.create(url, "ambiance", volume, true);
    }
}
