
/*
 * Runs the parents' information screen, which leads back to "games" or, through the parental gate,
 * on to the settings. The first frame reports the screen ready and wires its buttons. A settings
 * tap observes the gate's outcomes before showing it, and either outcome ends that observing.
 */
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>The information screen for parents.</summary>
public sealed class InfoScript : SceneBase
{
    protected override void OnFirstFrame()
    {
        // Ends the interface layer's loading state and hides its own back button; without it the
        // cover would stay until the 5-second timeout.
        Engine.Notifications.Post(this, GameEvents.MenuInited);
        var backObject = Owner.Find("Back")!;
        var image = backObject.GetComponent<Image>();
        if (image is not null) image.ShowPicture("textures/bt_retour");
        var back = SimpleUiButton.CreateComponent(backObject, "back", ButtonTransition.Animation);
        back.onClick = clickBack;
        FocusTarget.On(backObject).back = true;
        if (Owner.Find("Reglages") is { } settings)
        {
            settings.GetComponent<Image>()?.ShowPicture("textures/bt_reglages");
            SimpleUiButton.CreateComponent(settings, "reglages", ButtonTransition.Animation).onClick = clickSettings;
        }
    }

    /// <summary>The settings open behind the parental gate.</summary>
    public void clickSettings(object? info)
    {
        sfxBt(1);
        PGate.ObserveOutcomes(this);
        PGate.show();
    }

    /// <summary>
    /// Received by notification: the method's name must match GameEvents.ParentalOK.
    /// </summary>
    public void ParentalOK()
    {
        CallLater(nameof(removeListeners), 0);
        InterfGame.instance?.loadScreen(SettingsScreen.Screen, TransitionType.t1);
    }

    public void ParentalKO() => CallLater(nameof(removeListeners), 0);

    public void removeListeners() => PGate.StopObservingOutcomes(this);

    public void clickBack(object? info)
    {
        sfxBt(3);
        // Ignored while another screen load is under way.
        InterfGame.instance!.loadScreen("games", TransitionType.t1);
    }
}
