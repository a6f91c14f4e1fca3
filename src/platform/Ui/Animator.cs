using System.Numerics;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Tweens;

namespace Coquelicot.Platform.Ui;

/// <summary>One animated property of an animator clip, on the animator's object or a child of it.</summary>
public sealed class AnimationTrack
{
    /// <summary>A path of child names from the animator's object; empty: the object itself.</summary>
    public string Target { get; set; } = "";
    /// <summary>"positionX", "positionY", "position", "scale", "rotationZ", "alpha".</summary>
    public string Property { get; set; } = "alpha";
    public float Start { get; set; }
    public float Duration { get; set; }
    public float[] From { get; set; } = Array.Empty<float>();
    public float[] To { get; set; } = Array.Empty<float>();
    public Ease Ease { get; set; } = Ease.Linear;
}

/// <summary>At <see cref="Time"/> seconds into its clip, calls a method by name on the animator's object.</summary>
public sealed class AnimationEvent
{
    public float Time { get; set; }
    public string Method { get; set; } = "";
    public string? Argument { get; set; }
}

public sealed class AnimationClip
{
    public List<AnimationTrack> Tracks { get; set; } = new();
    public List<AnimationEvent> Events { get; set; } = new();
    public bool Loop { get; set; }

    public float Length => Math.Max(Tracks.Count == 0 ? 0 : Tracks.Max(t => t.Start + t.Duration), Events.Count == 0 ? 0 : Events.Max(e => e.Time));
}

/// <summary>Plays small clips of tweened properties, chosen by named triggers. A trigger with no clip is ignored.</summary>
public sealed class Animator : Component
{
    private AnimationClip? _playing;
    private float _clipTime;

    public Dictionary<string, AnimationClip> Clips { get; set; } = new();

    /// <summary>The trigger whose clip plays now, or none.</summary>
    public string? Current { get; private set; }

    public void SetTrigger(string trigger)
    {
        if (!Clips.TryGetValue(trigger, out var clip)) return;
        _playing = clip;
        Current = trigger;
        _clipTime = 0;
        Apply(-1, 0);
        RequestFrames();
    }

    protected override void OnUpdate()
    {
        if (_playing is null) return;
        float before = _clipTime;
        _clipTime += DeltaTime;
        var clip = _playing;
        Apply(before, _clipTime);
        if (!ReferenceEquals(clip, _playing)) return; // an event started another clip
        if (_clipTime >= clip.Length)
        {
            if (clip.Loop && clip.Length > 0) { _clipTime %= clip.Length; }
            else { _playing = null; }
        }
        if (_playing is not null) RequestFrames();
    }

    /// <summary>Applies the tracks running at <paramref name="now"/> and fires the events in (before, now].</summary>
    private void Apply(float before, float now)
    {
        var clip = _playing!;
        foreach (var track in clip.Tracks)
        {
            float end = track.Start + track.Duration;
            if (now < track.Start || before >= end) continue;
            var target = track.Target.Length == 0 ? Owner : Owner.Find(track.Target);
            if (target is null) continue;
            float t = track.Duration <= 0 ? 1 : Math.Clamp((now - track.Start) / track.Duration, 0, 1);
            SetProperty(target, track, Easing.Evaluate(track.Ease, t));
        }
        foreach (var ev in clip.Events)
        {
            if (ev.Time <= before || ev.Time > now) continue;
            if (ev.Argument is null) Owner.SendMessage(ev.Method);
            else Owner.SendMessage(ev.Method, ev.Argument);
            if (!ReferenceEquals(clip, _playing)) return;
        }
    }

    private static float Lerp(float[] a, float[] b, int i, float k)
    {
        float x = i < a.Length ? a[i] : 0, y = i < b.Length ? b[i] : x;
        return x + (y - x) * k;
    }

    private static void SetProperty(SceneObject o, AnimationTrack track, float k)
    {
        switch (track.Property)
        {
            case "positionX": o.LocalPosition = o.LocalPosition with { X = Lerp(track.From, track.To, 0, k) }; break;
            case "positionY": o.LocalPosition = o.LocalPosition with { Y = Lerp(track.From, track.To, 0, k) }; break;
            case "position": o.LocalPosition = new Vector3(Lerp(track.From, track.To, 0, k), Lerp(track.From, track.To, 1, k), Lerp(track.From, track.To, 2, k)); break;
            case "scale":
                float s = Lerp(track.From, track.To, 0, k);
                o.LocalScale = track.From.Length >= 2 ? new Vector3(s, Lerp(track.From, track.To, 1, k), 1) : new Vector3(s, s, s);
                break;
            case "rotationZ": o.LocalEulerAngles = o.LocalEulerAngles with { Z = Lerp(track.From, track.To, 0, k) }; break;
            case "alpha":
                foreach (var g in o.GetComponents<Graphic>()) g.Alpha = Lerp(track.From, track.To, 0, k);
                break;
            default: Log.Write($"Unknown animated property: {track.Property}"); break;
        }
    }
}
