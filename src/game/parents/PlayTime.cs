
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>
/// Counts the time of play of the day and keeps the week of play. Time counts while the engine runs frames or
/// sleeps between them (the window is shown and the computer awake) on every screen but the grown-ups' ones and the
/// resting screen. When the day's time is up, a game finishes its round (the games ask <see cref="RoundOver"/>
/// before their next one), or after <see cref="GraceSeconds"/> at the latest, and the resting screen is shown; on the
/// title screen and the menu, at once. It lives on the persistent root.
/// </summary>
public sealed class PlayTime : BGBehaviour
{
    public const string RestScreen = "repos";
    public const string MenuScreen = "games";
    public const int ExtraMinutes = 15;
    /// <summary>How long a game may go on after the time is up before the rest comes anyway.</summary>
    public const float GraceSeconds = 120;
    const float SaveEverySeconds = 30;
    const float RestCheckSeconds = 60;
    static readonly string[] GrownUpScreens = ["infos", "reglages", "semaine"];

    public static PlayTime? instance;

    private PlayWeek _week = new();
    private DateOnly _day;
    private float _last;
    private float _unsaved;
    private float? _timeUpAt;
    private float _wakeAt = float.NaN;

    public PlayWeek Week => _week;
    public DateOnly Today => _day;

    protected override void OnCreated()
    {
        instance = this;
        _day = Engine.Calendar.Today;
        _week = PlayWeek.Read(Engine.Settings, _day);
        _last = Engine.Time;
        Engine.Notifications.AddObserver(this, GameEvents.ReturnToMenu);
    }

    protected override void OnUpdate() => Tick();

    /// <summary>The screen shown under the interface layer.</summary>
    string ScreenName => Engine.Screens.Active.Name;

    bool OnGameScreen => ParentSettings.GameScenes().Contains(ScreenName);

    bool Counting => ScreenName != RestScreen && !GrownUpScreens.Contains(ScreenName);

    int LimitMinutes => ParentSettings.For(Engine).PlayMinutes;

    /// <summary>The day's time is up: a limit is set, not ended for the day, and spent with what was added.</summary>
    public bool TimeUp
    {
        get
        {
            if (LimitMinutes <= 0 || _week.Find(_day) is not { Unlimited: false } day) return false;
            return day.Seconds >= LimitMinutes * 60.0 + day.ExtraSeconds;
        }
    }

    /// <summary>Seconds of play left today; infinity without a limit.</summary>
    public double SecondsLeft
    {
        get
        {
            if (LimitMinutes <= 0) return double.PositiveInfinity;
            var day = _week.Of(_day);
            if (day.Unlimited) return double.PositiveInfinity;
            return Math.Max(0, LimitMinutes * 60.0 + day.ExtraSeconds - day.Seconds);
        }
    }

    private void Tick()
    {
        float now = Engine.Time, passed = now - _last;
        _last = now;
        if (Engine.Calendar.Today != _day) NewDay();
        if (Counting && passed > 0)
        {
            _week.Of(_day).Seconds += passed;
            _unsaved += passed;
            if (_unsaved >= SaveEverySeconds) Save();
        }

        if (TimeUp && Counting)
        {
            _timeUpAt ??= now;
            if (!OnGameScreen || now - _timeUpAt.Value >= GraceSeconds) GoToRest();
        }
        else _timeUpAt = null;
        ScheduleWake(now);
    }

    // The engine sleeps while nothing moves: a call at the moment the time runs out (or, on the resting screen, at
    // each check for the next day) wakes it.
    private void ScheduleWake(float now)
    {
        double wait = ScreenName == RestScreen ? RestCheckSeconds
            : _timeUpAt is { } upAt && OnGameScreen ? upAt + GraceSeconds - now + 0.05
            : Counting ? SecondsLeft + 0.05 : double.PositiveInfinity;
        if (double.IsPositiveInfinity(wait))
        {
            if (!float.IsNaN(_wakeAt)) CancelCalls(nameof(wake));
            _wakeAt = float.NaN;
            return;
        }
        float at = now + (float)Math.Max(0.05, wait);
        if (!float.IsNaN(_wakeAt) && Math.Abs(at - _wakeAt) < 1 && _wakeAt > now) return;
        CancelCalls(nameof(wake));
        _wakeAt = at;
        CallLater(nameof(wake), at - now);
    }

    /// <summary>Scheduled by name: the frame it runs in checks the time.</summary>
    public void wake() => _wakeAt = float.NaN;

    private void NewDay()
    {
        Save();
        _day = Engine.Calendar.Today;
        _week = PlayWeek.Read(Engine.Settings, _day);
        _timeUpAt = null;
        if (ScreenName == RestScreen) InterfGame.instance?.loadScreen(GameSetup.FirstScreen, TransitionType.t1);
    }

    private void GoToRest()
    {
        if (InterfGame.instance is not { loadingScreen: false } layer) return;
        Save();
        layer.loadScreen(RestScreen, TransitionType.t1);
    }

    /// <summary>
    /// Asked by a game between two rounds (or pictures): when the day's time is up, the resting screen comes and the
    /// game starts no other round (true).
    /// </summary>
    public static bool RoundOver()
    {
        if (instance is not { } clock || !clock.IsAlive) return false;
        clock.Tick();
        if (!clock.TimeUp) return false;
        clock.GoToRest();
        return true;
    }

    /// <summary>Where a game or the back button leads: the menu, or the resting screen when the time is up.</summary>
    public static string MenuOrRest()
    {
        if (instance is not { } clock || !clock.IsAlive) return MenuScreen;
        clock.Tick();
        return clock.TimeUp ? RestScreen : MenuScreen;
    }

    /// <summary>A game was played to its end: counted for the day (memory by its level).</summary>
    public void ReturnToMenu()
    {
        string game = ScreenName;
        if (!ParentSettings.GameScenes().Contains(game)) return;
        if (game == "memory" && Engine.Screens.Active.Roots.SelectMany(r => r.GetComponentsInChildren<Memory>()).FirstOrDefault() is { } memory)
            game += memory.niveau;
        var finished = _week.Of(_day).Finished;
        finished[game] = finished.GetValueOrDefault(game) + 1;
        Save();
    }

    /// <summary>A grown-up gives <see cref="ExtraMinutes"/> more from now on, or ends the day's limit, and the child plays on.</summary>
    public void Extend(bool forTheDay)
    {
        Tick();
        var day = _week.Of(_day);
        if (forTheDay) day.Unlimited = true;
        else day.ExtraSeconds = Math.Max(day.ExtraSeconds, day.Seconds - LimitMinutes * 60.0) + ExtraMinutes * 60;
        Save();
    }

    /// <summary>Counts seconds of play at once, as if they had just been played (a scripted visit of the resting screen).</summary>
    public void CountPlay(float seconds)
    {
        _week.Of(_day).Seconds += Math.Max(0, seconds);
        Save();
    }

    /// <summary>Forgets the week of play.</summary>
    public void Forget()
    {
        _week.Clear();
        Engine.Settings?.Remove(PlayWeek.Key);
        _unsaved = 0;
    }

    private void Save()
    {
        _unsaved = 0;
        _week.Write(Engine.Settings, _day);
    }

    internal static void ResetClassState() => instance = null;
}
