using Coquelicot.Game;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Autoplay;

/// <summary>
/// A grown-up's round of the settings: from the information screen through the gate to the settings, the week of
/// play and back, a play limit of ten minutes whose time is then counted at once so that the resting screen comes,
/// the limit ended for the day there through the gate, and everything forgotten again before the way back to the menu.
/// </summary>
public sealed class ParentsVisit : IPlayer
{
    public const string Settings = "reglages/Reglages";

    public IEnumerable<PlayWait> Play(PlayContext c)
    {
        foreach (var w in OpenSettings(c)) yield return w;
        c.Tap(c.Require(Settings + "/Rows/semaine"));
        foreach (var w in MenuSteps.WaitForScreen(c, WeekScreen.Screen)) yield return w;
        c.Tap(c.Require("semaine/Semaine/Back"));
        foreach (var w in MenuSteps.WaitForScreen(c, SettingsScreen.Screen)) yield return w;

        c.Tap(c.Require(Settings + "/Rows/temps_plus"));
        yield return PlayWait.Seconds(0.3f);
        PlayTime.instance!.CountPlay(ParentSettings.current!.PlayMinutes * 60);
        foreach (var w in LeaveSettings(c)) yield return w;
        c.Tap(c.Require("infos/Infos/Back"));
        foreach (var w in MenuSteps.WaitForScreen(c, PlayTime.RestScreen)) yield return w;
        c.Tap(c.Require("repos/Repos/EndLimit"));
        foreach (var w in AnswerGate(c)) yield return w;
        foreach (var w in MenuSteps.WaitForMenu(c)) yield return w;

        foreach (var w in OpenSettings(c)) yield return w;
        c.Tap(c.Require(Settings + "/Rows/oublier"));
        yield return PlayWait.Seconds(0.3f);
        c.Tap(c.Require(Settings + "/Rows/oublier"));
        yield return PlayWait.Seconds(0.3f);
        foreach (var w in LeaveSettings(c)) yield return w;
        foreach (var w in MenuSteps.ToMenu(c)) yield return w;
    }

    /// <summary>From wherever the game is to the settings, past the gate on the information screen.</summary>
    public static IEnumerable<PlayWait> OpenSettings(PlayContext c)
    {
        foreach (var w in InfosVisit.Open(c)) yield return w;
        c.Tap(c.Require("infos/Infos/Reglages"));
        foreach (var w in AnswerGate(c)) yield return w;
        foreach (var w in MenuSteps.WaitForScreen(c, SettingsScreen.Screen)) yield return w;
    }

    static IEnumerable<PlayWait> LeaveSettings(PlayContext c)
    {
        c.Tap(c.Require(Settings + "/Back"));
        foreach (var w in MenuSteps.WaitForScreen(c, InfosVisit.Screen)) yield return w;
    }

    /// <summary>Waits for the gate's panel, types the right answer, and waits for the gate to go.</summary>
    public static IEnumerable<PlayWait> AnswerGate(PlayContext c)
    {
        yield return PlayWait.Until("the parental gate shown", () => PGate.parental != null, 2);
        yield return PlayWait.Seconds(1f);
        var gate = PGate.parental!.GetComponent<PGate>()!;
        c.Tap(gate.operation!.Find("bt" + gate.rez / 10)!);
        c.Tap(gate.operation.Find("bt" + gate.rez % 10)!);
        yield return PlayWait.Until("the parental gate gone", () => PGate.parental == null, 3);
    }
}
