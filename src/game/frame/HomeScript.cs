using Coquelicot.Platform;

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
        if (MainGame.instance == null) Engine.LoadScreen("main", LoadMode.Additive);
        ClipSonArray.create(new List<string> { TitleVoice });
    }

    public void launchMain(object? info)
    {
        sfxBt(2);
        Engine.Notifications.Post(this, GameEvents.LoadMenu);
    }
}

/// <summary>The information screen for parents.</summary>
public sealed class InfoScript : SceneBase
{
    protected override void OnFirstFrame()
    {
        Engine.Notifications.Post(this, GameEvents.MenuInited);
        var backObject = Owner.Find("Back")!;
        var image = backObject.GetComponent<Image>();
        if (image is not null) image.Sprite = Engine.Resources.Sprite("textures/bt_retour");
        var back = SimpleUiButton.CreateComponent(backObject, "back", ButtonTransition.Animation);
        back.onClick = clickBack;
    }

    public void clickBack(object? info)
    {
        sfxBt(3);
        InterfGame.instance!.loadScreen("games", TransitionType.t1);
    }
}
