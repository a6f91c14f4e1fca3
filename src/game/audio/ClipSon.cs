using System.Collections;
using Coquelicot.Platform;
using Coquelicot.Platform.Audio;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Randomness;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Timing;
using Coquelicot.Platform.Translations;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>
/// One sound (voice, effect or looping ambiance) on an object of its own: it finds its clip in the current
/// language's folder, plays it, reports its end through <see cref="finSon"/> and destroys itself.
/// </summary>
public class ClipSon : BGBehaviour
{
    public delegate void FinSon();

    public const string VoiceFolder = "sounds/voices/";
    public const string EffectFolder = "sounds/sfx/";
    const float FadeFactor = 0.92f;
    const float SilentVolume = 0.01f;

    /// <summary>Master multiplier of every sound's volume.</summary>
    public static float globalVolume = 1;
    /// <summary>The master volume saved by <see cref="mute"/>.</summary>
    public static float oldGlobalVolume = 1;
    /// <summary>The parents' volume of voices, and of effects and ambiances, from 0 to 1.</summary>
    public static float voiceVolume = 1;
    public static float effectsVolume = 1;
    /// <summary>The language whose voices lie directly in the voice folder.</summary>
    public static string defaultLang = "fr";

    // The sounds not yet ended, so that a kind can be stopped without searching the scene.
    static readonly List<ClipSon> live = new();

    /// <summary>"voix", "sfx" or "ambiance".</summary>
    public string typeSon = "";
    public float volume = 1;
    public bool loop;
    public FinSon? finSon;
    public bool inited;
    public bool soundinited;
    public bool fadeout;
    public bool paused;

    AudioSource? source;
    bool ended;

    /// <summary>Creates a sound at the root of the current screen; a voice first silences every other voice.</summary>
    public static ClipSon create(string soundName, string _type, float _volume, bool _loop) =>
        create(soundName, _type, _volume, _loop, null);

    /// <summary>Creates a sound under <paramref name="parent"/> (none: the root of the current screen).</summary>
    internal static ClipSon create(string soundName, string _type, float _volume, bool _loop, SceneObject? parent)
    {
        if (_type == "voix") killVoix(false);
        var cs = new SceneObject("clipson", parent).AddComponent<ClipSon>();
        cs.typeSon = _type;
        cs.volume = _volume;
        cs.loop = _loop;
        live.Add(cs);
        switch (_type)
        {
            case "voix": cs.playVoice(soundName); break;
            case "sfx":
            case "ambiance": cs.playSFX(soundName); break;
        }
        return cs;
    }

    /// <summary>Stops every voice, without reporting completion.</summary>
    public static void killVoix(bool fade) { foreach (var cs in Live("voix")) cs.kill(fade, true); }

    public static void killSFX(bool fade) { foreach (var cs in Live("sfx")) cs.kill(fade, false); }

    public static void KillAmbiance(bool fade) { foreach (var cs in Live("ambiance")) cs.kill(fade, false); }

    /// <summary>Whether a voice is speaking.</summary>
    public static bool voicePlaying => Live("voix").Count > 0;

    static List<ClipSon> Live(string kind)
    {
        live.RemoveAll(cs => cs == null || cs.ended || cs.Engine != Engine.Current);
        return live.FindAll(cs => cs.typeSon == kind);
    }

    /// <summary>One element drawn uniformly; the empty text for an empty array.</summary>
    public static string randomSound(string[] soundsArray) =>
        soundsArray.Length == 0 ? "" : soundsArray[Rng.Range(0, soundsArray.Length)];

    /// <summary>Saves and silences the master volume, or restores it.</summary>
    public static void mute(bool isMute)
    {
        if (isMute)
        {
            // A second mute must not save the silence over the volume to restore.
            if (globalVolume > 0) oldGlobalVolume = globalVolume;
            globalVolume = 0;
        }
        else globalVolume = oldGlobalVolume;
    }

    public void playVoice(string? sonname) => setEngineSound(VoiceFolder, sonname ?? "");

    public void playVoice(string[] sonname) => playVoice(randomSound(sonname));

    public void playSFX(string sonname) => setEngineSound(EffectFolder, sonname);

    /// <summary>
    /// Where the clip of a sound is looked for, in order: the language's folder first, then (for effects, or
    /// in the default language) the folder itself; voices of another language have no fallback.
    /// </summary>
    public static IEnumerable<string> ClipPaths(string folder, string sonname, string lang)
    {
        if (lang != defaultLang) yield return folder + lang + "/" + sonname;
        if (!folder.Contains("voices") || lang == defaultLang) yield return folder + sonname;
    }

    /// <summary>Finds the clip (see <see cref="ClipPaths"/>) and starts it.</summary>
    public void setEngineSound(string path, string sonname)
    {
        inited = true;
        string lang = Engine.Localization.Language;
        AudioClip? clip = null;
        foreach (var candidate in ClipPaths(path, sonname, lang))
            if ((clip = Engine.Resources.Clip(candidate)) is not null) break;
        Owner.Name = sonname;
        if (clip is null)
        {
            traceDebug("<color=#ff00ff>son manquant : " + path + sonname + " (" + lang + ")</color>");
            Engine.ReportMissingSound(path + sonname, lang);
            StartRoutine(delayedSoundComplete());
            return;
        }
        traceDebug("joue son : " + path + sonname + " (" + lang + ")");
        source = Owner.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = Gain(volume);
        source.Loop = loop;
        source.Play();
        soundinited = true;
    }

    /// <summary>Reports completion at the end of the frame, for a clip that could not be found.</summary>
    IEnumerator delayedSoundComplete()
    {
        yield return WaitEndOfFrame.Instance;
        end(true);
    }

    protected override void OnUpdate()
    {
        if (!inited || ended) return;
        if (soundinited && source != null && (paused || source.IsPlaying))
        {
            if (!fadeout) source.Volume = Gain(volume);
            else kill(true, false);
        }
        else kill(false, false);
    }

    protected override void OnApplicationPause(bool pause) => paused = pause;

    protected override void OnDestroyed()
    {
        ended = true;
        live.Remove(this);
    }

    /// <summary>
    /// With <paramref name="fade"/>, one fade step (the per-frame step repeats it until silence, which reports
    /// nothing). Without, reports completion unless <paramref name="_kill"/>, and destroys the sound.
    /// </summary>
    public void kill(bool fade, bool _kill)
    {
        if (ended) return;
        if (fade)
        {
            fadeout = true;
            volume *= FadeFactor;
            if (source != null) source.Volume = Gain(volume);
            if (volume < SilentVolume) end(false);
            return;
        }
        end(!_kill);
    }

    public void setVolume(float vol)
    {
        volume = vol;
        if (source != null) source.Volume = Gain(vol);
    }

    // The sound's own volume under the master volume and the parents' volume of its kind.
    float Gain(float own) => own * globalVolume * (typeSon == "voix" ? voiceVolume : effectsVolume);

    /// <summary>Stops the clip, reports completion when asked (once), and destroys the sound object.</summary>
    void end(bool report)
    {
        if (ended) return;
        ended = true;
        live.Remove(this);
        if (source != null) source.Stop();
        if (report) finSon?.Invoke();
        Owner.Destroy();
    }

    /// <summary>Forgets every sound and restores the class-wide defaults.</summary>
    internal static void ResetClassState()
    {
        live.Clear();
        globalVolume = 1;
        oldGlobalVolume = 1;
        voiceVolume = 1;
        effectsVolume = 1;
        defaultLang = "fr";
    }
}
