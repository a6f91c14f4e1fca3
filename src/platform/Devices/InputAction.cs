using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Devices;

/// <summary>
/// What a key, a gamepad button or a switch asks for, whatever the device: the games read these, never raw keys.
/// </summary>
public enum InputAction
{
    None,
    Left,
    Right,
    Up,
    Down,
    /// <summary>The next target in reading order (Tab; a scanning switch's step).</summary>
    Next,
    Previous,
    /// <summary>Does what a tap on the focused target does.</summary>
    Select,
    Back,
    ZoomIn,
    ZoomOut,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
}

public static class InputActions
{
    /// <summary>The digit an action types, or -1.</summary>
    public static int Digit(this InputAction action) =>
        action is >= InputAction.Digit0 and <= InputAction.Digit9 ? action - InputAction.Digit0 : -1;

    public static InputAction ForDigit(int digit) =>
        digit is >= 0 and <= 9 ? InputAction.Digit0 + digit : throw new ArgumentOutOfRangeException(nameof(digit));
}
