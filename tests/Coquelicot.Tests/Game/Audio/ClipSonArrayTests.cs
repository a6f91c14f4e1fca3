/*
 * Checks ClipSonArray, which plays a list of entries in turn: a plain name is a voice, "$fx" marks
 * an effect, "delay" a pause in seconds and "evenement" an event passed to the evenement callback.
 * The tests start a sequence with create, attach callbacks to the object it returns, then run the
 * headless host and compare the callback log with the sounds recorded. Much of the state is static
 * (isPlaying, killed), so several tests start a second sequence, or call kill, to see what becomes
 * of the first.
 */
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game.Audio;

[Collection(TestCollections.Engine)]
public class ClipSonArrayTests
{
    /// <summary>What a sequence did, in order: "voix:name", "sfx:name", "event:name", "fin".</summary>
    static List<string> Watch(AudioFixture f, ClipSonArray sequence, List<string>? log = null)
    {
        // The callbacks can be attached only once create has returned, so whatever the sequence
        // raises inside create does not reach this log.
        log ??= new List<string>();
        sequence.evenement = e => log.Add("event:" + e);
        sequence.finSon = () => log.Add("fin");
        return log;
    }

    [Fact]
    public void Voices_pauses_and_events_play_in_order()
    {
        using var f = new AudioFixture();
        var sequence = ClipSonArray.create(new[]
        {
            "memory_title", "delay0.8", "memory_niveau", "evenement1", "facile", "evenement2", "moyen", "evenement3", "difficile", "evenement4",
        });
        // Events are stored with the game time, so they can be matched to the start times of the
        // voices.
        var events = new List<(string, float)>();
        sequence.evenement = e => events.Add((e, f.Host.Time));
        float? end = null;
        sequence.finSon = () => end = f.Host.Time;
        Assert.True(ClipSonArray.isPlaying);

        f.Host.RunUntil("the sequence ended", () => end is not null, 10);
        Assert.False(ClipSonArray.isPlaying);

        var voices = f.Host.Sounds;
        Assert.Equal(new[] { "memory_title", "memory_niveau", "facile", "moyen", "difficile" }, voices.Select(s => s.Name));
        Assert.All(voices, s => Assert.Equal("voix", s.Kind()));
        // memory_title lasts 0.3 s, then the pause of 0.8 s.
        Assert.InRange(voices[1].Time - voices[0].Time, 1.1f, 1.15f);
        Assert.Equal(new[] { "1", "2", "3", "4" }, events.Select(e => e.Item1));
        // Each event comes in the step that starts the next voice.
        for (int i = 0; i < 3; i++) Assert.Equal(voices[i + 2].Time, events[i].Item2);
        // No voice follows evenement4, so it arrives in the same step as the end of the sequence.
        Assert.Equal(events[3].Item2, end);
        Assert.Single(f.Engine.AllObjects(), o => o.Name == ClipSonArrayScripts.ObjectName);
    }

    [Fact]
    public void An_event_met_inside_create_is_lost_later_ones_arrive()
    {
        using var f = new AudioFixture();
        // The first entry is handled inside create, before Watch sets the callback. The second
        // event comes only after ok1 has ended, when the callback is in place.
        var log = Watch(f, ClipSonArray.create(new[] { "evenementdebloc", "ok1", "evenementapres" }));
        f.Host.RunFor(1);
        Assert.Equal(new[] { "event:apres", "fin" }, log);
    }

    [Fact]
    public void Effect_entries_use_the_effect_folder_and_missing_sounds_do_not_stop_the_sequence()
    {
        using var f = new AudioFixture();
        // bad1 exists as an effect but not as a voice, so the same name plays once through "$fx"
        // and is then reported missing.
        var log = Watch(f, ClipSonArray.create(new[] { "$fxbad1", "bad1", "absent", "ok1" }));
        f.Host.RunFor(1);
        Assert.Equal(new[] { "sounds/sfx/bad1", "sounds/voices/ok1" }, f.Host.Sounds.Select(s => s.Path));
        Assert.Equal(2, f.Host.MissingSounds.Count);
        // The expected record borrows the actual time, so the comparison covers only path, name
        // and language.
        Assert.Equal(new MissingSound("sounds/voices/bad1", "bad1", "fr", f.Host.MissingSounds[0].Time), f.Host.MissingSounds[0]);
        Assert.Equal(new[] { "fin" }, log);
    }

    [Fact]
    public void A_new_sequence_starting_with_a_voice_abandons_the_old_one()
    {
        using var f = new AudioFixture();
        var old = Watch(f, ClipSonArray.create(new[] { "longue", "facile" }));
        f.Host.Frames(5);
        var fresh = Watch(f, ClipSonArray.create(new[] { "ok1" }));
        Assert.True(f.Played(0).Stopped);
        f.Host.RunFor(3);
        // The cut voice does not report its end, so the old sequence neither moves on to facile
        // nor calls finSon.
        Assert.Empty(old);
        Assert.Equal(new[] { "fin" }, fresh);
        Assert.DoesNotContain(f.Host.Sounds, s => s.Name == "facile");
    }

    [Theory]
    [InlineData("ok1", true)]     // 0.3 s: ends while fading, the old sequence goes on
    [InlineData("longue", false)] // 2 s: faded to silence first
    public void A_new_sequence_starting_with_a_pause_fades_the_old_voice(string oldVoice, bool oldGoesOn)
    {
        using var f = new AudioFixture();
        var old = Watch(f, ClipSonArray.create(new[] { oldVoice, "facile" }));
        f.Host.Frames(2);
        // A leading pause creates no voice that would cut the old one, so the old one is faded
        // instead. A fade takes 56 frames: ok1 ends by itself before that and still reports, which
        // lets the old sequence step on to facile.
        var fresh = Watch(f, ClipSonArray.create(new[] { "delay1.5", "moyen" }));
        f.Host.Frames(1);
        Assert.True(f.LiveSounds().Single(s => s.Owner.Name == oldVoice).fadeout);

        f.Host.RunFor(3);
        Assert.Equal(oldGoesOn, f.Host.Sounds.Exists(s => s.Name == "facile"));
        Assert.Equal(oldGoesOn ? new[] { "fin" } : Array.Empty<string>(), old);
        Assert.Equal(new[] { "fin" }, fresh);
    }

    [Fact]
    public void A_new_sequence_cancels_the_old_pause()
    {
        using var f = new AudioFixture();
        var old = Watch(f, ClipSonArray.create(new[] { "delay0.5", "facile" }));
        // The second create replaces the pending pause of 0.5 s, so the old sequence never wakes.
        // The last assertion shows that both pauses leave a single host object.
        var fresh = Watch(f, ClipSonArray.create(new[] { "delay0.2", "ok1" }));
        f.Host.RunFor(2);
        Assert.Equal(new[] { "ok1" }, f.Host.Sounds.Select(s => s.Name));
        Assert.Empty(old);
        Assert.Equal(new[] { "fin" }, fresh);
        Assert.Single(f.Engine.AllObjects(), o => o.Name == ClipSonArrayScripts.ObjectName);
    }

    [Fact]
    public void Kill_removes_the_hosts_and_no_later_sound_restarts_the_sequence()
    {
        using var f = new AudioFixture();
        var paused = Watch(f, ClipSonArray.create(new[] { "delay0.5", "ok1" }));
        var withEffect = Watch(f, ClipSonArray.create(new[] { "$fxmagie", "ok2" }));
        f.Host.Frames(2);

        ClipSonArray.kill();
        Assert.False(ClipSonArray.isPlaying);
        Assert.True(ClipSonArray.killed);
        // The host object goes away only once a frame has run, not inside kill.
        f.Host.Frames(1);
        Assert.False(f.AnyObjectNamed(ClipSonArrayScripts.ObjectName));

        // magie outlives the kill and reaches its end, but that end must not start ok2.
        f.Host.RunFor(2);
        Assert.Equal(new[] { "magie" }, f.Host.Sounds.Select(s => s.Name)); // the effect played to its end
        Assert.True(f.Played(0).Finished);
        Assert.Empty(paused);
        Assert.Empty(withEffect);
        Assert.False(ClipSonArray.isPlaying);

        // The next sequence runs again, with a new host for its pause.
        var next = Watch(f, ClipSonArray.create(new[] { "delay0.1", "ok1" }));
        // create clears the killed flag, otherwise the new sequence would be held back like the
        // old ones.
        Assert.False(ClipSonArray.killed);
        f.Host.RunFor(1);
        Assert.Equal(new[] { "fin" }, next);
    }

    [Fact]
    public void A_pause_right_after_kill_in_the_same_frame_still_ends()
    {
        using var f = new AudioFixture();
        ClipSonArray.create(new[] { "delay1", "ok1" });
        List<string>? next = null;
        // Both calls run within one update phase, while the host object of the killed pause may
        // still exist. The new pause must not be lost with that object.
        f.InFrame(() =>
        {
            ClipSonArray.kill();
            next = Watch(f, ClipSonArray.create(new[] { "delay0.2", "ok2" }));
        });
        f.Host.RunFor(1);
        Assert.Equal(new[] { "ok2" }, f.Host.Sounds.Select(s => s.Name));
        Assert.Equal(new[] { "fin" }, next);
    }

    [Fact]
    public void An_empty_list_takes_no_step()
    {
        using var f = new AudioFixture();
        var log = Watch(f, ClipSonArray.create(new List<string>()));
        f.Host.Frames(3);
        Assert.Empty(log);
        Assert.False(ClipSonArray.isPlaying);

        // With the flag forced to true, an empty create leaves it so: the list neither starts nor
        // ends anything, and finSon is not called.
        ClipSonArray.isPlaying = true;
        ClipSonArray.create(Array.Empty<string>());
        Assert.True(ClipSonArray.isPlaying);
    }
}
