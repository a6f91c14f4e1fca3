using Coquelicot.Platform;

namespace Coquelicot.Game;

/// <summary>The information screen for parents.</summary>
public sealed class InfoScript : SceneBase
{
    protected override void OnFirstFrame()
    {
        Engine.Notifications.Post(this, GameEvents.MenuInited);
        var backObject = Owner.Find("Back")!;
        var image = backObject.GetComponent<Image>();
        if (image is not null) image.ShowPicture("textures/bt_retour");
        var back = SimpleUiButton.CreateComponent(backObject, "back", ButtonTransition.Animation);
        back.onClick = clickBack;
        FocusTarget.On(backObject).back = true;
    }

    public void clickBack(object? info)
    {
        sfxBt(3);
        InterfGame.instance!.loadScreen("games", TransitionType.t1);
    }
}
