/*
 * Checks the time at which the engine says it next needs a frame: now or earlier while something
 * moves or input waits, a future time while only a timer runs, and positive infinity when nothing
 * is pending. Each test lets a scene settle for two frames, starts one kind of activity and reads
 * Engine.NextFrameDue. RunAsTheLoop then plays the part of the main loop until the engine asks for
 * nothing, and returns the frame times that the tests measure. The nested Mover component supplies
 * the activities and notes in CalledAt when a delayed one ran.
 */
using System.Collections;
using System.Numerics;
using Coquelicot.Platform;
using Coquelicot.Platform.Audio;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Particles;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Timing;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Platform.Engine;

/// <summary>What the engine asks of the loop between frames: frames now, a frame at a deadline, or nothing until input.</summary>
[Collection(TestCollections.Engine)]
public class FrameDemandTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the layout is written before the host
    /// is built on this content.
    /// </summary>
    private readonly TempContent _content = new TempContent().With("layouts/still.json", """
        { "objects": [ { "name": "Root", "size": [2048, 1536], "children": [
          { "name": "Fond", "components": [ { "type": "Image", "color": "#336699" }, { "type": "FillView" } ] },
          { "name": "Bouton", "size": [300, 300], "components": [ { "type": "Image" }, { "type": "Button" } ] } ] } ] }
        """);
    private readonly HeadlessHost _host;

    public FrameDemandTests() => _host = _content.Host();

    public void Dispose()
    {
        // The host goes first because it was built on the content folder.
        _host.Dispose();
        _content.Dispose();
    }

    private Coquelicot.Platform.Engine Engine => _host.Engine;

    [Fact]
    public void A_still_screen_asks_for_nothing_until_input_and_a_tap_wakes_it_until_it_is_still_again()
    {
        Engine.LoadScreen("still");
        // A freshly loaded screen is due at once; the two frames that follow let it settle, so
        // that infinity can be asserted.
        Assert.Equal(Engine.Time, Engine.NextFrameDue);
        _host.Frames(2);
        Assert.Equal(float.PositiveInfinity, Engine.NextFrameDue);

        var point = new Vector2(Engine.ViewWidth / 2f, Engine.ViewHeight / 2f);
        // The button sits at the centre of the view, so this point presses it. Pushing input must
        // make a frame due by itself, before any frame has run to read it.
        Engine.PushInput(new InputEvent(InputKind.FingerDown, 1, point.X, point.Y));
        Assert.True(Engine.NextFrameDue <= Engine.Time, "input waiting");
        _host.Frames(3);
        // Nothing moves after the press, yet the held finger alone keeps frames due. Only the
        // frame that handles the lift brings the engine back to rest.
        Assert.True(Engine.NextFrameDue <= Engine.Time, "a finger held down");
        Engine.PushInput(new InputEvent(InputKind.FingerUp, 1, point.X, point.Y));
        _host.Frames(1);
        Assert.Equal(float.PositiveInfinity, Engine.NextFrameDue);
    }

    /// <summary>
    /// Each name needs its own case in the switch below. A name without one starts nothing, the
    /// loop stops with an empty list and frames[^1] throws.
    /// </summary>
    public static TheoryData<string> Motions => new() { "tween", "routine", "animator", "voice", "particles" };

    [Theory]
    [MemberData(nameof(Motions))]
    public void A_motion_keeps_frames_coming_until_it_ends(string motion)
    {
        var o = new SceneObject("o") { Size = new Vector2(10, 10) };
        o.AddComponent<Image>();
        var mover = o.AddComponent<Mover>();
        // The new objects must settle first, otherwise the frames counted later could come from
        // their creation and not from the motion.
        _host.Frames(2);
        Assert.Equal(float.PositiveInfinity, Engine.NextFrameDue);

        float start = Engine.Time;
        const float length = 0.5f;
        switch (motion)
        {
            case "tween": Engine.Tweens.MoveLocalY(o, 50, length); break;
            case "routine": mover.StartRoutine(mover.MoveFor(length)); break;
            case "animator": mover.Animate(length); break;
            case "voice": mover.Say(length); break;
            case "particles": mover.Puff(length); break;
        }
        var frames = RunAsTheLoop(5);

        // Neighbouring frames must lie about one step apart. If the engine had named a later
        // deadline during the motion, the loop would have slept and left a wider gap here.
        Assert.All(frames.Zip(frames.Skip(1)), p => Assert.InRange(p.Second - p.First, 0.5f * _host.Step, 1.5f * _host.Step));
        // A particle lives between 0.7 and 1 times the emitter's lifetime: the puff ends with its longest-lived one.
        float shortest = motion == "particles" ? 0.7f * length : length;
        Assert.InRange(frames[^1] - start, shortest - _host.Step, length + 3 * _host.Step);
        Assert.Equal(float.PositiveInfinity, Engine.NextFrameDue);
    }

    [Fact]
    public void A_delayed_call_is_a_deadline_slept_to_and_what_it_starts_moves_at_the_pace_of_frames()
    {
        var mover = new SceneObject("o").AddComponent<Mover>();
        _host.Frames(2);
        mover.CallLater(nameof(Mover.StartTween), 2f);
        // The tolerance only absorbs float rounding: the deadline is the time of the call plus two
        // seconds.
        Assert.InRange(Engine.NextFrameDue, Engine.Time + 2f - 1e-4f, Engine.Time + 2f + 1e-4f);

        float start = Engine.Time;
        var frames = RunAsTheLoop(5);

        Assert.InRange(mover.CalledAt!.Value - start, 2f, 2f + 2 * _host.Step);
        // A sleep of two seconds, then the tween's half second frame after frame.
        Assert.InRange(frames.Count, 30, 35);
        // The tween starts inside the delayed call, so its half second is measured from CalledAt
        // and not from the start of the test.
        Assert.InRange(frames[^1] - mover.CalledAt.Value, 0.5f - _host.Step, 0.5f + 2 * _host.Step);
        Assert.Equal(float.PositiveInfinity, Engine.NextFrameDue);
    }

    [Fact]
    public void A_routine_waiting_seconds_is_a_deadline_and_ends_without_further_frames()
    {
        var mover = new SceneObject("o").AddComponent<Mover>();
        _host.Frames(2);
        float start = Engine.Time;
        mover.StartRoutine(mover.WaitThenNote(1.5f));
        // The routine has already run to its first yield inside StartRoutine, so its wait is known
        // before any frame has run.
        Assert.InRange(Engine.NextFrameDue - start, 1.5f - 1e-4f, 1.5f + 1e-4f);

        var frames = RunAsTheLoop(5);

        // A routine that asked for frames throughout its 1.5 s would give a far longer list. Here
        // the loop sleeps and needs little more than the frame that resumes it.
        Assert.InRange(frames.Count, 1, 3);
        Assert.InRange(mover.CalledAt!.Value - start, 1.5f, 1.5f + 2 * _host.Step);
        Assert.Equal(float.PositiveInfinity, Engine.NextFrameDue);
    }

    /// <summary>
    /// Runs the host as the desktop loop does: a frame of one step while the engine asks for frames, a sleep to
    /// its deadline (passed as idle time) when it names one, and a stop when it asks for nothing. Gives the game
    /// time after each frame run.
    /// </summary>
    private List<float> RunAsTheLoop(float limitSeconds)
    {
        var frames = new List<float>();
        float end = Engine.Time + limitSeconds;
        while (Engine.Time < end)
        {
            float due = Engine.NextFrameDue;
            if (float.IsPositiveInfinity(due)) break;
            // Idle time stops one step short because the frame run next adds that step itself.
            // With a deadline 2 s away, the loop idles for 2 s minus a step and the frame lands on
            // the deadline.
            if (due > Engine.Time + _host.Step) Engine.PassIdleTime(due - Engine.Time - _host.Step);
            _host.Frames(1);
            frames.Add(Engine.Time);
        }
        // The loop ends either on the break, with time left, or on the limit. Only the second
        // makes this fail, which catches an engine that never comes to rest.
        Assert.True(Engine.Time < end, $"frames still asked for after {limitSeconds} s");
        return frames;
    }

    public sealed class Mover : Component
    {
        /// <summary>
        /// Null until the delayed code has run, so reading its Value also fails a test whose call
        /// never came.
        /// </summary>
        public float? CalledAt;

        public IEnumerator MoveFor(float seconds)
        {
            // An iterator body starts when it is first advanced, so the end is counted from the
            // moment the routine starts.
            float end = Time + seconds;
            while (Time < end)
            {
                Owner.LocalPosition += Vector3.UnitX;
                yield return null;
            }
        }

        public IEnumerator WaitThenNote(float seconds)
        {
            yield return new WaitSeconds(seconds);
            CalledAt = Time;
        }

        /// <summary>
        /// Reached by name through CallLater. It records the time before starting the tween, so a
        /// test can separate the sleep from the motion.
        /// </summary>
        public void StartTween()
        {
            CalledAt = Time;
            Engine.Tweens.Scale(Owner, new Vector3(2, 2, 2), 0.5f);
        }

        public void Animate(float seconds)
        {
            var clip = new AnimationClip();
            clip.Tracks.Add(new AnimationTrack { Property = "positionX", Duration = seconds, From = [0], To = [100] });
            var animator = Owner.AddComponent<Animator>();
            // The clip is registered under the same name as the trigger, and before the trigger is
            // set.
            animator.Clips["go"] = clip;
            animator.SetTrigger("go");
        }

        public void Say(float seconds)
        {
            var source = Owner.AddComponent<AudioSource>();
            // The array holds seconds times 44100 zero samples in one channel, so 0.5 s gives
            // 22050 samples and the voice ends by itself after that time.
            source.Clip = new AudioClip("voix", "sounds/voices/voix", new float[(int)(seconds * 44100)], 44100, 1);
            source.Play();
        }

        public void Puff(float seconds)
        {
            var emitter = Owner.AddComponent<ParticleEmitter>();
            emitter.Burst = 5;
            // With no emission time beyond the burst, only the particles' own lives keep frames
            // coming.
            emitter.Duration = 0;
            emitter.Lifetime = seconds;
            emitter.Play();
        }
    }
}
