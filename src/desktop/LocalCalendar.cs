
/*
 * Answers ICalendar from the system clock, keeping no state.
 */
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Desktop;

/// <summary>The computer's local date.</summary>
public sealed class LocalCalendar : ICalendar
{
    /// <summary>
    /// Read anew on each access, so two reads around midnight can differ.
    /// </summary>
    public DateOnly Today => DateOnly.FromDateTime(DateTime.Now);
}
