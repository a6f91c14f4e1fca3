
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Autoplay;

/// <summary>What the engine held at one moment of a run, with the screens shown and whether the menu stood still.</summary>
public sealed record HealthSample(float Time, string Screens, bool MenuAtRest, EngineCounts Counts);

/// <summary>A run that a health check failed: what went wrong and when.</summary>
public sealed class HealthFailure(string message) : Exception(message);
