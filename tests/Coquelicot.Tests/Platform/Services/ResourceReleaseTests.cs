/*
 * Checks which clips and sprites the resource store drops when one screen replaces another, and
 * which survive. The constructor copies two sounds and two pictures into a temporary content
 * folder and starts a headless engine on it. Each test loads a screen that plays and shows the
 * "screen" pair, then a screen that uses nothing, runs a frame, and compares the store's counts
 * and instances.
 */
using Coquelicot.Platform;
using Coquelicot.Platform.Audio;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;
using Coquelicot.Tests.Platform.Engine;

namespace Coquelicot.Tests.Platform.Services;

[Collection(TestCollections.Engine)]
public class ResourceReleaseTests : IDisposable
{
    private readonly TempContent _content = new TempContent()
        .With("layouts/sounding.json", """
            { "objects": [
              { "name": "Speaker", "components": [ { "type": "AudioSource", "clip": "sounds/sfx/screen", "playOnStart": true } ] },
              { "name": "Picture", "components": [ { "type": "Image", "sprite": "textures/screen" } ] } ] }
            """)
        .With("layouts/quiet.json", """{ "objects": [ { "name": "Nothing" } ] }""");
    private readonly HeadlessHost _host;

    public ResourceReleaseTests()
    {
        // The sounding layout refers to the "screen" pair; only the object built in the first test
        // uses the "kept" pair.
        foreach (var name in new[] { "screen", "kept" })
        {
            Copy("tone.ogg", $"sounds/sfx/{name}.ogg");
            Copy("picture-3x2.png", $"textures/{name}.png");
        }
        _host = _content.Host();
    }

    private void Copy(string fixture, string to)
    {
        var path = Path.Combine(_content.Root, to);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Copy(Fixtures.Path(fixture), path);
    }

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void A_screen_change_releases_what_only_the_old_screen_used_and_keeps_what_a_live_object_plays_or_shows()
    {
        var store = _host.Engine.Resources;
        _host.Engine.LoadScreen("sounding");
        _host.Frames(2);
        var keeper = new SceneObject("keeper");
        // Lets the object outlive the screen change, so its clip and sprite still have a live user
        // when the store releases.
        keeper.KeepAcrossLoads();
        var kept = keeper.AddComponent<AudioSource>();
        kept.Clip = store.Clip("sounds/sfx/kept");
        // Loops so that the clip can't run out before the final IsPlaying check.
        kept.Loop = true;
        kept.Play();
        keeper.AddComponent<Image>().Sprite = store.Sprite("textures/kept");
        var screenClip = store.Clip("sounds/sfx/screen");
        Assert.True(_host.Engine.Screens.Find("sounding")!.Roots[0].Find("Speaker")!.GetComponent<AudioSource>()!.IsPlaying);
        // Both pairs are loaded here: the layout's and the keeper's.
        Assert.Equal((2, 2), (store.DecodedClipCount, store.SpriteCount));

        _host.Engine.LoadScreen("quiet");
        _host.Frames(1);

        Assert.Equal((1, 1), (store.DecodedClipCount, store.SpriteCount));
        Assert.Same(kept.Clip, store.Clip("sounds/sfx/kept"));
        Assert.True(kept.IsPlaying);
        // Comes after the counts, since asking again loads a new clip; a different instance shows
        // the old one was dropped.
        Assert.NotSame(screenClip, store.Clip("sounds/sfx/screen"));
    }

    [Fact]
    public void A_picture_released_with_its_screen_is_made_again_from_what_its_file_gave_without_reading_it()
    {
        var store = _host.Engine.Resources;
        _host.Engine.LoadScreen("sounding");
        _host.Frames(2);
        _host.Engine.LoadScreen("quiet");
        _host.Frames(1);
        Assert.Equal(0, store.SpriteCount);
        // With the picture gone from disk, the 3 by 2 size below can come only from what was
        // remembered.
        File.Delete(Path.Combine(_content.Root, "textures/screen.png"));

        var again = store.Sprite("textures/screen")!;
        Assert.Equal((3, 2, Path.Combine(_content.Root, "textures/screen.png")), (again.Width, again.Height, again.FilePath));
        Assert.Equal(1, store.SpriteCount);
    }
}
