using System.Globalization;
using System.Numerics;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;
using static Coquelicot.Game.ParentsUi;

namespace Coquelicot.Game;

/// <summary>
/// The week of play, for grown-ups: a bar of the minutes played on each of the last seven days (today on the right),
/// and the games finished over the week, memory by level. Built on the child "Chart" of the screen's object; "Back"
/// leads to the settings.
/// </summary>
public sealed class WeekScreen : SceneBase
{
    public const string Screen = "semaine";
    const float BarsLeft = -720, BarStep = 140, BarWidth = 100, Baseline = -370, TallestBar = 720;
    const float ListX = 270;

    static readonly string[] DayTerms =
        ["semaine_dim", "semaine_lun", "semaine_mar", "semaine_mer", "semaine_jeu", "semaine_ven", "semaine_sam"];

    /// <summary>The minutes shown per day, oldest first (for the tests).</summary>
    public List<int> minutes = new();
    /// <summary>The games finished over the week by game ("memory1" to "memory3" for memory's levels).</summary>
    public SortedDictionary<string, int> finished = new(StringComparer.Ordinal);

    protected override void OnFirstFrame()
    {
        Engine.Notifications.Post(this, GameEvents.MenuInited);
        var back = Owner.Find("Back")!;
        back.GetComponent<Image>()?.ShowPicture("textures/bt_retour");
        SimpleUiButton.CreateComponent(back, "back", ButtonTransition.Animation).onClick = clickBack;
        Build(Owner.Find("Chart")!);
    }

    public void clickBack(object? info)
    {
        sfxBt(3);
        InterfGame.instance?.loadScreen(SettingsScreen.Screen, TransitionType.t1);
    }

    void Build(SceneObject chart)
    {
        var week = PlayTime.instance?.Week ?? new PlayWeek();
        var today = PlayTime.instance?.Today ?? Engine.Calendar.Today;
        for (int i = PlayWeek.Days - 1; i >= 0; i--) minutes.Add(week.MinutesOf(today.AddDays(-i)));
        finished = week.FinishedOver(today);

        // The scale: the longest day, and at least half an hour, fills the chart.
        float scale = TallestBar / Math.Max(30, minutes.Max());
        Box(chart, "axe", Soft, new Vector2(BarsLeft + 3 * BarStep, Baseline - 4), new Vector2(7 * BarStep, 8));
        for (int i = 0; i < minutes.Count; i++)
        {
            var date = today.AddDays(i - (PlayWeek.Days - 1));
            float x = BarsLeft + i * BarStep, height = Math.Max(6, minutes[i] * scale);
            var color = i == minutes.Count - 1 ? GameData.colorNormal : GameData.colorLight;
            Box(chart, "barre" + i, color, new Vector2(x, Baseline + height / 2), new Vector2(BarWidth, height));
            Text(chart, "minutes" + i, minutes[i].ToString(CultureInfo.InvariantCulture), new Vector2(x, Baseline + height + 40),
                new Vector2(BarStep, 70), 40, color: Ink, bold: true);
            var day = Text(chart, "jour" + i, "", new Vector2(x, Baseline - 60), new Vector2(BarStep, 70), 36, color: Soft, bold: true);
            Trad.loc(day, DayTerms[(int)date.DayOfWeek]);
        }
        var unit = Text(chart, "unite", "", new Vector2(BarsLeft + 3 * BarStep, Baseline - 125), new Vector2(900, 60), 34, color: Soft);
        Trad.loc(unit, "semaine_minutes");

        var heading = Text(chart, "finis", "", new Vector2(ListX + 260, 430), new Vector2(640, 80), 44, color: Title, bold: true);
        Trad.loc(heading, "semaine_finis");
        var games = GameData.dataJson?["games"];
        float y = 300;
        for (int i = 0; i < Math.Max(0, games?.Count ?? 0); i++, y -= 155)
        {
            if (games![i]?["scene"]?.String is not { Length: > 0 } scene) continue;
            Picture(chart, "jeu_" + scene, games[i]!["img"]?.String ?? "", new Vector2(ListX, y), new Vector2(140, 140));
            if (scene == "memory")
            {
                for (int level = 1; level <= 3; level++)
                {
                    float x = ListX + 140 + (level - 1) * 160;
                    Picture(chart, "niveau" + level, "textures/bt_niveau" + level, new Vector2(x, y), new Vector2(80, 80));
                    Text(chart, "nombre_memory" + level, Count("memory" + level), new Vector2(x + 85, y), new Vector2(80, 80), 40,
                        TextAlign.MiddleLeft, Ink, bold: true);
                }
            }
            else Text(chart, "nombre_" + scene, Count(scene), new Vector2(ListX + 250, y), new Vector2(300, 100), 48, TextAlign.MiddleLeft, Ink, bold: true);
        }
    }

    string Count(string game) => "× " + finished.GetValueOrDefault(game).ToString(CultureInfo.InvariantCulture);
}
