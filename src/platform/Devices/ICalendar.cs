using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Devices;

/// <summary>The local date: the day turns at local midnight.</summary>
public interface ICalendar
{
    DateOnly Today { get; }
}

/// <summary>A date that only changes when told to (tests, and hosts without a clock).</summary>
public sealed class SimulatedCalendar : ICalendar
{
    public DateOnly Today { get; set; } = new(2026, 1, 5);

    public void NextDay() => Today = Today.AddDays(1);
}
