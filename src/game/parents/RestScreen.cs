using System.Numerics;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Tweens;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>
/// The resting screen once the day's play time is up: a sleeping poppy, the goodbye said once, and nothing for the
/// child to do. It stays until the next day (the play clock then leads to the title screen) or until a grown-up
/// passes the gate on one of its two buttons: "AddTime" gives <see cref="PlayTime.ExtraMinutes"/> more minutes,
/// "EndLimit" ends the limit for the day; both lead back to the menu.
/// </summary>
public sealed class RestScreen : SceneBase
{
    public const string GoodbyeVoice = "repos";

    private bool _forTheDay;

    protected override void OnFirstFrame()
    {
        Engine.Notifications.Post(this, GameEvents.MenuInited);
        ClipSon.killVoix(false);
        ClipSonArray.create(new List<string> { "delay0.5", GoodbyeVoice });
        SimpleUiButton.CreateComponent(Owner.Find("AddTime")!, false, ButtonTransition.Animation).onClick = clickGrownUp;
        SimpleUiButton.CreateComponent(Owner.Find("EndLimit")!, true, ButtonTransition.Animation).onClick = clickGrownUp;
        FallAsleep(Owner.Find("Poppy"));
    }

    // The poppy leans over and falls asleep, once: a still screen costs nothing for the long rest.
    void FallAsleep(SceneObject? poppy)
    {
        if (poppy is null) return;
        Engine.Tweens.RotateLocal(poppy, new Vector3(0, 0, -18), 1.6f).SetEase(Ease.OutQuad).Delay(0.4f);
        Engine.Tweens.Scale(poppy, new Vector3(1, 0.94f, 1), 1.6f).SetEase(Ease.OutQuad).Delay(0.4f);
    }

    public void clickGrownUp(object? info)
    {
        sfxBt(1);
        _forTheDay = info is true;
        PGate.ObserveOutcomes(this);
        PGate.show();
    }

    public void ParentalOK()
    {
        CallLater(nameof(removeListeners), 0);
        PlayTime.instance?.Extend(_forTheDay);
        InterfGame.instance?.loadScreen(PlayTime.MenuScreen, TransitionType.t1);
    }

    public void ParentalKO() => CallLater(nameof(removeListeners), 0);

    public void removeListeners() => PGate.StopObservingOutcomes(this);
}
