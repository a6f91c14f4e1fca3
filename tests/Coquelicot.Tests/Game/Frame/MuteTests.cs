using System.Numerics;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game;

/// <summary>The sound switched off (the M key) shows on every screen, and a tap on what shows it gives the sound back.</summary>
[Collection(TestCollections.Engine)]
public class MuteTests : IDisposable
{
    private HeadlessHost _host = null!;

    public void Dispose() => _host.Dispose();

    private SceneObject SoundOff => _host.Require("main/InterfGame/SoundOff");

    /// <summary>The sound-off button is shown, drawn above everything and at least a fingertip wide.</summary>
    private void AssertSoundOffShown()
    {
        Assert.True(SoundOff.ActiveInHierarchy);
        var point = _host.ScreenPointOf(SoundOff);
        Assert.Same(SoundOff, _host.Engine.Pointers.RaycastAll(point)[0].Owner);
        var corner = _host.Engine.Camera.WorldToScreen(SoundOff.Position + new Vector3(SoundOff.Size.X / 2 * SoundOff.LossyScale.X, 0, 0));
        Assert.True(2 * (corner.X - point.X) >= 80 * _host.Engine.ViewHeight / 800f, $"the button is {2 * (corner.X - point.X)} px wide");
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 800)]
    public void While_muted_every_screen_shows_the_sound_off_button_and_a_tap_on_it_or_M_again_gives_the_sound_back(int width, int height)
    {
        _host = GameHost.Start("home", "fr", width: width, height: height);
        _host.RunUntil("the title screen ready", () => InterfGame.instance?.back != null, 2);
        Assert.False(SoundOff.ActiveInHierarchy);

        // M, as the window's key handler does it.
        _host.Engine.Muted = true;
        Assert.True(_host.Audio.Muted);
        _host.Frames(1);
        AssertSoundOffShown();

        _host.OpenMenuFromTitle();
        AssertSoundOffShown();
        _host.Tap(_host.GameButton(0));
        _host.WaitForScreen("imagier");
        AssertSoundOffShown();

        // M again gives the sound back and hides the button; M once more shows it again.
        _host.Engine.Muted = false;
        _host.Frames(1);
        Assert.False(SoundOff.ActiveInHierarchy);
        _host.Engine.Muted = true;
        _host.Frames(1);
        AssertSoundOffShown();

        // A tap on the button gives the sound back, heard at once.
        int clicks = _host.Effects("clic");
        _host.Tap(SoundOff);
        Assert.False(_host.Engine.Muted);
        Assert.False(_host.Audio.Muted);
        Assert.False(SoundOff.ActiveInHierarchy);
        Assert.Equal(clicks + 1, _host.Effects("clic"));
        Assert.Contains("audio: muted", _host.LogLines);
        Assert.Contains("audio: sound on", _host.LogLines);

        // Back on the menu, nothing shows.
        _host.Tap(_host.Require("main/InterfGame/Back"));
        _host.WaitForMenu();
        Assert.False(SoundOff.ActiveInHierarchy);
    }
}
