using Coquelicot.Autoplay;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Files;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game;

/// <summary>The week of play after days of simulated play: minutes per day and games finished, kept for seven days only.</summary>
[Collection(TestCollections.Engine)]
public class WeekScreenTests : SettingsFolderTest
{
    [Fact]
    public void The_week_page_shows_each_days_minutes_and_the_games_finished_and_forgets_days_older_than_a_week()
    {
        // Eight days ago, and a day "after today" from a clock set wrong: neither counts.
        File.WriteAllText(Path.Combine(_config, SettingsStore.FileName),
            "{\"Week\": {\"2025-12-28\": {\"seconds\": 3000, \"finished\": {\"loto\": 4}}, \"2026-01-20\": {\"seconds\": 999}}}");
        _host = GameHost.Start("home", configFolder: _config);
        var calendar = _host.Calendar;

        // Day 1: three minutes on the title screen and the menu. Day 2: none. Day 3: memory finished at level 1, twice.
        _host.RunFor(180);
        calendar.NextDay();
        calendar.NextDay();
        _host.RunFor(1);
        _host.Play(new MemoryFinisher(3));
        _host.Play(new MemoryFinisher(3));
        _host.Play(new SilhouettesFinisher());
        float dayThree = _host.Time - 181;

        _host.Play(ParentsVisit.OpenSettings);
        _host.Tap(_host.Require("reglages/Reglages/Rows/semaine"));
        _host.WaitForScreen(WeekScreen.Screen);
        var week = _host.Require("semaine/Semaine").GetComponent<WeekScreen>()!;
        Assert.Equal([0, 0, 0, 0, 3, 0, (int)(dayThree / 60)], week.minutes);
        Assert.Equal(new Dictionary<string, int> { ["memory1"] = 2, ["silhouettes"] = 1 }, week.finished);
        Assert.Equal("× 2", _host.Require("semaine/Semaine/Chart/nombre_memory1").GetComponent<Label>()!.Text);
        Assert.Equal("× 0", _host.Require("semaine/Semaine/Chart/nombre_loto").GetComponent<Label>()!.Text);
        // Bars as long as their minutes, today's on the right, labelled by its weekday: the 7th of January 2026 is a Wednesday.
        Assert.Equal("mer.", _host.Require("semaine/Semaine/Chart/jour6").GetComponent<Label>()!.Text);
        var bars = Enumerable.Range(0, 7).Select(i => _host.Require("semaine/Semaine/Chart/barre" + i).Size.Y).ToList();
        Assert.True(bars[4] > bars[6] && bars[6] > bars[5], string.Join(", ", bars));

        // Kept in the settings file alone, by date, with no time of day.
        var saved = File.ReadAllText(Path.Combine(_config, SettingsStore.FileName));
        Assert.DoesNotContain("2025-12-28", saved);
        Assert.DoesNotContain("2026-01-20", saved);
        Assert.Contains("\"2026-01-05\"", saved);
        Assert.DoesNotContain("T", System.Text.RegularExpressions.Regex.Replace(saved, "\"[A-Za-z]+\"", ""));

        _host.Tap(_host.Require("semaine/Semaine/Back"));
        _host.WaitForScreen(SettingsScreen.Screen);
    }
}
