using System.Collections;
using System.Globalization;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Timing;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>
/// A spoken sequence: entries played one after another. An entry holding "delay" is a pause (seconds after
/// the marker), one holding "evenement" an event (the name after the marker), one holding "$fx" an effect,
/// anything else a voice. It moves on when the sound it started ends or its pause is over.
/// </summary>
public class ClipSonArray
{
    public delegate void FinSon();
    public delegate void Evenement(string e);

    const string PauseMarker = "delay";
    const string EventMarker = "evenement";
    const string EffectMarker = "$fx";

    /// <summary>Set by every step of any sequence; cleared when one reaches its end, and by <see cref="kill"/>.</summary>
    public static bool isPlaying;
    /// <summary>Set by <see cref="kill"/> until the next <see cref="create"/>: no sequence takes a step.</summary>
    public static bool killed;

    public List<string> csList = new();
    public int index;
    public FinSon? finSon;
    public Evenement? evenement;
    public ClipSonArrayScripts? csas;

    /// <summary>
    /// Fades the current voice out, cancels every pending pause and starts a new sequence, whose first step is
    /// taken before this returns (an event met before the first sound or pause finds no callback yet).
    /// </summary>
    public static ClipSonArray create(IEnumerable<string>? _csList)
    {
        ClipSon.killVoix(true);
        stopTimedRoutines();
        var sequence = new ClipSonArray { csList = _csList is null ? new() : new List<string>(_csList), index = 0 };
        killed = false;
        if (sequence.csList.Count > 0) sequence.playSound();
        return sequence;
    }

    /// <summary>Silences every sequence: voices fade out, pauses are cancelled and their hosts removed.</summary>
    public static void kill()
    {
        ClipSon.killVoix(true);
        killed = true;
        foreach (var host in ClipSonArrayScripts.All()) host.Retire();
        isPlaying = false;
    }

    /// <summary>Cancels every pending pause of every sequence.</summary>
    public static void stopTimedRoutines()
    {
        foreach (var host in ClipSonArrayScripts.All()) host.StopAllRoutines();
    }

    /// <summary>Takes the next step; also the completion callback of every sound this sequence starts.</summary>
    public void playSound()
    {
        while (!killed)
        {
            isPlaying = true;
            if (index >= csList.Count)
            {
                soundComplete();
                return;
            }
            string entry = csList[index];
            if (entry.Contains(PauseMarker))
            {
                float seconds = PauseLength(entry);
                index++;
                csas = ClipSonArrayScripts.Find();
                csas.StartRoutine(continueAfterDelay(seconds));
                return;
            }
            if (entry.Contains(EventMarker))
            {
                string name = entry.Substring(EventMarker.Length);
                index++;
                evenement?.Invoke(name);
                continue;
            }
            var sound = entry.Contains(EffectMarker)
                ? ClipSon.create(entry.Replace(EffectMarker, ""), "sfx", 1, false)
                : ClipSon.create(entry, "voix", 1, false);
            sound.finSon = playSound;
            index++;
            return;
        }
    }

    public IEnumerator continueAfterDelay(float delayTime)
    {
        yield return new WaitSeconds(delayTime);
        playSound();
    }

    public void soundComplete()
    {
        isPlaying = false;
        finSon?.Invoke();
    }

    /// <summary>The seconds written after the marker, with a point; an unreadable number is no pause.</summary>
    static float PauseLength(string entry) =>
        float.TryParse(entry.AsSpan(PauseMarker.Length), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 0;

    internal static void ResetClassState()
    {
        isPlaying = false;
        killed = false;
        ClipSonArrayScripts.ResetClassState();
    }
}
