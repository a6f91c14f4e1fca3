/*
 * Checks ClipSon, the component behind a single sound of kind "voix", "sfx" or "ambiance". A test
 * creates sounds, sets finSon to count completions, advances the headless host, and reads both the
 * component's flags and the device's record through Played(n), where n is the order of starting.
 * The main concern is when finSon is called: a clip's own end reports, while a cut voice or a
 * finished fade does not. Volume, fading and muting are observed on the device, since that is
 * where the product of the sound's volume and globalVolume shows.
 */
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game.Audio;

[Collection(TestCollections.Engine)]
public class ClipSonTests
{
    /// <summary>
    /// A null path means that the clip must be reported missing. In English an effect uses the "en"
    /// folder when it has the file and the shared folder otherwise (carte against good), while a
    /// voice has no such second choice.
    /// </summary>
    [Theory]
    [InlineData("fr", "voix", "ok1", "sounds/voices/ok1")]
    [InlineData("en", "voix", "memory_title", "sounds/voices/en/memory_title")]
    [InlineData("en", "voix", "ok1", null)] // no fallback to the French voice
    [InlineData("fr", "voix", "texte", null)] // a text file is not a clip
    [InlineData("fr", "voix", "absent", null)]
    [InlineData("fr", "sfx", "carte", "sounds/sfx/carte")]
    [InlineData("en", "sfx", "carte", "sounds/sfx/en/carte")]
    [InlineData("en", "sfx", "good", "sounds/sfx/good")]
    [InlineData("en", "ambiance", "vent", "sounds/sfx/vent")]
    public void Clip_is_looked_up_by_language_and_kind(string lang, string kind, string name, string? expectedPath)
    {
        using var f = new AudioFixture(lang);
        string folder = kind == "voix" ? "sounds/voices/" : "sounds/sfx/";
        int completions = 0;

        ClipSon? cs = null;
        // Creating the sound inside an update lets the test attach finSon before the frame ends,
        // which is when a missing clip completes.
        f.InFrame(() =>
        {
            cs = ClipSon.create(name, kind, 1, kind == "ambiance");
            cs.finSon = () => completions++;
            Assert.Equal(name, cs.Owner.Name);
            Assert.True(cs.inited);
        });

        if (expectedPath is null)
        {
            // The message names the folder without its language part. The language stands in
            // brackets, for missing and for played sounds alike.
            Assert.Equal($"<color=#ff00ff>son manquant : {folder}{name} ({lang})</color>", Assert.Single(f.TraceLines("son manquant")));
            var missing = Assert.Single(f.Host.MissingSounds);
            Assert.Equal((folder + name, name, lang), (missing.Path, missing.Name, missing.Language));
            Assert.Empty(f.Host.Sounds);
            Assert.False(cs!.soundinited);
            // Completed and gone at the end of the frame it was created in.
            Assert.Equal(1, completions);
            Assert.Empty(f.LiveSounds());
            f.Host.Frames(3);
            Assert.Equal(1, completions);
        }
        else
        {
            Assert.Equal($"joue son : {folder}{name} ({lang})", Assert.Single(f.TraceLines("joue son")));
            var played = Assert.Single(f.Host.Sounds);
            Assert.Equal(expectedPath, played.Path);
            Assert.True(cs!.soundinited);
            Assert.Equal(0, completions);
        }
    }

    [Fact]
    public void A_clip_that_ends_reports_once_and_destroys_its_object()
    {
        using var f = new AudioFixture();
        var times = new List<float>();
        var cs = ClipSon.create("ok1", "voix", 0.5f, false);
        cs.finSon = () => times.Add(f.Host.Time);

        Assert.Equal(0.5f, f.Played(0).Volume);
        f.Host.RunFor(0.25f);
        Assert.Empty(times);
        f.Host.RunFor(0.2f);
        // ok1 lasts 0.3 s and has been run for 0.45 s in all. The range allows for the end being
        // noticed a frame or so late.
        Assert.InRange(Assert.Single(times), 0.3f, 0.34f);
        Assert.Empty(f.LiveSounds());
        f.Host.RunFor(1);
        Assert.Single(times);
    }

    [Fact]
    public void A_new_voice_cuts_the_old_one_silently_but_leaves_effects()
    {
        using var f = new AudioFixture();
        int oldDone = 0, effectDone = 0;
        ClipSon.create("longue", "voix", 1, false).finSon = () => oldDone++;
        ClipSon.create("magie", "sfx", 1, false).finSon = () => effectDone++;
        f.Host.Frames(5);

        ClipSon.create("ok1", "voix", 1, false);
        // Played(0) is the old voice and Played(1) the effect: only a sound of kind "voix" gives
        // way to a new voice.
        Assert.True(f.Played(0).Stopped);
        Assert.False(f.Played(1).Stopped);
        f.Host.RunFor(3);
        Assert.Equal(0, oldDone);
        Assert.Equal(1, effectDone);
    }

    [Fact]
    public void Fading_kill_takes_56_steps_of_0_92_and_reports_nothing()
    {
        using var f = new AudioFixture();
        int done = 0;
        var cs = ClipSon.create("vent", "sfx", 1, true);
        cs.finSon = () => done++;
        f.Host.Frames(2);

        ClipSon.killSFX(true);
        Assert.True(cs.fadeout);
        // The first step is applied inside killSFX itself, before any frame, so ten more frames
        // give eleven steps.
        Assert.Equal(0.92f, f.Played(0).Volume, 4);
        f.Host.Frames(10);
        Assert.Equal(MathF.Pow(0.92f, 11), f.Played(0).Volume, 4);

        f.Host.Frames(44); // 55 steps so far
        Assert.Single(f.LiveSounds());
        // 0.92 to the power 55 is about 0.0102 and to the power 56 about 0.0094, so the sound is
        // removed on the step that brings it under 0.01.
        f.Host.Frames(1);
        Assert.Empty(f.LiveSounds());
        Assert.True(f.Played(0).Stopped);
        f.Host.Frames(5);
        Assert.Equal(0, done);
    }

    [Fact]
    public void A_fading_voice_whose_clip_ends_first_still_reports_its_end()
    {
        using var f = new AudioFixture();
        int done = 0;
        ClipSon.create("ok1", "voix", 1, false).finSon = () => done++;
        f.Host.Frames(2);
        // ok1 lasts 0.3 s, far less than the 56 frames of a fade, so the clip's own end comes
        // first and calls finSon.
        ClipSon.killVoix(true);
        f.Host.RunFor(1);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// Each row holds the kind, the call that kills it at once, and whether finSon is then
    /// expected.
    /// </summary>
    public static TheoryData<string, Action, bool> Kills => new()
    {
        { "sfx", () => ClipSon.killSFX(false), true },
        { "ambiance", () => ClipSon.KillAmbiance(false), true },
        { "voix", () => ClipSon.killVoix(false), false },
    };

    [Theory]
    [MemberData(nameof(Kills))]
    public void Killing_at_once_reports_for_effects_and_ambiances_but_not_voices(string kind, Action kill, bool reports)
    {
        using var f = new AudioFixture();
        var name = kind == "voix" ? "longue" : "vent";
        int done = 0, others = 0;
        // The sounds loop, so none can end by itself and any completion counted comes from the
        // kill.
        ClipSon.create(name, kind, 1, true).finSon = () => done++;
        // One sound of each other kind, which this kill must leave alone.
        foreach (var (otherKind, otherName) in new[] { ("voix", "longue"), ("sfx", "vent"), ("ambiance", "vent") })
            if (otherKind != kind) ClipSon.create(otherName, otherKind, 1, true).finSon = () => others++;
        f.Host.Frames(2);

        kill();
        // The report comes inside the kill call, before a frame runs. The same check after a frame
        // shows that it is not repeated.
        Assert.Equal(reports ? 1 : 0, done);
        f.Host.Frames(1);
        Assert.Equal(reports ? 1 : 0, done);
        Assert.Equal(2, f.LiveSounds().Count);
        Assert.DoesNotContain(f.LiveSounds(), s => s.typeSon == kind);
        Assert.Equal(0, others);
    }

    [Fact]
    public void Mute_and_unmute_reach_every_sound_within_a_frame()
    {
        using var f = new AudioFixture();
        ClipSon.create("vent", "sfx", 0.5f, true);
        ClipSon.globalVolume = 0.8f;
        f.Host.Frames(1);
        // The device gets the sound's volume times globalVolume: 0.5 × 0.8 = 0.4.
        Assert.Equal(0.4f, f.Played(0).Volume, 4);

        ClipSon.mute(true);
        ClipSon.mute(true); // a second mute keeps the volume to restore
        f.Host.Frames(1);
        Assert.Equal(0f, f.Played(0).Volume);

        ClipSon.mute(false);
        Assert.Equal(0.8f, ClipSon.globalVolume);
        f.Host.Frames(1);
        Assert.Equal(0.4f, f.Played(0).Volume, 4);

        var cs = f.LiveSounds()[0];
        // setVolume reaches the device without waiting for a frame: 0.25 × 0.8 = 0.2.
        cs.setVolume(0.25f);
        Assert.Equal(0.2f, f.Played(0).Volume, 4);
    }

    [Fact]
    public void A_paused_application_does_not_end_its_sounds()
    {
        using var f = new AudioFixture();
        int done = 0;
        var cs = ClipSon.create("ok1", "voix", 1, false);
        cs.finSon = () => done++;
        f.Host.Frames(3);

        f.Engine.SetPaused(true);
        Assert.True(cs.paused);
        // The 2 s are far longer than the 0.3 s clip, so an end wrongly taken from the pause would
        // show here.
        f.Host.RunFor(2);
        Assert.Equal(0, done);

        f.Engine.SetPaused(false);
        Assert.False(cs.paused);
        f.Host.RunFor(0.5f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void An_unknown_kind_plays_nothing_and_never_completes()
    {
        using var f = new AudioFixture();
        int done = 0;
        var cs = ClipSon.create("ok1", "musique", 1, false);
        cs.finSon = () => done++;
        f.Host.RunFor(2);
        Assert.False(cs.inited);
        Assert.Empty(f.Host.Sounds);
        Assert.Equal(0, done);
        // With no kind recognised, the component is not initialised and its object stays in the
        // scene, since no clip end removes it.
        Assert.Single(f.LiveSounds());
    }
}
