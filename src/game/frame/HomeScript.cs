
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>The title screen: says the game's name and waits for the play button.</summary>
public sealed class HomeScript : SceneBase
{
    /// <summary>The voice that says the game's name as the screen opens.</summary>
    public const string TitleVoice = "app_title";

    protected override void OnFirstFrame()
    {
        if (InterfGame.instance != null) InterfGame.instance!.fromHome = true;
        Engine.Notifications.Post(this, GameEvents.MenuInited);
        var play = SimpleUiButton.CreateComponent(Owner.Find("bt_play")!, "", ButtonTransition.Animation);
        play.onClick = launchMain;
        FocusTarget.On(play.Owner).main = true;
        if (MainGame.instance == null) Engine.LoadScreen(GameSetup.MainScreen, LoadMode.Additive);
        ClipSonArray.create(new List<string> { TitleVoice });
    }

    public void launchMain(object? info)
    {
        sfxBt(2);
        Engine.Notifications.Post(this, GameEvents.LoadMenu);
    }
}
