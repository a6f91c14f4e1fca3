using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Logging;

/// <summary>Values put into log lines, cut to a length that a reader can take in: a damaged table may hold a link of megabytes.</summary>
public static class LogText
{
    /// <summary>The most characters of one value in a line.</summary>
    public const int MaxValue = 200;

    /// <summary>The most characters of one line (an exception with its stack fits).</summary>
    public const int MaxLine = 8192;

    /// <summary>The value when short enough, else its start and how much was left out.</summary>
    public static string Cut(string? value, int max = MaxValue)
    {
        if (value is null) return "";
        return value.Length <= max ? value : $"{value[..max]}… ({value.Length - max} more characters)";
    }
}
