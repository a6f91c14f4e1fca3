/*
 * Plays one long ClipSonArray sequence, the memory menu's entries followed by the praise and
 * failure voices, against the game's own content instead of the small fixture. It runs once per
 * language and compares the host's record of sounds with the list.
 */
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game.Audio;

/// <summary>Sequences played on the real voices of the game's content.</summary>
[Collection(TestCollections.Engine)]
public class RealVoicesTests
{
    [Theory]
    [InlineData("fr", "sounds/voices/")]
    [InlineData("en", "sounds/voices/en/")]
    public void The_memory_menu_and_the_praise_voices_are_spoken_in_each_language(string lang, string folder)
    {
        using var f = new AudioFixture(lang, HeadlessHost.FindContentRoot());
        var list = new List<string> { "memory_title", "delay0.8", "memory_niveau", "evenement1", "facile", "evenement2", "moyen", "evenement3", "difficile", "evenement4" };
        list.AddRange(SoundsUtils.arrayBravo);
        list.AddRange(SoundsUtils.arrayLoose);
        var events = new List<string>();
        bool done = false;
        var sequence = ClipSonArray.create(list);
        sequence.evenement = events.Add;
        sequence.finSon = () => done = true;

        f.Host.RunUntil("every voice played", () => done, 120);
        // A missing voice does not stop a sequence, so reaching the end proves nothing by itself:
        // this list must be empty as well.
        Assert.Empty(f.Host.MissingSounds);
        Assert.Equal(list.Where(e => !e.StartsWith("delay") && !e.StartsWith("evenement")), f.Host.Sounds.Select(s => s.Name));
        Assert.All(f.Host.Sounds, s => Assert.Equal(folder + s.Name, s.Path));
        // The voices follow each other: no voice starts before the one before it has ended.
        var played = f.Host.Audio.Played;
        // Start times are compared with the real clip lengths. The 0.02 s of slack absorbs frame
        // rounding, and pauses only widen the gap.
        for (int i = 1; i < played.Count; i++)
            Assert.True(played[i].StartTime >= played[i - 1].StartTime + played[i - 1].Clip.Length - 0.02, $"{played[i].Clip.Name} overlaps");
        Assert.Equal(new[] { "1", "2", "3", "4" }, events);
    }
}
