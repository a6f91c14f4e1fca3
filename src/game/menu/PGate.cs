using System.Globalization;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Tweens;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>
/// The parental gate in front of every way out of the game: a dimmed sheet over the screen and a multiplication of
/// two numbers from 6 to 9, answered with two digit keys, tens first. A right answer posts "ParentalOK", a wrong one
/// or a tap on the sheet "ParentalKO", and the gate goes. The caller observes both outcomes.
/// </summary>
public sealed class PGate : SceneBase
{
    public const string Template = "parentalGate";
    private const float SheetAlpha = 0.7f;
    private const float PanelStartY = -2200f;

    /// <summary>The root of the gate shown last.</summary>
    public static SceneObject? parental;

    public SceneObject? fond;
    public SceneObject? operation;
    public Label? txtOpperation;
    public int rez;
    public string coul = "";
    public int nTouched;
    public int t1 = -1;

    /// <summary>Shows the gate over the current screen. The sheet covers everything, so one gate is open at a time.</summary>
    public static void show()
    {
        if (parental != null) return;
        var engine = Engine.Current ?? throw new InvalidOperationException("No engine is running.");
        var roots = engine.Screens.Active.Roots;
        var screenRoot = roots.Count > 0 ? roots[0] : null;
        parental = engine.Instantiate(Template, screenRoot);
        parental?.SetAsLastSibling();
    }

    /// <summary>Makes <paramref name="observer"/> hear "ParentalOK", then "ParentalKO".</summary>
    public static void ObserveOutcomes(Component observer)
    {
        observer.Engine.Notifications.AddObserver(observer, GameEvents.ParentalOK);
        observer.Engine.Notifications.AddObserver(observer, GameEvents.ParentalKO);
    }

    /// <summary>Stops <paramref name="observer"/> hearing "ParentalOK", then "ParentalKO".</summary>
    public static void StopObservingOutcomes(Component observer)
    {
        observer.Engine.Notifications.RemoveObserver(observer, GameEvents.ParentalOK);
        observer.Engine.Notifications.RemoveObserver(observer, GameEvents.ParentalKO);
    }

    protected override void OnFirstFrame()
    {
        coul = ThemeColorText();

        fond = Owner.Find("fond")!;
        SimpleUiButton.CreateComponent(fond, null, ButtonTransition.ColorTint).onClick = cancelParental;
        var sheet = FocusTarget.On(fond);
        sheet.inOrder = false;
        sheet.back = true;

        operation = Owner.Find("operation")!;
        txtOpperation = operation.Find("txtOpperation")!.GetComponent<Label>()!;
        var calculette = operation.Find("imageCalculette")?.GetComponent<Image>();
        if (calculette is not null) calculette.ShowPicture("textures/controle_parental");

        fond.Size = Owner.Size;
        setAlpha(fond, 0);
        Engine.Tweens.Alpha(fond, SheetAlpha, 0.3f).Delay(0.1f);

        operation.LocalPosition = operation.LocalPosition with { Y = PanelStartY };
        Engine.Tweens.MoveLocalY(operation, 0, 0.5f).SetEase(Ease.OutBack).Delay(0.4f).OnStart(() => sfx("carte", 1, false));

        for (int d = 0; d <= 9; d++)
        {
            var key = operation.Find("bt" + d)!;
            SimpleUiButton.CreateComponent(key, d, ButtonTransition.ColorTint).onClick = clicNumber;
            FocusTarget.On(key).digit = d.ToString(CultureInfo.InvariantCulture);
        }

        int a = intEntre1et(4) + 5;
        int b = intEntre1et(4) + 5;
        rez = a * b;
        txtOpperation.Text = Colored(a) + " x " + Colored(b) + " = ";
    }

    public void clicNumber(object? obj)
    {
        if (nTouched > 1) return;
        nTouched++;
        int d = Convert.ToInt32(obj, CultureInfo.InvariantCulture);
        txtOpperation!.Text += Colored(d);
        if (nTouched == 2)
        {
            bool right = t1 * 10 + d == rez;
            // Free-standing sounds, so that they outlive the gate.
            ClipSon.create(right ? "ting1" : "bad1", "sfx", 1, false);
            CallLater(right ? nameof(ok) : nameof(ko), 1f);
        }
        else t1 = d;
    }

    public void ok() => Close(GameEvents.ParentalOK);

    public void ko() => Close(GameEvents.ParentalKO);

    public void cancelParental(object? obj) => ko();

    // The observers run during the post, while the gate is still there.
    private void Close(string outcome)
    {
        CancelCalls();
        Engine.Notifications.Post(this, outcome);
        if (parental != null) parental.Destroy();
    }

    private string Colored(int n) => "<color=" + coul + ">" + n.ToString(CultureInfo.InvariantCulture) + "</color>";

    // The game document's normal colour as written there; the current theme colour when it has none.
    private static string ThemeColorText()
    {
        var written = GameData.dataJson?["colors"]?["normal"]?.String;
        if (!string.IsNullOrEmpty(written)) return written;
        var c = GameData.colorNormal;
        return string.Create(CultureInfo.InvariantCulture, $"#{Byte(c.R):X2}{Byte(c.G):X2}{Byte(c.B):X2}");
    }

    private static int Byte(float channel) => (int)MathF.Round(Math.Clamp(channel, 0, 1) * 255);

    internal static void ResetClassState() => parental = null;
}
