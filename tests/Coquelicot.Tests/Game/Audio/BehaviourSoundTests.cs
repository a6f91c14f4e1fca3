/*
 * Checks the sound helpers a BGBehaviour offers (sfx, good, bad, sfxDelayed, ambiance) and the
 * random voice picks of SoundsUtils. The helper tests call a helper through an AudioFixture,
 * advance the headless host, then compare the sounds it recorded with the ClipSon components still
 * alive. The random tests need no host, only a fixed seed and a reset of the class-wide state.
 */
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Randomness;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game.Audio;

/// <summary>
/// xUnit runs the tests of one collection one after another, which the static sound state and the
/// shared Rng need.
/// </summary>
[Collection(TestCollections.Engine)]
public class BehaviourSoundTests
{
    [Fact]
    public void Effects_play_under_the_caller_and_end_with_it_without_reporting()
    {
        using var f = new AudioFixture();
        var caller = f.Behaviour("bouton");
        int done = 0;
        var cs = caller.sfx("vent", 0.5f, true);
        cs.finSon = () => done++;
        caller.good();
        caller.bad();

        Assert.Equal(new[] { "vent", "good", "Commun_Plop_SFX" }, f.Host.Sounds.Select(s => s.Name));
        Assert.All(f.Host.Sounds, s => Assert.Equal("bouton", s.Parent));
        Assert.Equal(0.5f, f.Host.Sounds[0].Volume);

        // Destroying the owner stops the looping effect on the device, but finSon stays silent:
        // done is still 0.
        caller.Owner.Destroy();
        f.Host.Frames(2);
        Assert.Empty(f.LiveSounds());
        Assert.True(f.Played(0).Stopped);
        Assert.Equal(0, done);
    }

    [Fact]
    public void Delayed_effect_waits_its_game_time()
    {
        using var f = new AudioFixture();
        var caller = f.Behaviour("jeton");
        caller.StartRoutine(caller.sfxDelayed("magie", 0.5f, 1, false));
        f.Host.RunFor(0.45f);
        Assert.Empty(f.Host.Sounds);
        f.Host.RunFor(0.1f);
        var s = Assert.Single(f.Host.Sounds);
        Assert.Equal(("magie", "jeton"), (s.Name, s.Parent));
        // The upper bound leaves about one frame after the 0.5 s wait.
        Assert.InRange(s.Time, 0.5f, 0.52f);
    }

    [Fact]
    public void One_ambiance_per_behaviour_and_stopping_fades_them_all()
    {
        using var f = new AudioFixture();
        var a = f.Behaviour("a");
        var b = f.Behaviour("b");
        a.ambiance(true, "vent", 0.6f);
        a.ambiance(true, "vent", 0.6f);
        b.ambiance(true, "vent", 0.6f);
        Assert.Equal(2, f.Host.Sounds.Count);
        Assert.All(f.LiveSounds(), s => Assert.True(s.loop));
        Assert.All(f.Host.Sounds, s => Assert.Null(s.Parent));

        // Stopping through a fades b's sound too, yet only a's ambiancePlaying flag is cleared. A
        // fade lasts 56 frames, so 60 are enough to empty the list.
        a.ambiance(false, "vent", 0.6f);
        Assert.False(a.ambiancePlaying);
        Assert.True(b.ambiancePlaying);
        Assert.All(f.LiveSounds(), s => Assert.True(s.fadeout));
        f.Host.Frames(60);
        Assert.Empty(f.LiveSounds());
    }

    [Fact]
    public void Praise_and_failure_voices_never_repeat_in_a_row()
    {
        Rng.Reseed(7);
        GameSetup.ResetClassState();
        var bravo = Enumerable.Range(0, 500).Select(_ => SoundsUtils.randomBravo()).ToList();
        var loose = Enumerable.Range(0, 500).Select(_ => SoundsUtils.checkIfRandomSound("loose")).ToList();

        // Zipping the list with itself shifted by one pairs each pick with the next.
        Assert.All(bravo.Zip(bravo.Skip(1)), p => Assert.NotEqual(p.First, p.Second));
        Assert.All(loose.Zip(loose.Skip(1)), p => Assert.NotEqual(p.First, p.Second));
        Assert.Equal(SoundsUtils.arrayBravo.OrderBy(n => n), bravo.Distinct().OrderBy(n => n));
        Assert.Equal(SoundsUtils.arrayLoose.OrderBy(n => n), loose.Distinct().OrderBy(n => n));
        Assert.StartsWith("ok", SoundsUtils.checkIfRandomSound("bravo"));
        // A name that is not a random group comes back unchanged.
        Assert.Equal("facile", SoundsUtils.checkIfRandomSound("facile"));
    }

    [Fact]
    public void The_first_praise_may_be_any_of_the_ten()
    {
        var firsts = new HashSet<string>();
        for (int seed = 0; seed < 200; seed++)
        {
            // Resetting after each reseed makes every pick a first one, with no earlier pick to
            // exclude.
            Rng.Reseed(seed);
            GameSetup.ResetClassState();
            firsts.Add(SoundsUtils.randomBravo());
        }
        Assert.Equal(10, firsts.Count);
    }
}
