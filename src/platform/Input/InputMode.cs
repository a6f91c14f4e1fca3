using System.Globalization;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Input;

public enum InputModeKind
{
    /// <summary>Play by touch; keys and a gamepad still move the focus, whose ring shows from the first key until the next touch.</summary>
    Off,
    /// <summary>Play by keys or a gamepad: the ring shows on every screen from its start, and touches leave it shown.</summary>
    Keys,
    /// <summary>One switch: the focus steps by itself; any switch (or a touch anywhere) selects.</summary>
    Scan,
    /// <summary>Two switches: one steps the focus, the other selects.</summary>
    Scan2,
}

/// <summary>
/// How the child plays without a pointer, written as on the command line and in the settings:
/// "off", "keys", "scan", "scan:SECONDS" (the scanning step, from 0.8 to 5 s) or "scan2".
/// </summary>
public sealed record InputMode(InputModeKind Kind, float ScanSeconds = InputMode.DefaultScanSeconds)
{
    public const float DefaultScanSeconds = 1.5f;
    public const float MinScanSeconds = 0.8f;
    public const float MaxScanSeconds = 5f;

    public static InputMode Off { get; } = new(InputModeKind.Off);

    public bool Scanning => Kind is InputModeKind.Scan or InputModeKind.Scan2;

    public static InputMode? Parse(string? text)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "off": return Off;
            case "keys": return new InputMode(InputModeKind.Keys);
            case "scan": return new InputMode(InputModeKind.Scan);
            case "scan2": return new InputMode(InputModeKind.Scan2);
        }
        if (text is null || !text.StartsWith("scan:", StringComparison.OrdinalIgnoreCase)) return null;
        if (!float.TryParse(text.AsSpan(5), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float seconds)) return null;
        return seconds is >= MinScanSeconds and <= MaxScanSeconds ? new InputMode(InputModeKind.Scan, seconds) : null;
    }

    public override string ToString() => Kind switch
    {
        InputModeKind.Keys => "keys",
        InputModeKind.Scan when ScanSeconds != DefaultScanSeconds => string.Create(CultureInfo.InvariantCulture, $"scan:{ScanSeconds:0.##}"),
        InputModeKind.Scan => "scan",
        InputModeKind.Scan2 => "scan2",
        _ => "off",
    };
}
