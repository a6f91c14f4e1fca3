using System.Globalization;
using System.Text.Json;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Files;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>
/// The last seven days of play, kept under "Week" in the settings: per day, the seconds played and the games
/// finished (memory per level, "memory1" to "memory3"), and the time a grown-up added that day or that the limit
/// was ended for it. Days are dates; nothing records a time of day or a name.
/// </summary>
public sealed class PlayWeek
{
    public const string Key = "Week";
    public const int Days = 7;

    public sealed class Day
    {
        public double Seconds;
        /// <summary>Seconds of play a grown-up added to the day's limit.</summary>
        public double ExtraSeconds;
        public bool Unlimited;
        public SortedDictionary<string, int> Finished { get; } = new(StringComparer.Ordinal);
    }

    private readonly SortedDictionary<DateOnly, Day> _days = new();

    public Day Of(DateOnly date)
    {
        if (!_days.TryGetValue(date, out var day)) _days[date] = day = new Day();
        return day;
    }

    public Day? Find(DateOnly date) => _days.GetValueOrDefault(date);

    public int MinutesOf(DateOnly date) => (int)((Find(date)?.Seconds ?? 0) / 60);

    /// <summary>The games finished over the seven days ending on <paramref name="today"/>, by game key.</summary>
    public SortedDictionary<string, int> FinishedOver(DateOnly today)
    {
        var totals = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var (date, day) in _days)
        {
            if (!InWeek(date, today)) continue;
            foreach (var (game, count) in day.Finished) totals[game] = totals.GetValueOrDefault(game) + count;
        }
        return totals;
    }

    static bool InWeek(DateOnly date, DateOnly today) => date <= today && date > today.AddDays(-Days);

    /// <summary>The record in the store, days outside the last seven (or after today) left out.</summary>
    public static PlayWeek Read(SettingsStore? store, DateOnly today)
    {
        var week = new PlayWeek();
        if (store?.Element(Key) is not { ValueKind: JsonValueKind.Object } days) return week;
        foreach (var entry in days.EnumerateObject())
        {
            if (!DateOnly.TryParseExact(entry.Name, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
                || !InWeek(date, today) || entry.Value.ValueKind != JsonValueKind.Object) continue;
            var day = week.Of(date);
            foreach (var field in entry.Value.EnumerateObject())
            {
                var v = field.Value;
                switch (field.Name)
                {
                    case "seconds" when v.ValueKind == JsonValueKind.Number:
                        day.Seconds = Math.Clamp(v.GetDouble(), 0, 86400);
                        break;
                    case "extra" when v.ValueKind == JsonValueKind.Number:
                        day.ExtraSeconds = Math.Clamp(v.GetDouble(), 0, 86400);
                        break;
                    case "unlimited" when v.ValueKind is JsonValueKind.True or JsonValueKind.False:
                        day.Unlimited = v.GetBoolean();
                        break;
                    case "finished" when v.ValueKind == JsonValueKind.Object:
                        foreach (var game in v.EnumerateObject())
                            if (game.Value.ValueKind == JsonValueKind.Number && game.Value.TryGetInt32(out var n) && n > 0)
                                day.Finished[game.Name] = n;
                        break;
                }
            }
        }
        return week;
    }

    /// <summary>Saves the last seven days ending on <paramref name="today"/>.</summary>
    public void Write(SettingsStore? store, DateOnly today)
    {
        foreach (var old in _days.Keys.Where(d => !InWeek(d, today)).ToList()) _days.Remove(old);
        store?.SetJson(Key, w =>
        {
            w.WriteStartObject();
            foreach (var (date, day) in _days)
            {
                w.WriteStartObject(date.ToString(DateFormat, CultureInfo.InvariantCulture));
                w.WriteNumber("seconds", Math.Round(day.Seconds));
                if (day.ExtraSeconds > 0) w.WriteNumber("extra", Math.Round(day.ExtraSeconds));
                if (day.Unlimited) w.WriteBoolean("unlimited", true);
                if (day.Finished.Count > 0)
                {
                    w.WriteStartObject("finished");
                    foreach (var (game, n) in day.Finished) w.WriteNumber(game, n);
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        });
    }

    public void Clear() => _days.Clear();

    const string DateFormat = "yyyy-MM-dd";
}
