using System.Numerics;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Translations;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>
/// The interface layer over every screen: the back and instruction buttons of the game screens, the sound-off
/// button shown on every screen while the sound is muted, and screen changes behind the covering transition. A load
/// asked for while another is under way is dropped. A screen that does not report ready within
/// <see cref="ReadyTimeoutSeconds"/> of its first frame is uncovered with the back button shown, so that a child is
/// never left under the cover.
/// </summary>
public sealed class InterfGame : BGBehaviour
{
    /// <summary>How long a loaded screen may take to post "SceneInited" or "MenuInited".</summary>
    public const float ReadyTimeoutSeconds = 5;

    /// <summary>How long a ready screen may stay covered while its pictures and texts are prepared.</summary>
    public const float DrawnWaitSeconds = 1;

    public static InterfGame? instance;

    public Button? back;
    public Button? instruction;
    public bool fromHome = true;
    public string? screenToLoad;
    public bool loadingScreen;
    private long uncoverFrom = -1;
    private float uncoverBy;
    /// <summary>Shown while the sound is muted; a tap gives the sound back.</summary>
    public Button? soundOff;

    protected override void OnCreated()
    {
        traceDebug("lang", Engine.Localization.Language);
        var bus = Engine.Notifications;
        bus.AddObserver(this, GameEvents.SceneInited);
        bus.AddObserver(this, GameEvents.MenuInited);
        bus.AddObserver(this, GameEvents.ReturnToMenu);
        bus.AddObserver(this, GameEvents.LoadMenu);
        instance = this;
        Owner.KeepAcrossLoads();
        Owner.Find("Transition1")?.SetActive(false);
        SetSprite("Back", "bt_accueil");
        SetSprite("Instruction", "bt_consigne");
        // Hidden until a screen reports: a game screen opened together with this layer may report first.
        Owner.Find("Back")?.SetActive(false);
        Owner.Find("Instruction")?.SetActive(false);
        Engine.MutedChanged += ShowMuted;
        ShowMuted(Engine.Muted);
    }

    protected override void OnDestroyed() => Engine.MutedChanged -= ShowMuted;

    private void ShowMuted(bool muted) => Owner.Find("SoundOff")?.SetActive(muted);

    private void clickSoundOff()
    {
        Engine.Muted = false;
        sfx("clic", 1, false);
    }

    private void SetSprite(string child, string sprite)
    {
        var image = Owner.Find(child)?.GetComponent<Image>();
        if (image is not null) image.ShowPicture("textures/" + sprite);
    }

    protected override void OnFirstFrame()
    {
        var backObject = Owner.Find("Back");
        if (backObject is not null)
        {
            back = backObject.GetComponent<Button>() ?? backObject.AddComponent<Button>();
            back.Clicked += clickBack;
            var focus = FocusTarget.On(backObject);
            focus.back = true;
            focus.start = false;
        }
        var instructionObject = Owner.Find("Instruction");
        if (instructionObject is not null)
        {
            instruction = instructionObject.GetComponent<Button>() ?? instructionObject.AddComponent<Button>();
            instruction.Clicked += clickInstruction;
            FocusTarget.On(instructionObject).start = false;
        }
        var soundOffObject = Owner.Find("SoundOff");
        if (soundOffObject is not null)
        {
            soundOff = soundOffObject.GetComponent<Button>() ?? soundOffObject.AddComponent<Button>();
            soundOff.Clicked += clickSoundOff;
        }
    }

    protected override void OnUpdate()
    {
        UncoverWhenDrawn();
        // The system's back action does what the back button does, while it is shown.
        if (Engine.Input.BackPressed && back != null && back.Owner.ActiveInHierarchy) clickBack();
    }

    public void loadScreen(string screen, TransitionType transition)
    {
        if (loadingScreen) return;
        screenToLoad = screen;
        loadingScreen = true;
        // The screen shown is covered again before it was uncovered.
        uncoverFrom = -1;
        ScreenClips.KeepFor(Engine, screen);
        if (transition == TransitionType.no)
        {
            transitionInComplete();
            return;
        }
        var cover = Owner.Find("Transition1");
        if (cover is null) return;
        cover.SetActive(true);
        cover.GetComponent<Animator>()?.SetTrigger("show");
    }

    public void transitionInComplete()
    {
        if (screenToLoad is not null) Engine.LoadScreen(screenToLoad).Completed += LoadCompleted;
    }

    // A screen that could not be loaded leaves the current one in place: lift the cover again over it rather than
    // stay covered for good.
    private void LoadCompleted(ScreenRequest request)
    {
        if (!IsAlive) return;
        if (request.Succeeded)
        {
            // Its first frame runs in this frame; a screen that reports while it is created has already done so.
            if (loadingScreen) CallLater(nameof(screenNotReady), ReadyTimeoutSeconds);
            return;
        }
        traceDebug("écran non chargé :", request.Name);
        ScreenClips.KeepFor(Engine, Engine.Screens.Active.Name);
        ScreenInited();
    }

    /// <summary>The loaded screen never reported ready: uncovers it and shows the way back.</summary>
    public void screenNotReady()
    {
        if (!loadingScreen) return;
        traceDebug("écran non prêt après", ReadyTimeoutSeconds, "s :", screenToLoad);
        Owner.Find("Back")?.SetActive(true);
        // Nothing on such a screen answers the instruction button.
        Owner.Find("Instruction")?.SetActive(false);
        ScreenInited();
    }

    public void SceneInited()
    {
        ShowButtons(true);
        ScreenInited();
    }

    public void MenuInited()
    {
        ShowButtons(false);
        ScreenInited();
    }

    public void ReturnToMenu() => loadScreen(PlayTime.MenuOrRest(), TransitionType.t1);

    public void LoadMenu() => loadScreen(PlayTime.MenuOrRest(), TransitionType.t1);

    private void ShowButtons(bool show)
    {
        Owner.Find("Back")!.SetActive(show);
        Owner.Find("Instruction")!.SetActive(show);
    }

    private void ScreenInited()
    {
        CancelCalls(nameof(screenNotReady));
        loadingScreen = false;
        uncoverFrom = Engine.FrameCount;
        uncoverBy = Engine.Time + DrawnWaitSeconds;
        UncoverWhenDrawn();
    }

    // The cover lifts once the screen under it has been drawn whole (its pictures and texts prepared while covered,
    // none arriving as it shows), or after DrawnWaitSeconds.
    private void UncoverWhenDrawn()
    {
        if (uncoverFrom < 0) return;
        if (!Engine.DrawnWhole(uncoverFrom) && Engine.Time < uncoverBy)
        {
            RequestFrames();
            return;
        }
        uncoverFrom = -1;
        Owner.Find("Transition1")?.GetComponent<Animator>()?.SetTrigger("hide");
    }

    private void clickBack()
    {
        sfx("clic3", 1, false);
        loadScreen(PlayTime.MenuOrRest(), TransitionType.t1);
    }

    private void clickInstruction() => Engine.Notifications.Post(this, GameEvents.ReadInstruction);

    /// <summary>
    /// Draws the eye to the instruction button while a reminder says to press it: three gentle swells of
    /// 1 → 1.2 → 1, each <paramref name="pulseSeconds"/> long, after <paramref name="delay"/>.
    /// </summary>
    public void pulseInstruction(float delay = 1f, float pulseSeconds = 0.8f)
    {
        if (instruction == null) return;
        var button = instruction.Owner;
        Engine.Tweens.Cancel(button);
        button.LocalScale = Vector3.One;
        const int pulses = 3;
        Engine.Tweens.Value(button, 0, pulses, pulses * pulseSeconds,
                v => button.LocalScale = new Vector3(1 + 0.2f * MathF.Abs(MathF.Sin(MathF.PI * v))))
            .Delay(delay)
            .OnComplete(() => button.LocalScale = Vector3.One);
    }
}
